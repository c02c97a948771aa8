/*
 * Drives the game's scene loading coroutine-style through a GameWorld and checks what it logs,
 * which objects exist and in which frame each stage falls. A test writes small scenes to disk,
 * starts the load as a task on the kept host, then ticks the engine by hand. The task's first step
 * runs inside StartTask, so results can be checked before any tick, while the scenes themselves
 * need frames to appear. Log lines and the loading flag are the two signals the tests time
 * against.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

public sealed class SceneLoaderTests
{
    /// <summary>
    /// The chapter number goes into the dialogue variables, and the loader turns it into the second
    /// scene's name: 3 with Courtyard_Base gives Courtyard_Chapter_3. No scene is written for other
    /// chapters, so passing another number makes the chapter load fail.
    /// </summary>
    private static GameWorld Courtyard(int chapter = 3) =>
        new GameWorld($"variables:\n  current_chapter: {chapter}\n")
            .Scene("Courtyard_Base", "objects:\n  - name: SpawnPoints\n    children:\n      - name: Chapter3StartPoint\n")
            .Scene("Courtyard_Chapter_3", "objects:\n  - name: Chapter3Props\n")
            .Scene("Old_Base", "objects:\n  - name: OldProp\n");

    [Fact]
    public void A_place_loads_its_base_alone_with_its_chapter_on_top_and_writes_the_variables_first()
    {
        using var world = Courtyard();
        // A load takes effect in a later frame, so one tick must pass before OldProp can be found.
        // It stands for the place being left.
        world.Engine.Scenes.LoadAsync("Old_Base", LoadMode.Single);
        world.Engine.Tick(1.0 / 60);
        Assert.NotNull(GameObject.Find("OldProp"));

        world.Host.StartTask(GameStateMethods.loadTargetScene(world.Host, "Courtyard_Base", "Chapter3StartPoint"));

        // The first step has run: the flag is up and both variables are written before any scene is there.
        Assert.True(GameStateMethods.isSceneLoadingHappening());
        Assert.Equal("Courtyard_Base", GameVariables.getString("current_scene"));
        Assert.Equal("Chapter3StartPoint", GameVariables.getString("state_SpawnPlayerInto"));
        Assert.Null(GameObject.Find("Chapter3Props"));
        // The last two lines are compared by position, so an extra line logged during the first
        // step would break this.
        Assert.Equal("Loading new scene: Courtyard_Base Courtyard_Chapter_3 Chapter3StartPoint", world.Lines[^2]);
        Assert.Equal("Scene load executing for Courtyard_Base", world.Lines[^1]);

        world.RunUntil(() => world.Lines.Contains("Scene load done for Courtyard_Base"));

        Assert.Equal("Courtyard_Base", world.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("Chapter3Props"));
        // OldProp is gone because the base replaces the scenes before it, while the chapter scene
        // is added to the base. The Dialogue Manager root survives since GameWorld marked it to be
        // kept, and it carries the host that runs this very task.
        Assert.Null(GameObject.Find("OldProp"));
        Assert.NotNull(GameObject.Find("Dialogue Manager"));
    }

    [Fact]
    public void The_flag_clears_two_frames_after_both_loads_are_done_and_the_states_apply_two_frames_later()
    {
        using var world = Courtyard();
        var frameOf = new Dictionary<string, int>();
        // TryAdd keeps the first frame in which a text was logged, so a line repeated in later
        // frames doesn't move its entry.
        world.Engine.Logger.LineWritten += l => frameOf.TryAdd(l.Text, world.Engine.FrameCount);
        int? doneFrame = null;
        int? clearedFrame = null;
        var executingFrames = new HashSet<int>();
        // The executing line is repeated while the load waits. The set records its frames, and Add
        // returns false on a repeat within one frame, which fails the test at that moment.
        world.Engine.Logger.LineWritten += l =>
        {
            if (l.Text == "Scene load executing for Courtyard_Base")
            {
                Assert.True(executingFrames.Add(world.Engine.FrameCount), "logged twice in one frame");
            }
        };
        // No tick has run yet, so whatever the first step logs belongs to frame 0.
        world.Host.StartTask(GameStateMethods.loadTargetScene(world.Host, "Courtyard_Base", "Chapter3StartPoint"));

        for (var i = 0; i < 20; i++)
        {
            world.Engine.Tick(1.0 / 60);
            // No pending loads alone could also hold before the chapter is there, so its prop must
            // be found as well. Both checks run after the tick and keep the first frame that
            // matches.
            if (doneFrame == null && world.Engine.Scenes.PendingLoads == 0 && GameObject.Find("Chapter3Props") != null)
            {
                doneFrame = world.Engine.FrameCount;
            }

            if (clearedFrame == null && !GameStateMethods.isSceneLoadingHappening())
            {
                clearedFrame = world.Engine.FrameCount;
            }
        }

        // Loads activate in frame 1; the loader sees them done in that frame and clears the flag in frame 3.
        Assert.Equal(1, doneFrame);
        Assert.Equal(3, clearedFrame);
        Assert.Equal(3, frameOf["Finished loading new scene: Courtyard_Base Courtyard_Chapter_3 Chapter3StartPoint"]);
        Assert.Equal([0, 1, 2], executingFrames.Order());
        // The waiter sees the flag down at frame 3, waits two frames more, then applies.
        Assert.Equal(5, frameOf["Persistent data loaded and applied."]);
        // Same frame as the line above: applying the states and reporting the end of the load
        // happen without a frame between them.
        Assert.Equal(5, frameOf["Scene load done for Courtyard_Base"]);
    }

    [Fact]
    public void Persisted_states_are_applied_then_the_save_string_is_logged()
    {
        // Called directly, with no load and no tick: the variable set here must already be in the
        // string that is logged, and asking for the save data again must give the same text.
        using var world = Courtyard();
        GameVariables.set("gameon", true);
        GameStateMethods.loadPersistedStates();
        Assert.Equal("Persistent data loaded and applied.", world.Lines[^2]);
        Assert.Equal(world.Dialogue.PersistentData.GetSaveData(), world.Lines[^1]);
        Assert.Contains("\"gameon\":true", world.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_loader_clears_the_spell_flags()
    {
        using var world = Courtyard();
        GameStateMethods.setPlayerWithinMagicTrigger(true);
        GameStateMethods.pushMagicButton();
        // This entry point takes the chapter scene by name rather than working it out from the
        // variable. No frame runs before the checks, so the flags must be cleared in the task's
        // first step.
        world.Host.StartTask(GameStateMethods.loadTargetSceneAndChapter("Courtyard_Base", "Courtyard_Chapter_3", "Chapter3StartPoint"));
        Assert.False(GameStateMethods.isPlayerWithinMagicTrigger());
        Assert.False(GameStateMethods.isMagicButtonPushed());
    }

    [Fact]
    public void A_missing_chapter_scene_ends_the_load_with_an_error_instead_of_hanging()
    {
        // Chapter 2 leads to Courtyard_Chapter_2, which was not written. The flag has to drop
        // within 10 frames, or RunUntil fails the test instead of looping on.
        using var world = Courtyard(chapter: 2);
        world.Host.StartTask(GameStateMethods.loadTargetScene(world.Host, "Courtyard_Base", "Chapter2StartPoint"));
        world.RunUntil(() => !GameStateMethods.isSceneLoadingHappening(), limit: 10);
        Assert.Contains(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Courtyard_Chapter_2", StringComparison.Ordinal));
    }
}
