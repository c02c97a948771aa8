using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>
/// Merges the renderers that stay still into one mesh per material and patch of ground, so that a place
/// of hundreds of objects is drawn in a few dozen calls. A renderer joins once its object and parents
/// have not moved for a while; it leaves when it moves, hides, changes material or is destroyed, and
/// the patch is built again (within a time budget per frame; until then its members are drawn on their
/// own). Something that keeps moving stays out for good, and so do the outlined ones (people and key
/// props, few, and drawn again for their outline). Also keeps what the painter wants to know of
/// each renderer: whether it is outlined and whether it is the blob shadow.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const float CellSize = 16f;
    private const float HugeRadius = 25f;
    private const float TileSize = 20f;
    private const int StillFrames = 20;
    private const int MaxLeaves = 2;
    private static readonly HashSet<string> KeyParts = new(StringComparer.Ordinal)
    {
        "ConversationStarter", "QuestItemPickup", "HingeManipulator", "PortcullisManipulator", "Floating",
    };

    private readonly Dictionary<Renderer, Entry> entries = [];
    private readonly Dictionary<BatchKey, Batch> batches = [];
    private readonly List<Entry> order = [];
    private readonly MeshBuilder builder = new();
    private readonly Stopwatch buildClock = new();
    private int seenVersion = -1;
    private int frame;
    private int builtForSlices = -1;

    /// <summary>The renderers to draw one by one this frame (their visibility not yet checked).</summary>
    public List<Entry> Loose { get; } = [];

    /// <summary>The meshes of the built, current batches (a wide one in tiles).</summary>
    public List<Piece> Ready { get; } = [];

    public int Pending { get; private set; }

    /// <summary>Batches made or uploaded by the last <see cref="Update"/>.</summary>
    public int PlacedLastUpdate { get; private set; }

    /// <summary>
    /// Whether batches are built on workers (the real clock): their meshes are made off the frame and
    /// only uploaded on it, and their members are drawn on their own meanwhile. Otherwise (fixed-clock
    /// runs, pictures) they are built on the frame, within the budget, so every run draws alike.
    /// </summary>
    public bool BuildsBehind { get; set; }

    /// <summary>Called with each mesh as it is uploaded, so that the driver's first use of it is not paid on a drawn frame.</summary>
    public Action<Mesh>? Uploaded { get; set; }

    /// <summary>Counts every change of the built batches (one built again, one gone), so that what was drawn of them can tell it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Brings the batches up to date with the renderers; builds dirty ones for at most
    /// <paramref name="budgetMs"/> (at least one), and everything when the budget is infinite.
    /// </summary>
    public void Update(Engine engine, Looks looks, double budgetMs, Func<Renderer, bool> mergeable)
    {
        frame++;
        if (builtForSlices != looks.Slices)
        {
            builtForSlices = looks.Slices;
            foreach (var b in batches.Values)
            {
                b.Dirty = true;
            }
        }

        if (engine.RenderersVersion != seenVersion)
        {
            Sync(engine);
        }

        foreach (var e in order)
        {
            var r = e.Renderer;
            var stamp = ChainStamp(r.Transform);
            if (stamp != e.Stamp)
            {
                e.Stamp = stamp;
                e.StillSince = frame;
                if (e.Batch != null)
                {
                    Leave(e);
                    e.Leaves++;
                }
            }

            var wanted = r.Visible && !r.IsDestroyed && r.GameObject.ActiveInHierarchy && r.OverrideMaterial == null
                && frame - e.StillSince >= StillFrames && e.Leaves < MaxLeaves && !e.Outlined && mergeable(r);
            if (e.Batch != null && (!wanted || e.Batch.Key.Material != r.Material || (e.Batch.Key.Casts && !r.CastsShadow)))
            {
                Leave(e);
            }
            else if (e.Batch == null && wanted)
            {
                Join(e);
            }
        }

        buildClock.Restart();
        var built = 0;
        if (BuildsBehind)
        {
            // Finished meshes first, a tile at a time within the budget, then new builds for what changed.
            foreach (var b in batches.Values)
            {
                if (b.Placing == null && b.Building is { IsCompleted: true } && (built == 0 || buildClock.Elapsed.TotalMilliseconds < budgetMs))
                {
                    Finish(b);
                }

                if (b.Placing != null)
                {
                    built += PlaceSome(b, budgetMs, built == 0);
                }
            }

            foreach (var b in batches.Values)
            {
                if (b.Dirty && b.Building == null && b.Placing == null)
                {
                    StartBuild(b, looks);
                }
            }
        }
        else
        {
            foreach (var b in batches.Values)
            {
                if (b.Dirty && (built == 0 || buildClock.Elapsed.TotalMilliseconds < budgetMs))
                {
                    Build(b, looks);
                    built++;
                }
            }
        }

        PlacedLastUpdate = built;
        var empty = batches.Values.Where(b => b.Members.Count == 0).Select(b => b.Key).ToList();
        foreach (var key in empty)
        {
            batches[key].Release();
            batches[key].ReleaseIncoming();
            batches.Remove(key);
            Version++;
        }

        Ready.Clear();
        Pending = 0;
        foreach (var b in batches.Values)
        {
            if (b.Dirty || b.Building != null || b.Placing != null)
            {
                Pending++;
            }
            else
            {
                Ready.AddRange(b.Pieces);
            }
        }

        Loose.Clear();
        foreach (var e in order)
        {
            if (e.Batch == null || e.Batch.Dirty || e.Batch.Building != null || e.Batch.Placing != null)
            {
                Loose.Add(e);
            }
        }
    }

    public void Dispose()
    {
        foreach (var b in batches.Values)
        {
            b.Release();
            b.ReleaseIncoming();
        }

        batches.Clear();
        Version++;
        entries.Clear();
        order.Clear();
        Loose.Clear();
        Ready.Clear();
        Pending = PlacedLastUpdate = 0;
        seenVersion = -1;
        builtForSlices = -1;
    }

    private static long ChainStamp(Wandbound.Runtime.Transform t)
    {
        var stamp = 0L;
        for (var p = t; p != null; p = p.Parent)
        {
            stamp = Math.Max(stamp, p.ChangeStamp);
        }

        return stamp;
    }

    private void Sync(Engine engine)
    {
        seenVersion = engine.RenderersVersion;
        var present = new HashSet<Renderer>(engine.Renderers);
        foreach (var e in order)
        {
            if (!present.Contains(e.Renderer))
            {
                if (e.Batch != null)
                {
                    Leave(e);
                }

                entries.Remove(e.Renderer);
            }
        }

        order.RemoveAll(e => !entries.ContainsKey(e.Renderer));
        foreach (var r in engine.Renderers)
        {
            if (!entries.ContainsKey(r))
            {
                // Merged at once: a place's first frames are its heaviest, and what moves leaves on its first step.
                var e = new Entry(r, Outlined(r), r.GameObject.GetComponent("BlobShadow") != null) { StillSince = frame - StillFrames, Stamp = ChainStamp(r.Transform) };
                entries[r] = e;
                order.Add(e);
            }
        }
    }

    /// <summary>People (the player and whoever starts a conversation) and the props the story turns on: never merged.</summary>
    internal static bool Outlined(Renderer r)
    {
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.Tag == "Player")
            {
                return true;
            }

            foreach (var c in go.Components)
            {
                if (KeyParts.Contains(c.GetType().Name))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private void Join(Entry e)
    {
        var r = e.Renderer;
        e.World = WorldPainter.WorldOf(r);
        var p = e.World.Translation;
        var key = new BatchKey(r.Material, r.CastsShadow && !WorldPainter.IsFloor(r, e.World), (int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize), MadeShapes.IsMade(r.Shape));
        if (!batches.TryGetValue(key, out var batch))
        {
            batch = new Batch(key);
            batches[key] = batch;
        }

        batch.Members.Add(e);
        batch.Dirty = true;
        e.Batch = batch;
    }

    private static void Leave(Entry e)
    {
        e.Batch!.Members.Remove(e);
        e.Batch.Dirty = true;
        e.Batch = null;
    }

    private void Build(Batch b, Looks looks)
    {
        var packed = Make(builder, Parts(b, looks), looks);
        b.Dirty = false;
        Place(b, packed);
    }

    /// <summary>What a batch's mesh is made of, taken on the drawing thread so that a worker can make it.</summary>
    private static Part[] Parts(Batch b, Looks looks) =>
        [.. b.Members.Select(e => new Part(e.Renderer.Shape, e.World, MadeShapes.IsMade(e.Renderer.Shape) ? MadeShapes.Recipe(e.Renderer, looks.Slices) : null))];

    private static PackedMesh[]? Make(MeshBuilder into, Part[] parts, Looks looks)
    {
        into.Clear();
        foreach (var part in parts)
        {
            var world = part.World;
            var extent = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), new Vector3(world.M31, world.M32, world.M33).Length());
            extent = MathF.Max(extent, new Vector3(world.M21, world.M22, world.M23).Length());
            var large = extent > 3f;
            var tint = 1f + ((Noise.Hash(world.Translation * 3.1f) - 0.5f) * 0.08f);
            var shade = large ? Noise.Ground : (Func<Vector3, Vector3, float>)((pos, n) => tint * Noise.Foot(pos, n));
            if (part.Made != null)
            {
                into.AddMade(part.Made(), world, shade);
            }
            else
            {
                into.Add(part.Shape, world, looks, shade, large ? 2.5f : 0f);
            }
        }

        if (into.VertexCount == 0)
        {
            return null;
        }

        // A wide ground is mostly behind the camera or past the sun's box: in tiles, only what shows is sent.
        return Vector3.Distance(into.Min, into.Max) / 2 > HugeRadius ? [.. into.PackTiles(TileSize)] : [into.Pack()];
    }

    private static void StartBuild(Batch b, Looks looks)
    {
        var parts = Parts(b, looks);
        b.Dirty = false;
        b.Building = Task.Run(() => Make(new MeshBuilder(), parts, looks));
    }

    /// <summary>Takes the meshes made behind for uploading, unless their batch changed meanwhile (it is then made again).</summary>
    private static void Finish(Batch b)
    {
        var task = b.Building!;
        b.Building = null;
        if (b.Dirty)
        {
            return;
        }

        var packed = task.IsCompletedSuccessfully ? task.Result ?? [] : [];
        (b.Placing, b.PlacingHuge) = (packed, Huge(packed));
    }

    /// <summary>
    /// Uploads the next meshes of a batch made behind until the budget is spent (one at least when
    /// <paramref name="first"/>): a wide ground's tiles come in over frames, and the batch is swapped
    /// in whole once the last is up. A batch changed meanwhile drops them and is made again.
    /// </summary>
    private int PlaceSome(Batch b, double budgetMs, bool first)
    {
        var packed = b.Placing!;
        if (b.Dirty)
        {
            b.ReleaseIncoming();
            b.Placing = null;
            return 0;
        }

        var placed = 0;
        while (b.Incoming.Count < packed.Length && ((first && placed == 0) || buildClock.Elapsed.TotalMilliseconds < budgetMs))
        {
            b.Incoming.Add(Upload(b, packed[b.Incoming.Count], b.PlacingHuge));
            placed++;
        }

        if (b.Incoming.Count == packed.Length)
        {
            Version++;
            b.Release();
            b.Pieces.AddRange(b.Incoming);
            b.Incoming.Clear();
            b.Placing = null;
        }

        return placed;
    }

    private static bool Huge(PackedMesh[] packed)
    {
        var min = packed.Aggregate(new Vector3(float.MaxValue), static (m, p) => Vector3.Min(m, p.Min));
        var max = packed.Aggregate(new Vector3(float.MinValue), static (m, p) => Vector3.Max(m, p.Max));
        return Vector3.Distance(min, max) / 2 > HugeRadius;
    }

    private Piece Upload(Batch b, PackedMesh p, bool huge)
    {
        var mesh = p.Upload();
        Uploaded?.Invoke(mesh);
        return new Piece(b, mesh, (p.Min + p.Max) / 2, Vector3.Distance(p.Min, p.Max) / 2, huge);
    }

    private void Place(Batch b, PackedMesh[]? packed)
    {
        Version++;
        b.Release();
        if (packed == null)
        {
            return;
        }

        var huge = Huge(packed);
        foreach (var p in packed)
        {
            b.Pieces.Add(Upload(b, p, huge));
        }
    }

    /// <summary>
    /// One member of a batch as its mesh needs it. A made shape's mesh comes from the shared cache, made
    /// where the batch is (a worker on the real clock: a new level's shapes are not made on the frame).
    /// </summary>
    private readonly record struct Part(Shape Shape, Matrix4x4 World, Func<MadeMesh>? Made);

    /// <summary>Painted: made shapes, whose vertices carry their colours (drawn with a white material).</summary>
    internal readonly record struct BatchKey(string Material, bool Casts, int CellX, int CellZ, bool Painted);

    internal sealed class Entry(Renderer renderer, bool outlined, bool blob)
    {
        public Renderer Renderer { get; } = renderer;

        public bool Outlined { get; } = outlined;

        public bool Blob { get; } = blob;

        public long Stamp { get; set; }

        public int StillSince { get; set; }

        public int Leaves { get; set; }

        public Matrix4x4 World { get; set; }

        public Batch? Batch { get; set; }
    }

    internal sealed class Batch(BatchKey key)
    {
        public BatchKey Key { get; } = key;

        public List<Entry> Members { get; } = [];

        public bool Dirty { get; set; } = true;

        /// <summary>The uploaded meshes: one, or the tiles of a wide one.</summary>
        public List<Piece> Pieces { get; } = [];

        /// <summary>The meshes being made behind, or null.</summary>
        public Task<PackedMesh[]?>? Building { get; set; }

        /// <summary>The meshes made behind being uploaded, or null; <see cref="Incoming"/> holds those up so far.</summary>
        public PackedMesh[]? Placing { get; set; }

        public bool PlacingHuge { get; set; }

        public List<Piece> Incoming { get; } = [];

        public void Release()
        {
            foreach (var p in Pieces)
            {
                Raylib.UnloadMesh(p.Mesh!.Value);
            }

            Pieces.Clear();
        }

        public void ReleaseIncoming()
        {
            foreach (var p in Incoming)
            {
                Raylib.UnloadMesh(p.Mesh!.Value);
            }

            Incoming.Clear();
        }
    }

    /// <summary>One uploaded mesh of a batch, with its bounding sphere in OpenGL space.</summary>
    /// <param name="Huge">Of the wide ground: drawn last, so that what stands on it hides its pixels first.</param>
    internal sealed class Piece(Batch batch, Mesh mesh, Vector3 center, float radius, bool huge)
    {
        public Batch Batch { get; } = batch;

        public BatchKey Key => Batch.Key;

        public List<Entry> Members => Batch.Members;

        public Mesh? Mesh { get; } = mesh;

        public Vector3 Center { get; } = center;

        public float Radius { get; } = radius;

        public bool Huge { get; } = huge;
    }
}

/// <summary>Brightness variation baked into merged meshes, so that no surface is one flat colour.</summary>
internal static class Noise
{
    public static float Hash(Vector3 p)
    {
        var h = MathF.Sin(Vector3.Dot(p, new Vector3(12.9898f, 78.233f, 37.719f))) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    /// <summary>Smooth value noise, about 0–1.</summary>
    public static float Value(Vector3 p)
    {
        var i = new Vector3(MathF.Floor(p.X), MathF.Floor(p.Y), MathF.Floor(p.Z));
        var f = p - i;
        f = f * f * (new Vector3(3) - (2 * f));
        float H(float x, float y, float z) => Hash(i + new Vector3(x, y, z));
        var x00 = Lerp(H(0, 0, 0), H(1, 0, 0), f.X);
        var x10 = Lerp(H(0, 1, 0), H(1, 1, 0), f.X);
        var x01 = Lerp(H(0, 0, 1), H(1, 0, 1), f.X);
        var x11 = Lerp(H(0, 1, 1), H(1, 1, 1), f.X);
        return Lerp(Lerp(x00, x10, f.Y), Lerp(x01, x11, f.Y), f.Z);
    }

    /// <summary>Broad patches and finer mottling for grass, paths, floors and walls.</summary>
    public static float Ground(Vector3 p, Vector3 n)
    {
        var broad = Value(p * 0.12f) - 0.5f;
        var fine = Value((p * 0.55f) + new Vector3(17.3f)) - 0.5f;
        return (1f + (broad * 0.22f) + (fine * 0.12f)) * Foot(p, n);
    }

    /// <summary>Sides a little darker near the ground, as if the light reached them less.</summary>
    public static float Foot(Vector3 p, Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.6f)
        {
            return 1f;
        }

        var t = Math.Clamp(p.Y / 1.4f, 0f, 1f);
        return 0.8f + (0.2f * t * t * (3 - (2 * t)));
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
