using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>A light for the host's simple lighting: the sun of a place, or a point light.</summary>
public sealed class Light : Component
{
    public bool Directional { get; set; } = true;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Shadowless ambient term of the place.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);

    public float Range { get; set; } = 10f;

    internal override void OnAttached() => Engine.AddLight(this);

    internal override void OnRemoved() => Engine.RemoveLight(this);
}
