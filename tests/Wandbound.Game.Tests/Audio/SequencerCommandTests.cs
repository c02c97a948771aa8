/*
 * Covers the sequencer commands PlayMusic, SwapAlternative and SoundEffect, run as sequence text
 * through the dialogue system. Each test plays a sequence, advances frames where timing matters,
 * and then reads the clip, the alternative state and the log. The commands lead to the same
 * managers as the Lua functions, but treat a missing argument in their own way. The last test runs
 * them with no manager present.
 */
namespace Wandbound.Game.Tests.Audio;

public sealed class SequencerCommandTests
{
    [Theory]
    [InlineData("PlayMusic()")]
    [InlineData("PlayMusic( )")]
    [InlineData("SwapAlternative()")]
    public void The_music_commands_without_a_theme_change_nothing(string sequence)
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(MusicManager.MusicTheme.menu);
        var from = w.LineCount;

        w.Sequence(sequence);
        w.Frames(2);

        // No line at all is logged, so the commands return before they reach the music manager's
        // play routine, which would log the clip.
        Assert.Empty(w.LinesSince(from));
        Assert.Equal("menu", w.Playing);
        // A command that does nothing must still finish, or the sequence would stay open.
        Assert.False(w.World.Dialogue.Sequencer.IsPlaying);
    }

    [Fact]
    public void Lua_PlayMusic_with_an_empty_text_plays_the_default_theme()
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(MusicManager.MusicTheme.menu);
        // The Lua function differs from the command here: given no name, it changes the music to
        // the default theme.
        w.Lua("PlayMusic('')");
        Assert.Equal("defaultTheme", w.Playing);
    }

    /// <summary>
    /// The state ends true only if it was false and the theme is an alt_ one. With true before,
    /// alt_forest still plays alt_forest but the state turns false, so the clip and the state need
    /// not agree afterwards.
    /// </summary>
    [Theory]
    [InlineData("alt_forest", false, "alt_forest", true)]
    [InlineData("scene_forest", true, "scene_forest", false)]
    [InlineData("alt_forest", true, "alt_forest", false)]
    [InlineData("scene_forest", false, "scene_forest", false)]
    public void SwapAlternative_leaves_or_enters_the_alternative_state(string theme, bool before, string clip, bool after)
    {
        using var w = new AudioWorld();
        GameVariables.set("alternative_music_state", before);

        w.Sequence($"SwapAlternative({theme})");

        Assert.Equal(clip, w.Playing);
        Assert.Equal(after, w.AlternativeState);
    }

    [Fact]
    public void PlayMusic_in_a_sequence_plays_later_and_the_sequence_ends()
    {
        using var w = new AudioWorld();
        w.Sequence("PlayMusic(alt_cave)@0.5");
        w.Frames(20);
        Assert.Null(w.Playing);

        w.Frames(20);
        Assert.Equal("alt_cave", w.Playing);
        // The state is set by the command in the same way as by the Lua function, because the name
        // starts with alt.
        Assert.True(w.AlternativeState);
        Assert.False(w.World.Dialogue.Sequencer.IsPlaying);
    }

    [Theory]
    [InlineData("SoundEffect()")]
    [InlineData("SoundEffect( )")]
    public void SoundEffect_without_a_name_logs_its_oddity_and_plays_nothing(string sequence)
    {
        using var w = new AudioWorld();
        var from = w.LineCount;

        w.Sequence(sequence);

        // The oddity line is the only one, so neither the default effect nor the manager is
        // reached.
        Assert.Equal(["Sequencer received oddities: "], w.LinesSince(from));
        Assert.Empty(w.OneShots);
    }

    [Fact]
    public void SoundEffect_writes_its_four_lines_and_plays_the_effect()
    {
        using var w = new AudioWorld();
        var from = w.LineCount;

        // No frame is run afterwards: a command without a delay acts within the Play call itself.
        w.Sequence("SoundEffect(Item_Pickup)");

        // The first line shows the name as written and the second the effect it was parsed to; the
        // last two come from playSfx.
        Assert.Equal(
            ["Play sound: Item_Pickup", "Play sound sequencer: item_pickup", "Trying to play sound: item_pickup", "Loading sound effect: item_pickup"],
            w.LinesSince(from));
        Assert.Equal(["itemPickup"], w.OneShots);
    }

    [Fact]
    public void Without_the_audio_manager_the_commands_warn_and_do_nothing()
    {
        using var w = new AudioWorld(withAudioManager: false);
        foreach (var name in new[] { "PlayMusic", "SwapAlternative", "SoundEffect" })
        {
            // The managers register these commands, so without them the sequencer knows none of
            // the three.
            Assert.False(w.World.Dialogue.Sequencer.HasCommand(name));
        }

        // The managers that would register them are missing, so register them by hand.
        w.World.Dialogue.Sequencer.RegisterCommand("PlayMusic", () => new SequencerCommandPlayMusic());
        w.World.Dialogue.Sequencer.RegisterCommand("SoundEffect", () => new SequencerCommandSoundEffect());
        w.Sequence("PlayMusic(menu); SoundEffect(teleport)");

        // The warning names the path searched, which shows that the commands look for the manager
        // when they run and not when they are registered.
        Assert.Contains("Sequencer: PlayMusic: no MusicManager at '/Dialogue Manager/AudioManager'.", w.World.Lines);
        Assert.Contains("Sequencer: SoundEffect: no SFXManager at '/Dialogue Manager/AudioManager'.", w.World.Lines);
        // A command that threw would be reported as failed; these must end with their warning
        // alone.
        Assert.DoesNotContain(w.World.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}
