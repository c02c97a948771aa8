/*
 * Copies the content into a temporary folder and, for each case, picks one file there, has
 * MutatedRead.Try apply the mutation and run the reader for that kind, and reports the result. A
 * reader returns whether the trial is ok, whether the content was refused, and a text saying what
 * happened. Readers load from the shared folder, often more than the mutated file, so trials of
 * one instance must not overlap. Dispose deletes the folder, so it comes after the last trial.
 */
using System.Diagnostics;
using CsCheck;
using MoonSharp.Interpreter;
using Wandbound.Desktop;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Fuzz;

/// <summary>What a trial of one mutated file came to.</summary>
internal sealed record ContentTrial(string Kind, string File, string Mutation, bool Ok, bool Refused, string Outcome, double Milliseconds);

/// <summary>
/// Mutates the shipped content one file at a time, in a copy of the content folder, and reads it the way
/// the game does. A trial is bad when a reader throws anything but its own format fault, takes longer
/// than <see cref="Patience"/>, or refuses the file and still changes the engine's state.
/// </summary>
internal sealed class ContentTrials : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Each name needs its own arm in Trial, which throws on an unknown kind. Cases draws the kinds
    /// evenly, so the single materials file gets about as many trials as all scenes together.
    /// </summary>
    public static readonly string[] Kinds = ["scene", "prefab", "dialogue", "audio", "materials"];

    private readonly string root;

    public ContentTrials(string shippedContent)
    {
        // The random name keeps runs going on at the same time out of each other's folders.
        root = Path.Combine(Path.GetTempPath(), "wandbound-fuzz-" + Guid.NewGuid().ToString("N"));
        // Created up front because listing a folder that does not exist throws, even if the
        // shipped content has nothing for it.
        foreach (var folder in new[] { "scenes", "prefabs", "dialogue", "audio", "audio/music", "audio/effects", "fonts" })
        {
            Directory.CreateDirectory(Path.Combine(root, folder));
        }

        foreach (var file in Directory.GetFiles(shippedContent, "*", SearchOption.AllDirectories))
        {
            // The path is relative to the content folder, so materials.txt is copied only from the
            // top level, while .yaml and .ttf files are taken at any depth.
            var relative = Path.GetRelativePath(shippedContent, file);
            if (relative.EndsWith(".yaml", StringComparison.Ordinal) || relative == "materials.txt" || relative.EndsWith(".ttf", StringComparison.Ordinal))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, relative))!);
                File.Copy(file, Path.Combine(root, relative));
            }
        }

        // The registry is static, so these registrations outlast this instance.
        ComponentRegistry.Shared.RegisterAssembly(typeof(DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
    }

    /// <summary>The shipped content folder, found up from the working folder.</summary>
    public static string Shipped => ContentLocator.Find();

    /// <summary>A file of the kind, picked by <paramref name="pick"/> from 0 to 1, and a mutation.</summary>
    public static Gen<(string Kind, double Pick, Mutation Mutation)> Cases(string? kind = null) =>
        (kind == null ? Gen.OneOf(Kinds) : Gen.Const(kind)).SelectMany(k => Gen.Double[0, 1].SelectMany(pick => ContentMutations.Any.Select(m => (k, pick, m))));

    /// <summary>Runs <paramref name="count"/> cases from a fixed seed; the same seed gives the same cases.</summary>
    public IEnumerable<ContentTrial> Run(int count, ulong seed, string? kind = null)
    {
        // As an iterator this runs nothing until enumerated, and each trial runs only when the
        // caller asks for the next one, so finish enumerating before Dispose. All cases draw from
        // one generator in turn, so reaching the fifth means generating the four before it.
        var pcg = new PCG(1, seed);
        var gen = Cases(kind);
        for (var i = 0; i < count; i++)
        {
            var (k, pick, mutation) = gen.Generate(pcg, null, out _);
            yield return Trial(k, pick, mutation);
        }
    }

    public ContentTrial Trial(string kind, double pick, Mutation mutation)
    {
        // The dialogue and materials readers ignore the name they are given, since they load the
        // whole folder or the one fixed file.
        var (file, read) = kind switch
        {
            "scene" => Pick("scenes", pick, TrialScene),
            "prefab" => Pick("prefabs", pick, TrialPrefab),
            "dialogue" => Pick("dialogue", pick, _ => TrialDialogue()),
            "audio" => PickAudio(pick),
            "materials" => (Path.Combine(root, "materials.txt"), _ => TrialMaterials()),
            _ => throw new ArgumentException("unknown kind " + kind, nameof(kind)),
        };

        var (ok, refused, outcome, ms) = MutatedRead.Try(file, mutation, read, Patience);
        // The path is made relative to leave the random folder name out of the report.
        return new ContentTrial(kind, Path.GetRelativePath(root, file), mutation.Description, ok, refused, outcome, ms);
    }

    public void Dispose()
    {
        try
        {
            // A folder that cannot be deleted because a file is still in use stays behind rather
            // than failing the run.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private (string File, Func<string, (bool, bool, string)> Read) Pick(string folder, double pick, Func<string, (bool, bool, string)> read)
    {
        // Sorted because the file system promises no order, and the same pick has to give the same
        // file.
        var files = Directory.GetFiles(Path.Combine(root, folder), "*.yaml").Order(StringComparer.Ordinal).ToArray();
        // With 7 files a pick of 0.5 gives index 3, and a pick of 1 is clamped to 6. The folder
        // must hold at least one .yaml file.
        return (files[Math.Min((int)(files.Length * pick), files.Length - 1)], read);
    }

    private (string File, Func<string, (bool, bool, string)> Read) PickAudio(double pick)
    {
        // Instruments come first, then effects, then music. With 4 effects and 5 music files, a
        // pick of 0.05 gives the instruments and 0.5 the first music file.
        var files = new[] { Path.Combine(root, "audio", "instruments.yaml") }
            .Concat(Directory.GetFiles(Path.Combine(root, "audio", "effects"), "*.yaml").Order(StringComparer.Ordinal))
            .Concat(Directory.GetFiles(Path.Combine(root, "audio", "music"), "*.yaml").Order(StringComparer.Ordinal))
            .ToArray();
        return (files[Math.Min((int)(files.Length * pick), files.Length - 1)], TrialAudio);
    }

    private Engine NewEngine() => new(new EngineOptions { ContentRoot = root, LogCaptureLimit = 2000 });

    // The check of the scene with the database and the game's assets, then the game's own load of it:
    // a refused load leaves the engine as it was.
    private (bool, bool, string) TrialScene(string name)
    {
        // Faults found by this check do not make the trial bad; they only mark it as refused in
        // the result when the load succeeds.
        var faults = CheckedScene(name, prefab: null);
        using var engine = NewEngine();
        GameAssets.Register(engine);
        // Counted after the assets are registered, so only what the load adds shows up as a
        // difference.
        var objects = engine.Renderers.Count + engine.BehaviourCount;
        var load = engine.Scenes.LoadAsync(name, LoadMode.Additive);
        engine.Tick(0);
        engine.Tick(0);
        if (load.State == SceneLoadState.Failed)
        {
            // A refused load must leave the count where it was: 12 before and 15 after is bad,
            // with 3 reported as left over.
            var after = engine.Renderers.Count + engine.BehaviourCount;
            return after == objects
                ? (true, true, "refused: " + (load.Error ?? ""))
                : (false, true, $"refused, yet {after - objects} renderers and behaviours stayed: {load.Error}");
        }

        return (true, faults.Count > 0, faults.Count > 0 ? "loaded; check: " + faults[0] : "loaded");
    }

    private (bool, bool, string) TrialPrefab(string name)
    {
        using var engine = NewEngine();
        var faults = engine.Scenes.CheckPrefab(name).ToList();
        // A prefab can pass on its own and still fail in place, so the first scene found whose
        // text names it is checked as well.
        foreach (var scene in Directory.GetFiles(Path.Combine(root, "scenes"), "*.yaml"))
        {
            if (File.ReadAllText(scene).Contains("prefab: " + name, StringComparison.Ordinal))
            {
                faults.AddRange(CheckedScene(Path.GetFileNameWithoutExtension(scene), name));
                break;
            }
        }

        return (true, faults.Count > 0, faults.Count > 0 ? "refused: " + faults[0] : "accepted");
    }

    private List<string> CheckedScene(string name, string? prefab)
    {
        _ = prefab;
        using var engine = NewEngine();
        // Conditions the scene check depends on are set up here: the dialogue database is loaded
        // from the same folder and installed before the assets are registered.
        var db = DialogueDatabase.LoadFolder(Path.Combine(root, "dialogue"));
        DialogueSystem.Install(engine, db);
        GameAssets.Register(engine);
        // Copied into a list before the engine is disposed.
        return [.. engine.Scenes.Check(name)];
    }

    // An accepted database also runs every condition and script of it on the Lua budget.
    private (bool, bool, string) TrialDialogue()
    {
        DialogueDatabase db;
        try
        {
            db = DialogueDatabase.LoadFolder(Path.Combine(root, "dialogue"));
        }
        catch (ContentException e)
        {
            // A refusal has to name at least one fault; one with an empty list counts as bad.
            return e.Faults.Count > 0 ? (true, true, "refused: " + e.Faults[0]) : (false, true, "refused without a fault");
        }

        using var engine = NewEngine();
        var dialogue = DialogueSystem.Install(engine, db);
        GameAssets.Register(engine);
        var failed = 0;
        foreach (var entry in db.Conversations.Values.SelectMany(static c => c.Entries))
        {
            // A condition is a bare expression, which Lua does not run as a chunk, so x > 3
            // becomes "return x > 3". Empty conditions and scripts are skipped.
            foreach (var chunk in new[] { entry.Condition.Length > 0 ? "return " + entry.Condition : "", entry.Script })
            {
                if (chunk.Length == 0)
                {
                    continue;
                }

                try
                {
                    // All chunks run in the same Lua state, so what one script changes is seen by
                    // those after it.
                    dialogue.RunLua(chunk);
                }
                catch (InterpreterException)
                {
                    // An error raised by Lua is an expected result of mutated code and is only
                    // counted; any other exception leaves this method.
                    failed++;
                }
            }
        }

        return LuaTrials.WorksAfter(dialogue) is { } broken
            ? (false, false, "accepted, then the Lua state broke: " + broken)
            : (true, false, $"accepted; {failed} chunks failed as Lua errors");
    }

    private (bool, bool, string) TrialAudio(string name)
    {
        SoundLibrary sounds;
        try
        {
            sounds = SoundLibrary.Load(root);
        }
        catch (ContentException e)
        {
            return (true, true, "refused: " + e.Message);
        }

        // Music, and a name the library does not hold, is accepted on loading alone.
        if (sounds.Contains(name) && sounds.KindOf(name) == SoundKind.Effect)
        {
            var seconds = sounds.LengthOf(name);
            // Checked before rendering, so an effect stretched by a mutated number is reported
            // instead of rendered. Exactly 60 seconds still passes.
            if (seconds > 60)
            {
                return (false, false, $"accepted an effect of {seconds:F0} s");
            }

            sounds.Render(name);
        }

        return (true, false, "accepted");
    }

    private (bool, bool, string) TrialMaterials()
    {
        var table = new MaterialTable();
        var faults = table.LoadFile(Path.Combine(root, "materials.txt"));
        // Faults alone are fine here, but what the table kept must have a name and a gloss from 0
        // to 1. The finite test is needed for NaN, which is neither below 0 nor above 1.
        var odd = table.All.FirstOrDefault(static m => m.Name.Length == 0 || !float.IsFinite(m.Gloss) || m.Gloss is < 0 or > 1);
        return odd != null
            ? (false, faults.Count > 0, $"accepted a material with name '{odd.Name}' and gloss {odd.Gloss}")
            : (true, faults.Count > 0, faults.Count > 0 ? "refused lines: " + faults[0] : "accepted");
    }
}
