using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

/// <summary>The game's state belongs to an engine: a new engine is a clean game, and the static names read the current engine's.</summary>
public sealed class PerEngineStateTests
{
    /// <summary>Each static name of the game's state: a way to move it off its start value, and a way to tell.</summary>
    public static TheoryData<string> Names => new(Changes.Keys);

    private static readonly Dictionary<string, (Action Change, Func<bool> AtStart)> Changes = new()
    {
        ["magic trigger"] = (() => GameStateMethods.setPlayerWithinMagicTrigger(true), () => !GameStateMethods.isPlayerWithinMagicTrigger()),
        ["magic button"] = (GameStateMethods.pushMagicButton, () => !GameStateMethods.isMagicButtonPushed()),
        ["magic allowed"] = (() => GameStateMethods.changeMagicAllowed(false), GameStateMethods.isMagicAllowed),
        ["running flow"] = (() => GameStateMethods.runningFlow = "startNewGame", () => GameStateMethods.runningFlow == null),
        ["menu caller"] = (() => UIManager.lastCaller = "gamestart", () => UIManager.lastCaller == null),
        ["music"] = (() => MusicManager.currentMusicState = 0, () => MusicManager.currentMusicState == 1),
        ["effects"] = (() => SFXManager.currentSFXState = 0, () => SFXManager.currentSFXState == 1),
        ["start language"] = (() => LanguageManager.startupLanguage = "sv", () => LanguageManager.startupLanguage == null),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_value_changed_in_one_game_is_at_its_start_in_the_next_and_kept_in_its_own(string name)
    {
        var (change, atStart) = Changes[name];
        using var first = new Engine();
        change();
        Assert.False(atStart());

        using (var second = new Engine())
        {
            Assert.True(atStart());
        }

        first.MakeCurrent();
        Assert.False(atStart());
    }

    [Fact]
    public void Two_games_on_two_threads_keep_their_own_state()
    {
        var seen = new bool[2];
        // Both set their value before either reads it: a shared value would read the same twice.
        using var bothSet = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var engine = new Engine();
            GameStateMethods.changeMagicAllowed(i == 0);
            bothSet.SignalAndWait();
            seen[i] = GameStateMethods.isMagicAllowed();
        })).ToArray();
        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            t.Join();
        }

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void The_game_registration_installs_the_state_and_the_same_one_is_found_again()
    {
        using var engine = new Engine();
        Assert.Null(engine.GetService<GameState>());

        GameAssets.Register(engine);

        Assert.Same(engine.GetService<GameState>(), GameState.Of(engine));
        Assert.Same(GameState.Current, GameState.Of(engine));
    }
}
