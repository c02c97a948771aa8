using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

// The audio commands do their work once, at their start, and then end at once: nothing in them
// waits, and a command that never ends would keep its sequence playing for the rest of the run.

/// <summary><c>PlayMusic(name)</c>: plays the named theme (a name beginning with "alt" switches the alternative state on).</summary>
public sealed class SequencerCommandPlayMusic : SequencerCommand
{
    public override void Start()
    {
        Done();
        var theme = GetParameter(0);
        if (!string.IsNullOrEmpty(theme))
        {
            playMusic(theme);
        }
    }

    public void playMusic(string theme) => AudioCommands.Music("PlayMusic")?.playMusic(theme);
}

/// <summary><c>SwapAlternative(name)</c>: leaves the alternative state if it is on, else enters it by name; plays the named theme.</summary>
public sealed class SequencerCommandSwapAlternative : SequencerCommand
{
    public override void Start()
    {
        Done();
        var theme = GetParameter(0);
        if (string.IsNullOrEmpty(theme) || AudioCommands.Music("SwapAlternative") is not { } music)
        {
            return;
        }

        if (music.getAlternative())
        {
            music.stopAlternative(theme);
        }
        else
        {
            music.playMusic(theme);
        }
    }
}

/// <summary><c>SoundEffect(name)</c>: plays the named effect.</summary>
public sealed class SequencerCommandSoundEffect : SequencerCommand
{
    public override void Start()
    {
        Done();
        var sound = GetParameter(0);
        if (string.IsNullOrEmpty(sound))
        {
            Log.Info("Sequencer received oddities: " + sound);
            return;
        }

        playSound(sound);
    }

    public void playSound(string soundString)
    {
        Log.Info("Play sound: " + soundString);
        playSound(HelperFunctions.ToEnum(soundString ?? "", SFXManager.SoundEffect.default_sfx));
    }

    public void playSound(SFXManager.SoundEffect effect)
    {
        Log.Info($"Play sound sequencer: {effect}");
        AudioCommands.Effects("SoundEffect")?.playSfx(effect);
    }
}

internal static class AudioCommands
{
    public const string AudioManagerPath = "/Dialogue Manager/AudioManager";

    public static MusicManager? Music(string command) => AudioStatic.Manager<MusicManager>("Sequencer: " + command);

    public static SFXManager? Effects(string command) => AudioStatic.Manager<SFXManager>("Sequencer: " + command);
}
