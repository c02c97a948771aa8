using Wandbound.Game.Tests.Ui;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

/// <summary>
/// The real persistent root over a small database, with small places: the courtyard, the indoor rooms
/// and the rune grove, each base with a marker and its spawn points, each chapter scene with a marker
/// of its own. The slideshows are cut to one picture each so a flow takes seconds of game time.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public const string Root = MenuWorld.Root;
    public const string Cutscene = Root + "/CutsceneCanvas";
    public const string GameUi = Root + "/GameUICanvas";

    /// <summary>The database's initial values for a new game, as the game's own database has them.</summary>
    public const string Initial =
        "variables:\n  current_chapter: 1\n  current_scene: \"Courtyard_Base\"\n  state_SpawnPlayerInto: \"GameStartPoint\"\n"
        + "  singlechaptermode: false\n  gameon: false\n  Hyppy_sallittu: false\n  Taikominen_opittu: false\n"
        + "  Chapter1_cleared: false\n  Chapter2_cleared: false\n  Chapter3_cleared: false\n  Peli_pelattu: false\n"
        + "  Control_scheme: 0\n  Pelaaja_hahmo: 1\n  Pelaaja_skin: 1\n";

    private readonly MenuWorld world;

    public FlowWorld(string database = Initial)
    {
        world = new MenuWorld(database);
        Place("Courtyard", "GameStartPoint", "Chapter2StartPoint", "Chapter3StartPoint");
        Place("Indoors", "FromCourtyard");
        Place("Riimulehto", "Chapter4StartPoint");
        var seq = Sequencer;
        seq.intro_imgs = ["intro/01"];
        seq.chapter2_imgs = ["chapter2/01"];
        seq.chapter3_imgs = ["chapter3/01"];
        seq.chapter4_imgs = ["chapter4/01"];
        seq.gameend_imgs = ["gameend/01", "gameend/02"];
        seq.endcredits = ["credits/01", "credits/02"];
    }

    public Engine Engine => world.Engine;

    public Wandbound.Dialogue.DialogueSystem Dialogue => world.Dialogue;

    public IReadOnlyList<string> Lines => world.Lines;

    public GameStateManager Manager => world.Object(Root).GetComponent<GameStateManager>()!;

    public CutsceneSequencer Sequencer => world.Object(Cutscene).GetComponent<CutsceneSequencer>()!;

    public GameSaver Saver => world.Object("/GameSaver").GetComponent<GameSaver>()!;

    public string Entry => Saver.getSavedata();

    public string ActiveScene => Engine.Scenes.ActiveScene.Name;

    public bool Shown(string path) => world.Shown(path);

    public bool Flag(string path) => world.Flag(path);

    public bool Has(string rootObject) => GameObject.Find(rootObject) != null;

    public void Frames(int n) => world.Frames(n);

    /// <summary>Runs frames until a line equal to <paramref name="line"/> is logged from now on (at most a minute of game time).</summary>
    /// <param name="answer">Continue every conversation line as it shows, as a player clicking through.</param>
    public void RunUntilLine(string line, int limit = 3600, bool answer = false)
    {
        var from = Lines.Count;
        RunUntil(() => Lines.Skip(from).Contains(line), limit, $"no new line \"{line}\"", answer);
    }

    public void RunUntil(Func<bool> condition, int limit = 3600, string what = "the condition did not hold", bool answer = false)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            if (answer && Dialogue.Conversations.IsActive)
            {
                Dialogue.Conversations.Continue();
            }

            Engine.Tick(1.0 / 60);
        }

        Assert.True(condition(), $"{what}; last line: \"{(Lines.Count > 0 ? Lines[^1] : "")}\"");
    }

    /// <summary>Puts the game in play at a place, as if the player had walked there: loaded, UI up, "gameon" true.</summary>
    public void PlayAt(string baseScene, string spawn)
    {
        world.Object(Root).GetComponent<GameStateManager>()!.StartTask(GameStateMethods.loadTargetScene(Manager, baseScene, spawn));
        RunUntilLine("Scene load done for " + baseScene);
        UIManager.hideMainmenu();
        UIManager.showGameUI();
        GameStateMethods.gameOnToggle(true);
    }

    /// <summary>Asserts that the lines occur in this order, each at or after the previous one.</summary>
    public void InOrder(params string[] expected)
    {
        var at = 0;
        foreach (var line in expected)
        {
            var found = -1;
            for (var i = at; i < Lines.Count; i++)
            {
                if (Lines[i] == line)
                {
                    found = i;
                    break;
                }
            }

            Assert.True(found >= 0, $"\"{line}\" is missing after line {at}; lines:\n" + string.Join("\n", Lines.Skip(at)));
            at = found + 1;
        }
    }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => world.Dispose();

    private void Place(string place, params string[] spawns)
    {
        var spawnYaml = string.Concat(spawns.Select((s, i) => $"      - {{name: {s}, position: [{i}, 0, 0]}}\n"));
        Write(place + "_Base", $"objects:\n  - name: {place}Ground\n  - name: SpawnPoints\n    children:\n{spawnYaml}");
        for (var c = 1; c <= 4; c++)
        {
            Write($"{place}_Chapter_{c}", $"objects:\n  - name: {place}Chapter{c}\n");
        }
    }

    /// <summary>A place's base scene with its spawn points and a player that logs when it may and may not move.</summary>
    public void WriteWithPlayer(string baseScene, params string[] spawns)
    {
        var spawnYaml = string.Concat(spawns.Select((s, i) => $"      - {{name: {s}, position: [{i}, 0, 0]}}\n"));
        Write(baseScene, $"objects:\n  - name: SpawnPoints\n    children:\n{spawnYaml}  - name: Player\n    components:\n      - {{type: PlayerStates}}\n    children:\n      - name: ThirdPersonController\n        components:\n          - {{type: PlayerMovement}}\n");
    }

    public void Write(string scene, string yaml) => File.WriteAllText(Path.Combine(world.ContentRoot, "scenes", scene + ".yaml"), yaml);

    public void Remove(string scene) => File.Delete(Path.Combine(world.ContentRoot, "scenes", scene + ".yaml"));
}

/// <summary>Logs when its object is switched off and on ("GameUICanvas off"), for the order of a flow's steps.</summary>
public sealed class ActiveProbe : Behaviour
{
    protected override void OnEnabled() => Log.Info(GameObject.Name + " on");

    protected override void OnDisabled() => Log.Info(GameObject.Name + " off");
}
