/*
 * Builds scene text in fragments that tests join in any order and load into a GameWorld. Each
 * fragment is a run of list items indented for the "objects:" key that Load puts in front, so its
 * whitespace is part of the format. Load then drives the engine until the scene is ready, and the
 * lookups read objects back by path, including inactive ones.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Player;

/// <summary>Scene texts with a small player of the real shape, and lookups into it.</summary>
internal static class PlayerScenes
{
    public const string Looks = "/Player/ThirdPersonController/Player";

    /// <summary>
    /// Makes component types from both assemblies known to the shared registry before a scene is
    /// built here. Reading the constant Looks does not trigger this constructor, but calling a
    /// method or property of the class does.
    /// </summary>
    static PlayerScenes()
    {
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Dialogue.DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(GameStateMethods).Assembly);
    }

    /// <summary>
    /// A player root (named <paramref name="rootName"/>, standing at <paramref name="at"/> turned by
    /// <paramref name="yaw"/>) with the character object and the twelve looks, each with its wand and effect.
    /// </summary>
    public static string Player(string rootName = "Player", Vector3 at = default, float yaw = 0f, string rootComponents = "SpawnPlayerAtSpawnPoint")
    {
        var s = new StringBuilder();
        // The invariant culture keeps the decimal point. With a decimal comma, 0.5 would be
        // written 0,5 and turn a three-number position into four.
        s.Append(CultureInfo.InvariantCulture, $"  - name: {rootName}\n    position: [{at.X}, {at.Y}, {at.Z}]\n    rotation: [0, {yaw}, 0]\n    components:\n");
        s.Append("      - {type: PlayerStates}\n      - {type: PlayerAnimator}\n");
        // Names are separated by spaces. An empty string adds no component, because the empty
        // entry Split would otherwise yield is dropped.
        foreach (var c in rootComponents.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            s.Append(CultureInfo.InvariantCulture, $"      - {{type: {c}}}\n");
        }

        // The indentation of the closing quotes is stripped from each line, which puts "children:"
        // level with "components:" above. The blank last line supplies the newline that the looks
        // below start after.
        s.Append("""
                children:
                  - name: ThirdPersonController
                    components:
                      - {type: CapsuleCollider, Radius: 0.3, Height: 1.7, Center: [0, 0.85, 0]}
                      - {type: Rigidbody}
                      - {type: Animator}
                      - {type: ThirdPersonCharacter}
                      - {type: ThirdPersonUserControlJump}
                      - {type: PlayerMovement}
                    children:
                      - name: Player
                        children:

            """);
        // Four characters with three skins give player1_1 to player4_3. They all start inactive,
        // so a look found active later was switched on by the code under test.
        for (var c = 1; c <= 4; c++)
        {
            for (var k = 1; k <= 3; k++)
            {
                s.Append(CultureInfo.InvariantCulture, $$"""
                                  - name: player{{c}}_{{k}}
                                    active: false
                                    children:
                                      - name: wand{{c}}_{{k}}
                                        children:
                                          - {name: Fizzle, active: false}

                    """);
            }
        }

        return s.ToString();
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top lies at y = 0, the height the spawn
    /// points use.
    /// </summary>
    public static string Ground => "  - name: Ground\n    position: [0, -0.5, 0]\n    components:\n      - {type: BoxCollider, Size: [40, 1, 40]}\n";

    public static string Camera(float pitch = 20f, float yaw = 0f) =>
        string.Create(CultureInfo.InvariantCulture, $"  - name: Main Camera\n    tag: MainCamera\n    position: [0, 4, -8]\n    rotation: [{pitch}, {yaw}, 0]\n    components:\n      - {{type: Camera}}\n");

    /// <summary>
    /// Each call adds its own root named SpawnPoints, so joining two results gives a scene with two
    /// such roots.
    /// </summary>
    public static string SpawnPoints(params (string Name, Vector3 At)[] points)
    {
        var s = new StringBuilder("  - name: SpawnPoints\n    children:\n");
        foreach (var (name, at) in points)
        {
            s.Append(CultureInfo.InvariantCulture, $"      - {{name: {name}, position: [{at.X}, {at.Y}, {at.Z}]}}\n");
        }

        return s.ToString();
    }

    /// <summary>Writes the scene and loads it alone, running frames until its first frames have run.</summary>
    public static void Load(this GameWorld world, string objects, string name = "Place_Base")
    {
        world.Scene(name, "objects:\n" + objects);
        var load = world.Engine.Scenes.LoadAsync(name, LoadMode.Single);
        world.RunUntil(() => load.IsDone, 10);
        // A failed load also has to be ruled out once it is done; the loader's own error becomes
        // the assertion message.
        Assert.False(load.Failed, load.Error);
        // One more frame after the load lets the new objects run before the test looks at them.
        world.Engine.Tick(1.0 / 60);
    }

    /// <summary>
    /// Throws on an unknown path, so a mistyped path fails at the lookup instead of as a null
    /// further on.
    /// </summary>
    public static GameObject Object(this GameWorld world, string path) =>
        world.Engine.FindByPathIncludingInactive(path) ?? throw new InvalidOperationException("no object at " + path);

    /// <summary>The looks that are active, by name.</summary>
    public static string[] ShownLooks(this GameWorld world) =>
        world.Object(Looks).Transform.Children.Where(static c => c.GameObject.ActiveSelf).Select(static c => c.GameObject.Name).ToArray();
}
