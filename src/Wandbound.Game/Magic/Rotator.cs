using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Spins about its own z axis. <see cref="speed"/> is degrees per frame at 60 frames a second; the
/// turn follows the clock, so the spin looks the same at any frame rate.
/// </summary>
public sealed class Rotator : Behaviour
{
    private const float ReferenceFrameRate = 60f;

    public float speed = 5f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, speed * ReferenceFrameRate * Engine.FrameDeltaTime));
}
