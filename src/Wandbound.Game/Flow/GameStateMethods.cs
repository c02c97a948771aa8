using System.Globalization;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The game's flow state outside the dialogue engine: the chapter tables, the flags (kept in the engine's <see cref="GameState"/>)
/// and the name rules, plus the scene loader and the flows built on them.
/// </summary>
public static partial class GameStateMethods
{
    private static readonly string chapterVariableName = "current_chapter";

    /// <summary>The flow the persistent root's <see cref="GameStateManager"/> runs now, or null.</summary>
    internal static string? runningFlow
    {
        get => GameState.Current.runningFlow;
        set => GameState.Current.runningFlow = value;
    }

    private static bool sceneLoadExecuting
    {
        get => GameState.Current.sceneLoadExecuting;
        set => GameState.Current.sceneLoadExecuting = value;
    }

    private static bool withinMagicTrigger
    {
        get => GameState.Current.withinMagicTrigger;
        set => GameState.Current.withinMagicTrigger = value;
    }

    private static bool magicButtonPushed
    {
        get => GameState.Current.magicButtonPushed;
        set => GameState.Current.magicButtonPushed = value;
    }

    private static bool magicAllowed
    {
        get => GameState.Current.magicAllowed;
        set => GameState.Current.magicAllowed = value;
    }

    public static readonly IReadOnlyDictionary<int, string> chapterDict = new Dictionary<int, string>
    {
        [1] = "Chapter_1",
        [2] = "Chapter_2",
        [3] = "Chapter_3",
        [4] = "Chapter_4",
    };

    public static readonly IReadOnlyDictionary<int, string> chapterStartScenes = new Dictionary<int, string>
    {
        [1] = "Courtyard_Base",
        [2] = "Courtyard_Base",
        [3] = "Courtyard_Base",
        [4] = "Riimulehto_Base",
    };

    public static readonly IReadOnlyDictionary<int, string> chapterStartSpawns = new Dictionary<int, string>
    {
        [1] = "GameStartPoint",
        [2] = "Chapter2StartPoint",
        [3] = "Chapter3StartPoint",
        [4] = "Chapter4StartPoint",
    };

    public static bool isSingleChapterMode() => GameVariables.getBool("singlechaptermode");

    public static void changeSingleChapterMode(bool isSingleChapter) => GameVariables.set("singlechaptermode", isSingleChapter);

    public static bool isSceneLoadingHappening() => sceneLoadExecuting;

    public static bool isPlayerWithinMagicTrigger() => withinMagicTrigger;

    public static void setPlayerWithinMagicTrigger(bool isThey) => withinMagicTrigger = isThey;

    public static bool isMagicButtonPushed() => magicButtonPushed;

    public static void pushMagicButton() => magicButtonPushed = true;

    public static void releaseMagicButton() => magicButtonPushed = false;

    public static bool isMagicAllowed() => magicAllowed;

    public static void changeMagicAllowed(bool allow) => magicAllowed = allow;

    public static string getCurrentChapterName()
    {
        if (!GameVariables.exists(chapterVariableName))
        {
            return chapterDict[1];
        }

        return chapterDict.TryGetValue(GameVariables.getInt(chapterVariableName), out var name) ? name : "";
    }

    public static string getChapterSceneName(string baseScene) =>
        baseScene.Replace("Base", getCurrentChapterName(), StringComparison.Ordinal);

    /// <summary>
    /// The chapter scene a load puts on a base scene: the current chapter's, and after the last chapter
    /// (a finished game walked on) the last chapter's, whose world is the one the player healed.
    /// </summary>
    internal static string chapterSceneToLoad(string baseScene) =>
        isGameFinished() ? baseScene.Replace("Base", chapterDict[chapterDict.Count], StringComparison.Ordinal) : getChapterSceneName(baseScene);

    /// <summary>True after the last chapter has ended ("current_chapter" past the tables).</summary>
    public static bool isGameFinished() => GameVariables.exists(chapterVariableName) && GameVariables.getInt(chapterVariableName) > chapterDict.Count;

    internal static string getRawSceneName(string baseScene) => baseScene.Replace("_Base", "", StringComparison.Ordinal);

    public static void gameOnToggle(bool switchTo)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=yellow>gameon '{0}'</color>", switchTo ? "True" : "False"));
        GameVariables.set("gameon", switchTo);
    }
}
