/*
 * Checks small scene props: ones that bob or spin, pickups that complete a quest and show an
 * alert, and objects that vanish or switch off. Motion tests run a set number of frames and
 * compare the pose. Pickup tests put a trigger volume at the origin and move a visitor there, so
 * the next step makes them overlap and the prop reacts. Quest states and alerts are read from the
 * world's dialogue system.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

public sealed class PropTests
{
    /// <summary>
    /// The heights fit half a unit times the sine of a cycle of 100 steps: top at 25, back to the
    /// middle at 50, bottom at 75.
    /// </summary>
    [Theory]
    [InlineData(25, 0.5f)]
    [InlineData(50, 0f)]
    [InlineData(75, -0.5f)]
    public void Floating_bobs_on_the_physics_clock(int steps, float height)
    {
        using var world = new GameWorld();
        var prop = new GameObject("Mushroom");
        prop.Transform.Position = new Vector3(1, 2, 3);
        prop.AddComponent<Floating>();
        world.Step(steps);
        Assert.Equal(steps * Engine.FixedDeltaTime, world.Engine.FixedTime, 4);
        // The start position has three different values, so drift along X or Z would show as well
        // as a wrong height.
        Assert.True(Vector3.Distance(new Vector3(1, 2 + height, 3), prop.Transform.Position) < 1e-3f, prop.Transform.Position.ToString());
    }

    /// <summary>
    /// The three rates all make the half turn last 0.6 seconds: 36/60, 72/120 and 18/30. At 60 fps
    /// that is 5 degrees a frame, as 36 × 5 = 180.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 36)]
    [InlineData(1.0 / 120, 72)]
    [InlineData(1.0 / 30, 18)]
    public void Rotator_turns_a_full_circle_in_72_frames_at_speed_5_at_60_fps_and_in_the_same_time_at_any_rate(double frame, int halfTurnFrames)
    {
        using var world = new GameWorld();
        var prop = new GameObject("Crystal");
        prop.AddComponent<Rotator>();
        world.Engine.RunFrames(halfTurnFrames, frame);
        // Half a turn can read as 180 or -180, so the sign is dropped. After the full turn the
        // quaternion may be the negative of identity, which is the same rotation, so the dot
        // product is treated likewise.
        Assert.Equal(180f, Math.Abs(MathUtil.ToEulerDegrees(prop.Transform.Rotation).Z), 2);
        world.Engine.RunFrames(halfTurnFrames, frame);
        Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Identity, prop.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_quest_item_is_picked_up_by_the_player_only()
    {
        using var world = new GameWorld(MagicFixture.Db);
        var item = new GameObject("Mushroom1");
        item.AddComponent(new BoxCollider { IsTrigger = true });
        item.AddComponent(new QuestItemPickup { questTitle = "Sieniä", message = "Löysit sienen!" });
        var stranger = MagicFixture.Visitor("Frog", tag: "Untagged");
        stranger.Transform.Position = Vector3.Zero;
        world.Step();
        Assert.False(item.IsDestroyed);
        Assert.Equal(QuestState.Active, world.Dialogue.Quests.GetState("Sieniä"));

        // The untagged visitor leaves before the player arrives, so the pickup can be put down to
        // the player alone.
        stranger.Transform.Position = new Vector3(50, 0, 0);
        MagicFixture.Visitor().Transform.Position = Vector3.Zero;
        world.Step();
        Assert.True(item.IsDestroyed);
        Assert.Equal(QuestState.Success, world.Dialogue.Quests.GetState("Sieniä"));
        Assert.Equal("Löysit sienen!", world.Dialogue.Alerts.Current?.Text);
    }

    [Theory]
    [InlineData("fi", "Hohtosieni 1/3")]
    [InlineData("en", "Glow mushroom 1/3")]
    [InlineData("sv", "alert.missing")]
    public void A_pickup_message_naming_a_text_shows_in_the_players_language(string language, string shown)
    {
        // The fixture's text ends without a line break, so the leading one is needed for texts to
        // start as a top-level key.
        using var world = new GameWorld(MagicFixture.Db + "\ntexts:\n  alert.mushroom1: {fi: \"Hohtosieni 1/3\", en: \"Glow mushroom 1/3\"}\n");
        world.Dialogue.Language = language;
        var item = new GameObject("Mushroom1");
        item.AddComponent(new BoxCollider { IsTrigger = true });
        // The Swedish case names a key with no entry, and the key itself is then shown.
        item.AddComponent(new QuestItemPickup { questTitle = "Sieniä", message = language == "sv" ? "alert.missing" : "alert.mushroom1" });
        MagicFixture.Visitor().Transform.Position = Vector3.Zero;
        world.Step();
        Assert.Equal(shown, world.Dialogue.Alerts.Current?.Text);
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 })]
    [InlineData(new[] { 2, 3, 1 })]
    public void Counted_pickups_count_in_the_order_they_are_found(int[] order)
    {
        // The blank first line inside the string separates texts from the fixture's last line. In
        // the message, {0} is how many of the set are done and {1} the size of the set.
        using var world = new GameWorld(MagicFixture.Db + """

            texts:
              alert.mushroom: {fi: "Hohtosieni {0}/{1}"}
            """);
        // All three pickups share this list. With order 3, 1, 2 the item for Sieni 3 is taken
        // first and still shows 1/3, so the count follows finished quests and not the number in
        // the title.
        var set = new List<string> { "Sieni 1", "Sieni 2", "Sieni 3" };
        var shown = new List<string>();
        foreach (var n in order)
        {
            var item = new GameObject("Mushroom" + n);
            item.AddComponent(new BoxCollider { IsTrigger = true });
            item.AddComponent(new QuestItemPickup { questTitle = "Sieni " + n, message = "alert.mushroom", countedQuests = set });
            var visitor = MagicFixture.Visitor();
            visitor.Transform.Position = Vector3.Zero;
            world.Step();
            shown.Add(world.Dialogue.Alerts.Current!.Text);
            // Every item sits at the origin, so the visitor is removed and a frame run before the
            // next item is made there; the next visitor then enters afresh.
            GameObject.Destroy(visitor);
            world.Step();
        }

        Assert.Equal(["Hohtosieni 1/3", "Hohtosieni 2/3", "Hohtosieni 3/3"], shown);
    }

    [Fact]
    public void EnterDestroy_vanishes_at_any_touch_with_a_line()
    {
        using var world = new GameWorld();
        var bubble = new GameObject("Bubble");
        bubble.AddComponent(new SphereCollider { IsTrigger = true });
        bubble.AddComponent<EnterDestroy>();
        // The visitor is untagged, so unlike the quest item this prop reacts without the Player
        // tag, and its line has the same wording whoever touched it.
        MagicFixture.Visitor("Frog", tag: "Untagged").Transform.Position = Vector3.Zero;
        world.Step();
        Assert.True(bubble.IsDestroyed);
        Assert.Contains("Collision with player - Bubble", world.Lines);
    }

    [Fact]
    public void Disable_switches_its_target_off()
    {
        using var world = new GameWorld();
        var target = new GameObject("Barrier");
        // AddComponent returns the component, so the call can be chained. The target goes inactive
        // at once, with no frame run.
        new GameObject("Switch").AddComponent(new Disable { Disablethis = target }).disable();
        Assert.False(target.ActiveSelf);
    }
}
