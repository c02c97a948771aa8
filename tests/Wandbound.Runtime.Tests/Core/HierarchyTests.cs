/*
 * Checks the object tree: lookup by path, name and type, the spread of activation from parent to
 * child, messages sent by name, and the composition of poses. Each test builds a small tree and
 * queries it without ticking, so the effects checked here must come about within the calls
 * themselves. Hooks are read from Recorder's static journal, which the constructor empties and the
 * shared collection keeps from parallel use.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

[Collection("journal")]
public sealed class HierarchyTests : IDisposable
{
    private readonly Engine engine = new();

    public HierarchyTests() => Recorder.Journal.Clear();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Path_lookup_finds_active_objects_only_while_child_lookup_finds_both()
    {
        var root = new GameObject("Dialogue Manager");
        var canvas = new GameObject("GameUICanvas");
        canvas.Transform.SetParent(root.Transform);
        Assert.Same(canvas, GameObject.FindByPath("/Dialogue Manager/GameUICanvas"));

        canvas.SetActive(false);
        Assert.Null(GameObject.FindByPath("/Dialogue Manager/GameUICanvas"));
        Assert.Same(canvas.Transform, root.Transform.FindChild("GameUICanvas"));
        Assert.Null(GameObject.Find("GameUICanvas"));

        canvas.SetActive(true);
        root.SetActive(false);
        // Under an inactive root the canvas keeps its own flag but counts as inactive, so the path
        // lookup passes it over.
        Assert.Null(GameObject.FindByPath("/Dialogue Manager/GameUICanvas"));
        Assert.False(canvas.ActiveInHierarchy);
        Assert.True(canvas.ActiveSelf);
    }

    [Fact]
    public void Activation_runs_enable_and_disable_down_the_tree_once()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        // Drops what AddComponent logged before the label was set.
        Recorder.Journal.Clear();

        parent.SetActive(false);
        parent.SetActive(false);
        // The child is already off through its parent, so this only clears its own flag and logs
        // nothing. Turning the parent on then enables nothing until the child's flag is set again.
        child.SetActive(false);
        parent.SetActive(true);
        child.SetActive(true);

        Assert.Equal(["c.disabled", "c.enabled"], Recorder.Journal);
    }

    [Fact]
    public void Components_are_found_by_type_and_by_type_name_and_messages_need_no_receiver()
    {
        var go = new GameObject("x");
        var r = go.AddComponent<Recorder>();
        Assert.Same(r, go.GetComponent<Recorder>());
        Assert.Same(r, go.GetComponent("Recorder"));
        Assert.Null(go.GetComponent("Nothing"));

        go.SendMessage("Ping", "hello");
        go.SendMessage("NoSuchMethod");
        Assert.Contains("r.ping hello", Recorder.Journal);
    }

    [Fact]
    public void World_transforms_compose_through_parents()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new GameObject("c");
        // Keeping the world pose would give the child a local rotation that cancels the parent's,
        // and its forward would stay +Z.
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90° about Y carries forward (+Z) onto +X.
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
        Assert.Equal("/p/c", child.Transform.Path);

        // By default the world pose is kept: the local position changes from (0, 0, 1) to (11, 0,
        // 0).
        child.Transform.SetParent(null);
        AssertNear(new Vector3(11, 0, 0), child.Transform.Position);
    }

    /// <summary>
    /// Compares by distance because the rotation by MathF.PI / 2 is rounded.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
