using System.Numerics;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Magic;

/// <summary>A press at the coop gate on the real frame loop, at frame rates above and below the physics rate.</summary>
public sealed class CastPacingTests
{
    private const string Clicked = "Magic button clicked in trigger outside conversation.";

    public static TheoryData<double, double, string> FrameTimesPhasesAndPresses()
    {
        var data = new TheoryData<double, double, string>();
        foreach (var frame in new[] { 1.0 / 240, 1.0 / 144, 1.0 / 60, 1.0 / 30, 0.1 })
        {
            foreach (var phase in new[] { 0.0, 0.25, 0.5, 0.75, 0.99 })
            {
                foreach (var via in new[] { "button", "key" })
                {
                    data.Add(frame, phase, via);
                }
            }
        }

        return data;
    }

    /// <param name="phase">How far into the physics accumulator, as a share of a step, the press lands.</param>
    /// <param name="via">"button": the virtual button as the on-screen one holds it; "key": E through the keyboard component.</param>
    [Theory]
    [MemberData(nameof(FrameTimesPhasesAndPresses))]
    public void One_press_casts_once_and_toggles_the_gate_once(double frame, double phase, string via)
    {
        using var world = new GameWorld(MagicFixture.Db.Replace("loitsu_avaasuljeovi: false", "loitsu_avaasuljeovi: false\n  Taikominen_opittu: true", StringComparison.Ordinal));
        var (hinge, _) = MagicFixture.Gate<spell_ManipulateObjects>();
        new GameObject("Keys").AddComponent<PlayerActionKeys>();
        var visitor = MagicFixture.Visitor();
        visitor.Transform.Position = Vector3.Zero;
        world.Engine.Tick(Engine.FixedDeltaTime);
        world.Engine.Tick(Engine.FixedDeltaTime);
        Assert.True(GameStateMethods.isPlayerWithinMagicTrigger());
        world.Engine.Tick(phase * Engine.FixedDeltaTime);

        Tap(world.Engine, frame, via);

        Assert.Equal(1, world.Lines.Count(l => l == Clicked));
        Assert.Equal(["Hinge 'CoopGateHinge' opened by Player."], world.Lines.Where(l => l.StartsWith("Hinge", StringComparison.Ordinal)));
        Assert.Equal(90f, hinge.Transform.LocalEulerAngles.Y, 3);

        Tap(world.Engine, frame, via);
        Assert.Equal(2, world.Lines.Count(l => l == Clicked));
        Assert.Equal(0f, hinge.Transform.LocalRotation.Y, 4);
    }

    /// <summary>A tenth of a second held, then half a second idle, fed between frames as the window host does.</summary>
    private static void Tap(Engine engine, double frame, string via)
    {
        Feed(engine, via, down: true);
        var frames = 0;
        for (var held = 0.0; held < 0.1 || frames == 0; held += frame, frames++)
        {
            engine.Tick(frame);
        }

        Feed(engine, via, down: false);
        for (var idle = 0.0; idle < 0.5; idle += frame)
        {
            engine.Tick(frame);
        }
    }

    private static void Feed(Engine engine, string via, bool down)
    {
        if (via == "key")
        {
            engine.Input.SetKey("E", down);
        }
        else if (down)
        {
            engine.Input.PressButton("MagicButton");
        }
        else
        {
            engine.Input.ReleaseButton("MagicButton");
        }
    }
}
