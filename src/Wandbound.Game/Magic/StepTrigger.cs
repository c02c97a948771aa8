using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// A pressure plate, a teleport stone or a pickup that answers the player's step: plays a sound when
/// the player walks in (and another when they leave, if set), sinks its object while pressed, and
/// switches an object on the first time (a crystal lighting up).
/// </summary>
public sealed class StepTrigger : Behaviour
{
    public SFXManager.SoundEffect enterEffect = SFXManager.SoundEffect.plate_enter;
    public bool playExitEffect;
    public SFXManager.SoundEffect exitEffect = SFXManager.SoundEffect.plate_exit;

    /// <summary>How far the object sinks while pressed, in world units.</summary>
    public float sink;

    /// <summary>Switched on at the first press and left on.</summary>
    public GameObject? lightUp;

    public SFXManager.SoundEffect lightUpEffect = SFXManager.SoundEffect.crystal_effect;

    private readonly HashSet<Collider> pressing = [];

    /// <summary>Raised when the player steps on it (not again while they stay on it).</summary>
    public event Action<StepTrigger>? Pressed;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.GameObject.Tag != "Player" || !pressing.Add(other))
        {
            return;
        }

        AudioStatic.getSFXManager()?.playSfx(enterEffect);
        if (pressing.Count == 1)
        {
            Transform.Position -= new Vector3(0, sink, 0);
        }

        if (lightUp is { ActiveSelf: false })
        {
            lightUp.SetActive(true);
            AudioStatic.getSFXManager()?.playSfx(lightUpEffect);
        }

        if (pressing.Count == 1)
        {
            Pressed?.Invoke(this);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!pressing.Remove(other))
        {
            return;
        }

        if (playExitEffect)
        {
            AudioStatic.getSFXManager()?.playSfx(exitEffect);
        }

        if (pressing.Count == 0)
        {
            Transform.Position += new Vector3(0, sink, 0);
        }
    }
}
