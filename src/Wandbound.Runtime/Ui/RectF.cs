using System.Numerics;

namespace Wandbound.Runtime;

/// <summary>An axis-aligned rectangle in canvas units: origin top-left, Y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    /// <summary>Whether the point lies inside; the right and bottom edges are outside, so neighbours never share a point.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}×{Height})");
}
