using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On a door's "DoorSpell": while the effect is shown, its sparks (and a trail behind each) fly in
/// an arc from the pupil's wand tip to their places on the door, twinkle there and shrink away
/// before the effect ends, so nothing is left hanging when it goes out. Without a wand in reach
/// (a door opened by someone else) they burst from the door's middle.
/// </summary>
public sealed class SpellSparks : Behaviour
{
    private const float Flight = 0.42f;
    private readonly List<Spark> sparks = [];
    private float time;
    private Vector3 source;
    private bool fromWand;

    /// <summary>How long the effect is shown, seconds: the sparks are gone by then.</summary>
    public float Seconds = 1f;

    /// <summary>Sparks that follow each one of the door's own.</summary>
    public int Trail = 2;

    /// <summary>Seconds since the effect was shown.</summary>
    public float Time => time;

    protected override void OnEnabled()
    {
        if (sparks.Count == 0)
        {
            Gather();
        }

        time = 0f;
        var tip = WandTip(Engine);
        fromWand = tip != null && Vector3.Distance(tip.Value, Transform.Position) < 12f;
        source = fromWand ? tip!.Value : Transform.Position;
        Place();
    }

    protected override void OnDisabled()
    {
        foreach (var s in sparks)
        {
            if (!s.Part.GameObject.IsDestroyed)
            {
                s.Part.LocalPosition = s.Home;
                s.Part.LocalScale = s.Scale;
            }
        }
    }

    protected override void OnFrame()
    {
        time += Engine.FrameDeltaTime;
        Place();
    }

    private void Gather()
    {
        var own = Transform.Children.ToList();
        for (var i = 0; i < own.Count; i++)
        {
            var spark = own[i];
            sparks.Add(new Spark(spark, spark.LocalPosition, spark.LocalScale, i * 0.07f, 1f));
            if (spark.GameObject.GetComponent<Renderer>() is not { } r)
            {
                continue;
            }

            for (var k = 1; k <= Trail; k++)
            {
                var trail = new GameObject(spark.GameObject.Name + "Trail" + k);
                trail.Transform.SetParent(Transform, false);
                trail.Transform.LocalPosition = spark.LocalPosition;
                trail.AddComponent(new Renderer { Shape = r.Shape, Material = r.Material, Size = r.Size * 0.7f, CastsShadow = false });
                sparks.Add(new Spark(trail.Transform, spark.LocalPosition, spark.LocalScale, (i * 0.07f) + (k * 0.045f), 1f - (k * 0.28f)));
            }
        }
    }

    private void Place()
    {
        // Shrunk away over the last quarter second, gone just before the effect is switched off.
        var end = Math.Clamp((Seconds - 0.04f - time) / 0.25f, 0f, 1f);
        for (var i = 0; i < sparks.Count; i++)
        {
            var s = sparks[i];
            var t = Math.Clamp((time - s.Delay) / Flight, 0f, 1f);
            var home = Vector3.Transform(s.Home, Transform.LocalToWorld);
            var eased = t * t * (3f - (2f * t));
            var side = Vector3.Cross(Vector3.Normalize(home - source + new Vector3(0.001f, 0, 0)), Vector3.UnitY);
            var mid = ((source + home) * 0.5f) + new Vector3(0, fromWand ? 0.7f : 0.25f, 0) + (side * (((i % 3) - 1) * 0.35f));
            var a = Vector3.Lerp(source, mid, eased);
            var b = Vector3.Lerp(mid, home, eased);
            var twinkle = t >= 1f ? 0.75f + (0.35f * MathF.Sin((time * 14f) + (i * 1.9f))) : 1f;
            var grow = time < s.Delay ? 0f : Math.Min(1f, (time - s.Delay) / 0.08f);
            s.Part.Position = Vector3.Lerp(a, b, eased) + (t >= 1f ? new Vector3(0, MathF.Sin((time * 5f) + i) * 0.04f, 0) : Vector3.Zero);
            s.Part.LocalScale = s.Scale * (s.Size * grow * twinkle * end);
        }
    }

    /// <summary>The tip of the worn look's wand, if the pupil is there.</summary>
    internal static Vector3? WandTip(Engine engine)
    {
        foreach (var body in engine.FindWithTag("Player"))
        {
            if (body.Transform.FindChild("Player") is not { } looks)
            {
                continue;
            }

            foreach (var look in looks.Children)
            {
                if (!look.GameObject.ActiveSelf)
                {
                    continue;
                }

                foreach (var part in look.Children)
                {
                    if (part.GameObject.Name.StartsWith("wand", StringComparison.Ordinal) && part.FindChild("Tip") is { } tip)
                    {
                        return tip.Position;
                    }
                }
            }
        }

        return null;
    }

    private readonly record struct Spark(Transform Part, Vector3 Home, Vector3 Scale, float Delay, float Size);
}
