/*
 * Compares two content folders by playing the same scene from each and timing its frames. Run
 * makes a temporary copy of the content, lays the older prefabs over it, opens one window and lets
 * Measure play both folders in turn each round. Measure starts a session, brings it to the
 * courtyard, and returns frame times, draw calls and a renderer count, which Run pools by name and
 * prints. The window must be open before Measure is called, because its painters draw into it.
 */
using System.Globalization;
using Raylib_cs;
using Wandbound.Desktop;
using Wandbound.Desktop.Ui;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "looks people": the courtyard of chapter 1 from the start point in a 1280×720 window on the real
/// clock, at the default level, with the people as they are beside the people as they were drawn
/// before they were made of smooth parts (OldPeople/: Ursula, Bernhart, Tirlittan and the pupil's
/// looks built of primitives, laid over a copy of the content). The two take turns, each in a game
/// of its own, round after round, so that the machine's load falls on both alike. Reports the draw
/// calls of a frame (every pass), the renderers of the people and the frame times.
/// </summary>
internal static class PeopleFrames
{
    /// <summary>
    /// Each name must exist in the OldPeople folder beside the program, and replaces the file of
    /// that name under prefabs in the copy.
    /// </summary>
    private static readonly string[] OldPrefabs = ["Ursula.yaml", "Bernhart.yaml", "Tirlittan.yaml", "Player.yaml"];

    public static int Run(double seconds, int rounds)
    {
        var shipped = ContentLocator.Find();
        // Both paths are fixed before the try so that the finally block can delete them; the GUIDs
        // keep runs at the same time apart.
        var old = Path.Combine(Path.GetTempPath(), "wandbound-oldpeople-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(Path.GetTempPath(), "wandbound-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The whole copy comes first, since the overlay needs its prefabs folder and Copy
            // refuses files that already exist. The shipped content is only read.
            Copy(shipped, old);
            var from = Path.Combine(AppContext.BaseDirectory, "OldPeople");
            foreach (var prefab in OldPrefabs)
            {
                File.Copy(Path.Combine(from, prefab), Path.Combine(old, "prefabs", prefab), overwrite: true);
            }

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "Wandbound bench");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("looks people: no window; run under xvfb-run");
                return 1;
            }

            var results = new Dictionary<string, (List<double> Ms, List<int> Calls, int Renderers)>
            {
                ["before"] = ([], [], 0),
                ["now"] = ([], [], 0),
            };
            for (var round = 0; round < rounds; round++)
            {
                foreach (var (name, root) in new[] { ("before", old), ("now", shipped) })
                {
                    // Each turn gets its own data folder, such as before0 or now1, so nothing
                    // saved in one turn carries into another.
                    var (ms, calls, renderers) = Measure(root, Path.Combine(data, name + round), seconds);
                    var r = results[name];
                    r.Ms.AddRange(ms);
                    r.Calls.AddRange(calls);
                    // The lists are shared by reference and have already grown, but the tuple is a
                    // copy, so the count must be stored back. It replaces the last one and is not
                    // summed over rounds.
                    results[name] = r with { Renderers = renderers };
                }
            }

            foreach (var (name, r) in results)
            {
                // The median and p99 below are read by position, so the lists must be sorted: of
                // 600 frames they are entries 300 and 594.
                r.Ms.Sort();
                r.Calls.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"looks people: {name,-6} draw calls a frame median {r.Calls[r.Calls.Count / 2]} (of the people's {r.Renderers} renderers) | frame median {r.Ms[r.Ms.Count / 2]:F2} p99 {r.Ms[Math.Min(r.Ms.Count - 1, (int)(r.Ms.Count * 0.99))]:F2} longest {r.Ms[^1]:F2} ms over {r.Ms.Count} frames"));
            }

            return 0;
        }
        finally
        {
            // Also reached when copying failed or no window opened, hence the check.
            if (Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
            }

            foreach (var dir in new[] { old, data })
            {
                if (Directory.Exists(dir))
                {
                    Directory.Delete(dir, true);
                }
            }
        }
    }

    private static (List<double> Ms, List<int> Calls, int Renderers) Measure(string contentRoot, string data, double seconds)
    {
        var options = new SessionOptions { ContentRoot = contentRoot, DataDirectory = data };
        using var session = new GameSession(options, offThreadLoads: true);
        var warm = GameSession.WarmCode(contentRoot, Looks.For(2));
        var engine = session.Engine;
        using var painter = new WorldPainter();
        using var canvases = new CanvasPainter(contentRoot, WindowHost.FindFont(contentRoot));
        canvases.Prepare();
        Raylib.BeginDrawing();
        painter.Warm(engine, 1280, 720);
        Raylib.EndDrawing();
        var frame = new LooksFrames.Frame(engine, painter, canvases);
        try
        {
            var lines = engine.Logger.Lines;
            frame.Until(() => lines.Any(l => l.Text.Contains("Music theme: 'menu'", StringComparison.Ordinal)), 20);
            frame.Until(() => warm.IsCompleted, 20);
            // Keep this level equal to the one given to WarmCode above.
            engine.Quality.SetLevel(2);
            var manager = engine.FindByPath("/Dialogue Manager")!.GetComponent<GameStateManager>()!;
            GameStateMethods.gameOnToggle(true);
            frame.Change(manager, "Courtyard_Base", "GameStartPoint");
            manager.GameObject.SendMessage("closeMainmenu");
            // These frames run after the scene change and go into no list, so the figures start
            // later.
            frame.Run(1.5);
            // A path that finds nothing is dropped by OfType and adds no renderers.
            var people = new[] { "/Chapter1Content/Ursula", "/Chapter1Content/Bernhart", "/Player" }
                .Select(engine.FindByPath).OfType<GameObject>()
                .Sum(static p => p.GetComponentsInChildren<Renderer>().Count(static r => r.GameObject.ActiveInHierarchy));
            var ms = new List<double>();
            var calls = new List<int>();
            var end = DateTime.UtcNow.AddSeconds(seconds);
            // The time is fixed, not the frame count, so a faster side contributes more frames.
            while (DateTime.UtcNow < end)
            {
                ms.Add(frame.Step());
                calls.Add(painter.DrawCallsLastFrame);
            }

            return (ms, calls, people);
        }
        finally
        {
            // Runs before the using declarations dispose the painters and then the session.
            engine.Application.Quit();
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // The search above lists only subfolders, so the top folder needs its own call when there
        // are none.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
