/*
 * Covers how a sound effect is chosen, logged and played as a one-shot on the effects source.
 * Names come in through Lua and are parsed to an effect, while the other tests pass the enum value
 * straight to playSfx. Results are read from the log, from OneShots, which lists effects still
 * running, and from Heard, which leaves out those at volume 0.
 */
using Effect = Wandbound.Game.SFXManager.SoundEffect;

namespace Wandbound.Game.Tests.Audio;

public sealed class SFXManagerTests
{
    /// <summary>
    /// Case is ignored, but a space does not stand for an underscore: item pickup matches nothing
    /// and becomes default_sfx. Effect and clip names can differ, as with item_pickup and
    /// itemPickup.
    /// </summary>
    [Theory]
    [InlineData("Item_Pickup", "item_pickup", "itemPickup")]
    [InlineData("item pickup", "default_sfx", "defaultSound")]
    [InlineData("", "default_sfx", "defaultSound")]
    [InlineData("TELEPORT_ALT", "teleport_alt", "teleport_alt")]
    public void Lua_PlaySound_parses_the_name_falling_back_to_the_default_effect(string name, string effect, string clip)
    {
        using var w = new AudioWorld();
        var from = w.LineCount;

        w.Lua($"PlaySound('{name}')");

        Assert.Equal([$"Trying to play sound: {effect}", $"Loading sound effect: {effect}"], w.LinesSince(from));
        Assert.Equal([clip], w.OneShots);
        Assert.False(w.EffectsSource!.Loop);
    }

    [Fact]
    public void An_unassigned_effect_logs_and_is_silent_without_falling_back()
    {
        using var w = new AudioWorld(unassigned: ["frog_effect"]);
        var from = w.LineCount;

        w.Effects.playSfx(Effect.frog_effect);

        Assert.Equal(["Trying to play sound: frog_effect", "Loading sound effect: frog_effect"], w.LinesSince(from));
        // The default effect replaces an unknown name, not a known effect whose clip is missing.
        Assert.Empty(w.OneShots);
    }

    [Fact]
    public void A_value_outside_the_effects_logs_no_match()
    {
        using var w = new AudioWorld();
        var from = w.LineCount;

        // An enum cast accepts any integer, so such a value can reach playSfx; it logs one more
        // line and does not throw.
        w.Effects.playSfx((Effect)99);

        Assert.Equal(["Trying to play sound: 99", "Loading sound effect: 99", "Couldn't find match for SoundEffect 99"], w.LinesSince(from));
        Assert.Empty(w.OneShots);
    }

    [Fact]
    public void Effects_started_together_sound_together_over_the_music()
    {
        using var w = new AudioWorld();
        w.Music.playMusicLoop(MusicManager.MusicTheme.scene_forest);
        w.Effects.playSfx(Effect.item_pickup);
        w.Effects.playSfx(Effect.item_pickup);
        w.Effects.playSfx(Effect.quest_started);
        // Ten frames are about 0.17 s, so the 0.5 s effects are all still running; with the music
        // that makes four heard voices.
        w.Frames(10);

        Assert.Equal(["itemPickup", "itemPickup", "questStarted"], w.OneShots);
        Assert.Equal(4, w.Engine.Audio.Heard.Count);

        // Forty frames in all are about 0.67 s, past the end of the effects, while the music loops
        // on.
        w.Frames(30);
        Assert.Empty(w.OneShots);
        Assert.Equal("scene_forest", w.Playing);
    }

    [Fact]
    public void Effects_volume_zero_silences_later_effects_and_leaves_the_setting_alone()
    {
        using var w = new AudioWorld();
        w.Effects.adjustSfxVolume(0);
        w.Effects.playSfx(Effect.spell_effect);

        // The effect did start; it is only unheard, because the volume is 0.
        Assert.Single(w.OneShots);
        Assert.Empty(w.Engine.Audio.Heard);
        Assert.Equal(1f, SFXManager.currentSFXState);
        Assert.Equal(0f, w.Effects.sfxVolume);

        SFXManager.currentSFXState = 0;
        w.Effects.adjustSfxVolume(1);
        w.Effects.playSfx(Effect.wand_effect);
        // The spell effect is still running and becomes audible once the volume is raised, and the
        // wand effect joins it. Setting currentSFXState to 0 silences neither of them here.
        Assert.Equal(2, w.Engine.Audio.Heard.Count);
        Assert.Equal(0f, SFXManager.currentSFXState);
    }
}
