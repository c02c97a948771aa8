/*
 * Checks which renderers Highlights gives a glow. The test builds a small scene, then repeats the
 * order the class relies on: the engine ticks, Update looks at the scene, and TryGlow answers for
 * one renderer from what Update found.
 */
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Drawing;

/// <summary>What the painter outlines in a glow instead of ink: the pickups still lying about, nothing else out of play.</summary>
public sealed class HighlightsTests : IDisposable
{
    private readonly Engine engine = new();

    /// <summary>
    /// The conversation parts need a dialogue system in the engine, so a database with a single
    /// variable is installed before any object is made.
    /// </summary>
    public HighlightsTests() => DialogueSystem.Install(engine, DialogueDatabase.Parse("test.yaml", "variables:\n  current_chapter: 1\n"));

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Hangs a child with a renderer under the parent and returns the renderer; passing its
    /// GameObject back in as parent builds deeper levels.
    /// </summary>
    private static Renderer Part(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go.AddComponent<Renderer>();
    }

    [Fact]
    public void A_pickup_shimmers_to_its_last_part_and_stops_once_taken_while_others_keep_their_ink()
    {
        var crystal = new GameObject("Crystal");
        crystal.AddComponent<QuestItemPickup>();
        var gem = Part(crystal, "Gem");
        // The facet lies two levels below the pickup, so the glow has to reach all descendants and
        // not just direct children.
        var deep = Part(gem.GameObject, "Facet");
        var wall = new GameObject("Wall").AddComponent<Renderer>();
        var ursula = new GameObject("Ursula");
        ursula.AddComponent<ConversationStarter>();
        var robe = Part(ursula, "Robe");
        var highlights = new Highlights();
        engine.Tick(1.0 / 60);
        highlights.Update(engine);

        var shimmer = new List<float>();
        // Sixty frames are one second, in which the glow must swing by more than 0.2.
        for (var i = 0; i < 60; i++)
        {
            engine.Tick(1.0 / 60);
            highlights.Update(engine);
            Assert.True(highlights.TryGlow(gem, out var c));
            Assert.True(highlights.TryGlow(deep, out _));
            shimmer.Add(c.G);
        }

        // It pulses, never goes dark.
        Assert.True(shimmer.Max() - shimmer.Min() > 0.2f);
        Assert.True(shimmer.Min() > 0.1f);
        Assert.False(highlights.TryGlow(wall, out _));
        // Out of play no one is in reach: the character keeps its ink line.
        Assert.False(highlights.TryGlow(robe, out _));

        GameObject.Destroy(crystal);
        engine.Tick(1.0 / 60);
        // The test still holds the renderer of the destroyed pickup, and a fresh Update must have
        // dropped it.
        highlights.Update(engine);
        Assert.False(highlights.TryGlow(gem, out _));
    }
}
