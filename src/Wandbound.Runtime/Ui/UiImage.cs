namespace Wandbound.Runtime;

/// <summary>
/// A picture, or a plain coloured rectangle, filling its widget's rect. The picture is tinted by
/// <see cref="Color"/>. A visible image stops pointers reaching widgets below it (a dialog panel
/// covers the menu behind it) unless <see cref="BlocksPointer"/> is off; fully transparent images never do.
/// </summary>
public sealed class UiImage : Behaviour
{
    /// <summary>Picture file relative to the content folder ("pictures/intro/1.png"); empty for a plain colour.</summary>
    public string Picture { get; set; } = "";

    /// <summary>
    /// A picture of the same size laid over <see cref="Picture"/>, clear where the picture shows
    /// through (the pupil in the look the player chose); empty for none. A missing file is no fault:
    /// a picture that does not show the pupil has no overlays.
    /// </summary>
    public string Overlay { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Keep the picture's proportions inside the rect instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public bool BlocksPointer { get; set; } = true;

    internal bool Blocks => BlocksPointer && Color.A > 0f && IsActiveAndEnabled;
}
