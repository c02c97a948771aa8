using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>Drifts its object along its own left axis at a speed set by a slider, and jumps it back to x = 0 past x = 112.</summary>
public sealed class CameraScroll : Behaviour
{
    public UiSlider speedSlider = null!;

    public float moveSpeed = 0.5f;

    protected override void OnFirstFrame()
    {
        if (speedSlider != null)
        {
            speedSlider.ValueChanged += _ => ChangeSpeed();
        }
    }

    public void ChangeSpeed() => moveSpeed = speedSlider.Value;

    protected override void OnFrame()
    {
        Transform.Translate(new System.Numerics.Vector3(-moveSpeed * Engine.DeltaTime, 0f, 0f), Space.Self);
        var p = Transform.Position;
        if (p.X > 112.0f)
        {
            Transform.Position = new System.Numerics.Vector3(0f, p.Y, p.Z);
        }
    }
}
