using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The input controller on the character object: every physics step it turns the virtual axes into
/// a move vector relative to the main camera's heading and hands it, with one jump request, to the
/// third-person character. While a conversation runs it hands over no move at all.
/// </summary>
public sealed class ThirdPersonUserControlJump : Behaviour
{
    private ThirdPersonCharacter? m_Character;
    private Transform? m_Cam;
    private Vector3 m_CamForward;
    private Vector3 m_Move;
    private bool m_Jump;

    /// <summary>The move vector handed over in the last physics step.</summary>
    internal Vector3 LastMove => m_Move;

    /// <summary>Whether a jump request waits for the next physics step.</summary>
    internal bool JumpRequested => m_Jump;

    protected override void OnFirstFrame()
    {
        var cam = Camera.Main(Engine);
        if (cam != null)
        {
            m_Cam = cam.Transform;
        }
        else
        {
            Log.Warning("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls.");
        }

        m_Character = GetComponent<ThirdPersonCharacter>();
    }

    protected override void OnFrame()
    {
        // Held until a physics step takes it, so a press in a frame without a step is not lost.
        if (!m_Jump)
        {
            m_Jump = Engine.Input.GetButtonDown("Jump");
        }
    }

    protected override void OnPhysicsStep()
    {
        var input = Engine.Input;
        if (DialogueSystem.Of(Engine) is { Conversations.IsActive: true })
        {
            // The player stands and listens: nothing held, from before or since, moves them.
            m_Move = Vector3.Zero;
            m_Jump = false;
            m_Character?.Move(m_Move, false, false);
            return;
        }

        var h = input.GetAxis("Horizontal");
        var v = input.GetAxis("Vertical");
        var crouch = input.IsKeyDown(GameSettings.KeyFor(Engine, InputActions.Crouch));

        if (m_Cam != null && !m_Cam.GameObject.IsDestroyed)
        {
            var flat = m_Cam.Forward * new Vector3(1, 0, 1);
            m_CamForward = flat.Length() > 1e-5f ? Vector3.Normalize(flat) : Vector3.Zero;
            m_Move = (v * m_CamForward) + (h * m_Cam.Right);
        }
        else
        {
            m_Move = (v * Vector3.UnitZ) + (h * Vector3.UnitX);
        }

        if (input.IsKeyDown(GameSettings.KeyFor(Engine, InputActions.Walk)))
        {
            m_Move *= 0.5f;
        }

        m_Character?.Move(m_Move, crouch, m_Jump);
        m_Jump = false;
    }
}
