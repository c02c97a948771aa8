using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// On the character object: while enabled the player can move; disabled (its object deactivated)
/// it switches the input controller off and stops the character dead.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    protected override void OnEnabled()
    {
        Log.Info("Player can move.");
        var control = GetComponent<ThirdPersonUserControlJump>();
        if (control != null)
        {
            control.Enabled = true;
        }
    }

    protected override void OnDisabled()
    {
        Log.Info("Player can't move.");
        var control = GetComponent<ThirdPersonUserControlJump>();
        if (control != null)
        {
            control.Enabled = false;
        }

        // No held stick or key carries over to when movement is allowed again.
        Engine.Input.ResetAxes();
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        var animator = GetComponent<Animator>();
        if (animator != null)
        {
            animator.SetFloat("Forward", 0f);
            animator.SetFloat("Turn", 0f);
        }
    }
}
