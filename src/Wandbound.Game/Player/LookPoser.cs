using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the holder of the player's looks: poses the worn look from the character's animator — legs
/// and arms swing with "Forward" (a walk, and wider and faster a run), a tuck in the air, the wand
/// arm raised on "SpellTrigger", the free arm gesturing while the look's <see cref="Face"/> speaks,
/// and a slow breath when standing. Every part eases toward its target, so a change of state never
/// jumps the pose between two frames.
/// A look's limbs are its children "LegL", "LegR", "ArmL", "ArmR" (pivots at hip and shoulder,
/// hanging down) and its wand, which shares the right shoulder's pivot so it stays in the hand.
/// </summary>
public sealed class LookPoser : Behaviour
{
    private readonly Dictionary<Transform, Limbs> limbs = [];
    private Animator? animator;
    private float phase;
    private float stride;
    private float air;
    private float castTime = -1f;
    private float talk;
    private float clock;

    /// <summary>Steps per second at full walking speed (two steps a cycle).</summary>
    public float StepsPerSecond = 3.4f;

    public float LegSwing = 34f;

    public float ArmSwing = 26f;

    /// <summary>How long the wand arm stays up after a cast, seconds.</summary>
    public float CastDuration = 0.9f;

    /// <summary>How far the arm lifts for a cast, degrees from hanging.</summary>
    public float CastRaise = 105f;

    protected override void OnFrame()
    {
        animator ??= Transform.Parent?.GameObject.GetComponent<Animator>() ?? GameObject.GetComponentInChildren<Animator>();
        if (animator == null)
        {
            return;
        }

        var dt = Engine.FrameDeltaTime;
        var forward = animator.GetFloat("Forward");
        var grounded = !animator.Bools.ContainsKey("OnGround") || animator.GetBool("OnGround");
        if (animator.ConsumeTrigger("SpellTrigger"))
        {
            castTime = 0f;
        }

        // Ease the stride in and out so a stop does not freeze a leg mid-swing.
        stride = MathUtil.MoveTowards(stride, grounded ? forward : 0f, dt * 4f);
        air = MathUtil.MoveTowards(air, grounded ? 0f : 1f, dt * 6f);
        phase += dt * StepsPerSecond * MathF.PI * (0.55f + (0.45f * forward)) * (stride > 0.01f ? 1f : 0f);
        if (stride <= 0.01f)
        {
            // Settle back to the rest pose.
            phase = MathF.Round(phase / MathF.PI) * MathF.PI;
        }

        var raise = 0f;
        if (castTime >= 0f)
        {
            castTime += dt;
            raise = castTime < 0.15f ? castTime / 0.15f : castTime < CastDuration - 0.25f ? 1f : Math.Max(0f, (CastDuration - castTime) / 0.25f);
            if (castTime >= CastDuration)
            {
                castTime = -1f;
            }
        }

        var look = WornLook();
        if (look == null)
        {
            return;
        }

        var l = LimbsOf(look);
        clock += dt;
        talk = MathUtil.MoveTowards(talk, l.Face is { Speaking: true } ? 1f : 0f, dt * 3f);
        // A breath while standing still: the arms sway a little, out of step with each other.
        var rest = Math.Max(0f, 1f - (stride * 4f)) * (1f - air);
        var breath = MathF.Sin(clock * 1.7f) * rest;
        var swing = MathF.Sin(phase) * stride;
        var leg = (swing * LegSwing) - (air * 22f);
        Pitch(l.LegL, leg);
        Pitch(l.LegR, (-swing * LegSwing) + (air * 14f));
        var gesture = talk * (30f + (12f * MathF.Sin(clock * 4.3f)));
        var armL = (-swing * ArmSwing) - gesture - (breath * 2.5f);
        var armR = (swing * ArmSwing) - (raise * (CastRaise + (swing * ArmSwing)));
        Spread(l.ArmL, armL, (-air * 25f) - (talk * 12f) - (breath * 1.5f));
        Spread(l.ArmR, armR, (air * 25f * (1f - raise)) + (breath * 1.5f));
        if (l.Wand != null && l.ArmR != null)
        {
            l.Wand.LocalRotation = l.ArmR.LocalRotation;
        }

        look.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(phase)) * 0.05f * stride, 0f);
    }

    /// <summary>The look currently shown (the one active child).</summary>
    private Transform? WornLook()
    {
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.ActiveSelf)
            {
                return child;
            }
        }

        return null;
    }

    private Limbs LimbsOf(Transform look)
    {
        if (!limbs.TryGetValue(look, out var l))
        {
            Transform? wand = null;
            foreach (var child in look.Children)
            {
                if (child.GameObject.Name.StartsWith("wand", StringComparison.Ordinal))
                {
                    wand = child;
                }
            }

            l = new Limbs(look.FindChild("LegL"), look.FindChild("LegR"), look.FindChild("ArmL"), look.FindChild("ArmR"), wand, look.GameObject.GetComponent<Face>());
            limbs[look] = l;
        }

        return l;
    }

    private static void Pitch(Transform? t, float degrees)
    {
        if (t != null)
        {
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathUtil.Deg2Rad);
        }
    }

    private static void Spread(Transform? t, float pitch, float roll)
    {
        if (t != null)
        {
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathUtil.Deg2Rad);
        }
    }

    private sealed record Limbs(Transform? LegL, Transform? LegR, Transform? ArmL, Transform? ArmR, Transform? Wand, Face? Face);
}
