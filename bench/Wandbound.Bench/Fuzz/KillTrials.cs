using System.Diagnostics;
using System.Globalization;
using System.Text;
using Wandbound.Desktop;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "kills N": N runs of the real game saving in a loop over one data folder, each killed (SIGKILL) at
/// a random moment of the loop. After each kill prefs.json must read without a fault and its save
/// entry apply, holding a save at least as new as the last one the run reported; temporary files the
/// kill left are counted, and must be gone once the next run has started.
/// </summary>
internal static class KillTrials
{
    public static int Run(int trials, int seed)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-kills-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var script = Path.Combine(data, "save-loop.wbs");
        var text = new StringBuilder("frames 5\nset gameon true\n");
        for (var i = 1; i <= 20000; i++)
        {
            // The save's text stays in player.log; the script's own print names each count saved.
            text.Append(CultureInfo.InvariantCulture, $"set sample_count {i}\nsave\nprint-var sample_count\n");
        }

        File.WriteAllText(script, text.ToString());
        var content = ContentLocator.Find();
        var database = DialogueDatabase.LoadFolder(Path.Combine(content, "dialogue"));
        var random = new Random(seed);
        var ok = 0;
        var leftBehind = 0;
        var stillThereAtNextStart = 0;
        var bad = new List<string>();
        for (var t = 0; t < trials; t++)
        {
            var seen = KillOne(script, data, random.Next(0, 1500));
            if (seen < 0)
            {
                bad.Add($"trial {t}: the run ended before it saved");
                continue;
            }

            var temps = Directory.GetFiles(data, ".prefs.json.*.tmp");
            leftBehind += temps.Length;
            var fault = CheckFolder(data, database, seen);
            if (fault == null)
            {
                ok++;
            }
            else
            {
                bad.Add($"trial {t}: {fault}");
            }

            // The next run's start is what removes them: a store opened as the game opens it.
            using var logger = new Logger(captureLimit: 100);
            _ = new PreferenceStore(data, logger);
            stillThereAtNextStart += temps.Count(File.Exists);
        }

        foreach (var b in bad.Take(20))
        {
            Console.WriteLine(b);
        }

        Console.WriteLine($"kills: {trials} trials → {ok} ok → {bad.Count} bad; temporary files left by a kill: {leftBehind}, still there after the next start: {stillThereAtNextStart}; now in the folder: {Directory.GetFiles(data, ".prefs.json.*").Length}");
        Directory.Delete(data, true);
        return bad.Count == 0 ? 0 : 1;
    }

    // Returns the last save count the run reported before it was killed, or -1.
    private static int KillOne(string script, string data, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "wandbound.dll"), "--headless", "--data-dir", data, "--script", script })
        {
            start.ArgumentList.Add(a);
        }

        using var proc = Process.Start(start)!;
        proc.ErrorDataReceived += (_, _) => { };
        proc.BeginErrorReadLine();
        var last = -1;
        var firstSave = new ManualResetEventSlim();
        var gate = new Lock();
        proc.OutputDataReceived += (_, e) =>
        {
            // "sample_count = N" follows each save.
            const string Prefix = "sample_count = ";
            if (e.Data is { } line && line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                var digits = new string(line.AsSpan(Prefix.Length).ToArray().TakeWhile(char.IsAsciiDigit).ToArray());
                lock (gate)
                {
                    last = Math.Max(last, int.Parse(digits, CultureInfo.InvariantCulture));
                }

                firstSave.Set();
            }
        };
        proc.BeginOutputReadLine();
        if (!firstSave.Wait(TimeSpan.FromSeconds(60)))
        {
            proc.Kill(entireProcessTree: true);
            return -1;
        }

        Thread.Sleep(delayMs);
        proc.Kill(entireProcessTree: true);
        proc.WaitForExit();
        lock (gate)
        {
            return last;
        }
    }

    private static string? CheckFolder(string data, DialogueDatabase database, int seen)
    {
        using var logger = new Logger(captureLimit: 100);
        var temps = Directory.GetFiles(data, ".prefs.json.*.tmp");
        foreach (var temp in temps)
        {
            // Looked at before the store is opened, which would remove them.
            File.Move(temp, temp + ".seen", overwrite: true);
        }

        var store = new PreferenceStore(data, logger);
        foreach (var temp in temps)
        {
            File.Move(temp + ".seen", temp, overwrite: true);
        }

        var errors = logger.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        if (errors.Count > 0)
        {
            return "prefs.json: " + errors[0];
        }

        var entry = store.GetString("game_save");
        using var engine = new Engine(new EngineOptions { LogCaptureLimit = 100 });
        var dialogue = DialogueSystem.Install(engine, database);
        try
        {
            if (!dialogue.PersistentData.ApplySaveData(entry))
            {
                return "the entry is empty";
            }
        }
        catch (SaveDataException e)
        {
            return "the entry was refused: " + e.Message;
        }

        var count = dialogue.Variables.GetInt("sample_count");
        return count >= seen ? null : $"the entry holds save {count}, older than save {seen} the run reported";
    }
}
