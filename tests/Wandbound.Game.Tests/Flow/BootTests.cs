/*
 * Checks how the game comes up and that its persistent root stays the one instance. The first test
 * boots a menu world and follows it from the splash pictures to the title menu, comparing the
 * whole log at both points. The other two load scenes on top of or in place of the running one,
 * wait for the load to finish, and give the engine one more frame so that pending destruction
 * takes effect before they look.
 */
using Wandbound.Game.Tests.Ui;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Flow;

public sealed class BootTests
{
    [Fact]
    public void The_boot_shows_the_splash_the_frame_the_root_arrives_then_the_title_menu_and_its_music()
    {
        // The marker has no meaning to the boot; finding 7 at the end shows that the database's
        // variables came through it.
        using var world = new MenuWorld("variables:\n  gameon: true\n  marker: 7\n", boot: true);
        // The root's scene is read off the frame thread; with other tests running beside this one
        // that may take many frames, and the frames before it arrives change nothing.
        var frames = 0;
        // The sleep gives the background read real time to finish, since empty frames pass far
        // faster than a file is read. After 20000 frames the loop gives up and the assertions
        // below fail.
        while (world.Engine.FindByPath(MenuWorld.Root) == null && frames++ < 20000)
        {
            world.Frames(1);
            System.Threading.Thread.Sleep(1);
        }

        Assert.True(world.Shown(MenuWorld.Root + "/CutsceneCanvas"));
        Assert.Equal("pictures/startup_splash/01.png", world.Object(MenuWorld.Root + "/CutsceneCanvas/Image").GetComponent<UiImage>()!.Picture);
        Assert.False(world.Flag(MenuWorld.Menu) || world.Flag(MenuWorld.Root + "/GameUICanvas") || world.Flag(MenuWorld.Root + "/ConfirmationDialog"));
        // Compares the complete log, so an extra line fails as much as a missing one.
        Assert.Equal(["Instance 'Dialogue Manager' in scene 'Boot' IS NULL.", "Created Stash entry for 'game_save'"], world.Lines);
        Assert.Equal("Boot", world.Engine.Scenes.ActiveScene.Name);

        // Two splash pictures of three seconds each make six. The upper limit is asserted inside
        // the loop, where it also stops a menu that does not come; the lower one follows the loop
        // with a small allowance for rounding.
        var splashStart = world.Engine.Time;
        while (!world.Shown(MenuWorld.Menu))
        {
            world.Frames(1);
            Assert.True(world.Engine.Time - splashStart < 6.1, "the menu did not come after the two splash pictures");
        }

        Assert.True(world.Engine.Time - splashStart >= 6 - 1e-6);
        Assert.False(world.Flag(MenuWorld.Root + "/CutsceneCanvas"));
        Assert.Equal("gamestart", UIManager.lastCaller);
        Assert.True(world.Flag(MenuWorld.Menu + "/Jatka"));
        Assert.True(MenuWorld.ListenerEnabled);
        Assert.Equal(
            ["Instance 'Dialogue Manager' in scene 'Boot' IS NULL.", "Created Stash entry for 'game_save'", "<color=cyan>Music theme: 'menu'</color>", "<color=cyan>Playing clip: menu</color>"],
            world.Lines);
        Assert.True(GameVariables.getBool("gameon"));
        Assert.Equal(7, GameVariables.getInt("marker"));
    }

    [Fact]
    public void A_second_persistent_root_is_logged_and_gone_by_the_next_frame()
    {
        using var world = new MenuWorld();
        var load = world.Engine.Scenes.LoadAsync("DialogueManager_scene", LoadMode.Additive);
        while (!load.IsDone)
        {
            world.Frames(1);
        }

        Assert.Equal("Instance 'Dialogue Manager' in scene 'Untitled' IS DESTROYED.", world.Lines[^1]);
        world.Frames(1);
        // Searches the roots of all scenes, because the surviving root and the newly loaded one
        // need not belong to the same scene.
        var roots = world.Engine.Scenes.AllScenes.SelectMany(s => s.RootObjects).Where(r => r.Name == "Dialogue Manager").ToList();
        Assert.Single(roots);
        // The survivor must also be the registered instance, not merely the last object with that
        // name.
        Assert.Same(PersistObjectHierarchy.instance, roots[0].GetComponent<PersistObjectHierarchy>());
        Assert.True(roots[0].KeepAcrossLoads);
    }

    [Fact]
    public void The_single_instance_keeper_keeps_its_object_through_a_load_that_replaces_the_scene()
    {
        using var world = new GameWorld().Scene("Elsewhere", "objects:\n  - name: ElsewhereGround\n");
        var keeper = new GameObject("Keeper");
        keeper.AddComponent<PersistObjectHierarchy>();
        var load = world.Engine.Scenes.LoadAsync("Elsewhere", LoadMode.Single);
        world.RunUntil(() => load.IsDone);
        world.Engine.Tick(1.0 / 60);

        // Proves that the scene really was replaced; without that, the keeper's survival would
        // show nothing.
        Assert.NotNull(GameObject.Find("ElsewhereGround"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, GameObject.Find("Keeper"));
    }
}
