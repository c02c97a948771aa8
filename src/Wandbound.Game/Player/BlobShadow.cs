using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A soft dark disc on the ground under the character (its parent), so a jump reads as a jump:
/// it stays on the ground and shrinks as the character rises.
/// </summary>
public sealed class BlobShadow : Behaviour
{
    /// <summary>Height above the hit ground, clear of the paving drawn on top of it.</summary>
    public float Lift = 0.045f;

    /// <summary>Farthest the ground is looked for below the character.</summary>
    public float Reach = 6f;

    protected override void OnFrame()
    {
        var owner = Transform.Parent;
        if (owner == null)
        {
            return;
        }

        var feet = owner.Position;
        var renderer = GetComponent<Renderer>();
        if (!Engine.Physics.Raycast(feet + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, Reach, out var hit, includeTriggers: false, ignore: owner.GameObject))
        {
            if (renderer != null)
            {
                renderer.Visible = false;
            }

            return;
        }

        if (renderer != null)
        {
            renderer.Visible = true;
        }

        var height = Math.Max(0f, feet.Y - hit.Point.Y);
        Transform.Position = hit.Point + new Vector3(0f, Lift, 0f);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = new Vector3(Math.Clamp(1f - (height * 0.25f), 0.4f, 1f));
    }
}
