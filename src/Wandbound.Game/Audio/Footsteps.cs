using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The pupil's steps: one every stride while the character walks on the ground, sounding of what is
/// underfoot (a <see cref="GroundSurface"/> on the ground, else its material's name). Under the
/// effects volume, as <see cref="AmbientSound"/>.
/// </summary>
public sealed class Footsteps : Behaviour, IContentReferences
{
    /// <summary>The walking character (the player's controller).</summary>
    public Transform target = null!;

    /// <summary>Names in the sound library of the steps on each surface; stone stands in for a missing one.</summary>
    public string grass = "";
    public string stone = "";
    public string wood = "";

    public float volume = 0.35f;

    /// <summary>Metres between steps at a walk.</summary>
    public float stride = 0.8f;

    private AudioSource? source;
    private AudioClip? onGrass;
    private AudioClip? onStone;
    private AudioClip? onWood;
    private ThirdPersonCharacter? walker;
    private float travelled;
    private Vector3 last;

    /// <summary>The surface of the last step.</summary>
    public SurfaceKind LastSurface { get; private set; }

    /// <summary>Steps taken since the place loaded.</summary>
    public int Steps { get; private set; }

    protected override void OnCreated()
    {
        source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Channel = AudioChannel.Effects;
        onGrass = Engine.Assets.TryLoad<AudioClip>(grass);
        onStone = Engine.Assets.TryLoad<AudioClip>(stone);
        onWood = Engine.Assets.TryLoad<AudioClip>(wood);
    }

    public IEnumerable<(string Field, string Problem)> BrokenReferences() =>
        SoundNames.Broken(Engine, (nameof(grass), grass), (nameof(stone), stone), (nameof(wood), wood));

    protected override void OnFrame()
    {
        if (source == null || target == null || target.GameObject.IsDestroyed)
        {
            return;
        }

        walker ??= target.GameObject.GetComponent<ThirdPersonCharacter>();
        var at = target.Position;
        var moved = new Vector2(at.X - last.X, at.Z - last.Z).Length();
        last = at;
        if (walker == null || !walker.IsGrounded || walker.ForwardAmount < 0.1f || moved > 1f)
        {
            // Standing, in the air, or carried far at once (a spawn): the next step is a whole stride away.
            travelled = walker is { IsGrounded: true } ? travelled : 0;
            return;
        }

        travelled += moved;
        if (travelled < Math.Max(0.2f, stride))
        {
            return;
        }

        travelled = 0;
        LastSurface = GroundSurface.Under(Engine, at, target.Root);
        Steps++;
        source.Volume = SFXManager.currentSFXState * Math.Clamp(volume, 0, 1);
        source.PlayOneShot(Clip(LastSurface), 0.85f + (0.15f * (Steps % 3) / 2f));
    }

    private AudioClip? Clip(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Grass => onGrass ?? onStone,
        SurfaceKind.Wood => onWood ?? onStone,
        _ => onStone,
    };
}
