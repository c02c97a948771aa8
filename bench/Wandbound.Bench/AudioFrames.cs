/*
 * Plays themes in real time through the game's own MusicManager and SFXManager and times each
 * engine tick. Run opens the device and makes four passes, each with its own SoundLibrary, and
 * Themes builds a fresh engine for the pass. All passes add to one list of frame times and read
 * one clock, which the closing summary uses. TimedBackend sits between the engine and the raylib
 * backend, so the backend's part of a tick can be told from the rest.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Wandbound.Desktop;
using Wandbound.Desktop.Audio;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Bench;

/// <summary>
/// "audio": real time on the sound device with the raylib backend; starts one theme after another
/// (none synthesised beforehand) and reports the longest frame around each start and how long the
/// theme took to be heard: first with the themes' stored levels (played from their first stretch),
/// then measured first (a whole pass before the first sample), side by side in one run.
/// </summary>
internal static class AudioFrames
{
    public static int Run(int secondsPerTheme)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.WriteLine("audio: no sound device could be opened");
            return 1;
        }

        var content = ContentLocator.Find();
        var library = SoundLibrary.Load(content);
        var all = new List<double>();
        var clock = Stopwatch.StartNew();
        long fed = 0;
        // Each mode runs twice, in turn, so a slow first pass that pays for compilation shows
        // against a later pass of the same mode.
        foreach (var stored in new[] { true, false, true, false })
        {
            // A new library holds no clips from the pass before. The mode is set before Themes
            // asks for the first clip.
            library = SoundLibrary.Load(content);
            library.UseStoredLevels = stored;
            Console.WriteLine(stored ? "with the stored levels:" : "measured first:");
            fed += Themes(library, content, secondsPerTheme, all, clock);
        }

        // Sorting is what turns an index into a percentile. With 3 seconds a theme there are 4 × 5
        // × 180 = 3600 frames: the median is entry 1800, p99 entry 3564 and the longest the last.
        // At least one frame must have been timed.
        all.Sort();
        // The clock also ran while libraries and engines were built between themes, so the rate
        // includes that time.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the device took {fed / clock.Elapsed.TotalSeconds:F0} sample frames a second (real time: {SoundLibrary.SampleRate})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio: {all.Count} frames, median {all[all.Count / 2]:F3} ms, p99 {all[(int)(all.Count * 0.99)]:F3} ms, longest {all[^1]:F2} ms"));
        Raylib.CloseAudioDevice();
        return 0;
    }

    private static long Themes(SoundLibrary library, string content, int secondsPerTheme, List<double> all, Stopwatch clock)
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = content });
        DialogueSystem.Install(engine, DialogueDatabase.Empty);
        var root = new GameObject("Dialogue Manager");
        var manager = new GameObject("AudioManager");
        manager.Transform.SetParent(root.Transform, keepWorld: false);
        var music = manager.AddComponent<MusicManager>();
        var effects = manager.AddComponent<SFXManager>();
        manager.AddComponent<AudioListener>();
        // Fields are matched to clips by name, so a public AudioClip field added to MusicManager
        // needs a sound of the same name in the library.
        foreach (var f in typeof(MusicManager).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
        {
            f.SetValue(music, library.Clip(f.Name));
        }

        effects.itemPickup = library.Clip("item_pickup");
        var backend = new RaylibAudioBackend(() => library);
        var timed = new TimedBackend(backend);
        engine.Audio.Backend = timed;

        MusicManager.MusicTheme[] themes = [MusicManager.MusicTheme.menu, MusicManager.MusicTheme.intro, MusicManager.MusicTheme.scene_courtyard, MusicManager.MusicTheme.alt_cave, MusicManager.MusicTheme.ending];
        var sw = new Stopwatch();
        foreach (var theme in themes)
        {
            var longest = 0.0;
            var firstFrame = 0.0;
            var backendLongest = 0.0;
            var longestAt = 0;
            // The runtime's pause and collection totals count from the start of the process, so
            // the theme's share is the difference taken after its last frame.
            var pauses = GC.GetTotalPauseDuration();
            var gen2 = GC.CollectionCount(2);
            var heardAfter = -1.0;
            var fedBefore = backend.FramesFed;
            var start = clock.Elapsed.TotalSeconds;
            for (var frame = 0; frame < secondsPerTheme * 60; frame++)
            {
                // Due times count from the theme's start, not from the previous frame: frame 30 is
                // due at 0.5 s however late frame 29 was. After a long frame the next ones run
                // without waiting until they have caught up. The wait ends before the stopwatch
                // restarts, so it is not in the frame's time.
                var due = start + (frame / 60.0);
                while (clock.Elapsed.TotalSeconds < due)
                {
                    Thread.Sleep(1);
                }

                sw.Restart();
                // TimedBackend only adds to Spent, so it must be zeroed here to hold this frame's
                // calls alone.
                timed.Spent = 0;
                if (frame == 0)
                {
                    // Started inside the timed span, so the start frame's figure includes the cost
                    // of the call.
                    music.playMusicLoop(theme);
                }

                if (frame == 30)
                {
                    // Half a second in, an effect starts while the theme is running, and its cost
                    // falls in the same figures.
                    effects.playSfx(SFXManager.SoundEffect.item_pickup);
                }

                engine.Tick(1.0 / 60);
                var ms = sw.Elapsed.TotalMilliseconds;
                all.Add(ms);
                backendLongest = Math.Max(backendLongest, timed.Spent);
                if (frame == 0)
                {
                    firstFrame = ms;
                }

                if (ms > longest)
                {
                    longest = ms;
                    longestAt = frame;
                }

                // A theme counts as heard at the end of the first frame where nothing is waiting
                // and more has been fed than before it began; the second test keeps an idle
                // backend from passing at once. The value is set once, and stays -1 if that never
                // happens.
                if (heardAfter < 0 && backend.Waiting == 0 && backend.FramesFed > fedBefore)
                {
                    heardAfter = (clock.Elapsed.TotalSeconds - start) * 1000;
                }
            }

            var paused = (GC.GetTotalPauseDuration() - pauses).TotalMilliseconds;
            var collections = GC.CollectionCount(2) - gen2;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {theme,-16} start frame {firstFrame,5:F2} ms, longest frame {longest,6:F2} ms (frame {longestAt}), longest in the backend {backendLongest,5:F2} ms, GC pauses {paused:F0} ms in {collections} gen2, heard after {heardAfter,5:F0} ms, kept {library.KeptBytes / 1e6:F0} MB"));
        }

        // The engine is disposed only when the method returns, after the backend, so it is first
        // given one that does not lead to the disposed device code.
        engine.Audio.Backend = new NullAudioBackend();
        backend.Dispose();
        return backend.FramesFed;
    }
}

/// <summary>Time spent inside the backend during one frame.</summary>
internal sealed class TimedBackend(IAudioBackend inner) : IAudioBackend
{
    private readonly Stopwatch sw = new();

    public double Spent { get; set; }

    public void Start(AudioVoice voice) => Time(() => inner.Start(voice));

    public void Stop(AudioVoice voice) => Time(() => inner.Stop(voice));

    public void Apply(AudioVoice voice) => Time(() => inner.Apply(voice));

    public void Update() => Time(inner.Update);

    /// <summary>
    /// Adds up, since one tick may make many calls. The single stopwatch is restarted by each call,
    /// so calls must not nest or overlap.
    /// </summary>
    private void Time(Action a)
    {
        sw.Restart();
        a();
        Spent += sw.Elapsed.TotalMilliseconds;
    }
}
