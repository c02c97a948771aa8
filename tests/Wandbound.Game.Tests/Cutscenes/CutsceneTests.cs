/*
 * Runs the cutscene sequencer's slideshows frame by frame and checks which picture and
 * conversation are up at which second, and what they leave behind in the game flags and the audio
 * listener. A test gets its world, sequencer and task host from Cutscene, fills the sequencer's
 * image arrays, then starts a sequence as a task. Play drives that task to its end and turns each
 * change on screen into a line of text; tests that must act in between tick the world themselves.
 * GameVariables, UIManager and ToggleAudioListener are static, so Cutscene has to build the world
 * before a test sets or reads them.
 */
using Wandbound.Game.Tests.Ui;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Cutscenes;

public sealed class CutsceneTests
{
    /// <summary>
    /// The number in a title is the place of its picture counted from 1. The intro therefore has
    /// talk for its first and third pictures and none for its second, and chapter 3 has talk for
    /// its second alone. The chapter2-1 conversation exists but its line's condition is false,
    /// which covers a title that is found and still has nothing to say. The gameon variable starts
    /// true so that a sequence switching it off can be seen.
    /// </summary>
    private const string Database = """
        variables:
          gameon: true
          singlechaptermode: false
        actors:
          - name: Player
            player: true
          - name: Narrator
        conversations:
          - title: Cutscenes/intro-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: Once upon a time}
          - title: Cutscenes/intro-3
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: And so it began}
          - title: Cutscenes/chapter3-2
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: The cave}
          - title: Cutscenes/gameend-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: The end}
          - title: Cutscenes/chapter2-1
            entries:
              - {id: 0, links: [1]}
              - {id: 1, actor: Narrator, text: Never shown, condition: "false"}
        """;

    /// <summary>
    /// The expected timelines are counted in these steps: one frame is about 0.017 seconds, so
    /// 3.00, 3.02 and 3.03 are three frames in a row.
    /// </summary>
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// Traced for the first picture: its talk starts at 2.00, Play continues it at 3.00, the sample
    /// at 3.02 finds it gone and b.png is up at 3.03. b.png has no talk, so its two seconds end at
    /// 5.03 and c.png follows one frame later at 5.05.
    /// </summary>
    [Fact]
    public void Images_wait_their_seconds_and_the_whole_of_their_conversation()
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.intro_imgs = ["a.png", "b.png", "c.png"];

        var timeline = Play(world, host.StartTask(sequencer.runIntroSequence(host)), endConversationsAfter: 1.0);

        // A conversation ends at once on its continue; the next image follows two frames later, and an
        // image without a conversation one frame after its seconds.
        Assert.Equal(
            "0.00 a.png | 2.00 a.png Cutscenes/intro-1 | 3.02 a.png | 3.03 b.png | 5.05 c.png | 7.05 c.png Cutscenes/intro-3 | 8.07 c.png | 8.08 end c.png",
            string.Join(" | ", timeline));
        // The database starts with gameon true, so false here is the sequence's own doing.
        Assert.False(GameVariables.getBool("gameon"));
        Assert.False(world.Flag(MenuWorld.Root + "/GameUICanvas"));
    }

    [Fact]
    public void A_conversation_line_goes_with_its_picture_and_never_shows_over_the_next_one()
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.intro_imgs = ["a.png", "b.png", "c.png"];
        var panel = world.Engine.FindByPathIncludingInactive(MenuWorld.Root + "/GameUICanvas/ConversationPanel")!;
        var line = panel.Transform.FindChild("Line")!.GameObject.GetComponent<UiText>()!;
        var task = host.StartTask(sequencer.runIntroSequence(host));

        // Mismatches are collected instead of asserted at once, so a failure lists each offending
        // picture with the line that was showing over it.
        var stale = new List<string>();
        for (var frames = 0; frames < 1200 && !task.IsDone; frames++)
        {
            var conversations = world.Dialogue.Conversations;
            // A conversation already up before the clock passes 2.5 is held until then, while one
            // starting later is continued in the first frame it is seen. Both a lingering line and
            // a quickly dismissed one are checked this way.
            if (conversations.IsActive && world.Engine.Time > 2.5)
            {
                conversations.Continue();
            }

            world.Engine.Tick(Frame);
            // What a frame draws: a panel up shows the line of the conversation running now, or none.
            if (panel.ActiveInHierarchy && line.Text != (world.Dialogue.Conversations.View?.Text ?? ""))
            {
                stale.Add(Image(world).Picture + ": " + line.Text);
            }
        }

        Assert.True(task.IsDone);
        Assert.Empty(stale);
    }

    [Fact]
    public void The_game_end_keeps_the_listener_off_through_its_conversations()
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.gameend_imgs = ["end.png"];
        var task = host.StartTask(sequencer.runGameEndSequence(host));
        // No frame has been run yet: starting the task already carries it far enough to switch the
        // listener off.
        Assert.False(MenuWorld.ListenerEnabled);

        while (!world.Dialogue.Conversations.IsActive)
        {
            world.Frames(1);
        }

        Assert.True(world.Shown(MenuWorld.Root + "/GameUICanvas"));
        // Switches the listener on from outside while the conversation runs. One frame later it
        // must be off again, so the sequence has to keep applying that state and not just set it
        // once at the start.
        ToggleAudioListener.enableAudioListener();
        world.Frames(1);
        Assert.False(MenuWorld.ListenerEnabled);

        world.Dialogue.Conversations.Continue();
        // With a single picture there is nothing after the talk, and three frames are enough for
        // the task to notice the end and finish.
        world.Frames(3);
        Assert.True(task.IsDone);
        Assert.Equal("end.png", Image(world).Picture);
    }

    /// <summary>
    /// Each chapter number must pick its own image array and its own title prefix. Chapter 3 has
    /// two pictures but no chapter3-1 conversation, so the first title started is chapter3-2.
    /// Chapter 2 expects no title, since its one line has a false condition.
    /// </summary>
    [Theory]
    [InlineData(1, "intro 1.png", "Cutscenes/intro-1")]
    [InlineData(3, "chapter3 2.png", "Cutscenes/chapter3-2")]
    [InlineData(2, "chapter2 1.png", null)]
    public void A_chapter_opening_shows_its_own_images_with_its_own_titles(int chapter, string picture, string? conversation)
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.intro_imgs = ["intro 1.png"];
        sequencer.chapter2_imgs = ["chapter2 1.png"];
        sequencer.chapter3_imgs = ["chapter3 1.png", "chapter3 2.png"];
        string? started = null;
        // Keeps the first title and ignores later ones.
        world.Dialogue.Conversations.Started += title => started ??= title;

        var timeline = Play(world, host.StartTask(sequencer.runChapterChangeSequence(host, chapter)), endConversationsAfter: 0.5);

        Assert.Equal(conversation, started);
        Assert.Equal(picture, Image(world).Picture);
        // Play adds the conversation title after the picture while one is active, so ending on the
        // picture name also shows that no talk was left running.
        Assert.EndsWith("end " + picture, timeline[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The legal chapters end below 5, and numbers under 1 are refused too. A refused chapter still
    /// switches gameon off, and it leaves the listener on in single chapter mode and off otherwise.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(5, false, false)]
    [InlineData(5, true, true)]
    [InlineData(-7, true, true)]
    public void An_illegal_chapter_is_logged_with_the_caller_and_shows_nothing(int chapter, bool singleChapter, bool listener)
    {
        using var world = Cutscene(out var sequencer, out var host);
        GameVariables.set("singlechaptermode", singleChapter);
        ToggleAudioListener.enableAudioListener();
        // The listener is put in the opposite state to the expected one, so the last assertion
        // cannot pass unless the sequence changed it.
        if (!singleChapter)
        {
            ToggleAudioListener.enableAudioListener();
        }
        else
        {
            ToggleAudioListener.disableAudioListener();
        }

        var before = Image(world).Picture;
        var task = host.StartTask(sequencer.runChapterChangeSequence(host, chapter));

        // Refusal takes no frame: the task is done as soon as it is started.
        Assert.True(task.IsDone);
        Assert.Equal(before, Image(world).Picture);
        Assert.Equal("Illegal chapternumber in chapter change sequence. Got: " + chapter + " from: FlowHost", world.Engine.Logger.Lines[^1].Text);
        Assert.Equal(LogLevel.Error, world.Engine.Logger.Lines[^1].Level);
        Assert.False(GameVariables.getBool("gameon"));
        Assert.Equal(listener, MenuWorld.ListenerEnabled);
    }

    /// <summary>
    /// Splash pictures stay three seconds each and credits five. The second splash picture comes at
    /// exactly 3.00, without the extra frame that the intro pictures have between them.
    /// </summary>
    [Fact]
    public void Picture_shows_start_no_conversation_and_only_the_credits_switch_gameon_off()
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.startup_splash = ["s1.png", "s2.png"];
        sequencer.endcredits = ["c1.png"];
        sequencer.intro_imgs = [];

        var splash = Play(world, host.StartTask(sequencer.showStartSplash(host)), endConversationsAfter: 0);
        Assert.Equal(["0.00 s1.png", "3.00 s2.png", "6.00 end s2.png"], splash);
        Assert.True(GameVariables.getBool("gameon"));

        var credits = Play(world, host.StartTask(sequencer.showEndCredits(host)), endConversationsAfter: 0);
        Assert.Equal(["0.00 c1.png", "5.00 end c1.png"], credits);
        Assert.False(GameVariables.getBool("gameon"));

        // An empty image array ends the sequence at its start, with no frame spent and no
        // conversation opened.
        var empty = host.StartTask(sequencer.runIntroSequence(host));
        Assert.True(empty.IsDone);
        Assert.False(world.Dialogue.Conversations.IsActive);
    }

    /// <summary>
    /// Calling a sequence method only prepares the work; its body waits for StartTask. The intro
    /// would otherwise have switched gameon off here, and chapter 9 would have been logged as
    /// illegal.
    /// </summary>
    [Fact]
    public void Nothing_of_a_slideshow_runs_before_its_task_starts()
    {
        using var world = Cutscene(out var sequencer, out var host);
        sequencer.intro_imgs = ["a.png"];

        _ = sequencer.runIntroSequence(host);
        _ = sequencer.runChapterChangeSequence(host, 9);

        Assert.True(GameVariables.getBool("gameon"));
        Assert.DoesNotContain(world.Lines, l => l.StartsWith("Illegal", StringComparison.Ordinal));
    }

    /// <summary>
    /// The overlay's name is the picture's path with the character and skin put before the
    /// extension: 03.png with character 2 and skin 3 gives 03.pupil-2_3.png. In the out of range
    /// rows either number alone is enough to rule an overlay out, as character 5 with skin 1 and
    /// character 2 with skin 4 show.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "pictures/intro/03.pupil-2_3.png")]
    [InlineData(4, 1, "pictures/intro/03.pupil-4_1.png")]
    [InlineData(1, 2, "pictures/intro/03.pupil-1_2.png")]
    // The picture's own look, and no look chosen yet or one out of range: the picture as it is.
    [InlineData(1, 1, "")]
    [InlineData(0, 0, "")]
    [InlineData(5, 1, "")]
    [InlineData(2, 4, "")]
    public void A_picture_shows_the_pupil_in_the_look_the_player_chose(int character, int skin, string overlay)
    {
        using var world = Cutscene(out var sequencer, out var host);
        GameVariables.set("Pelaaja_hahmo", character);
        GameVariables.set("Pelaaja_skin", skin);
        sequencer.intro_imgs = ["pictures/intro/03.png"];
        host.StartTask(sequencer.runIntroSequence(host));
        world.Engine.Tick(Frame);

        Assert.Equal("pictures/intro/03.png", Image(world).Picture);
        Assert.Equal(overlay, Image(world).Overlay);
    }

    /// <summary>The real persistent root with the cutscene canvas up, and a flow host of its own.</summary>
    private static MenuWorld Cutscene(out CutsceneSequencer sequencer, out TaskHost host)
    {
        var world = new MenuWorld(Database);
        UIManager.enableCutscene();
        sequencer = world.Object(MenuWorld.Root + "/CutsceneCanvas").GetComponent<CutsceneSequencer>()!;
        // Created after the world because a game object needs a running engine to belong to. The
        // name matters: the illegal chapter test expects it in the logged message.
        host = new GameObject("FlowHost").AddComponent<TaskHost>();
        return world;
    }

    private static UiImage Image(MenuWorld world) => world.Object(MenuWorld.Root + "/CutsceneCanvas/Image").GetComponent<UiImage>()!;

    /// <summary>
    /// Runs frames until the task ends, continuing each conversation after the given seconds, and
    /// returns the changes as "seconds picture [conversation]" from the task's start.
    /// </summary>
    private static List<string> Play(MenuWorld world, FrameTask task, double endConversationsAfter)
    {
        var start = world.Engine.Time;
        var timeline = new List<string>();
        string? last = null;
        double? conversationSince = null;
        // 3000 frames are 50 seconds of game time, far more than the slideshows here need, so a
        // stuck task ends in the exception below and not in an endless loop.
        for (var frames = 0; frames < 3000; frames++)
        {
            var conversations = world.Dialogue.Conversations;
            var now = world.Engine.Time - start;
            var state = Image(world).Picture + (conversations.IsActive ? " " + conversations.Current!.Title : "");
            // Checked before the change test, so a state that is new in the final frame is
            // reported once, on the end line.
            if (task.IsDone)
            {
                timeline.Add(now.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " end " + state);
                return timeline;
            }

            if (state != last)
            {
                timeline.Add(now.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + " " + state);
                last = state;
            }

            // Holds the time the running conversation was first seen, and goes back to null
            // between conversations so that each is timed afresh.
            conversationSince = conversations.IsActive ? conversationSince ?? now : null;
            // The clock is a sum of sixtieths and may fall a hair short of a whole second; the
            // tolerance keeps that from costing an extra frame.
            if (conversationSince is { } since && now - since >= endConversationsAfter - 1e-9)
            {
                // Comes before the tick, so the effect shows up in the next sample at the
                // earliest.
                conversations.Continue();
            }

            world.Engine.Tick(Frame);
        }

        throw new InvalidOperationException("the slideshow did not end");
    }
}
