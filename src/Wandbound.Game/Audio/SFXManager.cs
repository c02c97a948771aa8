using System.Globalization;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// Plays short effects by kind as overlapping one-shots on the "SFX Object" under the audio manager object.
/// </summary>
public sealed partial class SFXManager : Behaviour
{
    public enum SoundEffect
    {
        default_sfx = 0,
        spell_effect = 1,
        wand_effect = 2,
        item_pickup = 3,
        quest_started = 4,
        quest_progressed = 5,
        quest_completed = 6,
        teleport = 7,
        teleport_alt = 8,
        potion_effect = 9,
        crystal_effect = 10,
        plate_enter = 11,
        plate_exit = 12,
        frog_effect = 13,
        stone_talk = 14,
        rune_wrong = 15,
        plate_wrong = 16,
        portcullis_voice = 17,
        statue_voice = 18,
    }

    /// <summary>The effects setting, 1 on and 0 off; the settings and flows keep it, the manager never reads it.</summary>
    public static float currentSFXState
    {
        get => GameState.Current.sfxState;
        set => GameState.Current.sfxState = value;
    }

    public AudioClip? defaultSound;
    public AudioClip? spellEffect;
    public AudioClip? wandEffect;
    public AudioClip? itemPickup;
    public AudioClip? questStarted;
    public AudioClip? questProgressed;
    public AudioClip? questCompleted;
    public AudioClip? teleport;
    public AudioClip? teleport_alt;
    public AudioClip? potion_effect;
    public AudioClip? crystal_effect;
    public AudioClip? plate_enter;
    public AudioClip? plate_exit;
    public AudioClip? frog_effect;
    public AudioClip? stone_talk;
    public AudioClip? rune_wrong;
    public AudioClip? plate_wrong;
    public AudioClip? portcullis_voice;
    public AudioClip? statue_voice;

    /// <summary>The effects volume last set through <see cref="adjustSfxVolume"/>.</summary>
    public float sfxVolume = 1;

    /// <summary>Plays the effect once over whatever already sounds; the source's own volume applies.</summary>
    public void playSfx(SoundEffect effect)
    {
        var source = getAudioSource();
        Log.Info("Trying to play sound: " + effect);
        source.Loop = false;
        source.PlayOneShot(loadEffect(effect), 1);
    }

    /// <summary>Keeps the volume and gives it to the effects source at once (not clamped here).</summary>
    public void adjustSfxVolume(float newVolume)
    {
        sfxVolume = newVolume;
        getAudioSource().Volume = newVolume;
    }


    protected override void OnCreated()
    {
        if (DialogueSystem.Of(Engine) is { } dialogue)
        {
            // A copy of the root destroyed at birth must not keep the function to itself.
            dialogue.RegisterFunction("PlaySound", name =>
            {
                var manager = IsDestroyed ? AudioStatic.getSFXManager() : this;
                manager?.playSound(name);
            });
            dialogue.Sequencer.RegisterCommand("SoundEffect", static () => new SequencerCommandSoundEffect());
        }
        else
        {
            Log.Warning("SFXManager: no dialogue engine yet; PlaySound is not available to scripts and sequences.");
        }
    }

    /// <summary>
    /// The effects the conversations name that the game has none of ("SoundEffect(rune_wrang)" in a
    /// sequence, "PlaySound('…')" in a script), as "file:line: …" faults: such a name plays the default chime.
    /// </summary>
    public static IEnumerable<string> UnknownEffects(DialogueDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        foreach (var conversation in database.Conversations.Values)
        {
            foreach (var entry in conversation.Entries)
            {
                var named = EffectCall().Matches(entry.Sequence).Concat(EffectCall().Matches(entry.Script));
                foreach (var m in named)
                {
                    var name = m.Groups["name"].Value;
                    // As the sequence command and PlaySound read it: the name in lower case, else the default chime.
                    if (!Enum.GetNames<SoundEffect>().Contains(name.ToLowerInvariant(), StringComparer.Ordinal))
                    {
                        yield return $"{(entry.Origin.Length > 0 ? entry.Origin : "?:0")}: entry {entry.Id.ToString(CultureInfo.InvariantCulture)} of '{conversation.Title}' plays {m.Groups["fn"].Value}({name}), which is not an effect of the game";
                    }
                }
            }
        }
    }

    [System.Text.RegularExpressions.GeneratedRegex("""(?<fn>SoundEffect|PlaySound)\s*\(\s*['"]?(?<name>[^'"\s),]*)""")]
    private static partial System.Text.RegularExpressions.Regex EffectCall();

    private void playSound(string effectName) =>
        playSfx(HelperFunctions.ToEnum(effectName ?? "", SoundEffect.default_sfx));

    private AudioClip? loadEffect(SoundEffect effect)
    {
        Log.Info("Loading sound effect: " + effect);
        switch (effect)
        {
            case SoundEffect.default_sfx: return defaultSound;
            case SoundEffect.spell_effect: return spellEffect;
            case SoundEffect.wand_effect: return wandEffect;
            case SoundEffect.item_pickup: return itemPickup;
            case SoundEffect.quest_started: return questStarted;
            case SoundEffect.quest_progressed: return questProgressed;
            case SoundEffect.quest_completed: return questCompleted;
            case SoundEffect.teleport: return teleport;
            case SoundEffect.teleport_alt: return teleport_alt;
            case SoundEffect.potion_effect: return potion_effect;
            case SoundEffect.crystal_effect: return crystal_effect;
            case SoundEffect.plate_enter: return plate_enter;
            case SoundEffect.plate_exit: return plate_exit;
            case SoundEffect.frog_effect: return frog_effect;
            case SoundEffect.stone_talk: return stone_talk;
            case SoundEffect.rune_wrong: return rune_wrong;
            case SoundEffect.plate_wrong: return plate_wrong;
            case SoundEffect.portcullis_voice: return portcullis_voice;
            case SoundEffect.statue_voice: return statue_voice;
            default:
                Log.Info("Couldn't find match for SoundEffect " + ((int)effect).ToString(CultureInfo.InvariantCulture));
                return null;
        }
    }

    private AudioSource getAudioSource()
    {
        // A source object destroyed with a manager copy is made anew under this one.
        var state = GameState.Of(Engine);
        if (state.sfxObject == null || state.sfxObject.IsDestroyed)
        {
            var sfx = new GameObject("SFX Object");
            sfx.Transform.SetParent(Transform, keepWorld: false);
            sfx.AddComponent<AudioSource>();
            state.sfxObject = sfx;
        }

        return state.sfxObject.GetComponent<AudioSource>()!;
    }
}
