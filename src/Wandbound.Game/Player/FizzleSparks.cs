/*
 * Computes each spark's offset and size from its stored rest position and the time since enabling,
 * so the motion restarts whenever the effect is shown.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>On a wand's "Fizzle": whirls and twinkles its child sparks while the effect is shown.</summary>
public sealed class FizzleSparks : Behaviour
{
    private Vector3[] home = [];
    private float time;

    /// <summary>Turns per second of the whirl.</summary>
    public float Spin = 1.6f;

    protected override void OnEnabled()
    {
        // OnFrame overwrites the local positions, so capturing them again on each enabling would
        // take displaced sparks as the rest pose.
        if (home.Length != Transform.ChildCount)
        {
            home = Transform.Children.Select(static c => c.LocalPosition).ToArray();
        }

        time = 0f;
    }

    protected override void OnFrame()
    {
        time += Engine.FrameDeltaTime;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, time * Spin * MathF.Tau);
        for (var i = 0; i < home.Length && i < Transform.ChildCount; i++)
        {
            var spark = Transform.GetChild(i);
            // Climbs from 0 towards 1, then wraps; at time 1, spark 2 gets 1.34 % 1 = 0.34.
            var rise = ((time * 0.6f) + (i * 0.37f)) % 1f;
            spark.LocalPosition = Vector3.Transform(home[i], turn) + new Vector3(0f, rise * 0.12f, 0f);
            var pulse = 0.6f + (0.5f * MathF.Abs(MathF.Sin((time * 9f) + (i * 1.7f))));
            spark.LocalScale = new Vector3(pulse * (1f - (rise * 0.5f)));
        }
    }
}
