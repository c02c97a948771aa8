using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>The solid shapes of the real places where the player meets them: doors, props and the stream.</summary>
public sealed class PlaceShapeTests
{
    private static Engine Place(string baseScene, int chapter)
    {
        var (engine, _) = RealContent.Game();
        GameVariables.set("current_chapter", chapter);
        var a = engine.Scenes.LoadAsync(baseScene, LoadMode.Single);
        var b = engine.Scenes.LoadAsync(baseScene.Replace("Base", "Chapter_" + chapter, StringComparison.Ordinal), LoadMode.Additive);
        for (var i = 0; i < 20 && !(a.IsDone && b.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.False(a.Failed || b.Failed, a.Error ?? b.Error);
        engine.RunFrames(3);
        return engine;
    }

    private static GameObject Find(Engine engine, string path) => engine.FindByPathIncludingInactive(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>The solid collider straight below a point, and how far down it is.</summary>
    private static (string Name, float Distance)? Below(Engine engine, Vector3 from) =>
        engine.Physics.Raycast(from, -Vector3.UnitY, 5f, out var hit, includeTriggers: false, ignore: null) ? (hit.Collider.GameObject.Name, hit.Distance) : null;

    [Fact]
    public void The_dormitory_door_swings_indoors_clear_of_its_approach()
    {
        using var engine = Place("Courtyard_Base", 1);
        var leaf = Find(engine, "/Doors/Asuntolan ovi/AsuntolaHinge/Leaf");
        Assert.Equal(14.05f, leaf.Transform.Position.X, 1);

        Find(engine, "/Doors/Asuntolan ovi/AsuntolaHinge").GetComponent<HingeManipulator>()!.manipulate("Bernhart");
        engine.RunFrames(2);

        // The player comes from the east (x > 14): the open leaf stands inside, west of the doorway.
        Assert.True(leaf.Transform.Position.X < 13.6f, leaf.Transform.Position.ToString());
        Assert.False(engine.Physics.Raycast(new Vector3(15.5f, 1f, 4f), -Vector3.UnitX, 1.6f, out var hit, includeTriggers: false, ignore: null), hit.Collider?.GameObject.Name);
    }

    [Fact]
    public void The_potion_stands_on_the_broken_wall_and_the_crystal_sits_on_a_solid_nest()
    {
        using var engine = Place("Magicisle_Base", 3);
        var potion = Find(engine, "/Chapter3Content/Taikajuoma/Bottle").Transform.Position;
        var underPotion = Below(engine, potion);
        Assert.NotNull(underPotion);
        Assert.Equal("Wall5", underPotion.Value.Name);
        Assert.True(underPotion.Value.Distance < 0.3f, underPotion.Value.Distance.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var underCrystal = Below(engine, Find(engine, "/Chapter3Content/Nest").Transform.Position + new Vector3(0, 2, 0));
        Assert.Equal("Twigs", underCrystal?.Name);
    }

    [Fact]
    public void Before_the_jump_lesson_the_stream_cannot_be_waded_anywhere()
    {
        using var engine = Place("Sumumetsa_Base", 2);
        var open = new List<float>();
        for (var x = -34f; x <= 34f; x += 0.1f)
        {
            // At knee height across the water, from the south bank to the north.
            if (!engine.Physics.Raycast(new Vector3(x, 0.35f, 2.2f), Vector3.UnitZ, 3.6f, out _, includeTriggers: false, ignore: null))
            {
                open.Add(MathF.Round(x, 1));
            }
        }

        Assert.Empty(open);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_log_bridge_stands_in_the_gap_of_the_current(int chapter)
    {
        using var engine = Place("Sumumetsa_Base", chapter);
        // Along the deck, above the log, nothing stops the walker...
        Assert.False(engine.Physics.Raycast(new Vector3(15f, 0.6f, 1.4f), Vector3.UnitZ, 5.2f, out var hit, includeTriggers: false, ignore: null), hit.Collider?.GameObject.Name);
        // ...and the current is visible where it stops a wader.
        var rapids = engine.FindByPathIncludingInactive("/Stream/CurrentWest/Rapids")?.GetComponent<Renderer>();
        Assert.NotNull(rapids);
    }
}
