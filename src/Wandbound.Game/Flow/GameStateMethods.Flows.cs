using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The game's flows: new game, continue, one chapter, the next chapter, the end of the game and quitting.
/// Each is a frame task hosted by the persistent root's <see cref="GameStateManager"/>; the order of the
/// steps matters, since other components react to the canvases and variables each step changes.
/// </summary>
public static partial class GameStateMethods
{
    private const string CutsceneCanvasPath = UIManager.RootPath + "/CutsceneCanvas";

    /// <summary>Resets the game, plays the intro and starts chapter 1 in the courtyard with the menu's settings.</summary>
    public static IEnumerator<Wait?> startNewGame(Behaviour callerScript)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        DialogueSystem.Current?.ResetDatabase();
        changeSingleChapterMode(false);
        var firstScene = chapterStartScenes[1];
        var firstChapter = getChapterSceneName(firstScene);
        var firstSpawnPoint = chapterStartSpawns[1];
        UIManager.hideMainmenu();
        GameVariables.set("Platform", 1);
        UIManager.enableCutscene();
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.intro);
        if (Sequencer() is { } sequencer)
        {
            yield return Wait.For(callerScript.StartTask(sequencer.runIntroSequence(callerScript)));
        }

        UIManager.disableCutscene();
        foreach (var wait in loadAndWait(callerScript, loadTargetSceneAndChapter(firstScene, firstChapter, firstSpawnPoint), "startNewGame"))
        {
            yield return wait;
        }

        if (lastLoadError != null)
        {
            yield break;
        }

        Log.Info("Scene load done for startNewGame.");
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(firstScene));
        GameVariables.set("Grafiikka_taso", Engine.Current.Quality.Level);
        GameVariables.set("Volume_taso", AudioListener.Volume * 4f);
        if (MusicManager.currentMusicState == 1)
        {
            AudioStatic.getMusicManager()?.adjustVolume(0.5f);
            GameVariables.set("Musiikki_toggle", true);
        }
        else if (MusicManager.currentMusicState == 0)
        {
            AudioStatic.getMusicManager()?.adjustVolume(0f);
            GameVariables.set("Musiikki_toggle", false);
        }

        if (SFXManager.currentSFXState == 1)
        {
            AudioStatic.getSFXManager()?.adjustSfxVolume(1f);
            EnableSequenceTrigger("SFXOn", again: false);
            GameVariables.set("SFX_toggle", true);
        }
        else if (SFXManager.currentSFXState == 0)
        {
            AudioStatic.getSFXManager()?.adjustSfxVolume(0f);
            EnableSequenceTrigger("SFXOff", again: true);
            GameVariables.set("SFX_toggle", false);
        }

        gameOnToggle(true);
    }

    /// <summary>
    /// Restores the save entry and loads the place it was taken in, then applies the saved settings. An
    /// empty entry starts where the database's initial values point, and says so; a refused one gives
    /// way to its backup, and when that is refused too nothing changes and the title menu comes back.
    /// </summary>
    public static IEnumerator<Wait?> continueGame(Behaviour callerScript)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        UIManager.hideMainmenu();
        var saver = GameSaver.Of(Engine.Current, "there is no save to continue");
        var applied = saver?.applyForContinue();
        Log.InfoToFileOnly("Applied saved data: " + (applied ?? saver?.getSavedata() ?? ""));
        if (applied == null)
        {
            // Neither the entry nor its backup applies; the refusal has been named. The player keeps
            // the menu, and the entries stay for a look.
            backToTitleMenu("continueGame", "The save entry was refused: nothing to continue.");
            yield break;
        }

        var usable = !string.IsNullOrWhiteSpace(applied);
        if (!usable)
        {
            // Whatever a failed load or an ended game left in the table is no place to continue from.
            DialogueSystem.Current?.ResetDatabase();
            Log.Warning("The save entry is empty: nothing to continue, starting at " + GameVariables.getString("current_scene") + " "
                + GameVariables.getString("state_SpawnPlayerInto") + " from the database's initial values.");
        }

        var targetScene = GameVariables.getString("current_scene");
        var spawnPoint = GameVariables.getString("state_SpawnPlayerInto");
        foreach (var wait in loadAndWait(callerScript, loadTargetScene(callerScript, targetScene, spawnPoint), "continueGame"))
        {
            yield return wait;
        }

        if (lastLoadError != null)
        {
            yield break;
        }

        Log.Info("Scene load done for continueGame.");
        if (usable)
        {
            // The saved place is loaded now, so its objects take their recorded states too.
            DialogueSystem.Current?.PersistentData.TryApplySaveData(applied!, "the save entry");
            Log.InfoToFileOnly("Applied saved data again: " + applied);
        }

        DialogueSystem.Current?.QuestTracker.UpdateTracker();
        GameVariables.set("Hyppy_sallittu", false);
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(targetScene));
        Engine.Current.Quality.SetLevel(GameVariables.getInt("Grafiikka_taso"), applyExpensiveChanges: false);
        AudioListener.Volume = GameVariables.getFloat("Volume_taso") * 0.25f;
        if (GameVariables.getBool("Musiikki_toggle"))
        {
            AudioStatic.getMusicManager()?.adjustVolume(0.5f);
            MusicManager.currentMusicState = 1;
        }
        else
        {
            AudioStatic.getMusicManager()?.adjustVolume(0f);
            MusicManager.currentMusicState = 0;
        }

        var sfx = GameVariables.getBool("SFX_toggle");
        AudioStatic.getSFXManager()?.adjustSfxVolume(sfx ? 1f : 0f);
        EnableSequenceTrigger(sfx ? "SFXOn" : "SFXOff", again: false);
        SFXManager.currentSFXState = sfx ? 1 : 0;
        gameOnToggle(true);
        UIManager.hideGameUI();
        UIManager.showGameUI();
        PlayerStateMethods.stopPlayerMovement();
        PlayerStateMethods.allowPlayerMovement();
    }

    /// <summary>Plays one chapter on top of the current variables with that chapter's facts forced; 5 or more ends the game.</summary>
    public static IEnumerator<Wait?> playOneChapter(Behaviour callerScript, int chapNumber)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        if (chapNumber >= 5)
        {
            yield return Wait.For(callerScript.StartTask(gameEndSequence(callerScript)));
            yield break;
        }

        if (!chapterStartScenes.TryGetValue(chapNumber, out var firstScene))
        {
            // Nothing has changed yet: the menu that asked stays up.
            Log.Error("There is no chapter " + chapNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to play.");
            yield break;
        }

        changeSingleChapterMode(true);
        var firstChapter = firstScene.Replace("Base", chapterDict[chapNumber], StringComparison.Ordinal);
        var firstSpawnPoint = chapterStartSpawns[chapNumber];
        GameVariables.set("current_chapter", chapNumber);
        var learned = chapNumber >= 2;
        GameVariables.set("Taikominen_opittu", learned);
        GameVariables.set("omasauva_loydetty", learned);
        GameVariables.set("loitsu_avaasuljeovi", learned);
        GameVariables.set("Hyppy_sallittu", false);
        GameVariables.set("Platform", 1);
        if (chapNumber == 4)
        {
            GameVariables.set("Riimulehto_Rikki", true);
            GameVariables.set("alternative_music_state", true);
        }
        else
        {
            GameVariables.set("alternative_music_state", false);
        }

        UIManager.hideMainmenu();
        UIManager.enableCutscene();
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.intro);
        if (Sequencer() is { } sequencer)
        {
            yield return Wait.For(callerScript.StartTask(sequencer.runChapterChangeSequence(callerScript, chapNumber)));
        }

        UIManager.disableCutscene();
        foreach (var wait in loadAndWait(callerScript, loadTargetSceneAndChapter(firstScene, firstChapter, firstSpawnPoint), "debugNewChapter"))
        {
            yield return wait;
        }

        if (lastLoadError != null)
        {
            yield break;
        }

        Log.Info("Scene load done for debugNewChapter.");
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(firstScene));
        GameVariables.set("Grafiikka_taso", Engine.Current.Quality.Level);
        GameVariables.set("Volume_taso", AudioListener.Volume * 4f);
        gameOnToggle(true);
    }

    /// <summary>Ends the chapter: saves, plays the next chapter's cutscene and loads its start place; after chapter 4, the end of the game.</summary>
    public static IEnumerator<Wait?> openNextChapter(Behaviour callerScript)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        yield return Wait.Frame;
        yield return Wait.Frame;
        int n;
        if (GameVariables.exists(chapterVariableName))
        {
            n = GameVariables.getInt(chapterVariableName) + 1;
            GameVariables.set(chapterVariableName, n);
            if (n >= 5)
            {
                yield return Wait.For(callerScript.StartTask(gameEndSequence(callerScript)));
                Log.Warning("GameEndSequence coroutine finished.");
                yield break;
            }
        }
        else
        {
            Log.Error("Chapter array variable is not set.");
            n = 0;
        }

        UIManager.hideGameUI();
        if (!chapterStartScenes.TryGetValue(n, out var nextScene))
        {
            // No table has a start place for this chapter. Saving now would keep the broken state for the
            // next continue; the last save is the better place to come back to.
            PlayerStateMethods.stopPlayerMovement();
            gameOnToggle(false);
            Log.Warning("No start place for chapter " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": back to the main menu.");
            UIManager.showMainmenu("gamestart", false);
            AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
            yield break;
        }

        saveGame();
        recordPlace();
        gameOnToggle(false);
        var nextChapter = getChapterSceneName(nextScene);
        var nextSpawnpoint = chapterStartSpawns[n];
        UIManager.enableCutscene();
        AudioStatic.getMusicManager()?.playCutsceneMusic(n);
        if (Sequencer() is { } sequencer)
        {
            // First a word that the chapter is over, then the next one's pictures.
            yield return Wait.For(callerScript.StartTask(sequencer.showChapterEndCard(n - 1)));
            yield return Wait.For(callerScript.StartTask(sequencer.runChapterChangeSequence(callerScript, n)));
        }

        UIManager.disableCutscene();
        foreach (var wait in loadAndWait(callerScript, loadTargetSceneAndChapter(nextScene, nextChapter, nextSpawnpoint), "openNextChapter"))
        {
            yield return wait;
        }

        if (lastLoadError != null)
        {
            yield break;
        }

        loadPersistedStates();
        Log.Info("New chapter's first scene load done for " + nextChapter);
        UIManager.showGameUI();
        AudioStatic.getMusicManager()?.playSceneMusic(getRawSceneName(nextScene));
        gameOnToggle(true);
    }

    /// <summary>Saves, plays the ending and the credits, opens the title menu and wipes the game state (the save entry stays).</summary>
    public static IEnumerator<Wait?> gameEndSequence(Behaviour callerScript)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        saveGame();
        gameOnToggle(false);
        UIManager.hideGameUI();
        UIManager.enableCutscene();
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.ending);
        var seq = Sequencer();
        if (seq != null)
        {
            yield return Wait.For(callerScript.StartTask(seq.runGameEndSequence(callerScript)));
            yield return Wait.For(callerScript.StartTask(seq.showEndCredits(callerScript)));
        }

        UIManager.disableCutscene();
        UIManager.showMainmenu("gamestart", true);
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
        ToggleAudioListener.disableAudioListener();
        Log.Warning("Trying to delete save data after menu is visible.");
        GameSaver.Of(Engine.Current, "the game state was not wiped")?.clearSavedata();
        Log.InfoToFileOnly("Save data post wipe: " + getPersistedData());
    }

    /// <summary>Saves (if it may), stops the music and quits the application a second later.</summary>
    public static IEnumerator<Wait?> exitGame(Behaviour callerScript)
    {
        _ = callerScript;
        saveGame();
        AudioStatic.getMusicManager()?.stopMusic();
        yield return Wait.Seconds(1);
        Engine.Current.Application.Quit();
    }

    /// <summary>A place that could not be loaded: nothing to play, so the title menu comes back with saves still off.</summary>
    private static void backToTitleMenu(string flow) => backToTitleMenu(flow, lastLoadError);

    /// <summary>Nothing to play for <paramref name="reason"/>: the title menu comes back with saves off.</summary>
    private static void backToTitleMenu(string flow, string? reason)
    {
        Log.Error(flow + ": " + reason + " Back to the main menu.");
        gameOnToggle(false);
        PlayerStateMethods.stopPlayerMovement();
        UIManager.disableCutscene();
        UIManager.hideGameUI();
        UIManager.showMainmenu("gamestart", false);
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
    }

    private static CutsceneSequencer? Sequencer()
    {
        var sequencer = GameObject.FindByPath(CutsceneCanvasPath)?.GetComponent<CutsceneSequencer>();
        if (sequencer == null)
        {
            Log.Error("No CutsceneSequencer at " + CutsceneCanvasPath + ": the cutscene is skipped.");
        }

        return sequencer;
    }

    /// <summary>Runs the sequence of a trigger under the audio manager object; <paramref name="again"/> runs it even if it is enabled.</summary>
    private static void EnableSequenceTrigger(string child, bool again)
    {
        var trigger = GameObject.FindByPath(AudioCommands.AudioManagerPath)?.Transform.FindChild(child)?.GameObject.GetComponent<SequenceTrigger>();
        if (trigger == null)
        {
            return;
        }

        if (again)
        {
            trigger.Enabled = false;
        }

        trigger.Enabled = true;
    }
}
