using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Small helpers for the views the game builds in code (the quest tracker, the quest log, the chapter card).</summary>
internal static class UiBuild
{
    /// <summary>A new child object of <paramref name="parent"/>.</summary>
    public static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        return child;
    }

    /// <summary>A child with a rect placed from its parent's top left corner.</summary>
    public static GameObject Placed(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = Child(parent, name);
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = at, Size = size });
        return obj;
    }
}
