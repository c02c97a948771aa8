using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The game's standalone asset objects: registered by name with the engine (for scene bindings) and
/// with the dialogue engine's event registry (for entries' events). Registering again is harmless.
/// </summary>
public static class GameAssets
{
    public static readonly ToggleMobileControls toggleMobileControls = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DialogueSystem, object> Reported = [];

    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        GameState.Of(engine);
        engine.Assets.RegisterAsset(nameof(ToggleMobileControls), toggleMobileControls);
        MagicAssets.Register(engine);
        PlayerAssets.Register(engine);
        if (DialogueSystem.Of(engine) is not { } dialogue)
        {
            return;
        }

        var events = dialogue.Events;
        events.Register(nameof(ToggleMobileControls), nameof(ToggleMobileControls.enableControls), toggleMobileControls.enableControls);
        events.Register(nameof(ToggleMobileControls), nameof(ToggleMobileControls.disableControls), toggleMobileControls.disableControls);
        if (Reported.TryAdd(dialogue, new object()))
        {
            // Every operation of the game is registered now: an event of the database naming another is a content fault.
            foreach (var fault in dialogue.UnregisteredEvents())
            {
                engine.Logger.Error(fault);
            }
        }
    }
}
