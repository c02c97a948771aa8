/*
 * Checks that what one process saves is what the next one continues from. Each test plays scripts
 * over one data folder and, before or between runs, reads prefs.json through Entry or writes
 * damage into it. The scripts carry their own expectations, so exit code 0 means those held, and
 * the checks here add what the file or the output must say. The last test kills the game in the
 * middle of saving instead of letting it finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Wandbound.Playthrough.Tests;

/// <summary>Saves across runs of the real executable over one data folder.</summary>
public sealed class SaveTests : IDisposable
{
    /// <summary>
    /// Every run within one test uses this folder, which is how the second run finds the first
    /// one's save. xUnit builds a new object per case, so cases do not see each other's saves.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-save-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// These scripts lie apart from the scripts folder, whose files PlaythroughTests plays one by
    /// one over an empty data folder; many here need an earlier run or a prepared prefs.json.
    /// </summary>
    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts-save", name);

    private Task<(int Code, string Output)> Play(string script) =>
        PlaythroughTests.RunIn(data, null, "--headless", "--script", script);

    /// <summary>
    /// Parses twice, because game_save is a JSON string whose text is itself a JSON object. It
    /// throws if the file or the member is missing, which fails the test.
    /// </summary>
    private JsonObject Entry()
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        return (JsonObject)JsonNode.Parse(prefs["game_save"]!.GetValue<string>())!;
    }

    [Fact]
    public async Task A_game_saved_in_one_run_continues_in_the_next()
    {
        var (code, output) = await Play(Script("save-then-quit.wbs"));
        Assert.True(code == 0, output);
        Assert.Equal(3, Entry()["variables"]!["sample_count"]!.GetValue<double>());

        (code, output) = await Play(Script("continue-from-save.wbs"));
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task A_new_game_left_in_chapter_2_continues_there_in_the_next_run()
    {
        // Comes from the scripts folder: PlaythroughTests plays the same script alone, while here
        // the save it leaves is continued.
        var (code, output) = await Play(Path.Combine(AppContext.BaseDirectory, "scripts", "new-game.wbs"));
        Assert.True(code == 0, output);
        var saved = Entry()["variables"]!;
        // Checking the file between the runs tells a wrong save from a wrong continuation.
        Assert.Equal(2, saved["current_chapter"]!.GetValue<double>());
        Assert.Equal("Chapter2StartPoint", saved["state_SpawnPlayerInto"]!.GetValue<string>());

        (code, output) = await Play(Script("continue-chapter-2.wbs"));
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task The_wand_taken_and_the_gate_opened_stay_so_across_a_walk_and_a_quit()
    {
        var (code, output) = await Play(Script("remember-1.wbs"));
        Assert.True(code == 0, output);
        var records = Entry()["records"]!.AsObject();
        // Records are keyed by object path. Only the presence of the two keys is checked here; the
        // second script has to show their effect.
        Assert.Contains("/Chapter1Content/Wand", records.Select(r => r.Key));
        Assert.Contains("/CentralCoop/CoopGateHinge", records.Select(r => r.Key));

        (code, output) = await Play(Script("remember-2.wbs"));
        Assert.True(code == 0, output);
    }

    [Fact]
    public async Task A_chapter_played_from_the_select_leaves_the_story_to_continue()
    {
        var (code, output) = await Play(Script("story-in-chapter-2.wbs"));
        Assert.True(code == 0, output);
        (code, output) = await Play(Script("chapter-3-keeps-the-story.wbs"));
        Assert.True(code == 0, output);
        var saved = Entry()["variables"]!;
        // The second script plays chapter 3, yet the entry must still hold the story: chapter 2,
        // not in single chapter mode, and chapter 3 not cleared.
        Assert.Equal(2, saved["current_chapter"]!.GetValue<double>());
        Assert.False(saved["singlechaptermode"]!.GetValue<bool>());
        Assert.False(saved["Chapter3_cleared"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_broken_entry_continues_from_the_save_before_it()
    {
        var (code, output) = await Play(Script("story-in-chapter-2.wbs"));
        Assert.True(code == 0, output);
        var path = Path.Combine(data, "prefs.json");
        var prefs = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        // The good text has to be copied before the next line replaces it, or the backup would be
        // broken as well.
        prefs["game_save.backup"] = prefs["game_save"]!.GetValue<string>();
        // The text stops where the value of variables should begin, so it cannot be parsed.
        prefs["game_save"] = "{\"version\":1,\"variables\":";
        File.WriteAllText(path, prefs.ToJsonString());

        (code, output) = await Play(Script("continue-from-backup.wbs"));
        Assert.True(code == 0, output);
        Assert.Contains("continuing from the save before it ('game_save.backup')", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_hand_broken_entry_gives_an_error_line_and_a_fresh_game()
    {
        // No run has created the folder yet, and writing the file would fail without it.
        Directory.CreateDirectory(data);
        // No backup entry is written, so there is no earlier save to fall back on.
        var prefs = new JsonObject { ["game_save"] = "{\"version\":1,\"variables\":{\"sample_count\":" };
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());

        var (code, output) = await Play(Script("broken-entry.wbs"));

        Assert.True(code == 0, output);
        Assert.Contains("Error: Dialogue: the save entry 'game_save' was refused", output, StringComparison.Ordinal);
    }

    /// <summary>The game_save member of prefs.json as a hand or a bad tool leaves it.</summary>
    [Theory]
    [InlineData("\"{\\\"version\\\":1,\\\"version\\\":1,\\\"variables\\\":{}}\"", "Duplicate property 'version'")]
    [InlineData("\"{\\\"version\\\":1,\\\"variables\\\":{\\\"sample_answer\\\":\\\"\\\\ud800\\\"}}\"", "not valid text")]
    [InlineData("\"{\\\"version\\\":1,\\\"variables\\\":{\\\"sample_count\\\":1e309}}\"", "variable 'sample_count'")]
    [InlineData("42", "the entry holds a number, not a save text")]
    [InlineData("{\"version\":1}", "the entry holds an object, not a save text")]
    public async Task Continue_over_a_broken_entry_names_it_and_brings_the_title_menu_back(string entry, string reason)
    {
        Directory.CreateDirectory(data);
        // The entry is pasted in as raw JSON, so it can also be a number or an object. The file
        // stays readable in each row and the damage lies in the entry: a repeated version, half of
        // a surrogate pair, or 1e309, which is beyond the largest double of about 1.8e308.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"game_save\":" + entry + "}");

        var (code, output) = await Play(Script("continue-broken-entry.wbs"));

        Assert.True(code == 0, output);
        Assert.Contains(reason, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_run_killed_while_it_saves_leaves_the_last_whole_save_readable()
    {
        // Far more saves than are waited for, so the script should still be saving when the kill
        // comes after the 25th reported one.
        const int saves = 4000;
        const int killAfter = 25;
        Directory.CreateDirectory(data);
        var text = new StringBuilder("frames 5\nset gameon true\n");
        for (var i = 1; i <= saves; i++)
        {
            // Each save stores its own number, so the count found in the file tells which save it
            // came from.
            text.Append(CultureInfo.InvariantCulture, $"set sample_count {i}\nsave\n");
        }

        var script = Path.Combine(data, "save-loop.wbs");
        File.WriteAllText(script, text.ToString());

        // Started directly, because RunIn returns only after the game has exited.
        using var proc = Process.Start(PlaythroughTests.StartInfo(data, null, "--headless", "--script", script))!;
        var seen = 0;
        string? line;
        while ((line = await proc.StandardOutput.ReadLineAsync()) != null)
        {
            // The counter rises only on save lines, since the right side is evaluated only when
            // the left is true.
            if (line.Contains("SAVE Stash for 'game_save'", StringComparison.Ordinal) && ++seen == killAfter)
            {
                proc.Kill(entireProcessTree: true);
                break;
            }
        }

        await proc.WaitForExitAsync();
        // If the output had ended early, the loop would have stopped without a kill; this keeps
        // such a run from passing.
        Assert.Equal(killAfter, seen);
        File.Delete(script);

        // Whatever the kill interrupted, the file holds a whole save at least as new as the last one reported.
        var count = Entry()["variables"]!["sample_count"]!.GetValue<double>();
        // The game may be ahead of the lines read here, so a count above 25 is fine. 4000 would
        // mean that the last save was done and the kill interrupted nothing.
        Assert.InRange(count, killAfter, saves - 1);

        // The file being readable is not enough: the game itself has to start again over the
        // folder as the kill left it.
        var (code, output) = await Play(Script("restart-after-kill.wbs"));
        Assert.True(code == 0, output);
    }
}
