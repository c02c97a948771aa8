using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A sprite that never quite touches the ground: the drawn children (those with a renderer) bob up
/// and down together, and the wings named in <see cref="Wings"/> flutter about their pivots. Only the
/// drawn parts move, so the colliders and whatever places the character keep their footing.
/// </summary>
public sealed class Hover : Behaviour
{
    private readonly List<(Transform Part, Vector3 Home)> parts = [];
    private readonly List<(Transform Wing, Quaternion Home, float Side)> wings = [];
    private float clock;

    /// <summary>How far the drawn parts rise and sink about where the prefab puts them, metres.</summary>
    public float Bob = 0.04f;

    /// <summary>Seconds of one rise and sink.</summary>
    public float BobPeriod = 1.8f;

    /// <summary>The wing children, by name, separated by spaces; each beats toward its own side (by the sign of its x).</summary>
    public string Wings = "WingL WingR";

    /// <summary>How far a wing beats forward and back, degrees.</summary>
    public float FlutterAngle = 22f;

    /// <summary>Wing beats a second.</summary>
    public float FlutterRate = 7f;

    protected override void OnFirstFrame()
    {
        parts.Clear();
        wings.Clear();
        // Where the scene already floats the whole character, a second bob would only add a wobble.
        var floats = GetComponent<Floating>() != null;
        foreach (var child in Transform.Children)
        {
            if (!floats && child.GameObject.GetComponent<Renderer>() != null)
            {
                parts.Add((child, child.LocalPosition));
            }
        }

        foreach (var name in Wings.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (Transform.FindChild(name) is { } wing)
            {
                wings.Add((wing, wing.LocalRotation, wing.LocalPosition.X < 0 ? -1f : 1f));
            }
        }

        clock = (Transform.Position.X * 0.37f) + (Transform.Position.Z * 0.61f);
    }

    protected override void OnDisabled()
    {
        foreach (var (part, rest) in parts)
        {
            if (!part.GameObject.IsDestroyed)
            {
                part.LocalPosition = rest;
            }
        }
    }

    protected override void OnFrame()
    {
        clock += Engine.FrameDeltaTime;
        var lift = Bob * MathF.Sin(clock * MathF.Tau / MathF.Max(BobPeriod, 0.1f));
        foreach (var (part, rest) in parts)
        {
            if (!part.GameObject.IsDestroyed)
            {
                part.LocalPosition = rest + new Vector3(0, lift, 0);
            }
        }

        // Quick beats that ease at the ends of their swing, both wings toward the back together.
        var beat = FlutterAngle * MathF.Sin(clock * MathF.Tau * FlutterRate);
        foreach (var (wing, rest, side) in wings)
        {
            if (!wing.GameObject.IsDestroyed)
            {
                wing.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * beat * MathUtil.Deg2Rad);
            }
        }
    }
}
