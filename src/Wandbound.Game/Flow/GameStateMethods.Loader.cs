using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game;

public static partial class GameStateMethods
{
    /// <summary>Why the last load by the loader failed, or null when it loaded both scenes.</summary>
    private static string? lastLoadError
    {
        get => GameState.Current.lastLoadError;
        set => GameState.Current.lastLoadError = value;
    }

    /// <summary>
    /// Loads a base scene alone and its chapter scene on top, with <see cref="sceneLoadExecuting"/>
    /// set from the first step to two frames after both loads are first seen done.
    /// </summary>
    internal static IEnumerator<Wait?> loadTargetSceneAndChapter(string targetScene, string targetChapter, string targetSpawnpoint)
    {
        Log.Info("Loading new scene: " + targetScene + " " + targetChapter + " " + targetSpawnpoint);
        sceneLoadExecuting = true;
        withinMagicTrigger = false;
        releaseMagicButton();
        GameVariables.set("state_SpawnPlayerInto", targetSpawnpoint);
        GameVariables.set("current_scene", targetScene);

        lastLoadError = null;

        var scenes = Engine.Current.Scenes;
        var missing = new[] { targetScene, targetChapter }.FirstOrDefault(name => !scenes.SceneExists(name));
        if (missing != null)
        {
            // Neither load starts: the base alone would replace the place with half of the new one.
            lastLoadError = "Scene '" + missing + "' couldn't be loaded: there is no such scene in " + scenes.SceneDirectory + ".";
            Log.Error(lastLoadError);
            yield return Wait.Frame;
        }
        else
        {
            var baseLoad = scenes.LoadAsync(targetScene, LoadMode.Single);
            var chapterLoad = scenes.LoadAsync(targetChapter, LoadMode.Additive);
            while (!(baseLoad.IsDone && chapterLoad.IsDone))
            {
                yield return Wait.Frame;
            }

            lastLoadError = baseLoad.Failed ? baseLoad.Error : chapterLoad.Failed ? chapterLoad.Error : null;
        }

        yield return Wait.Frame;
        yield return Wait.Frame;
        sceneLoadExecuting = false;
        Log.Info("Finished loading new scene: " + targetScene + " " + targetChapter + " " + targetSpawnpoint);
    }

    /// <summary>
    /// Runs a load of the loader as a task of the caller and waits while the loader works. When it
    /// failed (<see cref="lastLoadError"/> set) the title menu has come back for <paramref name="flow"/>,
    /// and the flow ends.
    /// </summary>
    private static IEnumerable<Wait?> loadAndWait(Behaviour callerScript, IEnumerator<Wait?> load, string flow)
    {
        callerScript.StartTask(load);
        while (sceneLoadExecuting)
        {
            yield return Wait.Frame;
        }

        if (lastLoadError != null)
        {
            backToTitleMenu(flow);
        }
    }

    /// <summary>Loads a place in the current chapter and then applies the persisted object states to it.</summary>
    public static IEnumerator<Wait?> loadTargetScene(Behaviour callerScript, string targetScene, string targetSpawnpoint)
    {
        ArgumentNullException.ThrowIfNull(callerScript);
        callerScript.StartTask(loadTargetSceneAndChapter(targetScene, chapterSceneToLoad(targetScene), targetSpawnpoint));
        while (sceneLoadExecuting)
        {
            Log.Info("Scene load executing for " + targetScene);
            yield return Wait.Frame;
        }

        if (lastLoadError != null)
        {
            // Nothing new is there to take recorded states; the flow that asked deals with the failure.
            yield break;
        }

        yield return Wait.Frame;
        yield return Wait.Frame;
        loadPersistedStates();
        Log.Info("Scene load done for " + targetScene);
    }

    public static void loadPersistedStates()
    {
        var dialogue = DialogueSystem.Current;
        dialogue?.PersistentData.Apply();
        Log.Info("Persistent data loaded and applied.");
        Log.InfoToFileOnly(dialogue?.PersistentData.GetSaveData() ?? "");
    }
}
