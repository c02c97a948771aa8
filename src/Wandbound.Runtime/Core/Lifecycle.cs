/*
 * Finds by reflection which hooks a behaviour type overrides and caches the answer per type; the
 * engine picks behaviours for its frame and physics passes by these bits.
 */
namespace Wandbound.Runtime;

/// <summary>
/// Which lifecycle hooks a behaviour type overrides, so the frame loop calls only those.
/// </summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FirstFrame = 1,
    Frame = 2,
    PhysicsStep = 4,
}

internal static class HookCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Masks = new();

    public static HookMask For(Type type) => Masks.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        // Hooks are matched by string, so one renamed only in Behaviour loses its bit and is
        // silently no longer called.
        if (Overrides(t, "OnFirstFrame"))
        {
            mask |= HookMask.FirstFrame;
        }

        if (Overrides(t, "OnFrame"))
        {
            mask |= HookMask.Frame;
        }

        if (Overrides(t, "OnPhysicsStep"))
        {
            mask |= HookMask.PhysicsStep;
        }

        return mask;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate base class counts too, as its declaring type
        // is not Behaviour.
        return method != null && method.DeclaringType != typeof(Behaviour);
    }
}
