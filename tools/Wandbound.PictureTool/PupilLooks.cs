namespace Wandbound.PictureTool;

/// The pupil's twelve looks as the pictures name them ("2_3": character 2, colouring 3), and the
/// overlay files of a picture that shows the pupil: "intro/03.png" has "intro/03.pupil-2_3.png",
/// the pixels where look 2_3 differs from the picture's own look 1_1, clear elsewhere.
internal static class PupilLooks
{
    public const string Default = "1_1";

    public static readonly string[] All =
        [.. Enumerable.Range(1, 4).SelectMany(c => Enumerable.Range(1, 3).Select(k => $"{c}_{k}"))];

    /// Every look but the one the picture shows.
    public static readonly string[] Overlaid = [.. All.Where(l => l != Default)];

    public static string Overlay(string picture, string look) => picture[..^".png".Length] + ".pupil-" + look + ".png";

    public static string Pattern(string picture) => picture[..^".png".Length] + ".pupil-{look}.png";
}
