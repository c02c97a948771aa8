/*
 * Tests saving and restoring through GameSaver against a real preference file in a temporary
 * folder. GameSaverTests opens each run with Start, which ends the previous GameWorld and builds a
 * new one over the same folder, so a value carries over to the next run only by way of the disk. A
 * test sets variables, asks for a save by a trigger or a direct call, then compares the log, the
 * file and the value in memory. The variable gameon must be true for a save to be accepted.
 * SaveBackupTests keeps one world per test and covers the backup entry and the fallback to it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Persistence;

public sealed class GameSaverTests : IDisposable
{
    /// <summary>
    /// A fresh world starts from these values, and clearSavedata returns to them: gold 0 and gameon
    /// false. The conversation is here so that a test can have one running.
    /// </summary>
    private const string Db = """
        variables:
          current_chapter: 1
          gameon: false
          gold: 0
        actors:
          - name: Player
            player: true
          - name: Aino
        conversations:
          - title: Village/aino
            conversant: Aino
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: Hei!
        """;

    private const string Saved = "<color=green>SAVE Stash for 'game_save'</color>";
    private const string Refused = "Not safe, didn't save.";

    /// <summary>
    /// xUnit builds a new instance for each test case, and the GUID gives that instance its own
    /// folder, so cases cannot read one another's preference file.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-save-tests", Guid.NewGuid().ToString("N"));
    private readonly List<GameWorld> worlds = [];

    public void Dispose()
    {
        foreach (var w in worlds)
        {
            w.Dispose();
        }

        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A fresh run of the game over the same data folder, with "/GameSaver" created.</summary>
    private (GameWorld World, GameSaver Saver) Start()
    {
        // The earlier run ends first. Two live worlds would share one data folder, and static
        // calls such as GameVariables.set name no world to act on.
        foreach (var w in worlds)
        {
            w.Dispose();
        }

        worlds.Clear();
        var world = new GameWorld(Db, data).Scene("Place");
        worlds.Add(world);
        var saver = new GameObject("GameSaver").AddComponent<GameSaver>();
        return (world, saver);
    }

    /// <summary>
    /// Reads the file itself and not the store, so a value changed only in memory does not pass. A
    /// missing key and a JSON null both index to null and end in the exception.
    /// </summary>
    private string EntryOnDisk() =>
        (JsonNode.Parse(File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)))!["game_save"] ?? throw new InvalidOperationException("no entry")).GetValue<string>();

    public static TheoryData<string, string> Triggers => new()
    {
        { "saveGame", "Exit button, chapter or scene change. Trying to save." },
        { "pause", "Application paused. Trying to save." },
        { "focus", "Application focus lost. Trying to save." },
        { "quit", "Application quits. Trying to save." },
    };

    /// <summary>
    /// Causes one save request, by a game call or an application event. Quit is the default branch,
    /// so an unknown name would quit too.
    /// </summary>
    private static void Fire(GameWorld world, string trigger)
    {
        switch (trigger)
        {
            case "saveGame":
                GameStateMethods.saveGame();
                break;
            case "pause":
                world.Engine.Application.SetPaused(true);
                break;
            case "focus":
                world.Engine.Application.SetFocus(false);
                break;
            default:
                world.Engine.Application.Quit();
                break;
        }
    }

    [Fact]
    public void The_first_start_creates_the_empty_entry_once_and_a_later_start_keeps_it()
    {
        var (world, saver) = Start();
        Assert.Equal(["Created Stash entry for 'game_save'"], world.Lines);
        Assert.Equal("", EntryOnDisk());
        Assert.True(saver.GameObject.KeepAcrossLoads);

        GameVariables.set("gameon", true);
        GameStateMethods.saveGame();
        var entry = EntryOnDisk();

        (world, saver) = Start();
        // The second world has its own log, so the missing line means that this start found the
        // entry and did not create it again.
        Assert.DoesNotContain("Created Stash entry for 'game_save'", world.Lines);
        Assert.Equal(entry, saver.getSavedata());
    }

    [Theory]
    [MemberData(nameof(Triggers))]
    public void An_accepted_save_writes_the_save_data_string_and_logs_it(string trigger, string line)
    {
        var (world, _) = Start();
        GameVariables.set("gameon", true);
        GameVariables.set("gold", 12);
        // Drops the lines of the start, so that the exact list below covers the trigger alone: its
        // own line, the success line, then the data.
        world.Engine.Logger.Clear();

        Fire(world, trigger);

        var entry = EntryOnDisk();
        Assert.Equal([line, Saved, "Data: " + entry], world.Lines);
        // The state has not changed since the save, so asking for the save data again must give
        // the text that is in the file.
        Assert.Equal(world.Dialogue.PersistentData.GetSaveData(), entry);

        (world, var saver) = Start();
        // The new run begins with gold 0 and gameon false, so 12 and true can only come from the
        // stored entry.
        Assert.True(saver.applySavedata());
        Assert.Equal((12, true), (GameVariables.getInt("gold"), GameVariables.getBool("gameon")));
    }

    /// <summary>
    /// Crosses the four triggers with the three grounds for refusal, which gives 12 cases. The
    /// ground comes first in a row to match the parameter order of the test.
    /// </summary>
    public static TheoryData<string, string, string> Refusals()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var row in Triggers)
        {
            var (trigger, line) = ((string)row[0], (string)row[1]);
            foreach (var why in new[] { "gameon false", "conversation", "scene load" })
            {
                data.Add(why, trigger, line);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_save_at_an_unsafe_moment_is_refused_and_the_entry_keeps_its_value(string why, string trigger, string line)
    {
        var (world, saver) = Start();
        GameVariables.set("gameon", true);
        // Stores a good entry with gold 0 first. The 99 set afterwards makes a wrongly accepted
        // save visible, because its text would differ.
        saver.saveOnExit();
        var before = EntryOnDisk();
        GameVariables.set("gold", 99);
        switch (why)
        {
            case "gameon false":
                GameVariables.set("gameon", false);
                break;
            case "conversation":
                Assert.True(world.Dialogue.Conversations.Start("Village/aino"));
                break;
            default:
                // No frame runs after this call, so the load is still under way when the trigger
                // fires.
                world.Engine.Scenes.LoadAsync("Place", LoadMode.Single);
                break;
        }

        world.Engine.Logger.Clear();
        Fire(world, trigger);

        // The trigger's line comes first even here, so the request is logged before it is refused.
        Assert.Equal([line, Refused], world.Lines);
        Assert.Equal(before, EntryOnDisk());
        Assert.Equal(before, saver.getSavedata());
    }

    [Fact]
    public void Focus_loss_then_pause_saves_twice_and_resuming_saves_nothing()
    {
        var (world, _) = Start();
        GameVariables.set("gameon", true);
        world.Engine.Application.SetFocus(false);
        // Changed between the two events so that the file tells which save wrote last: gold is 0
        // after the focus loss and 5 after the pause.
        GameVariables.set("gold", 5);
        world.Engine.Application.SetPaused(true);
        Assert.Equal(2, world.Lines.Count(l => l == Saved));
        Assert.Contains("\"gold\":5", EntryOnDisk(), StringComparison.Ordinal);

        world.Engine.Logger.Clear();
        // Coming back is no trigger: not even a line about trying to save may appear.
        world.Engine.Application.SetPaused(false);
        Assert.Empty(world.Lines);
    }

    [Fact]
    public void A_save_records_inactive_objects_and_a_clear_resets_the_state_but_not_the_entry()
    {
        var (world, saver) = Start();
        var gate = new GameObject("Gate");
        gate.AddComponent<PersistentObjectState>();
        gate.Transform.LocalPosition = new Vector3(0, 4, 0);
        // Switched off before the save, so its record has to be made while the object is inactive.
        gate.SetActive(false);
        GameVariables.set("gameon", true);
        GameVariables.set("gold", 3);
        GameStateMethods.saveGame();
        var entry = EntryOnDisk();
        // An accepted saveGame leaves the level marked as unloading, which code that runs after it
        // has to expect.
        Assert.True(world.Dialogue.PersistentData.IsUnloadingLevel);
        Assert.Contains("/Gate", entry, StringComparison.Ordinal);

        world.Engine.Logger.Clear();
        saver.clearSavedata();

        Assert.Equal(["Save data cleared."], world.Lines);
        // Clearing works on the live state: the variables return to their database values and the
        // object records are emptied, while the file still holds the save with gold 3.
        Assert.Equal((0, false, 0), (GameVariables.getInt("gold"), GameVariables.getBool("gameon"), world.Dialogue.PersistentData.Records.Count));
        Assert.Equal(entry, EntryOnDisk());
    }

    [Fact]
    public void A_write_that_fails_is_reported_as_a_failure_not_as_a_save()
    {
        // A folder where the preference file should be: every write of the store fails.
        Directory.CreateDirectory(Path.Combine(data, PreferenceStore.FileName));
        var (world, _) = Start();
        GameVariables.set("gameon", true);
        // Removes what the start logged, so the error found below belongs to the save request.
        world.Engine.Logger.Clear();

        GameStateMethods.saveGame();

        Assert.DoesNotContain(Saved, world.Lines);
        Assert.Contains(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Save failed, the previous save is kept", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_game_saver_a_save_request_says_that_nothing_was_saved()
    {
        var (world, saver) = Start();
        GameObject.Destroy(saver.GameObject);
        world.Engine.Tick(1.0 / 60);
        GameVariables.set("gameon", true);
        world.Engine.Logger.Clear();

        GameStateMethods.saveGame();

        // Exactly one line: the usual trigger line is absent too, since there is no saver left to
        // log it.
        var warning = Assert.Single(world.Engine.Logger.Lines);
        Assert.Equal((LogLevel.Warning, "No GameSaver at /GameSaver: the game was not saved."), (warning.Level, warning.Text));
    }

    [Fact]
    public void A_broken_entry_is_refused_with_an_error_and_the_game_keeps_its_fresh_state()
    {
        var (world, saver) = Start();
        // JSON cut off before a value, so it cannot be parsed. It is put in after the start, which
        // therefore saw an ordinary entry.
        world.Engine.Preferences.SetString("game_save", "{\"version\":1,\"variables\":{\"gold\":");
        GameVariables.set("gold", 4);

        Assert.False(saver.applySavedata());

        // The database value is 0, so a reset done before the refusal would show here.
        Assert.Equal(4, GameVariables.getInt("gold"));
        Assert.Contains(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("the save entry 'game_save' was refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("42", "holds a number")]
    [InlineData("{}", "holds an object")]
    [InlineData("[\"x\"]", "holds an array")]
    [InlineData("false", "holds true or false")]
    [InlineData("null", "holds null")]
    public void An_entry_that_is_no_text_is_named_broken_not_taken_for_no_save_and_kept(string json, string reason)
    {
        Directory.CreateDirectory(data);
        // Written before Start, so the value is already there when the saver looks for its entry.
        // The text goes in raw, giving for example {"game_save":42}.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{\"game_save\":" + json + "}");
        var (world, saver) = Start();
        GameVariables.set("gold", 4);

        Assert.False(saver.applySavedata());

        Assert.Equal(4, GameVariables.getInt("gold"));
        var error = Assert.Single(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal("Dialogue: the save entry 'game_save' was refused, nothing was applied: the entry " + reason + ", not a save text", error.Text);
        // Even a JSON null counts as an existing entry. Creating a new one would overwrite the
        // value that the last assertion expects to find.
        Assert.DoesNotContain("Created Stash entry for 'game_save'", world.Lines);
        // A JSON null is parsed to a C# null, so the fallback turns it back into the text it had
        // in the file.
        Assert.Equal(json, JsonNode.Parse(File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)))!["game_save"]?.ToJsonString() ?? "null");
    }

    [Fact]
    public void A_save_whose_write_fails_leaves_the_previous_entry_in_place_on_disk_and_in_memory()
    {
        var (world, saver) = Start();
        GameVariables.set("gameon", true);
        GameVariables.set("gold", 1);
        Assert.True(saver.saveOnExit());
        var first = saver.getSavedata();
        var path = world.Engine.Preferences.FilePath!;
        File.Delete(path);
        // A folder now has the file's name, so the next write fails although the earlier one
        // succeeded.
        Directory.CreateDirectory(path);
        GameVariables.set("gold", 2);
        world.Engine.Logger.Clear();

        Assert.False(saver.saveOnExit());

        // The text with gold 2 must not stay in memory after the failed write, so the saver still
        // gives the one with gold 1.
        Assert.Equal(first, saver.getSavedata());
        var error = Assert.Single(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Save failed, the previous save is kept: Could not save preferences to " + path, error.Text, StringComparison.Ordinal);
    }
}

public sealed class SaveBackupTests : IDisposable
{
    private const string Db = "variables:\n  current_chapter: 1\n  gameon: false\n  singlechaptermode: false\n  gold: 0\n";

    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-backup-tests", Guid.NewGuid().ToString("N"));
    private readonly GameWorld world;
    private readonly GameSaver saver;

    public SaveBackupTests()
    {
        world = new GameWorld(Db, data).Scene("Place");
        saver = new GameObject("GameSaver").AddComponent<GameSaver>();
        // With gameon at its database value of false, the saves in these tests would be refused.
        GameVariables.set("gameon", true);
    }

    public void Dispose()
    {
        world.Dispose();
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static double Gold(string entry) => JsonNode.Parse(entry)!["variables"]!["gold"]!.GetValue<double>();

    /// <summary>
    /// Asserts that the save was accepted, since an unnoticed refusal would shift which value ends
    /// up as the entry and which as the backup.
    /// </summary>
    private void SaveWithGold(int gold)
    {
        GameVariables.set("gold", gold);
        Assert.True(saver.saveOnExit());
    }

    [Fact]
    public void Each_accepted_save_keeps_the_entry_it_replaces_as_the_backup()
    {
        SaveWithGold(1);
        Assert.Equal("", saver.getBackupdata());
        SaveWithGold(2);
        SaveWithGold(3);

        // Saves of 1, 2 and 3 leave 3 as the entry and 2 as the backup. One step back is kept, so
        // 1 is gone.
        Assert.Equal((3d, 2d), (Gold(saver.getSavedata()), Gold(saver.getBackupdata())));
        var onDisk = JsonNode.Parse(File.ReadAllText(Path.Combine(data, PreferenceStore.FileName)))!;
        Assert.Equal(saver.getBackupdata(), onDisk["game_save.backup"]!.GetValue<string>());
    }

    /// <summary>
    /// The broken texts are cut-off JSON, version 7, a repeated version key, a number beyond the
    /// range of double (about 1.8e308) and an unpaired surrogate. They must give the backup's gold
    /// of 1 with a warning, while null leaves the entry whole and gives 2 without one.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":", 1d, true)]
    [InlineData("{\"version\":7}", 1d, true)]
    [InlineData("{\"version\":1,\"version\":1,\"variables\":{\"gold\":5}}", 1d, true)]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":1e309}}", 1d, true)]
    [InlineData("{\"version\":1,\"variables\":{\"gold\":5,\"name\":\"\\ud800\"}}", 1d, true)]
    [InlineData(null, 2d, false)]
    public void Continue_falls_back_to_the_backup_when_the_entry_cannot_be_applied(string? breakWith, double gold, bool warned)
    {
        SaveWithGold(1);
        SaveWithGold(2);
        if (breakWith != null)
        {
            world.Engine.Preferences.SetString("game_save", breakWith);
        }

        // Neither save holds 9, so the value read afterwards must come from the text that was
        // applied. The method returns that same text.
        GameVariables.set("gold", 9);
        var applied = saver.applyForContinue();

        Assert.NotNull(applied);
        Assert.Equal(gold, GameVariables.getFloat("gold"));
        Assert.Equal(gold, Gold(applied));
        Assert.Equal(warned, world.Engine.Logger.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.StartsWith("The save entry 'game_save' cannot be applied: continuing from the save before it", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_entry_that_is_no_text_gives_way_to_the_backup_too()
    {
        SaveWithGold(1);
        SaveWithGold(2);
        world.Engine.Preferences.SetNode("game_save", JsonValue.Create(42));

        Assert.Equal(1d, Gold(saver.applyForContinue()!));
        Assert.Contains(world.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.EndsWith("the entry holds a number, not a save text", StringComparison.Ordinal));
    }

    [Fact]
    public void Neither_entry_nor_backup_applying_changes_nothing()
    {
        // The entry is unfinished JSON and the backup is complete JSON but an array, so both are
        // refused and the result is null.
        world.Engine.Preferences.SetString("game_save", "{");
        world.Engine.Preferences.SetString("game_save.backup", "[]");
        GameVariables.set("gold", 9);

        Assert.Null(saver.applyForContinue());
        Assert.Equal(9, GameVariables.getInt("gold"));
    }

    [Fact]
    public void A_single_chapter_leaves_the_story_save_and_its_backup_as_they_were()
    {
        SaveWithGold(1);
        SaveWithGold(2);
        var (entry, backup) = (saver.getSavedata(), saver.getBackupdata());
        // gameon stays true, so the single chapter mode is the one ground for refusing. Had the
        // next save been accepted, the entry would hold gold 7 and the backup 2.
        GameStateMethods.changeSingleChapterMode(true);
        GameVariables.set("gold", 7);

        Assert.False(saver.saveOnExit());
        GameStateMethods.saveGame();

        Assert.Equal((entry, backup), (saver.getSavedata(), saver.getBackupdata()));
        Assert.Contains("A single chapter is played: the story's save is kept as it was.", world.Lines);
    }
}
