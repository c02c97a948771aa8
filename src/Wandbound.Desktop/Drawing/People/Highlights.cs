using Wandbound.Game;
using Wandbound.Runtime;
using WColor = Wandbound.Runtime.Color;

namespace Wandbound.Desktop;

/// <summary>
/// Which outlined things glow instead of taking the ink line this frame: the character the magic key
/// would talk with now (warm, pulsing) and the pickups still lying about (a soft pale shimmer). The
/// painter asks once a frame for the reach and then per outlined renderer.
/// </summary>
internal sealed class Highlights
{
    private static readonly WColor Talk = new(1f, 0.8f, 0.36f);
    private static readonly WColor Pickup = new(0.78f, 0.96f, 1f);
    private readonly Dictionary<Renderer, Transform?> pickupOf = [];
    private Transform? talkTarget;
    private float time;

    /// <summary>How much wider than the ink line a glow is drawn.</summary>
    public const float Widen = 2.4f;

    public void Update(Engine engine)
    {
        time = (float)engine.Time;
        talkTarget = PlayerReach.Action(engine) == ReachAction.Talk ? PlayerReach.Talkable(engine)?.Transform : null;
        if (pickupOf.Count > 4096)
        {
            pickupOf.Clear();
        }
    }

    /// <summary>The glow colour of a renderer, if it has one now.</summary>
    public bool TryGlow(Renderer r, out WColor color)
    {
        if (talkTarget != null && Under(r.Transform, talkTarget))
        {
            var pulse = 0.75f + (0.25f * MathF.Sin(time * 5f));
            color = new WColor(Talk.R * pulse, Talk.G * pulse, Talk.B * pulse);
            return true;
        }

        if (!pickupOf.TryGetValue(r, out var pickup))
        {
            pickup = PickupAbove(r.Transform);
            pickupOf[r] = pickup;
        }

        if (pickup != null && !pickup.GameObject.IsDestroyed)
        {
            // Each pickup shimmers in its own time, so a row of them does not flash together.
            var phase = (pickup.Position.X * 1.3f) + (pickup.Position.Z * 0.7f);
            var pulse = 0.6f + (0.4f * MathF.Sin((time * 3f) + phase));
            color = new WColor(Pickup.R * pulse, Pickup.G * pulse, Pickup.B * pulse);
            return true;
        }

        color = default;
        return false;
    }

    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    private static Transform? PickupAbove(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p.GameObject.GetComponent<QuestItemPickup>() != null)
            {
                return p;
            }
        }

        return null;
    }
}
