using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The play camera: keeps its offset from the target and eases there every physics step. The player
/// turns it round the target with the mouse (right button held, or captured with the capture key)
/// or the right stick, within pitch limits, and zooms it with the wheel or the shoulder buttons;
/// without such input it keeps its heading and follows exactly as it always did. It never ends up
/// behind a wall, a roof or the ground: a sphere cast from the target's head pulls it in at once and
/// lets it ease out again. Small things between it and the player (people, posts, trees, leaves)
/// are faded instead. On arrival at a spawn point the spawn placement puts it behind the player at
/// once (<see cref="PlaceBehind"/>).
/// </summary>
public sealed class CameraFollow : Behaviour
{
    /// <summary>Turn per pixel of mouse motion at sensitivity 1, in degrees.</summary>
    public const float MouseDegreesPerPixel = 0.25f;

    /// <summary>Turn per second with the right stick fully over at sensitivity 1, in degrees.</summary>
    public const float StickDegreesPerSecond = 150f;

    public Transform target = null!;

    public float smoothing = 5.0f;

    /// <summary>Height above and distance behind the target the camera keeps; with both 0 the offset is where the camera stands from the target on its first frame.</summary>
    public float height;

    public float distance;

    /// <summary>Limits of the camera's pitch in degrees while the player turns it (positive looks down).</summary>
    public float minPitch = -5f;

    public float maxPitch = 65f;

    /// <summary>Limits of the distance to the target while the player zooms.</summary>
    public float minDistance = 2.5f;

    public float maxDistance = 16f;

    /// <summary>Share of the distance one wheel notch zooms.</summary>
    public float wheelStep = 0.12f;

    /// <summary>Share of the distance per second the shoulder buttons zoom.</summary>
    public float zoomSpeed = 1.2f;

    /// <summary>Whether walls pull the camera in, and whether what stands in the way fades (a place may want neither).</summary>
    public bool avoidWalls = true;

    public bool fadeBetween = true;

    /// <summary>Where the walls are looked for from: this high above the target.</summary>
    public float pivotHeight = 1.4f;

    /// <summary>Radius of the cast sphere, a little wider than the near clip plane.</summary>
    public float radius = 0.3f;

    /// <summary>Rate, per second, at which a pulled-in camera eases back out.</summary>
    public float easeOut = 3f;

    /// <summary>Colliders no bigger than this on any side (and anything that moves) are faded, not pulled in before.</summary>
    public float propSize = 3.5f;

    /// <summary>Renderers no bigger than this on any side are faded when they stand between the camera and the player.</summary>
    public float fadeSize = 6f;

    /// <summary>Opacity of a faded renderer.</summary>
    public float fadedAlpha = 0.3f;

    /// <summary>Rate, per second, of fading out and back in.</summary>
    public float fadeSpeed = 6f;

    private static readonly string[] OverlayPanels = ["MainmenuCanvas", "ConfirmationDialog", "CutsceneCanvas", QuestLogView.CanvasName];

    private readonly List<Renderer> faded = [];
    private readonly HashSet<Renderer> occluding = [];
    private readonly Dictionary<Transform, Renderer[]> groups = [];
    private readonly List<Renderer> drawnWalls = [];
    private int drawnWallsFor = -1;
    private Vector3 offset;
    private bool rigReady;
    private bool firstFrameDone;
    private float? pendingYaw;
    private Vector3 follow;
    private Vector3 written;
    private float allowed = float.PositiveInfinity;

    /// <summary>The camera's heading in degrees, 0–360 (0 looks along +Z, 90 along +X).</summary>
    public float Yaw => Heading(Transform.Forward);

    /// <summary>The camera's pitch in degrees (positive looks down).</summary>
    public float Pitch => PitchOf(Transform.Forward);

    /// <summary>The distance from the target the camera keeps when nothing is in the way.</summary>
    public float Distance => offset.Length();

    /// <summary>How far from the head the walls let the camera be; infinite while nothing is in the way.</summary>
    public float AllowedDistance => allowed;

    /// <summary>
    /// Puts the camera behind the target at once, looking along <paramref name="yaw"/> (degrees),
    /// at its height and distance. Called on arrival; before the camera's first frame it waits for it.
    /// </summary>
    public void PlaceBehind(float yaw)
    {
        if (!firstFrameDone)
        {
            pendingYaw = yaw;
            return;
        }

        Snap(yaw);
    }

    /// <summary>Turns the camera round the target by degrees of yaw and pitch, within the pitch limits.</summary>
    public void Orbit(float yawDegrees, float pitchDegrees)
    {
        if (target == null || !EnsureRig())
        {
            return;
        }

        var pitch = Pitch;
        var elevation = PitchOf(-offset);
        // Never past a limit, and never further past one the scene already stands beyond.
        var lowest = Math.Max(Math.Min(minPitch, pitch), pitch - elevation - 60f);
        var highest = Math.Min(Math.Max(maxPitch, pitch), pitch + (85f - elevation));
        var applied = Math.Clamp(pitch + pitchDegrees, lowest, Math.Max(lowest, highest)) - pitch;

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        var rotation = turn * Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation) * new Vector3(1, 0, 1);
        if (MathF.Abs(applied) > 1e-6f && right.LengthSquared() > 1e-8f)
        {
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.Normalize(right), applied * MathUtil.Deg2Rad);
            turn = tilt * turn;
            rotation = tilt * rotation;
        }

        // The whole rig turns round the target, so the camera keeps the player where it was on screen.
        var at = target.Position;
        Transform.Rotation = rotation;
        offset = Vector3.Transform(offset, turn);
        follow = at + Vector3.Transform(follow - at, turn);
        Transform.Position = written = Collide(follow, 0f);
        // A turn between steps is no jump: the drawn camera keeps gliding with the player.
        Engine.Interpolation.Carry(Transform);
    }

    /// <summary>Moves the camera closer (positive) or further, as a share of its distance, within the zoom limits.</summary>
    public void Zoom(float amount)
    {
        if (target == null || !EnsureRig())
        {
            return;
        }

        var length = offset.Length();
        if (length < 1e-4f)
        {
            return;
        }

        var wanted = length * MathF.Exp(-amount);
        var next = Math.Clamp(wanted, Math.Min(minDistance, length), Math.Max(maxDistance, length));
        offset *= next / length;
    }

    protected override void OnFirstFrame()
    {
        firstFrameDone = true;
        if (target == null)
        {
            return;
        }

        EnsureRig();
        if (pendingYaw is { } yaw)
        {
            Snap(yaw);
        }
    }

    protected override void OnFrame()
    {
        if (target == null || target.GameObject.IsDestroyed)
        {
            return;
        }

        var input = Engine.Input;
        var canTurn = CanTurn();
        var look = input.LookDelta;
        var stick = new Vector2(input.GetAxis(VirtualInput.LookHorizontal), input.GetAxis(VirtualInput.LookVertical));
        var zoom = input.GetAxis(VirtualInput.Zoom);
        var dt = Engine.FrameDeltaTime;
        if (input.AnyKeyPressedThisFrame && input.WasKeyPressedThisFrame(InputActions.KeyFor(Engine.Settings, InputActions.CameraCapture)) && canTurn)
        {
            input.MouseCaptured = !input.MouseCaptured;
        }

        if (!canTurn)
        {
            // The cursor is wanted for the menu or the answers.
            input.MouseCaptured = false;
        }
        else if (look != Vector2.Zero || stick != Vector2.Zero)
        {
            var settings = Engine.Settings;
            var sensitivity = Math.Clamp(settings.CameraSensitivity, 0.1f, 3f);
            var yaw = ((look.X * MouseDegreesPerPixel) + (stick.X * StickDegreesPerSecond * dt)) * sensitivity;
            // Mouse down and stick down look down; inverted, up does.
            var pitch = ((look.Y * MouseDegreesPerPixel) - (stick.Y * StickDegreesPerSecond * dt)) * sensitivity;
            Orbit(yaw, settings.InvertY ? -pitch : pitch);
        }

        if (canTurn && (input.WheelDelta != 0f || zoom != 0f))
        {
            Zoom((input.WheelDelta * wheelStep) + (zoom * zoomSpeed * dt));
        }

        FadeOccluders(dt);
    }

    protected override void OnPhysicsStep()
    {
        if (target == null || target.GameObject.IsDestroyed || !EnsureRig())
        {
            return;
        }

        // Someone else moved the camera (a cutscene, a script): follow on from there.
        if (Transform.Position != written)
        {
            follow = Transform.Position;
        }

        var goal = target.Position + offset;
        var t = Math.Clamp(smoothing * Engine.DeltaTime, 0f, 1f);
        follow = Vector3.Lerp(follow, goal, t);
        Transform.Position = written = Collide(follow, Engine.DeltaTime);
    }

    protected override void OnDestroyed()
    {
        foreach (var r in faded)
        {
            if (!r.IsDestroyed)
            {
                r.Fade = 1f;
            }
        }

        faded.Clear();
        if (Engine.CurrentOrNull is { } engine)
        {
            engine.Input.MouseCaptured = false;
        }
    }

    private bool EnsureRig()
    {
        if (rigReady)
        {
            return true;
        }

        if (target == null)
        {
            return false;
        }

        if (height != 0f || distance != 0f)
        {
            var heading = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw * MathUtil.Deg2Rad);
            offset = Vector3.Transform(new Vector3(0f, height, -distance), heading);
            Transform.Position = target.Position + offset;
        }
        else
        {
            offset = Transform.Position - target.Position;
        }

        follow = written = Transform.Position;
        rigReady = true;
        return true;
    }

    private void Snap(float yaw)
    {
        pendingYaw = null;
        EnsureRig();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (yaw - Yaw) * MathUtil.Deg2Rad);
        Transform.Rotation = turn * Transform.Rotation;
        offset = Vector3.Transform(offset, turn);
        allowed = float.PositiveInfinity;
        follow = target.Position + offset;
        Transform.Position = written = Collide(follow, 0f);
    }

    /// <summary>
    /// The place for the camera on the way from the target's head to <paramref name="free"/>: short of
    /// the first wall at once, and back out at the ease-out rate once the way clears.
    /// </summary>
    private Vector3 Collide(Vector3 free, float dt)
    {
        var pivot = target.Position + (Vector3.UnitY * pivotHeight);
        var toCamera = free - pivot;
        var length = toCamera.Length();
        if (length < 1e-4f)
        {
            return free;
        }

        var direction = toCamera / length;
        var limit = avoidWalls && Engine.Physics.SphereCast(pivot, radius, direction, length, out var hit, target.Root.GameObject, IsProp)
            ? hit.Distance
            : float.PositiveInfinity;
        if (avoidWalls)
        {
            limit = Math.Min(limit, DrawnWallDistance(pivot, toCamera, length));
        }

        if (limit <= allowed)
        {
            allowed = limit;
        }
        else
        {
            var goal = Math.Min(limit, length);
            var step = Math.Max((goal - allowed) * Math.Clamp(easeOut * dt, 0f, 1f), 0.5f * dt);
            allowed = Math.Min(goal, allowed + step);
            if (allowed >= length)
            {
                allowed = float.PositiveInfinity;
            }
        }

        return allowed >= length ? free : pivot + (direction * allowed);
    }

    /// <summary>
    /// How far from the head the first big, solid-looking renderer without a collider (a roof, a
    /// tower) stands on the way to the camera, less the cast's radius; infinite when none does.
    /// </summary>
    private float DrawnWallDistance(Vector3 pivot, Vector3 toCamera, float length)
    {
        var renderers = Engine.Renderers;
        if (drawnWallsFor != renderers.Count)
        {
            // The scenery's big pieces, once per set of loaded scenes: what fades is small, and
            // what has a collider the sphere cast already meets.
            drawnWallsFor = renderers.Count;
            drawnWalls.Clear();
            var player = target.Root;
            foreach (var r in renderers)
            {
                if (!SmallEnough(r, fadeSize) && r.GameObject.GetComponent<Collider>() == null && r.GameObject.GetComponent<CameraPassThrough>() == null && !IsUnder(r.Transform, player))
                {
                    drawnWalls.Add(r);
                }
            }
        }

        var nearest = float.PositiveInfinity;
        foreach (var r in drawnWalls)
        {
            if (r.IsDestroyed || !r.Visible || !r.GameObject.ActiveInHierarchy || r.ResolveMaterial().Color.A < 0.999f)
            {
                continue;
            }

            var world = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            if (!Matrix4x4.Invert(world, out var inverse))
            {
                continue;
            }

            var a = Vector3.Transform(pivot, inverse);
            // From inside (the head in a canopy) there is nothing to keep out of.
            if (EntryOfUnitBox(a, Vector3.Transform(pivot + toCamera, inverse)) is { } t && t > 0f)
            {
                nearest = Math.Min(nearest, Math.Max(0f, (t * length) - radius));
            }
        }

        return nearest;
    }

    /// <summary>Things the camera may pass through: small ones and anything that moves (faded), and low walls marked for it.</summary>
    private bool IsProp(Collider c)
    {
        if (c.AttachedRigidbody != null || c.GameObject.GetComponent<CameraPassThrough>() != null)
        {
            return true;
        }

        var (min, max) = c.WorldBounds();
        var size = max - min;
        return Math.Max(size.X, Math.Max(size.Y, size.Z)) <= propSize;
    }

    /// <summary>Whether the player may turn the camera now: playing, with no conversation, menu or cutscene open.</summary>
    private bool CanTurn()
    {
        if (!target.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        if (DialogueSystem.Of(Engine) is { Conversations.IsActive: true })
        {
            return false;
        }

        var ui = Engine.FindByPath(UIManager.RootPath)?.Transform;
        foreach (var panel in OverlayPanels)
        {
            if (ui?.FindChild(panel) is { GameObject.ActiveInHierarchy: true })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Fades the small renderers on the lines from the camera to the player and brings back those no longer on them.</summary>
    private void FadeOccluders(float dt)
    {
        occluding.Clear();
        var from = Transform.Position;
        // The head and the feet: whatever hides either part of the player fades.
        var head = target.Position + (Vector3.UnitY * pivotHeight);
        var feet = target.Position + (Vector3.UnitY * 0.2f);
        var player = target.Root;
        if (fadeBetween && (head - from).LengthSquared() > 1e-6f)
        {
            foreach (var r in Engine.Renderers)
            {
                if (r.Visible && !r.IsDestroyed && r.GameObject.ActiveInHierarchy && !IsUnder(r.Transform, player) && Occludes(r, from, head, feet, fadeSize))
                {
                    foreach (var part in Group(r))
                    {
                        if (occluding.Add(part) && !faded.Contains(part))
                        {
                            faded.Add(part);
                        }
                    }
                }
            }
        }

        var rate = fadeSpeed * dt;
        for (var i = faded.Count - 1; i >= 0; i--)
        {
            var r = faded[i];
            if (r.IsDestroyed)
            {
                faded.RemoveAt(i);
                continue;
            }

            var goal = occluding.Contains(r) ? fadedAlpha : 1f;
            r.Fade = goal < r.Fade ? Math.Max(goal, r.Fade - rate) : Math.Min(goal, r.Fade + rate);
            if (r.Fade >= 1f && goal >= 1f)
            {
                faded.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// The renderers that fade together with <paramref name="r"/>: those of the thing it is part of
    /// (its parent's tree: a person, a tree, an arch), or it alone when its parent is a scene's
    /// grouping root. Big pieces of the thing stay as they are.
    /// </summary>
    private Renderer[] Group(Renderer r)
    {
        var parent = r.Transform.Parent;
        if (parent?.Parent == null)
        {
            return [r];
        }

        if (!groups.TryGetValue(parent, out var members))
        {
            members = [.. parent.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true).Where(m => SmallEnough(m, fadeSize))];
            groups[parent] = members;
        }

        return members;
    }

    private static bool SmallEnough(Renderer r, float maxSize)
    {
        var world = Matrix4x4.CreateScale(r.Size) * r.Transform.LocalToWorld;
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return Math.Max(sx, Math.Max(sy, sz)) <= maxSize * maxSize;
    }

    /// <summary>Whether a segment from <paramref name="from"/> to either end crosses the renderer's box, and the box is no bigger than <paramref name="maxSize"/> on any side.</summary>
    internal static bool Occludes(Renderer r, Vector3 from, Vector3 to, Vector3 alsoTo, float maxSize)
    {
        var world = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        if (Math.Max(sx, Math.Max(sy, sz)) > maxSize * maxSize || !Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        // In the shape's own space its box is the unit cube round the origin.
        var a = Vector3.Transform(from, inverse);
        return SegmentCrossesUnitBox(a, Vector3.Transform(to, inverse)) || SegmentCrossesUnitBox(a, Vector3.Transform(alsoTo, inverse));
    }

    private static bool SegmentCrossesUnitBox(Vector3 a, Vector3 b) => EntryOfUnitBox(a, b) != null;

    /// <summary>Where, as a share of the segment, it enters the unit cube round the origin (0 when it starts inside), or null.</summary>
    private static float? EntryOfUnitBox(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var enter = 0f;
        var leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            var delta = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(delta) < 1e-9f)
            {
                if (start is < -0.5f or > 0.5f)
                {
                    return null;
                }

                continue;
            }

            var t0 = (-0.5f - start) / delta;
            var t1 = (0.5f - start) / delta;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            enter = Math.Max(enter, t0);
            leave = Math.Min(leave, t1);
            if (enter > leave)
            {
                return null;
            }
        }

        return enter;
    }

    private static bool IsUnder(Transform t, Transform root)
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

    private static float Heading(Vector3 forward)
    {
        var yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    private static float PitchOf(Vector3 forward)
    {
        var length = forward.Length();
        return length < 1e-6f ? 0f : MathF.Asin(Math.Clamp(-forward.Y / length, -1f, 1f)) * MathUtil.Rad2Deg;
    }
}
