/*
 * Checks the operations by which named characters open doors in the courtyard, and the error they
 * log when called in another scene. Load builds both scenes and activates one; a test then calls
 * an operation on a plain NPCOpensDoor, which is attached to no object and so must find its hinge
 * through the current scene. The outcome is read from the last log line and from the hinge's
 * transform.
 */
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

public sealed class NPCOpensDoorTests
{
    /// <summary>
    /// The nesting and names matter, as hinges are looked up by full paths such as
    /// /Garden/Fence/PorttiHinge. The coop gate alone has a DoorSpell effect, which starts
    /// inactive.
    /// </summary>
    private const string Courtyard = """
        objects:
          - name: CentralCoop
            children:
              - name: CoopGateHinge
                components:
                  - {type: HingeManipulator, openY: 90, closedY: 0}
                  - {type: spell_ManipulateObjects}
                children:
                  - name: Gate
                    children:
                      - {name: DoorSpell, active: false}
          - name: Doors
            children:
              - name: Asuntolan ovi
                children:
                  - name: AsuntolaHinge
                    components:
                      - {type: HingeManipulator, openY: -100, closedY: 0}
                      - {type: spell_ManipulateObjects}
          - name: Garden
            children:
              - name: Fence
                children:
                  - name: PorttiHinge
                    components:
                      - {type: HingeManipulator, openY: 80, closedY: 0}
                      - {type: spell_ManipulateObjects}
        """;

    private static GameWorld Load(string scene)
    {
        // The YAML names components by type, so the game's assembly is registered before the load
        // that has to create them.
        ComponentRegistry.Shared.RegisterAssembly(typeof(NPCOpensDoor).Assembly);
        var world = new GameWorld().Scene("Courtyard_Base", Courtyard).Scene("Riimulehto_Base");
        world.Engine.Scenes.LoadAsync(scene, LoadMode.Single);
        // The load takes effect during this tick; without it the scene's objects would not be
        // there yet.
        world.Engine.Tick(1.0 / 60);
        return world;
    }

    [Theory]
    [InlineData("playerOpensCoopGate", "/CentralCoop/CoopGateHinge", "Hinge 'CoopGateHinge' opened by Player.")]
    [InlineData("ursulaOpensCoopGate", "/CentralCoop/CoopGateHinge", "Hinge 'CoopGateHinge' opened by Ursula.")]
    [InlineData("bernhartOpensDormitoryDoor", "/Doors/Asuntolan ovi/AsuntolaHinge", "Hinge 'AsuntolaHinge' opened by Bernhart.")]
    [InlineData("tirlittanOpensGardenGate", "/Garden/Fence/PorttiHinge", "Hinge 'PorttiHinge' opened by Tirlittan.")]
    public void Each_character_opens_its_gate_in_the_courtyard(string operation, string hinge, string line)
    {
        using var world = Load("Courtyard_Base");
        // The method is found by its name at run time, so renaming an operation still compiles but
        // fails here.
        typeof(NPCOpensDoor).GetMethod(operation)!.Invoke(new NPCOpensDoor(), null);
        Assert.Equal(line, world.Lines[^1]);
        // Looking the hinge up by path shows that the right object turned. The value is a
        // quaternion component: about 0.71 for 90 degrees and -0.77 for -100, so either direction
        // passes.
        Assert.NotEqual(0f, GameObject.FindByPath(hinge)!.Transform.LocalRotation.Y);
    }

    [Fact]
    public void Player_and_Ursula_toggle_the_same_coop_gate_and_restart_its_effect()
    {
        using var world = Load("Courtyard_Base");
        var doors = new NPCOpensDoor();
        doors.playerOpensCoopGate();
        doors.ursulaOpensCoopGate();
        Assert.Equal("Hinge 'CoopGateHinge' closed by Ursula.", world.Lines[^1]);
        // The effect starts inactive, so this lookup finds it in either state and a failure shows
        // as a false ActiveSelf rather than a null. It must be on after closing too, not just
        // after opening.
        Assert.True(world.Engine.FindByPathIncludingInactive("/CentralCoop/CoopGateHinge/Gate/DoorSpell")!.ActiveSelf);
    }

    /// <summary>
    /// The two operations word their error differently, so each text is given in full.
    /// </summary>
    [Theory]
    [InlineData("tirlittanOpensGardenGate", "Tirlittan was asked to open Garden Fence Gate in a wrong scene (should be 'Courtyard_Base', was called in 'Riimulehto_Base' instead).")]
    [InlineData("bernhartOpensDormitoryDoor", "Bernhart was asked to open Dormitory Door in a wrong scene (works in 'Courtyard_Base', was called in 'Riimulehto_Base').")]
    public void In_another_scene_an_error_line_and_nothing_else(string operation, string line)
    {
        using var world = Load("Riimulehto_Base");
        typeof(NPCOpensDoor).GetMethod(operation)!.Invoke(new NPCOpensDoor(), null);
        // No frame has run since Load, so the current frame count is also the one stamped on the
        // line.
        Assert.Equal(new LogLine(LogLevel.Error, line, world.Engine.FrameCount), world.Engine.Logger.Lines[^1]);
    }
}
