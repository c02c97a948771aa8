using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

internal static class SpellShared
{
    public static bool ConversationActive() => DialogueSystem.Current?.Conversations.IsActive ?? false;

    /// <summary>
    /// Every renderer of the target with its own material: a portcullis is all its bars, not the
    /// first. The sparks of the spell effect keep their colours.
    /// </summary>
    public static List<(Renderer Renderer, string Material)> BaseMaterials(GameObject obj) =>
        obj.GetComponentsInChildren<Renderer>(includeInactive: true).Where(r => !InEffect(r.Transform, obj.Transform)).Select(static r => (r, r.Material)).ToList();

    private static bool InEffect(Transform t, Transform target)
    {
        for (var at = t; at != null && at != target; at = at.Parent)
        {
            if (at.GameObject.Name == "DoorSpell")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Gives every renderer the highlight material, or (null) its own back; logs the material now on the first.</summary>
    public static void Highlight(GameObject obj, string? highlight, List<(Renderer Renderer, string Material)> bases)
    {
        if (bases.Count == 0)
        {
            return;
        }

        foreach (var (renderer, material) in bases)
        {
            renderer.Material = highlight ?? material;
        }

        Log.Info(bases[0].Renderer.Material);
    }
}
