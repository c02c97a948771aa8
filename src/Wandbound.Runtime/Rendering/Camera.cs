using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>A camera; the object tagged "MainCamera" is the one the host draws with.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 300f;

    public Color Background { get; set; } = new(0.55f, 0.72f, 0.9f);

    /// <summary>Distance fog starts at (0 for none): the forest's mist.</summary>
    public float FogStart { get; set; }

    public float FogEnd { get; set; } = 120f;

    public Color FogColor { get; set; } = new(0.75f, 0.8f, 0.85f);

    public bool Enabled { get; set; } = true;

    /// <summary>The active, enabled camera on an object tagged "MainCamera", if any.</summary>
    public static Camera? Main(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var go in engine.FindWithTag(MainCameraTag))
        {
            if (go.GetComponent<Camera>() is { Enabled: true } cam)
            {
                return cam;
            }
        }

        return null;
    }
}
