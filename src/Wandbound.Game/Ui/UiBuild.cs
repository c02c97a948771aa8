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

    /// <summary>About how many lines a text wraps to in a width (a letter of the font is a little under half as wide as it is high).</summary>
    public static int WrappedLines(string text, float width, float fontSize)
    {
        var perLine = Math.Max(8, (int)(width / (fontSize * 0.47f)));
        var lines = 1;
        var used = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var length = word.Length + (used > 0 ? 1 : 0);
            if (used > 0 && used + length > perLine)
            {
                lines++;
                used = word.Length;
            }
            else
            {
                used += length;
            }
        }

        return lines;
    }

    /// <summary>A child with a rect placed from its parent's top left corner.</summary>
    public static GameObject Placed(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var obj = Child(parent, name);
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = at, Size = size });
        return obj;
    }
}
