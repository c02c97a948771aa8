namespace Wandbound.Runtime;

/// <summary>
/// The sky of a place for the host: a gradient from the horizon to the zenith with drifting clouds,
/// and the colours the hemisphere ambient takes from above and below. A chapter scene may bring its
/// own sky (the broken grove's dusk); the last active one wins. Without any, the host derives one
/// from the camera's background.
/// </summary>
public sealed class Sky : Component
{
    public Color Zenith { get; set; } = new(0.36f, 0.56f, 0.86f);

    public Color Horizon { get; set; } = new(0.75f, 0.84f, 0.92f);

    /// <summary>The light bounced up from the ground: the lower half of the ambient.</summary>
    public Color Ground { get; set; } = new(0.42f, 0.4f, 0.3f);

    /// <summary>0 a clear sky … 1 overcast.</summary>
    public float Clouds { get; set; } = 0.45f;

    public Color CloudColor { get; set; } = new(1f, 1f, 1f);

    /// <summary>How fast the clouds drift, in sky widths per minute.</summary>
    public float CloudSpeed { get; set; } = 1f;

    /// <summary>The distance fog's colour while this sky shows; a clear colour keeps the camera's.</summary>
    public Color Fog { get; set; } = Color.Clear;

    /// <summary>Multiplies the sun's colour while this sky shows (dusk reddens it).</summary>
    public Color SunTint { get; set; } = Color.White;

    internal override void OnAttached() => Engine.AddSky(this);

    internal override void OnRemoved() => Engine.RemoveSky(this);
}
