/*
 * Creates one NPCOpensDoor and one ChangeChapter, then registers both as assets under their class
 * names and, where a dialogue system exists, their methods as event handlers keyed by class and
 * method name. Both routes reach the same two instances. The keys come from nameof, so renaming a
 * class or method also changes the name content must use.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Makes the standalone asset objects of the magic and of the chapter change reachable by name from scenes and conversation events.</summary>
public static class MagicAssets
{
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var doors = new NPCOpensDoor();
        var chapters = new ChangeChapter();
        engine.Assets.RegisterAsset(nameof(NPCOpensDoor), doors);
        engine.Assets.RegisterAsset(nameof(ChangeChapter), chapters);
        // Without a dialogue system, only the asset registration happens.
        if (DialogueSystem.Of(engine)?.Events is { } events)
        {
            events.Register(nameof(ChangeChapter), nameof(ChangeChapter.changeChapter), chapters.changeChapter);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.playerOpensCoopGate), doors.playerOpensCoopGate);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.bernhartOpensDormitoryDoor), doors.bernhartOpensDormitoryDoor);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.ursulaOpensCoopGate), doors.ursulaOpensCoopGate);
            events.Register(nameof(NPCOpensDoor), nameof(NPCOpensDoor.tirlittanOpensGardenGate), doors.tirlittanOpensGardenGate);
        }
    }
}
