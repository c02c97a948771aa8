namespace Wandbound.Desktop;

/// <summary>How the world is drawn at one quality level.</summary>
/// <param name="ShadowSize">Edge of the sun's shadow map in texels; 0 for none (the player's blob shadow stays).</param>
/// <param name="ShadowTaps">Taps per side of the shadow filter: 1 hard, 3 or 5 soft edges.</param>
/// <param name="Antialias">0 none, 1 an edge-smoothing post pass, 2 the same on a picture drawn <paramref name="Supersample"/> times as large each way.</param>
/// <param name="Outline">Ink outlines on people and key props.</param>
/// <param name="Clouds">Drifting clouds in the sky.</param>
/// <param name="Slices">Segments around spheres, cylinders and cones.</param>
/// <param name="DrawDistance">Share of the camera's far clip that is drawn.</param>
/// <param name="PixelLight">
/// Light worked out for every pixel; otherwise at the corners and blended across, with only the sun's
/// shadow looked up per pixel. The smooth meshes look almost the same either way, and a software
/// rasteriser spends most of a frame in the per-pixel sums.
/// </param>
/// <param name="Supersample">How much larger each way the picture is drawn at anti-aliasing 2.</param>
internal readonly record struct Looks(int ShadowSize, int ShadowTaps, int Antialias, bool Outline, bool Clouds, int Slices, float DrawDistance, bool PixelLight, float Supersample = 1f)
{
    public int Rings => Math.Max(4, Slices / 2);

    /// <summary>Segments of the people drawn into the sun's shadow map, where each is a few dozen texels across.</summary>
    public int ShadowSlices => Math.Max(8, Slices / 2);

    /// <summary>Segments of a person's parts a few dozen pixels across: their facets stay under a pixel deep.</summary>
    public int MidSlices => Math.Max(ShadowSlices, Slices * 3 / 4);

    public static Looks For(int level) => Math.Clamp(level, 0, 4) switch
    {
        0 => new Looks(0, 0, 0, false, false, 8, 0.6f, false),
        1 => new Looks(1024, 1, 0, false, true, 12, 0.7f, false),
        2 => new Looks(1024, 1, 1, true, true, 16, 0.8f, false),
        3 => new Looks(2048, 3, 1, true, true, 20, 0.9f, true),
        _ => new Looks(2048, 5, 2, true, true, 24, 1f, true, 1.3f),
    };
}
