using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Makes the magic's standalone asset objects reachable by name from scenes and conversation events.</summary>
public static class MagicAssets
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var doors = new NPCOpensDoor();
        engine.Assets.RegisterAsset(nameof(NPCOpensDoor), doors);
        if (DialogueSystem.Of(engine)?.Events is { } events)
        {
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.playerOpensCoopGate), doors.playerOpensCoopGate);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.bernhartOpensDormitoryDoor), doors.bernhartOpensDormitoryDoor);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.ursulaOpensCoopGate), doors.ursulaOpensCoopGate);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.tirlittanOpensGardenGate), doors.tirlittanOpensGardenGate);
        }
    }
}
