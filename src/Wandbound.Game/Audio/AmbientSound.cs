using System.Numerics;
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Game;

/// <summary>
/// A sound of the place heard from where it is: a loop (the stream, the wind) or a call repeated at
/// random gaps from random points of a box (birds in the trees, drops in the cave). Its volume falls
/// with the distance to the main camera and it pans to the camera's side; it belongs to the effects,
/// so the effects switch, the effects slider and the master volume scale it as they scale the effects.
/// </summary>
public sealed class AmbientSound : Behaviour, IContentReferences
{
    /// <summary>The sound's name in the sound library. A name it does not hold is an error line and leaves the place silent, never refused.</summary>
    public string sound = "";

    /// <summary>Its own loudness at full presence, 0–1 (the synthesised sounds all share one peak).</summary>
    public float volume = 0.4f;

    /// <summary>Heard at full volume within this many metres.</summary>
    public float near = 4;

    /// <summary>Silent from this many metres.</summary>
    public float far = 30;

    /// <summary>A loop that always sounds; otherwise one call after another.</summary>
    public bool loop;

    /// <summary>Shortest and longest gap between calls, in seconds.</summary>
    public float gapMin = 3;

    public float gapMax = 9;

    /// <summary>The box around the object the calls come from, or a loop fills (zero: all from the object).</summary>
    public Vector3 scatter;

    private AudioSource? source;
    private AudioClip? clip;
    private Random random = new(1);
    private float wait;
    private Vector3 from;

    /// <summary>Where the sound is heard from now: the object, or the point of the last call.</summary>
    public Vector3 From => from;

    protected override void OnCreated()
    {
        source = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        source.Channel = AudioChannel.Effects;
        source.Volume = 0;
        clip = Engine.Assets.TryLoad<AudioClip>(sound);
        random = new Random(HashCode.Combine(GameObject.Name.Length, GameObject.Name.GetHashCode(StringComparison.Ordinal)));
        from = Transform.Position;
        wait = Gap() * 0.5f;
    }

    protected override void OnEnabled()
    {
        if (loop && clip != null && source != null)
        {
            source.Clip = clip;
            source.Loop = true;
            source.Play();
        }
    }

    protected override void OnFrame()
    {
        if (source == null || clip == null)
        {
            return;
        }

        if (!loop)
        {
            wait -= Engine.FrameDeltaTime;
            if (wait <= 0)
            {
                wait = Gap();
                from = Transform.Position + new Vector3(Spread(scatter.X), Spread(scatter.Y), Spread(scatter.Z));
                Hear();
                source.PlayOneShot(clip, 0.8f + ((float)random.NextDouble() * 0.2f));
                return;
            }
        }
        else if (Camera.Main(Engine) is { } cam)
        {
            // A loop fills its box (a stream's length, a grove's breadth): heard from its nearest point.
            var half = scatter * 0.5f;
            var centre = Transform.Position;
            from = Vector3.Clamp(cam.Transform.Position, centre - half, centre + half);
        }

        Hear();
    }

    /// <summary>Sets the source's volume and pan for the main camera's place.</summary>
    private void Hear()
    {
        var cam = Camera.Main(Engine);
        if (cam == null || source == null)
        {
            source?.Volume = 0;
            return;
        }

        var ears = cam.Transform;
        var distance = Vector3.Distance(ears.Position, from);
        source.Volume = SFXManager.currentSFXState * Math.Clamp(volume, 0, 1) * Positional.Gain(distance, near, far);
        source.Pan = Positional.Pan(ears.Position, ears.Right, from, near);
    }

    /// <summary>The clip playing (null when the name gave none).</summary>
    public AudioClip? Clip => clip;

    public IEnumerable<(string Field, string Problem)> BrokenReferences() => SoundNames.Broken(Engine, (nameof(sound), sound));

    private float Gap() => Math.Max(0.2f, gapMin + ((float)random.NextDouble() * Math.Max(0, gapMax - gapMin)));

    private float Spread(float size) => ((float)random.NextDouble() - 0.5f) * size;
}
