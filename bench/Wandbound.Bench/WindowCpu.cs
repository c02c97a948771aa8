using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "window": the processor time the real windowed game takes per second of real time (process CPU
/// seconds / wall seconds), on the title menu and standing in the courtyard, with the frame cap at 60
/// and with no cap, beside a bare raylib window capped at 60 and a title menu run with --stats, which
/// is not paced and draws every frame as the window did before it was paced. Each run is its own process with its
/// own data folder holding the settings; the runs alternate over the rounds so that the machine's
/// load falls on all of them alike. Needs a display (xvfb-run on a server).
/// </summary>
internal static class WindowCpu
{
    private const double Settle = 4;

    public static int Run(double seconds, int rounds)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }

        (string Name, string[] Args, int Cap)[] runs =
        [
            ("bare raylib window, capped 60", [], 60),
            ("title menu, capped 60", [], 60),
            ("title menu, no cap", [], PlayerSettings.Unlimited),
            ("title menu, not paced (--stats)", ["--stats"], PlayerSettings.Unlimited),
            ("courtyard, capped 60", ["--scene", "Courtyard_Base"], 60),
            ("courtyard, no cap", ["--scene", "Courtyard_Base"], PlayerSettings.Unlimited),
        ];
        var cores = runs.Select(_ => new List<double>()).ToArray();
        var fps = runs.Select(_ => new List<double>()).ToArray();
        var drawn = runs.Select(_ => new List<double>()).ToArray();
        for (var round = 0; round < rounds; round++)
        {
            for (var i = 0; i < runs.Length; i++)
            {
                var (core, rate) = i == 0 ? Measure(BareWindow(seconds), seconds, null) : Measure(Game(runs[i].Args, runs[i].Cap, seconds, out var log), seconds, log);
                cores[i].Add(core);
                fps[i].Add(rate.Run);
                drawn[i].Add(rate.Drawn);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  round {round + 1}: {runs[i].Name}: {core:F2} core, {rate.Run:F0} frames a second, {rate.Drawn:F0} drawn"));
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window, {rounds} rounds of {seconds:F0} s (after {Settle:F0} s to settle); median of the rounds:"));
        for (var i = 0; i < runs.Length; i++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {runs[i].Name,-32} {Median(cores[i]),5:F2} core  {Median(fps[i]),6:F0} frames a second, {Median(drawn[i]),6:F0} drawn"));
        }

        return 0;
    }

    /// <summary>The reference: a window that clears itself at raylib's own 60 fps cap, in a process of this program.</summary>
    public static int RunBareWindow(double seconds)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
            Raylib.EndDrawing();
            frames++;
        }

        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {frames / clock.Elapsed.TotalSeconds:F1}"));
        return 0;
    }

    private static Process BareWindow(double seconds) =>
        Start(Path.Combine(AppContext.BaseDirectory, "Wandbound.Bench.dll"), ["bare-window", (Settle + seconds + 1).ToString(CultureInfo.InvariantCulture)]);

    private static Process Game(string[] args, int cap, double seconds, out string log)
    {
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var preferences = new PreferenceStore(data, new Logger());
        new PlayerSettings { FrameCap = cap, VSync = true, Language = "en" }.Save(preferences);
        log = Path.Combine(data, "player.log");
        return Start(Path.Combine(AppContext.BaseDirectory, "wandbound.dll"), [.. args, "--seconds", (Settle + seconds + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", data]);
    }

    private static Process Start(string dll, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start)!;
    }

    /// <summary>Processor seconds per real second over the measured stretch, and the frame rate the process reported.</summary>
    private static (double Core, (double Run, double Drawn) Fps) Measure(Process proc, double seconds, string? log)
    {
        var output = proc.StandardOutput.ReadToEndAsync();
        _ = proc.StandardError.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        proc.Refresh();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        proc.Refresh();
        var cpu1 = proc.TotalProcessorTime;
        var elapsed = wall.Elapsed.TotalSeconds;
        proc.WaitForExit();
        var text = log != null && File.Exists(log) ? File.ReadAllText(log) : output.Result;
        var fps = (Run: 0.0, Drawn: 0.0);
        foreach (var line in text.Split('\n'))
        {
            if (Regex.Match(line, @"Frame pacing: (\d+) frames in ([\d.]+) s, (\d+) drawn") is { Success: true } m)
            {
                var wallSeconds = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                fps = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / wallSeconds, int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) / wallSeconds);
            }
            else if (line.StartsWith("fps ", StringComparison.Ordinal))
            {
                var rate = double.Parse(line[4..], CultureInfo.InvariantCulture);
                fps = (rate, rate);
            }
        }

        proc.Dispose();
        return ((cpu1 - cpu0).TotalSeconds / elapsed, fps);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
