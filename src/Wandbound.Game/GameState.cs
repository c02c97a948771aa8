using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The game's state outside the dialogue engine's variables, one per engine: the flow and load
/// flags, the menu's last caller, the music and effects settings, the kept persistent root and the
/// values the command line and stored settings hand to the persistent root. A new engine starts
/// with a clean one, so a test gets a fresh game from a fresh engine. The game's static methods and
/// properties read and write the current engine's.
/// </summary>
public sealed class GameState
{
    internal bool withinMagicTrigger;
    internal bool sceneLoadExecuting;
    internal bool magicButtonPushed;
    internal bool magicAllowed = true;

    /// <summary>The flow the persistent root's <see cref="GameStateManager"/> runs now, or null.</summary>
    internal string? runningFlow;

    /// <summary>Why the last load by the scene loader failed, or null when it loaded both scenes.</summary>
    internal string? lastLoadError;

    /// <summary>The caller tag of the last main menu shown; null before the first.</summary>
    internal string? lastMenuCaller;

    /// <summary>The music setting, 1 on and 0 off.</summary>
    internal float musicState = 1;

    /// <summary>The effects setting, 1 on and 0 off.</summary>
    internal float sfxState = 1;

    /// <summary>The objects the music and effects sources play on, shared by every copy of their manager.</summary>
    internal GameObject? musicObject;

    internal GameObject? sfxObject;

    /// <summary>The one kept copy of the persistent root.</summary>
    internal PersistObjectHierarchy? persistentRoot;

    /// <summary>A language to start in (the command line's or the stored one), applied when the persistent root is created.</summary>
    internal string? startupLanguage;

    /// <summary>The stored quality level this run started with; null without one.</summary>
    internal int? startupQuality;

    /// <summary>Called on every wand sound (tests listen on it).</summary>
    internal event Action? WandEffectPlayed;

    /// <summary>The state of the engine running on this thread.</summary>
    public static GameState Current => Of(Engine.Current);

    /// <summary>The engine's game state, installed at its first use.</summary>
    public static GameState Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.GetService<GameState>() is { } state)
        {
            return state;
        }

        state = new GameState();
        engine.SetService(state);
        return state;
    }

    internal void OnWandEffectPlayed() => WandEffectPlayed?.Invoke();
}
