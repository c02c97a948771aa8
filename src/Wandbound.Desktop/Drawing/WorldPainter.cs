using System.Numerics;
using Raylib_cs;
using Wandbound.Runtime;
using Material = Raylib_cs.Material;
using RColor = Raylib_cs.Color;
using WColor = Wandbound.Runtime.Color;

namespace Wandbound.Desktop;

/// <summary>
/// Draws every active renderer through the main camera with one small lighting shader. Meshes are
/// built once per shape (tessellation by quality level); the world is mirrored on Z because the game
/// is left-handed and OpenGL is not.
/// </summary>
internal sealed class WorldPainter : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 surface;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 base = colDiffuse.rgb;
            vec3 c;
            if (surface.x > 0.5) {
                c = base;
            } else {
                float diffuse = max(dot(n, -lightDir), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                c = base * (ambient * (0.6 + 0.4 * sky) + lightColor * diffuse);
                if (surface.y > 0.0) {
                    vec3 v = normalize(viewPos - fragPos);
                    vec3 h = normalize(v - lightDir);
                    c += lightColor * pow(max(dot(n, h), 0.0), 40.0) * surface.y;
                }
            }
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                c = mix(c, fogColor, f);
            }
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    private readonly Dictionary<Shape, Mesh> meshes = [];
    private readonly List<(Renderer Renderer, Matrix4x4 World, float Key)> opaque = [];
    private readonly List<(Renderer Renderer, Matrix4x4 World, float Key)> seeThrough = [];
    private Shader shader;
    private Material material;
    private int locLightDir;
    private int locLightColor;
    private int locAmbient;
    private int locViewPos;
    private int locFogColor;
    private int locFogRange;
    private int locSurface;
    private int builtForQuality = -1;

    public WorldPainter()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        locLightDir = Raylib.GetShaderLocation(shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(shader, "fogRange");
        locSurface = Raylib.GetShaderLocation(shader, "surface");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Renderers drawn in the last frame.</summary>
    public int DrawnLastFrame { get; private set; }

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Draw(Engine engine, int width, int height)
    {
        EnsureMeshes(engine.Quality.Level);
        var cam = Camera.Main(engine);
        if (cam == null)
        {
            Raylib.ClearBackground(new RColor(20, 22, 30, 255));
            DrawnLastFrame = 0;
            return;
        }

        var bg = cam.Background;
        Raylib.ClearBackground(ToRaylib(bg));
        var t = cam.Transform;
        var camera = new Camera3D
        {
            Position = ToGl(t.Position),
            Target = ToGl(t.Position + t.Forward),
            Up = ToGl(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        var light = FindSun(engine);
        var lightDir = light == null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) : light.Transform.Forward;
        SetVec3(locLightDir, ToGl(lightDir));
        var lc = light?.Color ?? WColor.White;
        var li = light?.Intensity ?? 1f;
        SetVec3(locLightColor, new Vector3(lc.R, lc.G, lc.B) * li);
        var amb = light?.Ambient ?? new WColor(0.35f, 0.37f, 0.42f);
        SetVec3(locAmbient, new Vector3(amb.R, amb.G, amb.B));
        SetVec3(locViewPos, camera.Position);
        SetVec3(locFogColor, new Vector3(cam.FogColor.R, cam.FogColor.G, cam.FogColor.B));
        var drawDistance = cam.FarClip * (0.6f + (0.1f * engine.Quality.Level));
        var fog = cam.FogStart > 0 ? new Vector2(cam.FogStart, cam.FogEnd) : new Vector2(drawDistance * 0.7f, drawDistance);
        Raylib.SetShaderValue(shader, locFogRange, fog, ShaderUniformDataType.Vec2);

        Rlgl.SetClipPlanes(cam.NearClip, drawDistance);
        Raylib.BeginMode3D(camera);
        var camPos = t.Position;
        CollectVisible(engine, camPos, drawDistance);
        foreach (var (r, world, _) in opaque)
        {
            DrawRenderer(r, world);
        }

        foreach (var (r, world, _) in seeThrough)
        {
            DrawRenderer(r, world);
        }

        Raylib.EndMode3D();
        DrawnLastFrame = opaque.Count + seeThrough.Count;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
        Raylib.UnloadShader(shader);
    }

    /// <summary>
    /// The renderers to draw: solid ones near to far, so that software depth testing skips the
    /// hidden pixels of what lies behind (the wide ground last of all); see-through ones after
    /// them, far to near.
    /// </summary>
    private void CollectVisible(Engine engine, Vector3 camPos, float drawDistance)
    {
        opaque.Clear();
        seeThrough.Clear();
        foreach (var r in engine.Renderers)
        {
            if (!r.Visible || r.IsDestroyed || !r.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var world = Matrix4x4.CreateScale(r.Size) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;
            var distance = Vector3.DistanceSquared(world.Translation, camPos);
            if (distance > drawDistance * drawDistance)
            {
                continue;
            }

            if (r.ResolveMaterial().Color.A * r.Fade < 0.999f)
            {
                seeThrough.Add((r, world, -distance));
                continue;
            }

            var extent = new Vector3(world.M11, world.M12, world.M13).LengthSquared() + new Vector3(world.M31, world.M32, world.M33).LengthSquared();
            opaque.Add((r, world, extent > 900f ? float.MaxValue : distance));
        }

        opaque.Sort(static (a, b) => a.Key.CompareTo(b.Key));
        seeThrough.Sort(static (a, b) => a.Key.CompareTo(b.Key));
    }

    private void DrawRenderer(Renderer r, Matrix4x4 world)
    {
        var m = r.ResolveMaterial();
        Raylib.SetShaderValue(shader, locSurface, new Vector2(m.Unlit ? 1 : 0, m.Gloss), ShaderUniformDataType.Vec2);
        unsafe
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color with { A = m.Color.A * r.Fade });
        }

        DrawShape(r.Shape, world);
    }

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

    private static RColor ToRaylib(WColor c) =>
        new((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private void DrawShape(Shape shape, Matrix4x4 world)
    {
        if (shape == Shape.Capsule)
        {
            // A capsule of height h and diameter d: a cylinder between two half-spheres.
            var scale = new Vector3(world.M11, world.M12, world.M13).Length();
            var height = new Vector3(world.M21, world.M22, world.M23).Length();
            var ratio = Math.Clamp(scale / Math.Max(height, 1e-4f), 0f, 1f);
            Submit(meshes[Shape.Cylinder], Matrix4x4.CreateScale(1, 1 - ratio, 1) * world);
            Submit(meshes[Shape.Sphere], Matrix4x4.CreateScale(1, ratio, 1) * Matrix4x4.CreateTranslation(0, 0.5f - (ratio / 2), 0) * world);
            Submit(meshes[Shape.Sphere], Matrix4x4.CreateScale(1, ratio, 1) * Matrix4x4.CreateTranslation(0, -0.5f + (ratio / 2), 0) * world);
            return;
        }

        Submit(meshes[shape], world);
    }

    private void Submit(Mesh mesh, Matrix4x4 world)
    {
        var gl = Mirror * world * Mirror;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(gl));
    }

    private void EnsureMeshes(int quality)
    {
        if (builtForQuality == quality)
        {
            return;
        }

        foreach (var mesh in meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }

        meshes.Clear();
        var slices = 8 + (quality * 4);
        var rings = 6 + (quality * 2);
        meshes[Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        meshes[Shape.Sphere] = Raylib.GenMeshSphere(0.5f, rings, slices);
        meshes[Shape.Cylinder] = Centered(Raylib.GenMeshCylinder(0.5f, 1, slices));
        meshes[Shape.Cone] = Centered(Raylib.GenMeshCone(0.5f, 1, slices));
        meshes[Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        builtForQuality = quality;
    }

    /// <summary>Moves a mesh generated with its base at y = 0 so its middle is at the origin, like the other shapes.</summary>
    private static unsafe Mesh Centered(Mesh mesh)
    {
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            mesh.Vertices[(i * 3) + 1] -= 0.5f;
        }

        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        return mesh;
    }
}
