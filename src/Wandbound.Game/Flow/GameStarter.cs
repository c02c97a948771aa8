using Wandbound.Runtime;

namespace Wandbound.Game;

/// <summary>
/// The boot: loads the persistent root's scene on top of the boot scene, shows the start splash, then
/// the title menu with its music.
/// </summary>
public sealed class GameStarter : Behaviour
{
    private const string PersistentScene = "DialogueManager_scene";

    // The persistent root's scene may bind the standalone asset objects: they exist before it is read.
    protected override void OnCreated() => GameAssets.Register(Engine);

    protected override void OnFirstFrame() => StartTask(loadDialogueManager(this));

    private static IEnumerator<Wait?> loadDialogueManager(Behaviour callerscript)
    {
        var load = callerscript.Engine.Scenes.LoadAsync(PersistentScene, LoadMode.Additive);
        while (!load.IsDone)
        {
            yield return Wait.Frame;
        }

        UIManager.disableCutscene();
        UIManager.hideGameUI();
        UIManager.hideAllUI();
        UIManager.enableCutscene();

        var sequencer = GameObject.FindByPath(UIManager.RootPath + "/CutsceneCanvas")?.GetComponent<CutsceneSequencer>()
            ?? throw new InvalidOperationException("The cutscene canvas has no CutsceneSequencer.");
        yield return Wait.For(callerscript.StartTask(sequencer.showStartSplash(callerscript)));

        UIManager.disableCutscene();
        UIManager.showMainmenu("gamestart", false);
        AudioStatic.getMusicManager()?.playMusicLoop(MusicManager.MusicTheme.menu);
    }
}
