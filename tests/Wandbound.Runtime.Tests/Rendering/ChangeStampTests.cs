/*
 * Checks the two signals by which a renderer can tell that its cached view of the world is out of
 * date. A transform's ChangeStamp must grow with each kind of write listed in Writes and stay put
 * on reads. The engine's RenderersVersion must grow when a renderer is added or destroyed. Objects
 * are created without being handed an engine, yet turn up in the one held by the field, so that
 * engine has to exist first.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Rendering;

/// <summary>The host keeps still objects merged while their transforms' stamps stay put: every kind of write must move one.</summary>
public sealed class ChangeStampTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Each change receives the transform under test and a second one, which only the new parent
    /// case uses. A new way to write a transform needs a line here to be covered.
    /// </summary>
    public static TheoryData<string, Action<Transform, Transform>> Writes => new()
    {
        { "local position", static (t, _) => t.LocalPosition = new Vector3(1, 0, 0) },
        { "world position", static (t, _) => t.Position = new Vector3(0, 2, 0) },
        { "local rotation", static (t, _) => t.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0) },
        { "world rotation", static (t, _) => t.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.5f, 0) },
        { "euler angles", static (t, _) => t.LocalEulerAngles = new Vector3(0, 90, 0) },
        { "scale", static (t, _) => t.LocalScale = new Vector3(2, 2, 2) },
        { "translate", static (t, _) => t.Translate(Vector3.UnitZ) },
        { "rotate", static (t, _) => t.Rotate(new Vector3(0, 10, 0)) },
        { "look at", static (t, _) => t.LookAt(new Vector3(5, 0, 5)) },
        { "new parent", static (t, other) => t.SetParent(other) },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_write_moves_the_stamp_and_reading_does_not(string write, Action<Transform, Transform> change)
    {
        var t = new GameObject("moved").Transform;
        var other = new GameObject("other").Transform;
        var before = t.ChangeStamp;
        // The getters run before the write, so a stamp moved by working out a world value on
        // demand fails the next check.
        _ = (t.Position, t.Rotation, t.LocalToWorld, t.Forward, t.LossyScale);
        Assert.Equal(before, t.ChangeStamp);

        change(t, other);

        Assert.True(t.ChangeStamp > before, $"{write} left the stamp at {before}");
    }

    [Fact]
    public void Renderers_and_skies_register_with_the_engine_and_leave_when_destroyed()
    {
        var version = engine.RenderersVersion;
        var go = new GameObject("place");
        var renderer = go.AddComponent<Renderer>();
        var sky = go.AddComponent<Sky>();
        Assert.Contains(renderer, engine.Renderers);
        Assert.Contains(sky, engine.Skies);
        Assert.True(engine.RenderersVersion > version);

        // The version is taken again so that the last check measures the removal alone, not the
        // earlier additions.
        version = engine.RenderersVersion;
        GameObject.Destroy(go);
        // A frame runs between Destroy and the checks, so the removal need not happen inside the
        // Destroy call.
        engine.RunFrames(1);

        Assert.DoesNotContain(renderer, engine.Renderers);
        Assert.DoesNotContain(sky, engine.Skies);
        Assert.True(engine.RenderersVersion > version);
    }
}
