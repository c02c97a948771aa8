using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;
using RColor = Raylib_cs.Color;
using WColor = Wandbound.Runtime.Color;
using WMaterial = Wandbound.Runtime.Material;

namespace Wandbound.Desktop;

/// <summary>
/// Draws the world through the main camera: the sun's shadow map, the still scenery merged per material,
/// the moving objects one by one (frustum-culled, material uniforms set when the material changes), ink
/// outlines, the sky, the see-through objects far to near, and the anti-aliasing pass. What each quality
/// level turns on is in <see cref="Looks"/>. The world is mirrored on Z because the game is left-handed
/// and OpenGL is not.
/// </summary>
internal sealed class WorldPainter : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int GlTextureMagFilter = 0x2800;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlTextureWrapS = 0x2802;
    private const int GlTextureWrapT = 0x2803;
    private const int GlNearest = 0x2600;
    private const int GlClampToEdge = 0x812F;

    // Shares of the shadow reach: past the first the next still map is begun, past the second it is drawn at once.
    private const float StillDrift = 0.06f;
    private const float StillJump = 0.2f;

    // While the next still map fills after a jump, the last one is shown up to this share off.
    private const float StillShown = 0.5f;
    private const int StillTrianglesPerFrame = 4000;

    // Batch changes after which an old still map is no longer shown while the next one fills.
    private const int StaleChanges = 4;

    // Bounding radius over distance below which a primitive is drawn with half the segments: about
    // nine pixels of radius in a 720-pixel-high window.
    private const float SmallOnScreen = 0.015f;

    // The same for a person's part, which is drawn with its shadow's half segments: about twelve pixels of radius.
    private const float FarPerson = 0.02f;

    // Below this a person's part has three quarters of the segments (about 28 pixels of radius, where
    // either's facets lie under a pixel deep).
    private const float MidPerson = 0.045f;

    // Longer, and the place is drawn as it comes. A busy machine's workers take about this long over the courtyard.
    private const double MaxHoldSeconds = 0.3;

    // What a held frame may spend on the place's loose shapes, beside its tick and the merged meshes' uploads.
    private const double PrepareBudgetMs = 2;
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);
    private static readonly WColor Ink = new(0.11f, 0.09f, 0.14f);

    private readonly Dictionary<int, Dictionary<Shape, Mesh>> meshSets = [];
    private readonly Dictionary<(int Taps, bool PixelLight), LitProgram> litPrograms = [];
    private readonly Dictionary<bool, Shader> skyShaders = [];
    private readonly Dictionary<int, ShadowMap> shadowMaps = [];
    private readonly Dictionary<int, StillShadow> stillShadows = [];
    private Dictionary<Shape, Mesh> meshes = null!;
    private Dictionary<Shape, Mesh> fewerSegments = null!;
    private readonly Dictionary<MadeMesh, Mesh> madeMeshes = [];
    private readonly Dictionary<MadeMesh, Task<PackedMesh>> packingMade = [];
    private readonly Dictionary<WMaterial, WMaterial> paintedMaterials = [];
    private readonly StaticBatches batches = new();
    private readonly Highlights highlights = new();
    private readonly AmbientPainter ambient = new();

    /// <summary>Whether the still scenery's merged meshes are made on workers (the real clock) or on the frame.</summary>
    public bool BuildsBehind
    {
        get => batches.BuildsBehind;
        set => batches.BuildsBehind = value;
    }

    /// <summary>Whether the still scenery's shadows are kept in a map of their own (the features bench turns it off to time it).</summary>
    public bool KeepsStillShadows { get; set; } = true;

    /// <summary>Whether primitives a few pixels across take fewer segments (the features bench turns it off to time it).</summary>
    public bool FewerSegmentsWhenSmall { get; set; } = true;

    /// <summary>Batches of still scenery waiting to be made (a place just loaded or something moved).</summary>
    public int MergesPending => batches.Pending;

    /// <summary>Whether the places' small life is drawn (the features bench turns it off to time it).</summary>
    public bool DrawAmbient { get; set; } = true;

    /// <summary>Small things of the places drawn last frame.</summary>
    public int AmbientDrawnLastFrame => ambient.DrawnLastFrame;
    private readonly List<Item> opaque = [];
    private readonly List<Item> seeThrough = [];
    private readonly List<Item> outlined = [];
    private readonly List<Item> shadowCasters = [];
    private readonly List<StaticBatches.Piece> visibleBatches = [];
    private readonly ViewVolume frustum = new();
    private Looks looks;
    private Interpolation? between;
    private LitProgram lit = null!;
    private readonly FlatProgram depth;
    private readonly FlatProgram ink;
    private Shader sky;
    private Shader edgeSmooth;
    private Shader edgeSmoothScaled;
    private Mesh screenQuad;
    private ShadowMap shadow;
    private RenderTexture2D sceneTarget;
    private (int W, int H) targetSize;
    private Matrix4x4 lightViewProj = Matrix4x4.Identity;
    private WMaterial? boundMaterial;
    private long mergedTriangles;
    private Vector2 fogRange;
    private Vector3 fogColour;
    private long heldSince;
    private long loadHeldSince;
    private long batchesUpdatedAt = -1;
    private Engine? batchesUpdatedFor;

    public WorldPainter()
    {
        depth = new FlatProgram(Raylib.LoadShaderFromMemory(WorldShaders.DepthVertex, WorldShaders.DepthFragment));
        ink = new FlatProgram(Raylib.LoadShaderFromMemory(WorldShaders.DepthVertex, WorldShaders.InkFragment));
        edgeSmooth = Raylib.LoadShaderFromMemory(null!, WorldShaders.EdgeSmoothFragment(sameSize: true));
        edgeSmoothScaled = Raylib.LoadShaderFromMemory(null!, WorldShaders.EdgeSmoothFragment(sameSize: false));
        var quad = new MeshBuilder();
        quad.AddRaw(new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0));
        quad.AddRaw(new Vector3(-1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0));
        screenQuad = quad.Upload();
        batches.Uploaded = FirstUse;
    }

    /// <summary>
    /// A new merged mesh is drawn once, into a single pixel of the scene target, within the merging
    /// budget: the driver's first draw of a mesh costs several times a later one, and a new place's
    /// first drawn frame would pay it for all of them.
    /// </summary>
    private void FirstUse(Mesh mesh)
    {
        if (targetSize == default || !WarmsMeshes)
        {
            return;
        }

        var (calls, triangles) = (lit.Calls, lit.Triangles);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(sceneTarget.Id);
        Rlgl.Viewport(0, 0, 1, 1);
        Rlgl.EnableDepthTest();
        lit.Begin(Matrix4x4.Identity, Matrix4x4.Identity, 0);
        lit.Draw(mesh, Matrix4x4.Identity);
        lit.End();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        (lit.Calls, lit.Triangles) = (calls, triangles);
    }

    /// <summary>Whether new merged meshes are drawn once off screen as they come (the bench turns it off to time it).</summary>
    public bool WarmsMeshes { get; set; } = true;

    /// <summary>Objects drawn in the last frame: merged batches count once.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>The last frame's draw calls and triangles in the shadow, lit and ink passes (the bench prints them).</summary>
    public PassCounts LastCounts { get; private set; }

    /// <summary>Meshes handed to the graphics driver in the last frame, in every pass (shadow, world, ink).</summary>
    public int DrawCallsLastFrame { get; private set; }

    private static int drawCalls;


    /// <summary>Drawn like this instead of as the quality level says (the bench's side-by-side runs, tests).</summary>
    public Looks? Override { get; set; }

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Wide and flat (grass, paving, floors): it only receives shadows. Drawing it into the shadow map
    /// would fill every texel for nothing.
    /// </summary>
    public static bool IsFloor(Matrix4x4 world) =>
        Row(world, 1).Length() < 0.6f && MathF.Max(Row(world, 0).Length(), Row(world, 2).Length()) > 5f;

    /// <summary>A floor as above, or ground and water however high their hills: neither throws a shadow worth its fill.</summary>
    public static bool IsFloor(Renderer r, Matrix4x4 world) => r.Shape is Shape.Terrain or Shape.Water || IsFloor(world);

    /// <summary>The renderer's shape placed in the world (game space).</summary>
    public static Matrix4x4 WorldOf(Renderer r) => Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    /// <summary>Where a moving renderer is drawn this frame: between its last two physics steps.</summary>
    public static Matrix4x4 DrawnWorldOf(Renderer r, Interpolation between) =>
        Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * between.WorldOf(r.Transform);

    /// <summary>The eye, forward and up the camera is drawn from this frame, in the game's axes.</summary>
    public static (Vector3 Eye, Vector3 Forward, Vector3 Up) DrawnView(Wandbound.Runtime.Transform camera, Interpolation between)
    {
        var world = between.WorldOf(camera);
        return (world.Translation, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, world)), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world)));
    }

    /// <summary>
    /// Compiles every shader variant of the current level and draws each pass once off screen, so that
    /// the first frame of a place does not pay for the driver's first use of them.
    /// </summary>
    public void Warm(Engine engine, int width, int height)
    {
        WarmOnScratch(engine.Quality.Level, width, height);
        engine.MakeCurrent();
        EnsureLevel(engine.Quality.Level, width, height);
        Raylib.BeginTextureMode(sceneTarget);
        Raylib.ClearBackground(RColor.Black);
        var camera = Matrix4x4.CreateLookAt(new Vector3(0, 2, 5), Vector3.Zero, Vector3.UnitY) * Perspective(1f, 1f, 0.1f, 50f);
        var world = Matrix4x4.CreateTranslation(0, 0, 0);
        if (shadow.Fbo != 0)
        {
            Raylib.EndTextureMode();
            BeginShadowPass();
            depth.Begin(camera);
            depth.Draw(meshes[Shape.Box], world);
            EndShadowPass();
            Raylib.BeginTextureMode(sceneTarget);
        }

        Rlgl.EnableDepthTest();
        lit.Begin(camera, lightViewProj, shadow.Depth);
        var m = new WMaterial("warm", WColor.White);
        foreach (var shape in new[] { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Cone, Shape.Plane })
        {
            lit.Material(m);
            lit.Draw(meshes[shape], world);
        }

        lit.Material(new WMaterial("warm", WColor.White.WithAlpha(0.5f)));
        lit.Draw(meshes[Shape.Sphere], world);
        Rlgl.SetCullFace(CullFront);
        ink.Begin(camera);
        ink.Draw(meshes[Shape.Sphere], world);
        Rlgl.SetCullFace(CullBack);
        DrawSky(engine, camera, Vector3.Zero, null);
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        if (looks.Antialias > 0)
        {
            Post(8, 8);
        }
    }

    /// <summary>
    /// A few frames of a small scratch world: merging, culling and every pass run once before the
    /// first place, so that its first frame does not also pay for their first run.
    /// </summary>
    private void WarmOnScratch(int level, int width, int height)
    {
        using var scratch = new Engine();
        scratch.Quality.SetLevel(level);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -8);
        cam.Transform.LookAt(Vector3.Zero);
        new GameObject("Sun").AddComponent<Light>();
        new GameObject("Sky").AddComponent<Sky>();
        var shapes = Enum.GetValues<Shape>();
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject("Thing" + i) { Tag = i == 0 ? "Player" : "Untagged" };
            go.Transform.Position = new Vector3((i % 6) - 3, 0, i / 6);
            go.AddComponent<Renderer>().Shape = shapes[i % shapes.Length];
        }

        new GameObject("Ground").AddComponent<Renderer>().Size = new Vector3(40, 0.2f, 40);
        // The small life's passes and blendings too: the first place with them would pay for their first use.
        foreach (var kind in Enum.GetValues<AmbientKind>())
        {
            var life = new GameObject("Life " + kind).AddComponent<AmbientLife>();
            (life.Kind, life.Area, life.Count) = (kind, new Vector3(6, 3, 6), 8);
        }

        for (var frame = 0; frame < 3; frame++)
        {
            Draw(scratch, width, height);
        }

        batches.Dispose();
    }

    public void Draw(Engine engine, int width, int height)
    {
        var callsBefore = drawCalls;
        DrawWorld(engine, width, height);
        DrawCallsLastFrame = drawCalls - callsBefore;
    }

    private void DrawWorld(Engine engine, int width, int height)
    {
        EnsureLevel(engine.Quality.Level, width, height);
        var cam = Camera.Main(engine);
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(20, 22, 30, 255));
            DrawnLastFrame = 0;
            return;
        }

        var mark = System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateBatches(engine);
        Lap(0, ref mark);
        // While a place is still being merged, its first few frames leave out the second and third
        // drawing of everything loose (the shadow map, the outlines): a new place appears without a stall.
        var settling = batches.Pending > 0 && batches.Loose.Count > 150;
        var shadows = looks.ShadowSize > 0 && shadow.Fbo != 0 && !settling;
        between = engine.Interpolation;
        var (drawnEye, drawnForward, drawnUp) = DrawnView(cam.Transform, between);
        var eye = ToGl(drawnEye);
        var forward = ToGl(drawnForward);
        var drawDistance = cam.FarClip * looks.DrawDistance;
        if (cam.FogStart > 0 && cam.FogEnd > cam.FogStart)
        {
            // Past the fog's end everything is the fog's colour: the misty forest need not draw its far side.
            drawDistance = MathF.Min(drawDistance, cam.FogEnd + 2f);
        }

        var view = Matrix4x4.CreateLookAt(eye, eye + forward, ToGl(drawnUp));
        var projection = Perspective(cam.FieldOfView * MathF.PI / 180f, width / (float)Math.Max(height, 1), cam.NearClip, drawDistance);
        var viewProj = view * projection;
        frustum.Set(viewProj);

        var sun = FindSun(engine);
        var sunDir = Vector3.Normalize(ToGl(sun?.Transform.Forward ?? new Vector3(-0.4f, -1f, 0.3f)));
        var focus = eye + (forward * ShadowReach * 0.6f);
        var stillMark = System.Diagnostics.Stopwatch.GetTimestamp();
        if (shadows)
        {
            shadows = PrepareStill(focus, sunDir);
        }

        var stillTicks = System.Diagnostics.Stopwatch.GetTimestamp() - stillMark;
        Collect(eye, drawDistance, shadows);
        Lap(1, ref mark);

        if (shadows)
        {
            ShadowPass(focus, sunDir);
        }

        Lap(2, ref mark);
        // The still map's share belongs to the shadow pass.
        var stillMs = stillTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Sections[1] -= stillMs;
        Sections[2] += stillMs;

        if (looks.Antialias > 0)
        {
            Raylib.BeginTextureMode(sceneTarget);
        }
        else
        {
            Rlgl.Viewport(0, 0, width, height);
        }

        Raylib.ClearBackground(ToRaylib(cam.Background));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        lit.Begin(viewProj, shadows ? lightViewProj : Matrix4x4.Identity, shadows ? shadow.Depth : 0);
        SetLighting(engine, cam, sun, sunDir, eye, drawDistance, shadows);
        DrawOpaque();
        Lap(3, ref mark);
        if (!settling)
        {
            highlights.Update(engine);
            // Below the levels with ink lines, what glows is still outlined.
            DrawOutlines(viewProj, looks.Outline);
        }

        Lap(4, ref mark);

        DrawSky(engine, viewProj, eye, cam);
        lit.Begin(viewProj, shadows ? lightViewProj : Matrix4x4.Identity, shadows ? shadow.Depth : 0);
        DrawSeeThrough();
        lit.End();
        Rlgl.DisableShader();
        Lap(5, ref mark);
        if (!settling && DrawAmbient)
        {
            ambient.Draw(engine, cam, view, projection, engine.Quality.Level);
        }

        Lap(6, ref mark);

        Rlgl.DisableDepthTest();
        if (looks.Antialias > 0)
        {
            Raylib.EndTextureMode();
            Post(width, height);
        }

        Lap(7, ref mark);
        DrawnLastFrame = opaque.Count + seeThrough.Count + visibleBatches.Count;
        LastCounts = new PassCounts(depth.Calls, depth.Triangles, lit.Calls, lit.Triangles, mergedTriangles, ink.Calls, ink.Triangles);
        depth.Calls = lit.Calls = ink.Calls = 0;
        depth.Triangles = lit.Triangles = ink.Triangles = 0;
    }

    /// <summary>
    /// Milliseconds of the last frame's parts on the processor: merging, sorting, the shadow pass, the
    /// solid things, the outlines, the sky and see-through things, the small life, the smoothing pass.
    /// </summary>
    public double[] Sections { get; } = new double[8];

    private void Lap(int section, ref long mark)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        Sections[section] = (now - mark) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        mark = now;
    }

    /// <summary>Draw calls and triangles of one frame's passes.</summary>
    internal readonly record struct PassCounts(int ShadowCalls, long ShadowTriangles, int LitCalls, long LitTriangles, long MergedTriangles, int InkCalls, long InkTriangles);

    /// <summary>
    /// True while a walk to another place has asked for its scenes, and while a place just loaded is
    /// still being merged behind (real clock only): the host then keeps the picture on screen for this
    /// frame instead of drawing the place being left once more, or hundreds of things one by one, for
    /// 0.3 s at most each. The game itself runs on.
    /// </summary>
    public bool HoldsForPlace(Engine engine, int width, int height)
    {
        if (!BuildsBehind || Camera.Main(engine) == null)
        {
            heldSince = loadHeldSince = 0;
            return false;
        }

        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The frame of the trigger and any until the scenes come in would draw the place being left in
        // full once more, while the player stands still: its last picture stays instead.
        if (engine.Scenes.PendingLoads > 0)
        {
            if (loadHeldSince == 0)
            {
                loadHeldSince = now;
            }

            if (now - loadHeldSince < System.Diagnostics.Stopwatch.Frequency * MaxHoldSeconds)
            {
                return true;
            }
        }
        else
        {
            loadHeldSince = 0;
        }

        EnsureLevel(engine.Quality.Level, width, height);
        UpdateBatches(engine);
        // Once held, until the last batch is in: the last hundred things drawn one by one still make a long frame.
        if (batches.Pending > 0 && (heldSince != 0 || batches.Loose.Count > 150))
        {
            if (heldSince == 0)
            {
                heldSince = now;
            }

            var held = now - heldSince < System.Diagnostics.Stopwatch.Frequency * MaxHoldSeconds;
            if (held)
            {
                PrepareLoose(PrepareBudgetMs);
            }

            return held;
        }

        if (batches.Pending == 0)
        {
            // The last meshes came in on this frame: it has paid for their upload, the next draws them.
            var lastIn = heldSince != 0 && batches.PlacedLastUpdate > 0 && now - heldSince < System.Diagnostics.Stopwatch.Frequency * MaxHoldSeconds;
            heldSince = 0;
            return lastIn;
        }

        return false;
    }

    // Once a frame, whether the host asked first or not.
    private void UpdateBatches(Engine engine)
    {
        if (batchesUpdatedAt == engine.FrameCount && batchesUpdatedFor == engine)
        {
            return;
        }

        batchesUpdatedAt = engine.FrameCount;
        batchesUpdatedFor = engine;
        batches.Update(engine, looks, 4.0, static r => r.ResolveMaterial().Color.A * r.Fade >= 0.999f);
        if (batches.Pending > 0 && batches.Loose.Count > 150)
        {
            ForgetStillShadows();
        }
    }

    public void Dispose()
    {
        batches.Dispose();
        ReleaseLevels();
        depth.Unload();
        ink.Unload();
        Raylib.UnloadShader(edgeSmooth);
        Raylib.UnloadShader(edgeSmoothScaled);
        Raylib.UnloadMesh(screenQuad);
    }

    private float ShadowReach => looks.ShadowTaps >= 3 ? 30f : 24f;

    /// <summary>
    /// The shapes, shader variants and shadow map of the current looks, and a target of the window's
    /// size. Each is made once and kept, so that switching levels back and forth costs nothing twice.
    /// </summary>
    private void EnsureLevel(int level, int width, int height)
    {
        looks = Override ?? Looks.For(level);
        var set = MeshSet(looks.Slices);

        meshes = set;
        fewerSegments = MeshSet(Math.Max(8, looks.Slices / 2));
        var taps = looks.ShadowSize > 0 ? looks.ShadowTaps : 0;
        if (!litPrograms.TryGetValue((taps, looks.PixelLight), out lit!))
        {
            lit = new LitProgram(Raylib.LoadShaderFromMemory(WorldShaders.LitVertex(looks.PixelLight), WorldShaders.LitFragment(taps, looks.PixelLight)));
            litPrograms[(taps, looks.PixelLight)] = lit;
        }

        if (!skyShaders.TryGetValue(looks.Clouds, out sky))
        {
            sky = Raylib.LoadShaderFromMemory(WorldShaders.SkyVertex, WorldShaders.SkyFragment(looks.Clouds));
            skyShaders[looks.Clouds] = sky;
        }

        if (looks.ShadowSize == 0)
        {
            shadow = default;
        }
        else if (!shadowMaps.TryGetValue(looks.ShadowSize, out shadow))
        {
            shadow = CreateShadowMap(looks.ShadowSize);
            shadowMaps[looks.ShadowSize] = shadow;
            var front = CreateShadowMap(looks.ShadowSize);
            var back = CreateShadowMap(looks.ShadowSize);
            if (front.Fbo != 0 && back.Fbo != 0)
            {
                stillShadows[looks.ShadowSize] = new StillShadow(front, back);
            }
            else
            {
                UnloadShadowMap(front);
                UnloadShadowMap(back);
            }
        }

        // 1.3 times each way at the top level: 1.7 samples a pixel, where 1.5 (2.25) or twice (4) would not keep 30 fps in software.
        var scale = looks.Antialias == 2 ? Math.Clamp(looks.Supersample, 1f, 2f) : 1f;
        var size = (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
        if (targetSize != size)
        {
            if (targetSize != default)
            {
                Raylib.UnloadRenderTexture(sceneTarget);
            }

            targetSize = size;
            sceneTarget = Raylib.LoadRenderTexture(targetSize.W, targetSize.H);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>The primitives at so many segments around, made once and kept.</summary>
    private Dictionary<Shape, Mesh> MeshSet(int slices)
    {
        if (!meshSets.TryGetValue(slices, out var set))
        {
            set = [];
            var with = looks with { Slices = slices };
            foreach (var shape in Enum.GetValues<Shape>().Where(static s => !MadeShapes.IsMade(s)))
            {
                var b = new MeshBuilder();
                b.Add(shape, Matrix4x4.Identity, with, null, 0);
                set[shape] = b.Upload();
            }

            meshSets[slices] = set;
        }

        return set;
    }

    private void ReleaseLevels()
    {
        foreach (var mesh in meshSets.Values.SelectMany(static m => m.Values).Concat(madeMeshes.Values))
        {
            Raylib.UnloadMesh(mesh);
        }

        madeMeshes.Clear();
        packingMade.Clear();

        meshSets.Clear();
        foreach (var p in litPrograms.Values)
        {
            p.Unload();
        }

        litPrograms.Clear();
        foreach (var sh in skyShaders.Values)
        {
            Raylib.UnloadShader(sh);
        }

        skyShaders.Clear();
        foreach (var map in shadowMaps.Values.Concat(stillShadows.Values.SelectMany(static c => new[] { c.Front, c.Back })))
        {
            UnloadShadowMap(map);
        }

        shadowMaps.Clear();
        stillShadows.Clear();
        if (targetSize != default)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
            targetSize = default;
        }
    }

    private static void UnloadShadowMap(ShadowMap map)
    {
        if (map.Fbo == 0)
        {
            return;
        }

        Rlgl.UnloadFramebuffer(map.Fbo);
        Rlgl.UnloadTexture(map.Depth);
        if (map.Color != 0)
        {
            Rlgl.UnloadTexture(map.Color);
        }
    }

    private static unsafe ShadowMap CreateShadowMap(int size)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(fbo);
        var depthTexture = Rlgl.LoadTextureDepth(size, size, false);
        foreach (var (p, v) in new[] { (GlTextureMinFilter, GlNearest), (GlTextureMagFilter, GlNearest), (GlTextureWrapS, GlClampToEdge), (GlTextureWrapT, GlClampToEdge) })
        {
            Rlgl.TextureParameters(depthTexture, p, v);
        }

        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        uint color = 0;
        if (!Rlgl.FramebufferComplete(fbo))
        {
            // Some drivers want a colour buffer beside the depth.
            color = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
            Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }

        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depthTexture);
            return default;
        }

        return new ShadowMap(fbo, depthTexture, color);
    }

    /// <summary>A framebuffer with a depth texture the lit shader samples (and a colour one where the driver wants it).</summary>
    private readonly record struct ShadowMap(uint Fbo, uint Depth, uint Color);

    /// <summary>Sorts this frame's renderers into the lists of the passes; what lies outside the view is left out.</summary>
    private void Collect(Vector3 eye, float drawDistance, bool shadows)
    {
        opaque.Clear();
        seeThrough.Clear();
        outlined.Clear();
        shadowCasters.Clear();
        visibleBatches.Clear();
        foreach (var b in batches.Ready)
        {
            if (Vector3.Distance(b.Center, eye) - b.Radius < drawDistance && frustum.Touches(b.Center, b.Radius))
            {
                visibleBatches.Add(b);
            }
        }

        // Near to far, so that the software rasteriser's depth test skips the hidden pixels of what lies
        // behind; the wide ground last of all. A batch is one material: its uniforms go once.
        visibleBatches.Sort((a, b) => a.Huge != b.Huge ? a.Huge.CompareTo(b.Huge) : Vector3.DistanceSquared(a.Center, eye).CompareTo(Vector3.DistanceSquared(b.Center, eye)));

        foreach (var e in batches.Loose)
        {
            var r = e.Renderer;
            if (!r.Visible || r.IsDestroyed || !r.GameObject.ActiveInHierarchy || (shadows && e.Blob))
            {
                continue;
            }

            var world = between == null ? WorldOf(r) : DrawnWorldOf(r, between);
            var center = ToGl(world.Translation);
            var radius = 0.5f * MathF.Sqrt(Row(world, 0).LengthSquared() + Row(world, 1).LengthSquared() + Row(world, 2).LengthSquared());
            var distance = Vector3.Distance(center, eye);
            var inView = distance - radius < drawDistance && frustum.Touches(center, radius);
            var material = r.ResolveMaterial();
            var draw = new Item(r, world, MadeShapes.IsMade(r.Shape) && r.OverrideMaterial == null ? Painted(material) : material, distance, radius, r.Fade, distance);
            if (material.Color.A * r.Fade < 0.999f)
            {
                if (inView)
                {
                    seeThrough.Add(draw with { Key = -distance });
                }

                // A solid thing faded because it stands in the camera's way still throws its shadow.
                if (shadows && r.CastsShadow && material.Color.A >= 0.999f && !IsFloor(r, world))
                {
                    shadowCasters.Add(draw);
                }

                continue;
            }

            if (shadows && r.CastsShadow && !IsFloor(r, world))
            {
                // Casters outside the view still throw shadows into it.
                shadowCasters.Add(draw);
            }

            if (!inView)
            {
                continue;
            }

            opaque.Add(radius > 21f ? draw with { Key = float.MaxValue } : draw);
            if (e.Outlined && !material.Unlit && radius > 0.06f)
            {
                outlined.Add(draw);
            }
        }

        opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        seeThrough.Sort(static (a, b) => a.Key.CompareTo(b.Key));
    }

    /// <summary>The sun's view and view-projection for a shadow box about <paramref name="focus"/>, on whole texels.</summary>
    private (Matrix4x4 View, Matrix4x4 ViewProj) LightBox(Vector3 focus, Vector3 sunDir)
    {
        var up = MathF.Abs(sunDir.Y) > 0.95f ? Vector3.UnitX : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(focus - (sunDir * 80f), focus, up);
        var proj = Orthographic(ShadowReach, 1f, 160f);
        // Whole texels only: the shadow's edges then stay put as the camera moves.
        var origin = Vector4.Transform(new Vector4(0, 0, 0, 1), lightView * proj);
        var half = looks.ShadowSize / 2f;
        proj.M41 += (MathF.Round(origin.X * half) - (origin.X * half)) / half;
        proj.M42 += (MathF.Round(origin.Y * half) - (origin.Y * half)) / half;
        return (lightView, lightView * proj);
    }

    /// <summary>
    /// The still scenery's shadows are kept in a map of their own, drawn again only when the merged
    /// batches change, the sun turns or the box has drifted from where the camera looks: then a second
    /// map is filled a part each frame and swapped in once whole (<see cref="PrepareStill"/>). Each frame
    /// copies the still map and adds what moves.
    /// </summary>
    private void ShadowPass(Vector3 focus, Vector3 sunDir)
    {
        if (!KeepsStillShadows || !stillShadows.TryGetValue(looks.ShadowSize, out var still))
        {
            DrawWholeShadow(focus, sunDir);
            return;
        }

        lightViewProj = still.FrontViewProj;
        Rlgl.DrawRenderBatchActive();
        // Copied whole from map to map: a software driver does it as one copy of memory, where a drawn
        // copy would shade every texel.
        Rlgl.BindFramebuffer(GlReadFramebuffer, still.Front.Fbo);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, shadow.Fbo);
        BlitFramebuffer(0, 0, looks.ShadowSize, looks.ShadowSize, 0, 0, looks.ShadowSize, looks.ShadowSize, GlDepthBufferBit);
        BeginShadowPass(clear: false);
        depth.Begin(lightViewProj);
        DrawMovingCasters(still.FrontView, still.FrontFocus, ShadowReach);
        EndShadowPass();
    }

    /// <summary>
    /// Brings the still map up to date before the frame is sorted; false when this frame has no sun
    /// shadows to show. When the merged batches change or the view jumps on the real clock, the next
    /// map is filled a part each frame as on a drift: meanwhile the last map is still shown while it
    /// is a few changes old and not too far off (what moves is drawn into it anyway), and a new place,
    /// whose old map shows nothing of it, goes without sun shadows for those few frames instead of
    /// drawing the whole map on one. Fixed-clock runs draw it whole, so that every run draws alike.
    /// </summary>
    private bool PrepareStill(Vector3 focus, Vector3 sunDir)
    {
        if (!KeepsStillShadows || !stillShadows.TryGetValue(looks.ShadowSize, out var still))
        {
            return true;
        }

        var reach = ShadowReach;
        var drift = still.Valid ? Drift(still.FrontView, still.FrontFocus, focus) : float.MaxValue;
        var placed = still.Valid && still.Reach == reach && Vector3.Dot(still.FrontSun, sunDir) > 0.99999f;
        if (placed && still.Version == batches.Version && drift <= reach * StillJump)
        {
            if (still.Building || drift > reach * StillDrift)
            {
                ContinueBack(still, focus, sunDir);
            }

            return true;
        }

        if (!BuildsBehind)
        {
            DrawStillWhole(still, focus, sunDir, reach);
            return true;
        }

        var shown = placed && drift <= reach * StillShown && batches.Version - still.Version <= StaleChanges;
        var backOff = still.Building && (still.BackVersion != batches.Version || still.BackReach != reach || Vector3.Dot(still.BackSun, sunDir) <= 0.99999f
            || Drift(still.BackView, still.BackFocus, focus) > reach * StillJump);
        if (backOff)
        {
            still.Building = false;
        }

        return ContinueBack(still, focus, sunDir) || shown;
    }

    private void DrawStillWhole(StillShadow still, Vector3 focus, Vector3 sunDir, float reach)
    {
        still.Building = false;
        var box = LightBox(focus, sunDir);
        DrawStill(still.Front, box.View, box.ViewProj, focus, clear: true, from: 0, int.MaxValue);
        (still.FrontView, still.FrontViewProj, still.FrontFocus, still.FrontSun, still.Version, still.Reach, still.Valid) = (box.View, box.ViewProj, focus, sunDir, batches.Version, reach, true);
    }

    /// <summary>A place just loaded: no still map made before shows any of it.</summary>
    private void ForgetStillShadows()
    {
        foreach (var still in stillShadows.Values)
        {
            still.Valid = false;
            still.Building = false;
        }
    }

    /// <summary>How far, across the light, the box about <paramref name="from"/> lies from one about <paramref name="to"/>.</summary>
    private static float Drift(Matrix4x4 lightView, Vector3 from, Vector3 to)
    {
        var d = Vector3.TransformNormal(to - from, lightView);
        return MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
    }

    /// <summary>A share of the next still map each frame; swapped in when whole (true then).</summary>
    private bool ContinueBack(StillShadow still, Vector3 focus, Vector3 sunDir)
    {
        if (!still.Building)
        {
            var box = LightBox(focus, sunDir);
            (still.BackView, still.BackViewProj, still.BackFocus, still.BackNext, still.Building) = (box.View, box.ViewProj, focus, 0, true);
            (still.BackVersion, still.BackReach, still.BackSun) = (batches.Version, ShadowReach, sunDir);
        }

        still.BackNext = DrawStill(still.Back, still.BackView, still.BackViewProj, still.BackFocus, clear: still.BackNext == 0, still.BackNext, StillTrianglesPerFrame);
        if (still.BackNext < batches.Ready.Count)
        {
            return false;
        }

        still.Building = false;
        (still.Front, still.Back) = (still.Back, still.Front);
        (still.FrontView, still.FrontViewProj, still.FrontFocus, still.FrontSun) = (still.BackView, still.BackViewProj, still.BackFocus, still.BackSun);
        (still.Version, still.Reach, still.Valid) = (still.BackVersion, still.BackReach, true);
        return true;
    }

    /// <summary>
    /// Draws the casting batches from index <paramref name="from"/> on into a still map, until about
    /// <paramref name="triangles"/> are drawn; returns the index to go on from.
    /// </summary>
    private int DrawStill(ShadowMap map, Matrix4x4 lightView, Matrix4x4 viewProj, Vector3 focus, bool clear, int from, int triangles)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(map.Fbo);
        Rlgl.Viewport(0, 0, looks.ShadowSize, looks.ShadowSize);
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        depth.Begin(viewProj);
        var reach = ShadowReach;
        var drawn = 0;
        var i = from;
        for (; i < batches.Ready.Count && drawn < triangles; i++)
        {
            var b = batches.Ready[i];
            if (b.Key.Casts && b.Mesh is { } mesh && InShadowBox(lightView, focus, b.Center, b.Radius, reach))
            {
                depth.Draw(mesh, Matrix4x4.Identity);
                drawn += mesh.TriangleCount;
            }
        }

        EndShadowPass();
        return i;
    }

    /// <summary>The old way, for a driver without the maps to spare: everything into the one map each frame.</summary>
    private void DrawWholeShadow(Vector3 focus, Vector3 sunDir)
    {
        var reach = ShadowReach;
        var (lightView, viewProj) = LightBox(focus, sunDir);
        lightViewProj = viewProj;
        BeginShadowPass(clear: true);
        depth.Begin(lightViewProj);
        foreach (var b in batches.Ready)
        {
            if (b.Key.Casts && b.Mesh is { } mesh && InShadowBox(lightView, focus, b.Center, b.Radius, reach))
            {
                depth.Draw(mesh, Matrix4x4.Identity);
            }
        }

        DrawMovingCasters(lightView, focus, reach);
        EndShadowPass();
    }

    private void DrawMovingCasters(Matrix4x4 lightView, Vector3 focus, float reach)
    {
        Span<(Shape Shape, Matrix4x4 World)> parts = stackalloc (Shape, Matrix4x4)[3];
        foreach (var d in shadowCasters)
        {
            if (!InShadowBox(lightView, focus, ToGl(d.World.Translation), d.Radius, reach))
            {
                continue;
            }

            var n = MeshBuilder.Parts(d.Renderer.Shape, d.World, parts);
            for (var i = 0; i < n; i++)
            {
                depth.Draw(MeshOf(d, parts[i].Shape, forShadow: true), Mirror * parts[i].World * Mirror);
            }
        }

        shadowCasters.Clear();
    }

    /// <summary>The still shadows of one map size: the map in use and the one being filled.</summary>
    private sealed class StillShadow(ShadowMap front, ShadowMap back)
    {
        public ShadowMap Front { get; set; } = front;

        public ShadowMap Back { get; set; } = back;

        public bool Valid { get; set; }

        public int Version { get; set; }

        public float Reach { get; set; }

        public Matrix4x4 FrontView { get; set; }

        public Matrix4x4 FrontViewProj { get; set; }

        public Vector3 FrontFocus { get; set; }

        public Vector3 FrontSun { get; set; }

        public bool Building { get; set; }

        public int BackNext { get; set; }

        public Matrix4x4 BackView { get; set; }

        public Matrix4x4 BackViewProj { get; set; }

        public Vector3 BackFocus { get; set; }

        public Vector3 BackSun { get; set; }

        public int BackVersion { get; set; }

        public float BackReach { get; set; }
    }

    /// <summary>Whether a sphere reaches into the sun's box across the light; along it everything up to the sun counts.</summary>
    private static bool InShadowBox(Matrix4x4 lightView, Vector3 focus, Vector3 center, float radius, float reach)
    {
        var local = Vector3.Transform(center, lightView) - Vector3.Transform(focus, lightView);
        return MathF.Abs(local.X) < reach + radius && MathF.Abs(local.Y) < reach + radius;
    }

    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    // The binding's own declaration leaves out the rectangles.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void BeginShadowPass(bool clear = true)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadow.Fbo);
        Rlgl.Viewport(0, 0, looks.ShadowSize, looks.ShadowSize);
        if (clear)
        {
            Rlgl.ClearScreenBuffers();
        }

        Rlgl.EnableDepthTest();
        // Both sides: ground planes and thin boards are single faces to the sun.
        Rlgl.DisableBackfaceCulling();
    }

    private void EndShadowPass()
    {
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void SetLighting(Engine engine, Camera cam, Light? sun, Vector3 sunDir, Vector3 eye, float drawDistance, bool shadows)
    {
        var s = FindSky(engine);
        var lc = sun?.Color ?? WColor.White;
        var li = sun?.Intensity ?? 1f;
        var sunColor = new Vector3(lc.R, lc.G, lc.B) * li * (s != null ? Vec(s.SunTint) : Vector3.One);
        var amb = Vec(sun?.Ambient ?? new WColor(0.35f, 0.37f, 0.42f));
        var zenith = s != null ? Vec(s.Zenith) : Vec(cam.Background);
        var ground = s != null ? Vec(s.Ground) : amb * 0.6f;
        // The ambient keeps the place's brightness; the sky and the ground only tint its halves.
        var up = amb * Vector3.Lerp(Vector3.One, zenith / MathF.Max(Luma(zenith), 0.05f), 0.2f) * 0.95f;
        var down = amb * Vector3.Lerp(Vector3.One * 0.5f, ground / MathF.Max(Luma(ground), 0.05f) * 0.5f, 0.4f);
        var fog = cam.FogStart > 0 ? new Vector2(cam.FogStart, cam.FogEnd) : new Vector2(drawDistance * 0.7f, drawDistance);
        (fogRange, fogColour) = (fog, FogColor(cam, s));
        lit.Frame(sunDir, sunColor, up, down, (sunColor * 0.18f) + (zenith * 0.12f), eye, fogColour, fog,
            shadows ? 1f / looks.ShadowSize : 0f, shadows ? ShadowReach * 2.5f / looks.ShadowSize : 0f, (float)(engine.Time % 3600.0));
    }

    private void DrawOpaque()
    {
        boundMaterial = null;
        Span<(Shape Shape, Matrix4x4 World)> parts = stackalloc (Shape, Matrix4x4)[3];
        foreach (var d in opaque)
        {
            if (d.Key == float.MaxValue)
            {
                continue;
            }

            UseMaterial(d.Material);
            DrawParts(d, parts);
        }

        var before = lit.Triangles;
        foreach (var b in visibleBatches)
        {
            var material = b.Members[0].Renderer.ResolveMaterial();
            UseMaterial(b.Key.Painted ? Painted(material) : material);
            lit.Draw(b.Mesh!.Value, Matrix4x4.Identity);
        }

        mergedTriangles = lit.Triangles - before;

        foreach (var d in opaque)
        {
            if (d.Key == float.MaxValue)
            {
                UseMaterial(d.Material);
                DrawParts(d, parts);
            }
        }
    }

    /// <summary>See-through materials and faded objects, far to near, after everything solid.</summary>
    private void DrawSeeThrough()
    {
        boundMaterial = null;
        Span<(Shape Shape, Matrix4x4 World)> parts = stackalloc (Shape, Matrix4x4)[3];
        foreach (var d in seeThrough)
        {
            // Faded objects differ in alpha: the material's uniforms go with every one of them.
            lit.Material(d.Material, d.Fade);
            DrawParts(d, parts);
        }
    }

    private void DrawParts(Item d, Span<(Shape Shape, Matrix4x4 World)> parts)
    {
        var n = MeshBuilder.Parts(d.Renderer.Shape, d.World, parts);
        for (var i = 0; i < n; i++)
        {
            lit.Draw(MeshOf(d, parts[i].Shape), Mirror * parts[i].World * Mirror);
        }
    }

    /// <summary>
    /// The primitive's mesh of this level, or the made shape's, uploaded at its first use and kept. A
    /// primitive a few pixels across (an eye, a button, a far person's hand) takes the mesh of half the
    /// segments: its outline differs from the full one by under half a pixel.
    /// </summary>
    private Mesh MeshOf(Item d, Shape part, bool forShadow = false)
    {
        var r = d.Renderer;
        if (!MadeShapes.IsMade(part))
        {
            return FewerSegmentsWhenSmall && d.Radius < SmallOnScreen * d.Distance ? fewerSegments[part] : meshes[part];
        }

        // A person far off (each part a couple of dozen pixels across) or in the shadow map: half the
        // segments, a little nearer three quarters; all made ahead.
        var slices = looks.Slices;
        if (part == Shape.Figure && (forShadow || FewerSegmentsWhenSmall))
        {
            slices = forShadow || d.Radius < FarPerson * d.Distance ? looks.ShadowSlices : d.Radius < MidPerson * d.Distance ? looks.MidSlices : slices;
        }

        return MadeMeshOf(MadeShapes.For(r, slices), out _);
    }

    /// <summary>The made shape's own mesh (drawn with the renderer's placement), uploaded at its first use and kept.</summary>
    private Mesh MadeMeshOf(MadeMesh made, out bool uploaded)
    {
        uploaded = false;
        if (!madeMeshes.TryGetValue(made, out var mesh))
        {
            // Packed behind while the place was held, or now.
            mesh = (packingMade.Remove(made, out var packing) && packing.IsCompletedSuccessfully ? packing.Result : Pack(made)).Upload();
            madeMeshes[made] = mesh;
            uploaded = true;
        }

        return mesh;
    }

    private static PackedMesh Pack(MadeMesh made)
    {
        var b = new MeshBuilder();
        b.AddMade(made, Matrix4x4.Identity, null);
        return b.Pack();
    }

    /// <summary>
    /// Made shapes that will be drawn one by one (the people and key props of every place), made on a
    /// worker during the splash and the title: <see cref="UploadAhead"/> uploads them a few at a time.
    /// </summary>
    public ConcurrentQueue<(MadeMesh Mesh, int Slices)> Ahead { get; init; } = new();

    /// <summary>
    /// On the real clock while no place is loading, uploads and draws once off screen what
    /// <see cref="Ahead"/> holds, for at most <paramref name="budgetMs"/>: the first place entered then
    /// does not upload its people on the frames that bring it in.
    /// </summary>
    public void UploadAhead(Engine engine, double budgetMs)
    {
        if (!BuildsBehind || Ahead.IsEmpty || targetSize == default || engine.Scenes.PendingLoads > 0 || batches.Pending > 0)
        {
            return;
        }

        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs && Ahead.TryDequeue(out var made))
        {
            // Of the level they were made at (a person's far and shadow parts at half, the nearer at three
            // quarters); after a change of level they wait for their first draw.
            if (made.Slices == looks.Slices || made.Slices == looks.ShadowSlices || made.Slices == looks.MidSlices)
            {
                var mesh = MadeMeshOf(made.Mesh, out var uploaded);
                if (uploaded)
                {
                    FirstUse(mesh);
                }
            }
        }
    }

    /// <summary>
    /// While a new place is held, the made shapes that will be drawn one by one and were not uploaded
    /// ahead (what moves, what is see-through) are packed on workers, then uploaded and drawn once off
    /// screen within <paramref name="budgetMs"/>: the first frame drawn then does not pay for them.
    /// </summary>
    private void PrepareLoose(double budgetMs)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var e in batches.Loose)
        {
            var r = e.Renderer;
            if (e.Batch != null || !MadeShapes.IsMade(r.Shape) || r.IsDestroyed || !r.Visible || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            // Their vertices are packed on a worker; only the upload and the first draw are the frame's.
            var made = MadeShapes.For(r, looks.Slices);
            if (madeMeshes.ContainsKey(made))
            {
                continue;
            }

            if (!packingMade.TryGetValue(made, out var packing))
            {
                packingMade[made] = Task.Run(() => Pack(made));
                continue;
            }

            if (packing.IsCompleted && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs)
            {
                FirstUse(MadeMeshOf(made, out _));
            }
        }
    }

    /// <summary>A made shape's colours are in its vertices: the material lends only its alpha, gloss and lighting.</summary>
    private WMaterial Painted(WMaterial m)
    {
        if (!paintedMaterials.TryGetValue(m, out var white))
        {
            white = new WMaterial(m.Name, WColor.White);
            paintedMaterials[m] = white;
        }

        white.Color = WColor.White.WithAlpha(m.Color.A);
        white.Unlit = m.Unlit;
        white.Gloss = m.Gloss;
        return white;
    }

    private void UseMaterial(WMaterial m)
    {
        if (!ReferenceEquals(m, boundMaterial))
        {
            boundMaterial = m;
            lit.Material(m);
        }
    }

    /// <summary>
    /// The ink line: each shape again, a little larger, only its far side, in the ink colour; about
    /// three centimetres wide near the camera, wider farther off so it does not vanish. What glows
    /// (<see cref="Highlights"/>) takes its colour and a wider line, at every level.
    /// </summary>
    private void DrawOutlines(Matrix4x4 viewProj, bool withInk)
    {
        if (outlined.Count == 0)
        {
            return;
        }

        Rlgl.SetCullFace(CullFront);
        ink.Begin(viewProj);
        Span<(Shape Shape, Matrix4x4 World)> parts = stackalloc (Shape, Matrix4x4)[3];
        foreach (var d in outlined)
        {
            var width = 0.018f + (0.0022f * d.Key);
            if (highlights.TryGlow(d.Renderer, out var glow))
            {
                ink.Color(glow);
                width *= Highlights.Widen;
            }
            else if (!withInk)
            {
                continue;
            }
            else
            {
                // The line fades into the fog with what it outlines; in thick fog it would draw a ghost.
                var fog = fogRange.Y > fogRange.X ? Math.Clamp((d.Key - fogRange.X) / (fogRange.Y - fogRange.X), 0f, 1f) : 0f;
                if (fog >= 0.99f)
                {
                    continue;
                }

                var c = Vector3.Lerp(new Vector3(Ink.R, Ink.G, Ink.B), fogColour, fog);
                ink.Color(new WColor(c.X, c.Y, c.Z));
            }

            var n = MeshBuilder.Parts(d.Renderer.Shape, d.World, parts);
            for (var i = 0; i < n; i++)
            {
                var w = parts[i].World;
                var grow = Matrix4x4.CreateScale(Grow(Row(w, 0), width), Grow(Row(w, 1), width), Grow(Row(w, 2), width));
                ink.Draw(MeshOf(d, parts[i].Shape), Mirror * grow * w * Mirror);
            }
        }

        Rlgl.SetCullFace(CullBack);
    }

    private static float Grow(Vector3 axis, float width) => 1f + (2f * width / MathF.Max(axis.Length(), 0.01f));

    private unsafe void DrawSky(Engine engine, Matrix4x4 viewProj, Vector3 eye, Camera? cam)
    {
        var s = FindSky(engine);
        var background = cam != null ? Vec(cam.Background) : Vector3.One;
        var horizon = s != null ? Vec(s.Horizon) : background;
        var zenith = s != null ? Vec(s.Zenith) : background * 0.8f;
        var below = cam != null ? FogColor(cam, s) : horizon;
        var cloud = s != null ? Vec(s.CloudColor) : Vector3.One;
        var cover = s?.Clouds ?? 0.35f;
        var drift = (float)(engine.Time / 60.0 * (s?.CloudSpeed ?? 1f));
        Matrix4x4.Invert(viewProj, out var inverse);
        Rlgl.EnableShader(sky.Id);
        Rlgl.SetUniformMatrix(Raylib.GetShaderLocation(sky, "invViewProj"), Matrix4x4.Transpose(inverse));
        SetVec3(sky, "viewPos", eye);
        SetVec3(sky, "zenith", zenith);
        SetVec3(sky, "horizon", horizon);
        SetVec3(sky, "below", below);
        SetVec3(sky, "cloudColor", cloud);
        var d = new Vector2(drift * 0.8f, drift * 0.3f);
        Rlgl.SetUniform(Raylib.GetShaderLocation(sky, "cloudDrift"), &d, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(Raylib.GetShaderLocation(sky, "cloudCover"), &cover, (int)ShaderUniformDataType.Float, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (Rlgl.EnableVertexArray(screenQuad.VaoId))
        {
            Submit(screenQuad);
            Rlgl.DisableVertexArray();
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws the bound vertex array of a mesh, through its index list when it has one.</summary>
    private static unsafe void Submit(Mesh mesh)
    {
        if (MeshBuilder.IsIndexed(mesh))
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
    }

    private static unsafe void SetVec3(Shader shader, string name, Vector3 v) =>
        Rlgl.SetUniform(Raylib.GetShaderLocation(shader, name), &v, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>The scene target to the window with smoothed edges, scaled down when it was drawn larger.</summary>
    private void Post(int width, int height)
    {
        // Scaled down through the bilinear filter, the edges smoothed on the large picture's texels.
        var source = new Rectangle(0, 0, targetSize.W, -targetSize.H);
        var smooth = looks.Antialias == 2 ? edgeSmoothScaled : edgeSmooth;
        Raylib.BeginShaderMode(smooth);
        Raylib.SetShaderValue(smooth, Raylib.GetShaderLocation(smooth, "texel"), new Vector2(1f / targetSize.W, 1f / targetSize.H), ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(sceneTarget.Texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>An OpenGL perspective (depth −1…1) for row vectors.</summary>
    private static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovY / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    private static Matrix4x4 Orthographic(float half, float near, float far) => new(
        1 / half, 0, 0, 0,
        0, 1 / half, 0, 0,
        0, 0, -2 / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    private static Vector3 Row(Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    // The registry of lights saves walking every object tree each frame.
    private static Light? FindSun(Engine engine)
    {
        foreach (var light in engine.Lights)
        {
            if (light.Directional && !light.IsDestroyed && light.GameObject.ActiveInHierarchy)
            {
                return light;
            }
        }

        return null;
    }

    private static Sky? FindSky(Engine engine)
    {
        var skies = engine.Skies;
        for (var i = skies.Count - 1; i >= 0; i--)
        {
            if (!skies[i].IsDestroyed && skies[i].GameObject.ActiveInHierarchy)
            {
                return skies[i];
            }
        }

        return null;
    }

    private static Vector3 FogColor(Camera cam, Sky? s) => s is { Fog.A: > 0 } ? Vec(s.Fog) : Vec(cam.FogColor);

    private static Vector3 Vec(WColor c) => new(c.R, c.G, c.B);

    private static float Luma(Vector3 c) => (c.X * 0.3f) + (c.Y * 0.59f) + (c.Z * 0.11f);

    private static RColor ToRaylib(WColor c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    /// <summary>One renderer to draw this frame; the key orders its pass (distance, or far-to-near for see-through ones).</summary>
    private readonly record struct Item(Renderer Renderer, Matrix4x4 World, WMaterial Material, float Key, float Radius, float Fade, float Distance);

    /// <summary>A shader with its uniforms found once; draws raw vertex arrays, with no per-draw texture binding.</summary>
    private class FlatProgram(Shader shader)
    {
        private readonly int viewProj = Raylib.GetShaderLocation(shader, "viewProj");
        private readonly int model = Raylib.GetShaderLocation(shader, "model");
        private readonly int color = Raylib.GetShaderLocation(shader, "colDiffuse");

        public Shader Shader { get; } = shader;

        public void Begin(Matrix4x4 viewProjection)
        {
            Rlgl.EnableShader(Shader.Id);
            Rlgl.SetUniformMatrix(viewProj, Matrix4x4.Transpose(viewProjection));
        }

        public unsafe void Color(WColor c)
        {
            var v = new Vector4(c.R, c.G, c.B, c.A);
            Rlgl.SetUniform(color, &v, (int)ShaderUniformDataType.Vec4, 1);
        }

        /// <summary>Draw calls and triangles sent through this program since the counts were last cleared.</summary>
        public int Calls { get; set; }

        public long Triangles { get; set; }

        public virtual void Draw(Mesh mesh, Matrix4x4 world)
        {
            Calls++;
            Triangles += mesh.TriangleCount;
            Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(world));
            if (Rlgl.EnableVertexArray(mesh.VaoId))
            {
                drawCalls++;
                Submit(mesh);
                Rlgl.DisableVertexArray();
            }
        }

        public void Unload() => Raylib.UnloadShader(Shader);
    }

    private sealed class LitProgram(Shader shader) : FlatProgram(shader)
    {
        private readonly int normalMatrix = Raylib.GetShaderLocation(shader, "normalMatrix");
        private readonly int surface = Raylib.GetShaderLocation(shader, "surface");
        private readonly int lightViewProj = Raylib.GetShaderLocation(shader, "lightViewProj");
        private readonly int shadowMap = Raylib.GetShaderLocation(shader, "shadowMap");

        public void Begin(Matrix4x4 viewProjection, Matrix4x4 light, uint shadowTexture)
        {
            Begin(viewProjection);
            Rlgl.SetUniformMatrix(lightViewProj, Matrix4x4.Transpose(light));
            Rlgl.ActiveTextureSlot(1);
            if (shadowTexture != 0)
            {
                Rlgl.EnableTexture(shadowTexture);
            }
            else
            {
                Rlgl.DisableTexture();
            }

            Rlgl.ActiveTextureSlot(0);
            Raylib.SetShaderValue(Shader, shadowMap, 1, ShaderUniformDataType.Int);
        }

        public void End()
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        public unsafe void Frame(Vector3 sunDir, Vector3 sunColor, Vector3 up, Vector3 down, Vector3 rim, Vector3 eye, Vector3 fogColor, Vector2 fog, float texel, float offset, float time)
        {
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "time"), &time, (int)ShaderUniformDataType.Float, 1);
            SetVec3(Shader, "sunDir", sunDir);
            SetVec3(Shader, "sunColor", sunColor);
            SetVec3(Shader, "ambientUp", up);
            SetVec3(Shader, "ambientDown", down);
            SetVec3(Shader, "rimColor", rim);
            SetVec3(Shader, "viewPos", eye);
            SetVec3(Shader, "fogColor", fogColor);
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "fogRange"), &fog, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "shadowTexel"), &texel, (int)ShaderUniformDataType.Float, 1);
            Rlgl.SetUniform(Raylib.GetShaderLocation(Shader, "shadowOffset"), &offset, (int)ShaderUniformDataType.Float, 1);
        }

        public unsafe void Material(WMaterial m, float fade = 1f)
        {
            Color(m.Color with { A = m.Color.A * fade });
            var s = new Vector2(m.Unlit ? 1 : 0, m.Gloss);
            Rlgl.SetUniform(surface, &s, (int)ShaderUniformDataType.Vec2, 1);
        }

        public override void Draw(Mesh mesh, Matrix4x4 world)
        {
            Matrix4x4.Invert(world, out var inverse);
            // The inverse transposed, handed over transposed: the inverse as it is.
            Rlgl.SetUniformMatrix(normalMatrix, inverse);
            base.Draw(mesh, world);
        }
    }
}
