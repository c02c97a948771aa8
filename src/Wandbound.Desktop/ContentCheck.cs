/*
 * Runs the content readers over one folder and turns what they report into printed lines and an
 * exit code. TryRun sees whether the option was given, picks the folder and prints; Check gathers
 * the faults in one shared list and goes on after a failed reader, so one run shows as much as it
 * can. The order counts: materials, dialogue and sounds are read first, then components and assets
 * are registered, and the scenes and prefabs are checked last against an engine built on the same
 * folder.
 */
using System.CommandLine;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Desktop;

/// <summary>
/// <c>--check-content [DIR]</c>: runs every content reader and every check of names between the files
/// on a content folder, without a window, and prints each fault as "file:line: …". Exit 1 when there
/// is any, else 0 with a one-line summary.
/// </summary>
internal static class ContentCheck
{
    public static readonly Option<string?> Option = new("--check-content")
    {
        Description = "Check every content file and the names between them, print each fault, exit 1 if any",
        HelpName = "DIR",
        Arity = ArgumentArity.ZeroOrOne,
    };

    /// <summary>The exit code when the option was given, else null (the game runs).</summary>
    public static int? TryRun(ParseResult parse, Func<string> defaultContent)
    {
        // GetValue is null both for an absent option and for one given without a folder; GetResult
        // tells the two apart.
        if (parse.GetResult(Option) == null)
        {
            return null;
        }

        // A given folder is resolved against the current directory; the bare option falls back on
        // defaultContent, which is not called otherwise.
        var dir = parse.GetValue(Option) is { } given ? Path.GetFullPath(given) : defaultContent();
        var (faults, summary) = Check(dir);
        foreach (var fault in faults)
        {
            Console.WriteLine(fault);
        }

        Console.WriteLine(faults.Count == 0 ? summary : $"{faults.Count} content faults in {dir}");
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>Every fault of the content at <paramref name="contentRoot"/>, and a summary of what was read.</summary>
    public static (List<string> Faults, string Summary) Check(string contentRoot)
    {
        var faults = new List<string>();
        if (!Directory.Exists(contentRoot))
        {
            // Nothing below can be read without the folder, so this one fault stands for the rest;
            // the empty summary is not printed, because TryRun prints it for a fault count of
            // zero.
            return ([$"{contentRoot}: no such folder"], "");
        }

        var scenesDir = Path.Combine(contentRoot, "scenes");
        var prefabsDir = Path.Combine(contentRoot, "prefabs");
        var scenes = Files(scenesDir, faults, "scenes");
        var prefabs = Files(prefabsDir, faults, "prefabs", required: false);

        var fontsDir = Path.Combine(contentRoot, "fonts");
        // The folder is tested first because GetFiles throws on a missing one.
        if (!Directory.Exists(fontsDir) || Directory.GetFiles(fontsDir, "*.ttf").Length == 0)
        {
            faults.Add($"fonts:0: no TrueType font (*.ttf) in {fontsDir}");
        }

        var materialsFile = Path.Combine(contentRoot, "materials.txt");
        var materials = new MaterialTable();
        if (File.Exists(materialsFile))
        {
            faults.AddRange(materials.LoadFile(materialsFile));
        }
        else
        {
            faults.Add($"materials.txt:0: the materials file is missing (expected {materialsFile})");
        }

        // A ContentException carries faults the reader found itself and is listed fault by fault;
        // any other exception reaches Guard and becomes one line. Both ways the database is null
        // and the check goes on.
        var database = Guard(faults, "dialogue", () =>
        {
            try
            {
                return DialogueDatabase.LoadFolder(Path.Combine(contentRoot, "dialogue"));
            }
            catch (ContentException e)
            {
                faults.AddRange(e.Faults.Select(static f => f.ToString()));
                return null;
            }
        });

        var sounds = Guard(faults, "audio", () =>
        {
            try
            {
                return SoundLibrary.Load(contentRoot);
            }
            catch (ContentException e)
            {
                faults.Add(e.Message);
                return null;
            }
        });

        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
        Renderer.KnownPart = PeopleShapes.Knows;
        using var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, LogCaptureLimit = 1000 });
        sounds?.RegisterClips(engine.Assets);
        // The dialogue checks need a database and are skipped without one, but the game assets are
        // registered on both paths before any scene is checked.
        if (database != null)
        {
            var dialogue = DialogueSystem.Install(engine, database);
            GameAssets.Register(engine);
            faults.AddRange(dialogue.UnregisteredEvents());
            faults.AddRange(SFXManager.UnknownEffects(database));
        }
        else
        {
            GameAssets.Register(engine);
        }

        foreach (var name in scenes)
        {
            // Guard wants a value, so the lambda returns a true nobody reads; a scene that throws
            // costs one fault and the next is still checked.
            Guard(faults, $"{name}.yaml", () => { faults.AddRange(engine.Scenes.Check(name)); return true; });
        }

        foreach (var name in prefabs)
        {
            Guard(faults, $"{name}.yaml", () => { faults.AddRange(engine.Scenes.CheckPrefab(name)); return true; });
        }

        // Readers that gave null count as 0 here. The text says OK whatever was found, so callers
        // must look at the fault list first.
        var summary = $"content OK: {scenes.Count} scenes, {prefabs.Count} prefabs, {materials.All.Count()} materials, "
            + $"{database?.Conversations.Count ?? 0} conversations, {database?.Quests.Count ?? 0} quests, {sounds?.Names.Count ?? 0} sounds";
        return (faults, summary);
    }

    private static List<string> Files(string dir, List<string> faults, string what, bool required = true)
    {
        if (!Directory.Exists(dir))
        {
            if (required)
            {
                faults.Add($"{what}:0: no {what} folder at {dir}");
            }

            return [];
        }

        // GetFiles promises no order; the ordinal sort keeps the fault lines in the same order
        // from run to run.
        return [.. Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal).Select(Path.GetFileNameWithoutExtension).OfType<string>()];
    }

    // A reader that fails in a way it should have reported is itself a fault of the game; the check goes on.
    private static T? Guard<T>(List<string> faults, string what, Func<T?> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            faults.Add($"{what}:0: the reader failed: {e.GetType().Name}: {e.Message}");
            return default;
        }
    }
}
