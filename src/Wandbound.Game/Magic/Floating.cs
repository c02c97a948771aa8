/*
 * Stores the start position once, then overwrites the whole position each frame, with a sine
 * offset in height.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Bobs up and down about its start height on the physics clock.</summary>
public sealed class Floating : Behaviour
{
    public float amplitude = 0.5f;
    public float frequency = 1f;

    private Vector3 posOffset;
    private Vector3 tempPos;

    protected override void OnFirstFrame() => posOffset = Transform.Position;

    protected override void OnFrame()
    {
        tempPos = posOffset;
        // The factor is pi, so frequency 1 takes 2 units of FixedTime per full cycle.
        tempPos.Y = posOffset.Y + (MathF.Sin((float)Engine.FixedTime * 3.1415927f * frequency) * amplitude);
        Transform.Position = tempPos;
    }
}
