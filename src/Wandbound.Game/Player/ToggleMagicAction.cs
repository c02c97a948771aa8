using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>A standalone asset object: switches the permission to cast the talk spell for the dialogue database.</summary>
public sealed class ToggleMagicAction
{
    public void disableMagic() => GameStateMethods.changeMagicAllowed(false);

    public void enableMagic() => GameStateMethods.changeMagicAllowed(true);
}

/// <summary>The player's standalone asset objects, registered by name for scene bindings and dialogue events.</summary>
public static class PlayerAssets
{
    public const string ToggleMagicActionName = "ToggleMagicAction";

    /// <summary>Registers the assets with the engine and, once it exists, the dialogue engine; repeating it changes nothing.</summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Assets.TryGetAsset(ToggleMagicActionName, out var asset))
        {
            asset = new ToggleMagicAction();
            engine.Assets.RegisterAsset(ToggleMagicActionName, asset);
        }

        var toggle = (ToggleMagicAction)asset;
        var events = DialogueSystem.Of(engine)?.Events;
        if (events != null && !events.IsRegistered(ToggleMagicActionName, nameof(ToggleMagicAction.disableMagic)))
        {
            events.Register(ToggleMagicActionName, nameof(ToggleMagicAction.disableMagic), _ => toggle.disableMagic());
            events.Register(ToggleMagicActionName, nameof(ToggleMagicAction.enableMagic), _ => toggle.enableMagic());
        }
    }
}
