/*
 * Runs the engine's preference store against real files in a throw-away data folder. xunit makes a
 * new instance of the class for each test case and disposes it afterwards, so no two cases share a
 * folder. Engines are made with withData: true, which points the store at prefs.json in that
 * folder. Some tests change values and then look at the file; others first plant a damaged file, a
 * folder, a device or temporary files and then build the engine, because the store reads and
 * tidies up while the engine is constructed. Faults are read from the engine's logger. The last
 * test covers the limits of QualitySettings and touches no file.
 */
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        // The block disposes the first engine before the second is made, so the values read below
        // can only have come from the file.
        using (var engine = content.Engine(withData: true))
        {
            engine.Preferences.SetString("game_save", "{\"a\":1}");
            engine.Preferences.SetInt("n", 3);
            engine.Preferences.SetFloat("f", 0.25f);
        }

        using var again = content.Engine(withData: true);
        Assert.Equal("{\"a\":1}", again.Preferences.GetString("game_save"));
        Assert.Equal(3, again.Preferences.GetInt("n"));
        Assert.Equal(0.25f, again.Preferences.GetFloat("f"));
        Assert.False(again.Preferences.HasKey("missing"));
        // The pattern also matches names such as .prefs.json.123.tmp, so a leftover temporary file
        // would show up as a second entry.
        Assert.Equal(["prefs.json"], Directory.GetFiles(content.Data, "*prefs*").Select(Path.GetFileName));
    }

    [Fact]
    public void Written_behind_the_last_of_many_changes_reaches_the_file_whole_by_the_flush()
    {
        using var engine = content.Engine(withData: true);
        var prefs = engine.Preferences;
        // From here on a setter's true means that the change was accepted, not that it is on disk;
        // Flush is what makes the file current.
        prefs.WritesBehind = true;
        for (var i = 0; i < 50; i++)
        {
            Assert.True(prefs.SetString("game_save", "save " + i));
            Assert.True(prefs.SetString("game_save.backup", "save " + (i - 1)));
        }

        prefs.Flush();

        // The loop ends with i = 49, so game_save holds "save 49" and the backup "save 48".
        // Looking for both shows that the file has the last state of both keys, not a state
        // between two changes.
        Assert.Contains("\"save 49\"", File.ReadAllText(prefs.FilePath!), StringComparison.Ordinal);
        Assert.Contains("\"save 48\"", File.ReadAllText(prefs.FilePath!), StringComparison.Ordinal);
        Assert.Equal(["prefs.json"], Directory.GetFiles(content.Data, "*prefs*").Select(Path.GetFileName));
        Assert.DoesNotContain(engine.Logger.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_write_behind_that_fails_is_reported_at_the_next_frame_and_the_file_keeps_its_old_text()
    {
        using var engine = content.Engine(withData: true);
        var prefs = engine.Preferences;
        // This write happens with WritesBehind still off, so the file exists with the old value
        // when the next line reads it.
        Assert.True(prefs.SetString("game_save", "old"));
        var old = File.ReadAllText(prefs.FilePath!);
        prefs.WritesBehind = true;
        // The temporary file cannot be made where a folder of its name stands.
        Directory.CreateDirectory(Path.Combine(content.Data, $".prefs.json.{Environment.ProcessId}.tmp"));
        engine.Logger.Clear();

        // Returns true although the write is bound to fail, since the failure only comes to light
        // later, in the background.
        Assert.True(prefs.SetString("game_save", "new"));
        // The error is logged during a frame, so the loop has to tick. The 1000 rounds of 5 ms
        // bound the wait at roughly five seconds or more, after which a missing report fails the
        // assertion below instead of hanging the run.
        for (var i = 0; i < 1000 && !engine.Logger.Lines.Any(l => l.Level == LogLevel.Error); i++)
        {
            engine.Tick(0.01);
            Thread.Sleep(5);
        }

        // Single throws on no error and on a second one alike, so one failed write must give one
        // report.
        Assert.Contains("Could not save preferences", engine.Logger.Lines.Single(l => l.Level == LogLevel.Error).Text, StringComparison.Ordinal);
        Assert.Equal(old, File.ReadAllText(prefs.FilePath!));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_a_clear_line(string broken)
    {
        var path = Path.Combine(content.Data, "prefs.json");
        // The file has to be in place before the engine is made, since the checks below follow
        // construction without a single tick.
        File.WriteAllText(path, broken);
        using var engine = content.Engine(withData: true);

        Assert.False(engine.Preferences.HasKey("game_save"));
        // The end of the new name is not fixed, hence the wildcard. The content must be unchanged,
        // so that a player's broken file can still be rescued by hand.
        var aside = Directory.GetFiles(content.Data, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(broken, File.ReadAllText(aside[0]));
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("moved it to", StringComparison.Ordinal));

        // The move has freed the path, so the next write creates a fresh prefs.json.
        engine.Preferences.SetString("game_save", "");
        Assert.True(File.Exists(path));
    }

    /// <summary>Files that parse as JSON for a lenient reader but hold what no reader can use safely.</summary>
    [Theory]
    [InlineData("{\"game_save\":\"a\",\"game_save\":\"b\"}", "Duplicate property 'game_save'")]
    [InlineData("{\"a\":1,\"\\u0061\":2}", "Duplicate property 'a'")]
    [InlineData("{\"game_save\":\"\\ud800\"}", "not valid text")]
    [InlineData("{\"\\udc00\":1}", "not valid text")]
    [InlineData("{\"a\":{\"b\":1,\"b\":2}}", "Duplicate property 'b'")]
    public void A_repeated_key_or_a_broken_text_moves_the_file_aside_like_any_unreadable_one(string broken, string reason)
    {
        var path = Path.Combine(content.Data, "prefs.json");
        File.WriteAllText(path, broken);
        using var engine = content.Engine(withData: true);

        Assert.False(engine.Preferences.HasKey("game_save"));
        Assert.Equal(broken, File.ReadAllText(Assert.Single(Directory.GetFiles(content.Data, "prefs.json.broken-*"))));
        // Exactly one error is expected, and it carries both the reason and the place the file
        // went to.
        var error = Assert.Single(engine.Logger.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("moved it to", error.Text, StringComparison.Ordinal);
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Bytes_that_are_not_UTF_8_and_a_file_beyond_the_size_limit_are_moved_aside()
    {
        var path = Path.Combine(content.Data, "prefs.json");
        // The bytes 0xFF and 0xFE occur nowhere in valid UTF-8. The rest is well-formed JSON, so
        // the encoding alone can be the cause of the refusal.
        File.WriteAllBytes(path, [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        using (var engine = content.Engine(withData: true))
        {
            Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not UTF-8", StringComparison.Ordinal));
        }

        using (var big = new FileStream(path, FileMode.Create))
        {
            // Setting the length makes a file one byte over the limit without writing any content.
            // Its zero bytes are no JSON either, so a message about size shows that the length is
            // checked before the text is parsed.
            big.SetLength(PreferenceStore.MaxFileBytes + 1);
        }

        using (var engine = content.Engine(withData: true))
        {
            Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("larger than", StringComparison.Ordinal));
            Assert.False(engine.Preferences.HasKey("game_save"));
            Assert.False(File.Exists(path));
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    public void A_FIFO_or_a_device_is_not_read(string what)
    {
        // On other systems the test passes without checking anything, as mkfifo and these device
        // paths cannot be counted on there.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(content.Data, "prefs.json");
        if (what == "fifo")
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            // The pipe must exist before the engine looks for the file. Opening a FIFO that has no
            // writer blocks, and the two devices never come to an end, so a store that tried to
            // read them would hang in the engine's construction.
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, what);
        }

        using var engine = content.Engine(withData: true);

        Assert.False(engine.Preferences.HasKey("game_save"));
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file", StringComparison.Ordinal));
        // Refusing the file must leave the store usable: a later write succeeds and its value
        // reads back.
        Assert.True(engine.Preferences.SetString("game_save", "x"));
        Assert.Equal("x", engine.Preferences.GetString("game_save"));
    }

    [Fact]
    public void A_folder_in_the_files_place_stays_and_every_write_says_that_it_failed_and_changes_nothing()
    {
        Directory.CreateDirectory(Path.Combine(content.Data, "prefs.json"));
        using var engine = content.Engine(withData: true);
        var prefs = engine.Preferences;
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("folder", StringComparison.Ordinal));

        // WritesBehind is off, so the write is tried within the call and its failure is the return
        // value. TrySetString hands the reason to the caller as well.
        Assert.False(prefs.SetString("game_save", "new"));
        Assert.False(prefs.TrySetString("game_save", "newer", out var fault));
        Assert.Contains("Could not save preferences", fault, StringComparison.Ordinal);

        // The refused value must not stay in memory either, or the game would see a save that is
        // not on disk.
        Assert.False(prefs.HasKey("game_save"));
        Assert.True(Directory.Exists(Path.Combine(content.Data, "prefs.json")));
        Assert.Empty(Directory.GetFiles(content.Data, ".prefs.json.*"));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_that_is_on_disk()
    {
        using var engine = content.Engine(withData: true);
        var prefs = engine.Preferences;
        Assert.True(prefs.SetString("game_save", "old"));
        // The next write cannot rename over a folder.
        File.Delete(prefs.FilePath!);
        // The folder takes the path of the deleted file, so "old" can now come only from memory.
        // Reading it back below shows that the failed write did not replace it with "new".
        Directory.CreateDirectory(prefs.FilePath!);
        // Emptying the log lets the Single below count only what the failed write logged.
        engine.Logger.Clear();

        Assert.False(prefs.SetString("game_save", "new"));

        Assert.Equal("old", prefs.GetString("game_save"));
        Assert.Contains("Could not save preferences", Assert.Single(engine.Logger.Lines).Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("1e309")]
    [InlineData("-1e309")]
    [InlineData("1e39")]
    [InlineData("\"3\"")]
    [InlineData("[3]")]
    public void A_number_out_of_range_or_of_another_kind_reads_as_the_fallback(string json)
    {
        // 1e309 lies beyond double, while 1e39 fits a double but not a float, whose largest value
        // is about 3.4e38. The other cases are a text and a list where a number is asked for.
        File.WriteAllText(Path.Combine(content.Data, "prefs.json"), "{\"n\":" + json + "}");
        using var engine = content.Engine(withData: true);

        // The same entry is read as an int and as a float, and each getter must return its own
        // fallback, 7 and 0.5.
        Assert.Equal((7, 0.5f), (engine.Preferences.GetInt("n", 7), engine.Preferences.GetFloat("n", 0.5f)));
        // The file itself is sound JSON, so an unusable value is no error and does not send the
        // file aside.
        Assert.DoesNotContain(engine.Logger.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_removed_at_start_and_those_of_a_running_writer_kept()
    {
        // Process ids above the kernel's limit are never running.
        var dead = Path.Combine(content.Data, ".prefs.json.99999999.tmp");
        // This process is running, yet its file counts as a leftover: the engine is only starting,
        // and the file was there before it.
        var own = Path.Combine(content.Data, $".prefs.json.{Environment.ProcessId}.tmp");
        // A real child process supplies an id that is certainly in use while the engine starts;
        // the finally block ends it.
        using var other = System.Diagnostics.Process.Start("sleep", ["30"]);
        var live = Path.Combine(content.Data, $".prefs.json.{other.Id}.tmp");
        // The part before .tmp is no process id, so the clean-up must leave this file alone.
        var unrelated = Path.Combine(content.Data, ".prefs.json.notes.tmp");
        foreach (var f in new[] { dead, own, live, unrelated })
        {
            File.WriteAllText(f, "{\"half");
        }

        try
        {
            using var engine = content.Engine(withData: true);

            // Ordinal order puts digits before letters, so the live file with its numeric id comes
            // before the notes file.
            Assert.Equal([live, unrelated], Directory.GetFiles(content.Data, ".prefs.json.*").Order(StringComparer.Ordinal));
            Assert.Contains(engine.Logger.Lines, l => l.Text.StartsWith("Removed 2 temporary file(s)", StringComparison.Ordinal));
        }
        finally
        {
            other.Kill();
        }
    }

    [Theory]
    [InlineData(2, 1, 3)]
    [InlineData(4, 1, 4)]
    [InlineData(0, -1, 0)]
    public void Quality_steps_stay_within_zero_to_four(int start, int step, int expected)
    {
        var q = new QualitySettings();
        q.SetLevel(start);
        // Only the sign of step matters, as it picks the method to call. From 2 one step up gives
        // 3, while 4 up stays 4 and 0 down stays 0.
        if (step > 0)
        {
            q.IncreaseLevel();
        }
        else
        {
            q.DecreaseLevel(false);
        }

        Assert.Equal(expected, q.Level);
    }
}
