/*
 * Checks the ambient objects of the real game scenes: that they are there, that they carry no
 * colliders, and that their sounds follow the listener, the effects settings and the ground. Place
 * loads a base scene with its chapter scene on top and lets a few frames run, and the tests then
 * look under /Ambient. Sounds are tested by moving the camera or the player and reading volumes
 * and step counts. The effects switch is the static SFXManager.currentSFXState, while the effects
 * volume belongs to the engine.
 */
using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>Every place's small life and sounds: present, out of reach of the game, and heard under the effects volume.</summary>
public sealed class AmbientContentTests
{
    /// <summary>
    /// Returns a running engine that the caller must dispose. The chapter variable is set before
    /// loading, and the second scene's name is made from the first: Courtyard_Base with chapter 2
    /// gives Courtyard_Chapter_2.
    /// </summary>
    private static Engine Place(string baseScene, int chapter)
    {
        var (engine, _) = RealContent.Game();
        // Gives a silent mono clip of 10 ms for any name asked for, so the tests need no real
        // sound data.
        engine.Assets.RegisterLoader<AudioClip>(name => new AudioClip(name, new float[441], 44100, 1));
        GameVariables.set("current_chapter", chapter);
        var a = engine.Scenes.LoadAsync(baseScene, LoadMode.Single);
        var b = engine.Scenes.LoadAsync(baseScene.Replace("Base", "Chapter_" + chapter, StringComparison.Ordinal), LoadMode.Additive);
        for (var i = 0; i < 20 && !(a.IsDone && b.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.False(a.Failed || b.Failed, a.Error ?? b.Error);
        // Lets the components run a few updates before a test looks at them.
        engine.RunFrames(3);
        return engine;
    }

    public static TheoryData<string> Places => [.. RealContent.BaseScenes];

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_has_its_life_and_steps_and_none_of_it_is_an_object_the_game_can_meet(string baseScene)
    {
        using var engine = Place(baseScene, 2);
        Assert.NotEmpty(engine.Ambient);
        var ambient = engine.FindByPathIncludingInactive("/Ambient");
        Assert.NotNull(ambient);
        // SingleOrDefault throws on a second Footsteps, so together with the null check exactly
        // one is required.
        Assert.NotNull(ambient.GetComponentsInChildren<Footsteps>().SingleOrDefault());

        // Hundreds of blades are one object per area: headless, they cost a component each.
        var objects = ambient.Transform.Children.Count;
        Assert.True(objects <= 20, $"{objects} objects under /Ambient");
        // Count is the number of things one ambient object stands for. With 20 objects the sum
        // must be above 100, which fails if each thing becomes an object of its own.
        Assert.True(engine.Ambient.Sum(a => a.Count) > objects * 5);
        foreach (var a in engine.Ambient)
        {
            // With a collider, grass or small animals could block the player or get in the way of
            // the game's physics queries.
            Assert.Null(a.GameObject.GetComponent<Collider>());
            Assert.Empty(a.GameObject.GetComponentsInChildren<Renderer>());
        }

        foreach (var sound in ambient.GetComponentsInChildren<AmbientSound>())
        {
            Assert.NotNull(sound.Clip);
            Assert.Null(sound.GameObject.GetComponent<Collider>());
        }
    }

    [Fact]
    public void The_stream_is_heard_from_its_nearest_point_under_the_effects_switch_and_slider()
    {
        using var engine = Place("Sumumetsa_Base", 2);
        var stream = engine.FindByPathIncludingInactive("/Ambient/Stream")!.GetComponent<AmbientSound>()!;
        var source = stream.GameObject.GetComponent<AudioSource>()!;
        var camera = Camera.Main(engine)!;
        var follow = camera.GameObject.GetComponent<CameraFollow>()!;
        // CameraFollow has to be off, or it could move the camera away from the positions set
        // below.
        follow.Enabled = false;

        // Beside the water far east of the stream's middle: as loud as at its centre, and from the side.
        camera.Transform.Position = new Vector3(20, 1.5f, 1);
        camera.Transform.LookAt(new Vector3(20, 1.5f, 10));
        engine.RunFrames(2);
        // From is the point the sound comes from: straight ahead of the camera at x 20, not the
        // middle of the stream.
        Assert.Equal(new Vector3(20, 0.2f, 3), stream.From);
        Assert.Equal(stream.volume, source.Volume, 3);
        Assert.True(source.MainVoice is { } voice && voice.Volume > 0);

        // Far off it fades to nothing.
        camera.Transform.Position = new Vector3(20, 1.5f, -25);
        engine.RunFrames(2);
        Assert.Equal(0, source.Volume, 3);

        // Effects off silences it as it silences the effects; the slider scales what is heard.
        camera.Transform.Position = new Vector3(0, 1.5f, 1);
        SFXManager.currentSFXState = 0;
        engine.RunFrames(2);
        // The switch acts on the source's own volume, and only after frames have run, since the
        // component applies it in its update.
        Assert.Equal(0, source.Volume);
        SFXManager.currentSFXState = 1;
        engine.Audio.EffectsVolume = 0.5f;
        engine.RunFrames(2);
        // The slider is checked on the voice, where the stream's volume is multiplied by the
        // effects, listener and master volumes. The camera is near the water again, so distance
        // takes nothing off.
        Assert.Equal(stream.volume * 0.5f * engine.Audio.ListenerVolume * engine.Audio.MasterVolume, source.MainVoice!.Volume, 3);
    }

    /// <summary>
    /// Places with two or more rows show that the surface depends on the spot and not on the scene
    /// alone: indoors, (3, 0, -4) is wood and (0, 0, 2) is grass.
    /// </summary>
    public static TheoryData<string, Vector3, SurfaceKind> Grounds => new()
    {
        { "Courtyard_Base", new Vector3(0, 0, 0), SurfaceKind.Stone },     // the square
        { "Courtyard_Base", new Vector3(25, 0, -20), SurfaceKind.Grass },  // the lawn
        { "Courtyard_Base", new Vector3(0, 0, -14), SurfaceKind.Stone },   // the path to the garden
        { "Indoors_Base", new Vector3(3, 0, -4), SurfaceKind.Wood },       // the boards
        { "Indoors_Base", new Vector3(0, 0, 2), SurfaceKind.Grass },       // the carpet is soft underfoot
        { "Sumumetsa_Base", new Vector3(-10, 0, -18), SurfaceKind.Grass }, // the forest floor
        { "Cave_Base", new Vector3(0, 0, -12), SurfaceKind.Stone },
        { "Magicisle_Base", new Vector3(-4, 0, -6), SurfaceKind.Grass },
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void Steps_sound_of_the_ground_of_the_place(string baseScene, Vector3 feet, SurfaceKind expected)
    {
        using var engine = Place(baseScene, 2);
        var player = engine.FindByPathIncludingInactive("/Player")!.Transform;
        Assert.Equal(expected, GroundSurface.Under(engine, feet, player));
    }

    [Fact]
    public void Walking_from_the_square_onto_the_lawn_steps_on_stone_then_grass_and_standing_is_silent()
    {
        using var engine = Place("Courtyard_Base", 2);
        var steps = engine.FindByPathIncludingInactive("/Ambient/Footsteps")!.GetComponent<Footsteps>()!;
        var source = steps.GameObject.GetComponent<AudioSource>()!;
        var body = engine.FindByPath("/Player/ThirdPersonController")!;
        body.Transform.Position = new Vector3(3, 0, -4);
        engine.RunFrames(60);
        // Setting the position directly must not count as walking: after a second of standing
        // still there are no steps.
        Assert.Equal(0, steps.Steps);

        var heard = new List<SurfaceKind>();
        engine.Input.SetAxis("Horizontal", 1);
        // 240 frames are 4 s, in which the player has to get from x 3 to beyond 11, so from the
        // stone square onto the lawn.
        for (var frame = 0; frame < 240; frame++)
        {
            var before = steps.Steps;
            engine.Tick(1.0 / 60);
            // LastSurface holds only the latest step, so it is read in the same frame in which the
            // count goes up.
            if (steps.Steps > before)
            {
                heard.Add(steps.LastSurface);
                Assert.NotEmpty(source.OneShots);
            }
        }

        Assert.True(body.Transform.Position.X > 11, $"only got to {body.Transform.Position}");
        Assert.True(heard.Count >= 6, $"{heard.Count} steps over {body.Transform.Position.X - 3:0.#} m");
        Assert.Equal(SurfaceKind.Stone, heard[0]);
        Assert.Equal(SurfaceKind.Grass, heard[^1]);
        // False sorts before true and OrderBy keeps equal items in order, so the lists match only
        // if no other surface follows a grass step. Stone, stone, grass passes; stone, grass,
        // stone would be sorted differently and fail.
        Assert.Equal(heard.OrderBy(k => k == SurfaceKind.Grass), heard);

        // With the effects off the steps go on, unheard.
        SFXManager.currentSFXState = 0;
        var count = steps.Steps;
        // Walking back keeps the player moving, so that new steps can be counted while the effects
        // are off.
        engine.Input.SetAxis("Horizontal", -1);
        engine.RunFrames(60);
        Assert.True(steps.Steps > count);
        Assert.Equal(0, source.Volume);
        // The switch is static and not part of this engine, so it is turned on again before the
        // test ends.
        SFXManager.currentSFXState = 1;
    }
}
