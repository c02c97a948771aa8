using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A friend who goes along with the pupil (Tirlittan in the misty forest): keeps within a few metres,
/// catching up once the pupil is further than <see cref="leash"/> and stopping at <see cref="near"/>,
/// so the pupil can still walk up to her; faces the pupil and bobs as she floats. Her conversation
/// (a starter on the same object) is the hint toward the current goal.
/// </summary>
public sealed class Companion : Behaviour
{
    public string target = "/Player/ThirdPersonController";

    /// <summary>Further than this from the pupil, she follows.</summary>
    public float leash = 4f;

    /// <summary>She stops this far from the pupil.</summary>
    public float near = 2.4f;

    /// <summary>Her speed in metres a second, at the leash; further behind she hurries.</summary>
    public float speed = 4.5f;

    public float bobAmplitude = 0.12f;
    public float bobFrequency = 0.8f;

    private Transform? followed;
    private bool following;
    private float baseY;

    protected override void OnFirstFrame()
    {
        baseY = Transform.Position.Y;
        // She floats: never a wall in the pupil's way as she goes along, only her reach stays.
        foreach (var body in GameObject.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!body.IsTrigger)
            {
                body.Enabled = false;
            }
        }
    }

    protected override void OnFrame()
    {
        followed ??= GameObject.FindByPath(target)?.Transform;
        var at = Transform.Position;
        if (followed == null || followed.GameObject.IsDestroyed)
        {
            followed = null;
            Transform.Position = new Vector3(at.X, Bob(), at.Z);
            return;
        }

        var goal = followed.Position;
        var flat = new Vector2(goal.X - at.X, goal.Z - at.Z);
        var distance = flat.Length();
        following = distance > leash || (following && distance > near);
        var dt = Engine.DeltaTime;
        if (following && distance > 1e-3f)
        {
            var step = Math.Min(distance - near, speed * Math.Max(1f, distance / leash) * dt);
            var move = flat / distance * Math.Max(0f, step);
            at += new Vector3(move.X, 0f, move.Y);
        }

        // A leap of the pupil to another place (a spawn) is no walk: she comes along at once.
        if (distance > 20f)
        {
            at = goal - new Vector3(flat.X, 0f, flat.Y) / distance * near;
        }

        Transform.Position = new Vector3(at.X, Bob(), at.Z);
        if (distance > 1e-3f)
        {
            var yaw = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
            Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }
    }

    private float Bob() => baseY + (MathF.Sin((float)Engine.Time * MathF.PI * bobFrequency) * bobAmplitude);
}
