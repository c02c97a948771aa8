namespace Wandbound.Runtime;

/// <summary>Turns localisation keys of UI texts into the current language's text (the dialogue engine provides one).</summary>
public interface ILocalizer
{
    /// <summary>The text for <paramref name="key"/> in the current language, or null when there is none.</summary>
    string? Localize(string key);
}
