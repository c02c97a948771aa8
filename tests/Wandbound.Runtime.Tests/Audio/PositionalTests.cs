using System.Numerics;
using Wandbound.Runtime.Audio;

namespace Wandbound.Runtime.Tests.Audio;

/// <summary>How loud and from which side a sound of the world is heard, and that the pan reaches the output.</summary>
public sealed class PositionalTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(4f, 1f)]      // at the near edge, still whole
    [InlineData(17f, 0.25f)]  // half way to silence: a quarter, the fall is squared
    [InlineData(30f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Gain_is_whole_near_squared_between_and_silent_far(float distance, float expected) =>
        Assert.Equal(expected, Positional.Gain(distance, near: 4, far: 30), 3);

    [Fact]
    public void Gain_never_rises_with_distance()
    {
        var previous = 1f;
        for (var d = 0f; d < 40; d += 0.25f)
        {
            var g = Positional.Gain(d, 3, 24);
            Assert.InRange(g, 0, previous);
            previous = g;
        }
    }

    public static TheoryData<Vector3, Vector3, float> Sides => new()
    {
        // Listener at the origin facing +Z, its right hand +X.
        { new Vector3(10, 0, 0), Vector3.UnitX, 0.8f },           // all right, never one ear alone
        { new Vector3(-10, 3, 0), Vector3.UnitX, -0.8f },         // height does not count
        { new Vector3(0, 0, 10), Vector3.UnitX, 0f },             // straight ahead
        { new Vector3(0, 0, -10), Vector3.UnitX, 0f },            // straight behind
        { new Vector3(10, 0, 10), Vector3.UnitX, 0.566f },        // ahead to the right: 0.8 × cos 45°
        { new Vector3(10, 0, 0), -Vector3.UnitX, -0.8f },         // turned round, the sides swap
        { new Vector3(2, 0, 0), Vector3.UnitX, 0.4f },            // within 4 m, drawn to the middle
        { Vector3.Zero, Vector3.UnitX, 0f },                      // on the listener
        { new Vector3(10, 0, 0), Vector3.UnitY, 0f },             // a listener looking straight down has no sides
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Pan_follows_the_side_of_the_listener(Vector3 source, Vector3 right, float expected) =>
        Assert.Equal(expected, Positional.Pan(Vector3.Zero, right, source, near: 4), 3);

    [Fact]
    public void A_source_pan_reaches_the_backend_and_is_clamped()
    {
        using var engine = new Engine();
        var backend = new PanBackend();
        engine.Audio.Backend = backend;
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = new GameObject("Stream").AddComponent<AudioSource>();
        source.Clip = new AudioClip("stream", new float[100], 100, 1);
        source.Loop = true;
        source.Play();

        source.Pan = -0.5f;
        Assert.Equal(-0.5f, backend.Pans[^1]);
        source.Pan = 7;
        Assert.Equal(1f, backend.Pans[^1]);
        source.Pan = float.NaN;
        Assert.Equal(0f, backend.Pans[^1]);
    }

    private sealed class PanBackend : IAudioBackend
    {
        public List<float> Pans { get; } = [];

        public void Start(AudioVoice voice) => Pans.Add(voice.Pan);

        public void Stop(AudioVoice voice)
        {
        }

        public void Apply(AudioVoice voice) => Pans.Add(voice.Pan);

        public void Update()
        {
        }
    }
}
