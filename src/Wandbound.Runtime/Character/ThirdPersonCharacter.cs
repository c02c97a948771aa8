using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Wandbound.Runtime;

/// <summary>
/// Walks, turns, crouches and jumps a character given a move vector and two flags, once per physics
/// step. It needs a <see cref="CapsuleCollider"/> on its object, standing on the object's origin (the
/// feet). The character is moved kinematically: its capsule is swept in small steps against the solid
/// colliders and pushed out of them (collide and slide), so it cannot pass walls, slides along them,
/// steps up ledges up to <see cref="StepOffset"/> and follows the ground down them. A
/// <see cref="Rigidbody"/> on the object is made kinematic and keeps the character's velocity, so
/// zeroing that velocity stops the character. Writes the animator's "Forward" (0..1), "Turn" (-1..1),
/// "Jump" (vertical speed), "Crouch" and "OnGround".
/// </summary>
public sealed class ThirdPersonCharacter : Behaviour
{
    private const float Skin = 0.001f;
    private const float GroundStick = 0.01f;
    private const float RayLift = 0.1f;

    private readonly List<Collider> candidates = [];
    private CapsuleCollider? capsule;
    private Animator? animator;
    private Rigidbody? body;
    private bool prepared;
    private bool warned;
    private float standHeight;
    private Vector3 standCenter;
    private Vector3 velocity;

    /// <summary>Speed in metres per second at full stick.</summary>
    public float MoveSpeed { get; set; } = 2.5f;

    /// <summary>Turn rate in degrees per second while walking at full speed.</summary>
    public float MovingTurnSpeed { get; set; } = 360f;

    /// <summary>Turn rate in degrees per second while standing.</summary>
    public float StationaryTurnSpeed { get; set; } = 180f;

    /// <summary>Upward speed a jump starts with, metres per second.</summary>
    public float JumpPower { get; set; } = 5.5f;

    /// <summary>Gravity on the character relative to the world's.</summary>
    public float GravityMultiplier { get; set; } = 1.5f;

    /// <summary>Capsule height and centre while crouching, relative to standing.</summary>
    public float CrouchHeightFactor { get; set; } = 0.5f;

    /// <summary>Speed while crouching, relative to walking.</summary>
    public float CrouchSpeedFactor { get; set; } = 0.5f;

    /// <summary>Highest ledge the character walks up onto, metres.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>How far below the feet the ground is still found, metres.</summary>
    public float GroundCheckDistance { get; set; } = 0.1f;

    /// <summary>Steepest ground in degrees that counts as ground rather than wall.</summary>
    public float MaxSlopeAngle { get; set; } = 50f;

    public bool IsGrounded { get; private set; }

    public bool IsCrouching { get; private set; }

    /// <summary>Normal of the ground under the character while grounded, else up.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The last forward amount (0..1) and turn amount (-1..1) written to the animator.</summary>
    public float ForwardAmount { get; private set; }

    public float TurnAmount { get; private set; }

    /// <summary>The character's velocity; held by the object's <see cref="Rigidbody"/> when it has one.</summary>
    public Vector3 Velocity
    {
        get => body is { IsDestroyed: false } ? body.Velocity : velocity;
        set
        {
            velocity = value;
            if (body is { IsDestroyed: false })
            {
                body.Velocity = value;
            }
        }
    }

    private float CosSlope => MathF.Cos(MaxSlopeAngle * MathUtil.Deg2Rad);

    /// <summary>
    /// One physics step of control. <paramref name="move"/> is a world direction on the ground plane
    /// whose length (capped at 1) sets the speed; the character turns toward it. A jump starts only
    /// from the ground and not while crouching; a request in the air is dropped.
    /// </summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        if (!Prepare())
        {
            return;
        }

        var dt = Engine.FixedDeltaTime;
        var physics = Engine.Physics;
        physics.Sync();
        var t = Transform;
        var wasGrounded = IsGrounded;

        // Turn toward the move direction at a limited rate, then walk along the new facing.
        var planar = new Vector3(move.X, 0f, move.Z);
        var amount = Math.Min(1f, planar.Length());
        var facing = Flat(t.Forward);
        var forward = 0f;
        var turnAngle = 0f;
        if (amount > 1e-4f)
        {
            var dir = Vector3.Normalize(planar);
            turnAngle = MathF.Atan2((facing.Z * dir.X) - (facing.X * dir.Z), Vector3.Dot(facing, dir));
            var turnSpeed = MathUtil.Lerp(StationaryTurnSpeed, MovingTurnSpeed, amount) * MathUtil.Deg2Rad * dt;
            var applied = Math.Clamp(turnAngle, -turnSpeed, turnSpeed);
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, applied);
            t.Rotation = yaw * t.Rotation;
            facing = Flat(Vector3.Transform(facing, yaw));
            forward = Math.Max(0f, Vector3.Dot(facing, dir)) * amount;
        }

        UpdateCrouch(crouch, wasGrounded);

        var v = Velocity;
        var jumped = false;
        Vector3 horizontal;
        if (wasGrounded)
        {
            horizontal = facing * (MoveSpeed * forward * (IsCrouching ? CrouchSpeedFactor : 1f));
            if (jump && !IsCrouching)
            {
                v.Y = JumpPower;
                jumped = true;
            }
            else
            {
                v.Y = 0f;
            }
        }
        else
        {
            // No control in the air: the character keeps the speed it left the ground with.
            horizontal = new Vector3(v.X, 0f, v.Z);
            v.Y += physics.Gravity.Y * GravityMultiplier * dt;
        }

        var start = t.Position;
        var (offset, radius, halfLength) = CapsuleInWorld();
        var reach = (horizontal.Length() * dt) + Math.Abs(v.Y * dt) + StepOffset + radius + halfLength + 0.2f;
        var center = start + offset;
        physics.CollectSolids(center - new Vector3(reach), center + new Vector3(reach), t, candidates);
        var shape = new SupportPrimitives.Capsule(radius, halfLength);

        var stepH = horizontal * dt;
        var stepV = new Vector3(0f, wasGrounded && !jumped ? -GroundStick : v.Y * dt, 0f);
        var contacts = default(Contacts);
        var end = Sweep(start, stepH + stepV, shape, offset, radius, halfLength, ref contacts, flattenWalls: wasGrounded && !jumped);

        var wanted = stepH.Length();
        if (wasGrounded && !jumped && wanted > 1e-5f)
        {
            var dirH = stepH / wanted;
            var progress = Vector3.Dot(end - start, dirH);
            if (progress < wanted * 0.9f && LowEnoughToStepOnto(end, start, contacts.Walls.Count > 0 ? -contacts.Walls[^1] : dirH, radius))
            {
                // Blocked: try again lifted by the step height, then come back down onto what is there.
                var lifted = default(Contacts);
                var up = Sweep(start, new Vector3(0f, StepOffset, 0f), shape, offset, radius, halfLength, ref lifted);
                var rise = up.Y - start.Y;
                var across = Sweep(up, stepH, shape, offset, radius, halfLength, ref lifted, flattenWalls: true);
                // Straight down onto the ledge: pushing out of its edge would throw the character back.
                var (down, landed) = CastDown(across, rise + GroundStick, shape, offset, radius, halfLength);
                if (Vector3.Dot(down - start, dirH) > progress + 1e-3f && down.Y - start.Y <= StepOffset + 0.01f)
                {
                    end = down;
                    contacts = lifted;
                    contacts.Ground = landed;
                }
            }
        }

        // Keep to the ground going down a step or a slope instead of skipping off it.
        if (wasGrounded && !jumped && !contacts.Ground && Ray(end, RayLift + StepOffset, out var below) && below.Distance > RayLift)
        {
            (end, contacts.Ground) = CastDown(end, below.Distance - RayLift + GroundStick, shape, offset, radius, halfLength);
        }

        if (contacts.Ground && v.Y < 0f)
        {
            v.Y = 0f;
        }

        if (contacts.Ceiling && v.Y > 0f)
        {
            v.Y = 0f;
        }

        foreach (var n in contacts.Walls)
        {
            var into = Vector3.Dot(horizontal, n);
            if (into < 0f)
            {
                horizontal -= n * into;
            }
        }

        t.Position = end;
        Velocity = new Vector3(horizontal.X, v.Y, horizontal.Z);

        var rayGround = Ray(end, RayLift + GroundCheckDistance, out var ground) && (ground.Normal == Vector3.Zero || ground.Normal.Y >= CosSlope);
        IsGrounded = !jumped && v.Y <= 0f && (contacts.Ground || rayGround);
        GroundNormal = IsGrounded && rayGround && ground.Normal != Vector3.Zero ? ground.Normal : Vector3.UnitY;

        ForwardAmount = forward;
        TurnAmount = Math.Clamp(turnAngle / (MathF.PI * 0.5f), -1f, 1f);
        if (animator is { IsDestroyed: false })
        {
            animator.SetFloat("Forward", ForwardAmount);
            animator.SetFloat("Turn", TurnAmount);
            animator.SetFloat("Jump", IsGrounded ? 0f : v.Y);
            animator.SetBool("Crouch", IsCrouching);
            animator.SetBool("OnGround", IsGrounded);
        }
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-10f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private bool Prepare()
    {
        if (prepared && capsule is { IsDestroyed: false })
        {
            return true;
        }

        capsule = GetComponent<CapsuleCollider>();
        if (capsule == null)
        {
            if (!warned)
            {
                warned = true;
                Log.Error($"ThirdPersonCharacter on '{GameObject.Name}' needs a CapsuleCollider on the same object.");
            }

            return false;
        }

        animator = GetComponent<Animator>();
        body = GetComponent<Rigidbody>();
        if (body != null)
        {
            // The mover owns the motion; a simulated body would fight it.
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Velocity = velocity;
        }

        standHeight = capsule.Height;
        standCenter = capsule.Center;
        prepared = true;
        IsGrounded = Ray(Transform.Position, RayLift + GroundCheckDistance, out _);
        return true;
    }

    private void UpdateCrouch(bool crouch, bool grounded)
    {
        var c = capsule!;
        if (grounded && crouch)
        {
            if (!IsCrouching)
            {
                IsCrouching = true;
                c.Height = standHeight * CrouchHeightFactor;
                c.Center = standCenter * CrouchHeightFactor;
            }

            return;
        }

        if (crouch || !IsCrouching)
        {
            return;
        }

        // Stand up only where there is headroom.
        var scale = Transform.LossyScale;
        var r = Math.Max(Math.Abs(c.Radius * Math.Max(Math.Abs(scale.X), Math.Abs(scale.Z))), 1e-4f);
        var half = Math.Max(0f, (Math.Abs(standHeight * scale.Y) * 0.5f) - r);
        var center = Transform.Position + Vector3.Transform(standCenter * scale, Transform.Rotation);
        var ext = new Vector3(r, half + r, r);
        Engine.Physics.CollectSolids(center - ext, center + ext, Transform, candidates);
        var shape = new SupportPrimitives.Capsule(r * 0.98f, half);
        var jc = PhysicsWorld.ToJ(center);
        var identity = JQuaternion.Identity;
        foreach (var other in candidates)
        {
            var ro = PhysicsWorld.ToJ(other.CachedRotation);
            var po = PhysicsWorld.ToJ(other.CachedPosition);
            if (NarrowPhase.Overlap(shape, other.Shape, identity, ro, jc, po))
            {
                return;
            }
        }

        IsCrouching = false;
        c.Height = standHeight;
        c.Center = standCenter;
    }

    private (Vector3 Offset, float Radius, float HalfLength) CapsuleInWorld()
    {
        var scale = Transform.LossyScale;
        var (r, half) = capsule!.Dimensions(scale);
        return (Vector3.Transform(capsule.Center * scale, Transform.Rotation), r, half);
    }

    /// <summary>Ray down from just above the feet of a character standing at <paramref name="position"/>.</summary>
    private bool Ray(Vector3 position, float length, out RaycastHit hit)
    {
        var (offset, r, half) = CapsuleInWorld();
        var origin = position + offset - new Vector3(0f, half + r, 0f);

        return Engine.Physics.Raycast(origin + new Vector3(0f, RayLift, 0f), -Vector3.UnitY, length, out hit, includeTriggers: false, ignore: GameObject);
    }

    /// <summary>
    /// Moves the capsule by <paramref name="delta"/> in pieces no longer than half its radius,
    /// pushing it out of every solid after each piece, and returns where it ends.
    /// </summary>
    private Vector3 Sweep(Vector3 position, Vector3 delta, in SupportPrimitives.Capsule shape, Vector3 offset, float radius, float halfLength, ref Contacts contacts, bool flattenWalls = false)
    {
        var length = delta.Length();
        var pieces = Math.Max(1, (int)MathF.Ceiling(length / (radius * 0.5f)));
        var piece = delta / pieces;
        var ext = new Vector3(radius, halfLength + radius, radius) + new Vector3(Skin * 2f);
        var identity = JQuaternion.Identity;
        var cosSlope = CosSlope;
        for (var i = 0; i < pieces; i++)
        {
            position += piece;
            for (var iteration = 0; iteration < 4; iteration++)
            {
                var pushed = false;
                foreach (var other in candidates)
                {
                    var center = position + offset;
                    if (!PhysicsWorld.BoxesOverlap(center - ext, center + ext, other.CachedMin, other.CachedMax))
                    {
                        continue;
                    }

                    var jc = PhysicsWorld.ToJ(center);
                    var ro = PhysicsWorld.ToJ(other.CachedRotation);
                    var po = PhysicsWorld.ToJ(other.CachedPosition);
                    if (!NarrowPhase.MprEpa(shape, other.Shape, identity, ro, jc, po, out _, out _, out var normal, out var depth, 0.01f) || depth <= 1e-5f)
                    {
                        continue;
                    }

                    // The normal points from the other shape toward ours; we leave against it.
                    var away = -PhysicsWorld.ToV(normal);
                    pushed = true;
                    if (away.Y >= cosSlope)
                    {
                        contacts.Ground = true;
                    }
                    else if (away.Y <= -0.5f)
                    {
                        contacts.Ceiling = true;
                    }
                    else
                    {
                        var flat = new Vector3(away.X, 0f, away.Z);
                        var flatLength = flat.Length();
                        if (flatLength > 1e-4f)
                        {
                            contacts.AddWall(flat / flatLength);
                            if (flattenWalls)
                            {
                                // On the ground an edge is a wall, not a ramp: only the step-up climbs.
                                position += flat / flatLength * ((depth / flatLength) + Skin);
                                continue;
                            }
                        }
                    }

                    position += away * (depth + Skin);
                }

                if (!pushed)
                {
                    break;
                }
            }
        }

        return position;
    }

    /// <summary>
    /// Whether what blocks the way, just in front of the capsule, has its top no higher than the
    /// step height above the feet; a taller obstacle is a wall even if the capsule could ride its edge.
    /// </summary>
    private bool LowEnoughToStepOnto(Vector3 at, Vector3 start, Vector3 toward, float radius)
    {
        var (offset, r, half) = CapsuleInWorld();
        var feet = start.Y + offset.Y - half - r;
        var probe = at + offset + (Flat(toward) * (radius + 0.02f));
        var top = feet + StepOffset + 0.01f;
        var origin = new Vector3(probe.X, top, probe.Z);
        if (!Engine.Physics.Raycast(origin, -Vector3.UnitY, StepOffset + 0.05f, out var hit, includeTriggers: false, ignore: GameObject))
        {
            return false;
        }

        return hit.Distance > 0f && hit.Normal.Y >= CosSlope;
    }

    /// <summary>Lowers the capsule by up to <paramref name="distance"/>, stopping where it first touches a solid.</summary>
    private (Vector3 Position, bool Landed) CastDown(Vector3 position, float distance, in SupportPrimitives.Capsule shape, Vector3 offset, float radius, float halfLength)
    {
        if (Blocked(position, shape, offset, radius, halfLength))
        {
            return (position, true);
        }

        var pieces = Math.Max(1, (int)MathF.Ceiling(distance / 0.02f));
        var piece = distance / pieces;
        for (var i = 1; i <= pieces; i++)
        {
            var probe = position - new Vector3(0f, piece * i, 0f);
            if (!Blocked(probe, shape, offset, radius, halfLength))
            {
                continue;
            }

            // Narrow the touching height down between the last free probe and this one.
            float free = piece * (i - 1), hit = piece * i;
            for (var k = 0; k < 10; k++)
            {
                var mid = (free + hit) * 0.5f;
                if (Blocked(position - new Vector3(0f, mid, 0f), shape, offset, radius, halfLength))
                {
                    hit = mid;
                }
                else
                {
                    free = mid;
                }
            }

            return (position - new Vector3(0f, free, 0f), true);
        }

        return (position - new Vector3(0f, distance, 0f), false);
    }

    private bool Blocked(Vector3 position, in SupportPrimitives.Capsule shape, Vector3 offset, float radius, float halfLength)
    {
        var center = position + offset;
        var ext = new Vector3(radius, halfLength + radius, radius);
        var jc = PhysicsWorld.ToJ(center);
        var identity = JQuaternion.Identity;
        foreach (var other in candidates)
        {
            if (!PhysicsWorld.BoxesOverlap(center - ext, center + ext, other.CachedMin, other.CachedMax))
            {
                continue;
            }

            var ro = PhysicsWorld.ToJ(other.CachedRotation);
            var po = PhysicsWorld.ToJ(other.CachedPosition);
            if (NarrowPhase.Overlap(shape, other.Shape, identity, ro, jc, po))
            {
                return true;
            }
        }

        return false;
    }

    private struct Contacts
    {
        private List<Vector3>? walls;

        public bool Ground;
        public bool Ceiling;

        public readonly IReadOnlyList<Vector3> Walls => (IReadOnlyList<Vector3>?)walls ?? [];

        public void AddWall(Vector3 n) => (walls ??= []).Add(n);
    }
}
