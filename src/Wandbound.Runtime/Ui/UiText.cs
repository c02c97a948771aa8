namespace Wandbound.Runtime;

/// <summary>Where a text sits inside its rect.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>
/// A text in its widget's rect: either <see cref="Text"/> as written, or the current language's text
/// for <see cref="Key"/> from the engine's <see cref="UiSystem.Localizer"/>.
/// </summary>
public sealed class UiText : Behaviour
{
    public string Text { get; set; } = "";

    /// <summary>Localisation key; when set it wins over <see cref="Text"/>, which stays the fallback.</summary>
    public string Key { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 28f;

    public Color Color { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Break lines at word boundaries to fit the rect's width.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>The text to show now: the localised key, else <see cref="Text"/>, else the key itself so a missing entry is visible.</summary>
    public string DisplayText
    {
        get
        {
            if (string.IsNullOrEmpty(Key))
            {
                return Text;
            }

            var localized = IsAttached ? Engine.Ui.Localizer?.Localize(Key) : null;
            return localized ?? (string.IsNullOrEmpty(Text) ? Key : Text);
        }
    }
}
