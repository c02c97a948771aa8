using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On a character that a conversation can be held with: while a conversation runs with it as the
/// conversant, it turns about the vertical axis to face the conversation's actor (the player), and
/// once the conversation ends it turns back to where it faced before. The turn eases in and out.
/// </summary>
public sealed class TurnToTalker : Behaviour
{
    private Quaternion home;
    private float turn;
    private float speed;
    private float applied = float.NaN;

    /// <summary>Fastest turn, degrees a second.</summary>
    public float MaxSpeed = 220f;

    /// <summary>Seconds the turn takes to settle on its target.</summary>
    public float Ease = 0.35f;

    /// <summary>The extra yaw from where it faced at the start, degrees.</summary>
    public float Turned => turn;

    /// <summary>Whether it is turned toward someone it talks with now.</summary>
    public bool Facing { get; private set; }

    protected override void OnFirstFrame()
    {
        home = Transform.Rotation;
        applied = 0f;
    }

    protected override void OnFrame()
    {
        var dt = Engine.FrameDeltaTime;
        var target = 0f;
        var other = Partner();
        Facing = other != null;
        if (other != null)
        {
            var to = other.Position - Transform.Position;
            var forward = Vector3.Transform(Vector3.UnitZ, home);
            if (to with { Y = 0 } is { } flat && flat.LengthSquared() > 0.0025f)
            {
                var wanted = Wrap((MathF.Atan2(flat.X, flat.Z) - MathF.Atan2(forward.X, forward.Z)) * MathUtil.Rad2Deg);
                // The short way round from where it faces now.
                target = turn + Wrap(wanted - turn);
            }
            else
            {
                target = turn;
            }
        }

        // A critically damped spring toward the target, with a speed cap: no jump when the target changes.
        var omega = 2f / Math.Max(Ease, 0.01f);
        var x = turn - target;
        var k = 1f + (omega * dt) + (0.48f * omega * omega * dt * dt) + (0.235f * omega * omega * omega * dt * dt * dt);
        var temp = (speed + (omega * x)) * dt;
        speed = Math.Clamp((speed - (omega * temp)) / k, -MaxSpeed, MaxSpeed);
        turn = target + ((x + temp) / k);
        if (MathF.Abs(turn - target) < 0.01f && MathF.Abs(speed) < 0.01f)
        {
            turn = target;
            speed = 0f;
        }

        // Left alone while still, so that the painter may merge a character that stands.
        if (turn != applied)
        {
            applied = turn;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathUtil.Deg2Rad) * home;
        }
    }

    /// <summary>The actor of the running conversation whose conversant is this character, or null.</summary>
    private Transform? Partner()
    {
        var conversations = DialogueSystem.Of(Engine)?.Conversations;
        if (conversations is not { IsActive: true } || conversations.Conversant is not { } conversant || conversations.Actor is not { } actor)
        {
            return null;
        }

        return IsPartOf(conversant) && !actor.GameObject.IsDestroyed ? actor : null;
    }

    private bool IsPartOf(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == Transform)
            {
                return true;
            }
        }

        return false;
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees < -180f ? degrees + 360f : degrees;
    }
}
