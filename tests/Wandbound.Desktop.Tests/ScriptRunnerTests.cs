/*
 * Plays short scripts through a `ScriptRunner` on a headless `GameSession` and checks the exit
 * code, what was printed and, for one test, how many frames ran. Every test goes through
 * `PlayCounting`, which builds a new session for each script, so nothing set by one script reaches
 * the next. Scripts that should pass are expected to exit with 0; failing ones must exit with 1
 * and name the line at fault as `test.wbs:LINE:`. The two collection definitions decide what xUnit
 * may run side by side.
 */
using Wandbound.Desktop;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// Tests that swap the process's standard error to read it: they run alone, after the others, so
/// no other test's lines land in what they read.
/// </summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>The tests that open a window under a virtual display, one at a time.</summary>
[CollectionDefinition("window")]
public sealed class WindowCollection;

/// <summary>Runs scripts headless against the real content.</summary>
[Collection("console")]
public sealed class ScriptRunnerTests
{
    /// <summary>
    /// Drops the frame count, which matters only to the test that proves nothing ran.
    /// </summary>
    private static (int Code, string Output, string Errors) Play(string script)
    {
        var (code, output, errors, _) = PlayCounting(script);
        return (code, output, errors);
    }

    /// <summary>Plays the script; also says how many frames the game ran.</summary>
    private static (int Code, string Output, string Errors, int Frames) PlayCounting(string script)
    {
        // Separate writers keep what the script prints apart from its faults, so a test can check
        // the start of the error text without other output before it.
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new SessionOptions { Headless = true, ContentRoot = TestContent.Shipped };
        using var session = new GameSession(options, offThreadLoads: false);
        var runner = new ScriptRunner("test.wbs", script, output, errors);
        var code = HeadlessHost.Run(session, runner);
        // The tuple is filled before `using` disposes the session, so the frame count is read from
        // a live engine and nothing written during disposal is in the returned text.
        return (code, output.ToString(), errors.ToString(), session.Engine.FrameCount);
    }

    [Fact]
    public void A_script_boots_the_game_and_checks_variables_objects_and_the_log()
    {
        // The raw string loses the indentation of its closing quotes, so each command starts at
        // the margin. The order matters: `set` comes before the `expect` that reads the value
        // back, and each `load` is followed by a wait for its log line before anything in the
        // scene is checked. The second position check is 0.05 off in x and passes because `within
        // 0.1` allows it.
        var (code, output, errors) = Play("""
            # boot (the persistent root comes up), then into the courtyard through the scene loader
            frames 5
            expect-active /Dialogue Manager true
            expect current_chapter 1
            expect current_scene "Courtyard_Base"
            set Pelaaja_hahmo 3
            expect Pelaaja_hahmo 3
            load Courtyard_Base GameStartPoint
            until-log Scene load done for Courtyard_Base within 5
            expect-active /SpawnPoints/GameStartPoint true
            place /Well 1 2 3
            expect-position /Well 1 2 3
            expect-position /Well 1.05 2 3 within 0.1
            print-var Pelaaja_hahmo
            load Courtyard_Base Chapter2StartPoint
            until-log Scene load done for Courtyard_Base within 5
            expect-log Loading new scene: Courtyard_Base Courtyard_Chapter_1 Chapter2StartPoint
            expect-no-log Exception
            expect state_SpawnPlayerInto "Chapter2StartPoint"
            """);
        // The error text is the assertion's message, so a failure here shows which script line
        // broke.
        Assert.True(code == 0, errors);
        Assert.Contains("Pelaaja_hahmo = 3", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_walks_to_a_place_ends_a_chapter_and_waits_for_the_game_to_quit()
    {
        // The chapter starts at 1, as the boot test checks, so reading 2 after the event shows
        // that the event moved it on. The quit is awaited by `until-quit`, which makes it a
        // success; the same `exitGame` followed by `seconds 3` is a failure in the cases below.
        var (code, output, errors) = Play("""
            frames 5
            set gameon true
            change-scene Indoors_Base FromCourtyard
            until-log Scene load done for changeScene. within 5
            expect current_scene "Indoors_Base"
            event ChangeChapter changeChapter
            until-log Music theme: 'cutscene12' within 1
            expect current_chapter 2
            send /Dialogue Manager exitGame
            until-quit within 2
            """);
        Assert.True(code == 0, errors);
        Assert.Contains("test.wbs: all expectations held.", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("frames 2\nexpect current_chapter 2\n", "test.wbs:2: variable current_chapter is 1, expected 2")]
    [InlineData("frames 2\n\nexpect-active /Nowhere true\n", "test.wbs:3: no object at /Nowhere")]
    [InlineData("until-log never printed within 0.5\n", "test.wbs:1: no log line containing \"never printed\" within 0.5 s")]
    [InlineData("frames 2\nexpect-log nothing like this\n", "test.wbs:2: no log line so far contains \"nothing like this\"")]
    [InlineData("jump 3\n", "test.wbs:1: unknown command 'jump'")]
    [InlineData("frames 2\nsend /Dialogue Manager flyAway\n", "test.wbs:2: no component of /Dialogue Manager has a method 'flyAway'")]
    [InlineData("frames many\n", "test.wbs:1: 'many' is not a count")]
    [InlineData("frames 2\nevent ChangeChapter flyAway\n", "test.wbs:2: no dialogue event ChangeChapter.flyAway is registered")]
    [InlineData("frames 2\nsend /Dialogue Manager exitGame\nseconds 3\nexpect gameon true\n", "test.wbs:3: the game quit before the script ended")]
    [InlineData("frames 2\nuntil-quit within 0.5\n", "test.wbs:2: the game did not quit within 0.5 s")]
    [InlineData("pad down Turbo\n", "test.wbs:1: no gamepad button 'Turbo' (buttons: A, B, X, Y, Start, Back, LB, RB, DpadUp, DpadDown, DpadLeft, DpadRight)")]
    [InlineData("pad stick left 2 0\n", "test.wbs:1: a stick leans from -1 to 1 on each axis")]
    [InlineData("pad stick middle 0 0\n", "test.wbs:1: expected: pad down|up BUTTON | pad stick left|right X Y")]
    [InlineData("pad press A\n", "test.wbs:1: expected: pad down|up BUTTON | pad stick left|right X Y")]
    [InlineData("frames 2\nuntil-active /Dialogue Manager/CutsceneCanvas false within 0.5\n", "test.wbs:2: /Dialogue Manager/CutsceneCanvas was not inactive within 0.5 s")]
    [InlineData("mouse drag 3 4\n", "test.wbs:1: expected: mouse move DX DY | mouse down|up left|right | mouse wheel N")]
    [InlineData("mouse move 3 far\n", "test.wbs:1: 'far' is not a number")]
    [InlineData("frames 2\nexpect-camera-yaw 0\n", "test.wbs:2: no main camera with a follow camera")]
    [InlineData("frames 2\nload Courtyard_Base GameStartPoint\nuntil-log Scene load done for Courtyard_Base within 5\nexpect-camera-yaw 90 within 5\n", "test.wbs:4: the camera's yaw is 0.0")]
    [InlineData("frames 2\nquest Oma sauva active\nexpect-quest Oma sauva success\n", "test.wbs:3: quest 'Oma sauva' is active, expected success")]
    [InlineData("frames 2\nexpect-quest Ursulan kirjeet active\n", "test.wbs:2: quest 'Ursulan kirjeet' is unassigned, expected active")]
    public void A_failing_line_exits_1_with_its_number_and_what_was_seen(string script, string message)
    {
        var (code, _, errors) = Play(script);
        Assert.Equal(1, code);
        // Only the start is compared, so a case may leave out the end of a long message, and
        // trimming removes the line break after it.
        Assert.StartsWith(message, errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Checks the turn by letting the script fail: its last line claims the yaw is still within 10
    /// of 0, the yaw seen after the same load in the cases above, and the test wants that claim
    /// refused.
    /// </summary>
    [Fact]
    public void The_pads_left_stick_walks_the_pupil_and_the_right_stick_turns_the_camera()
    {
        var (code, _, errors) = Play("""
            until-log Music theme: 'menu' within 10
            load Courtyard_Base GameStartPoint
            until-log Scene load done for Courtyard_Base within 5
            send /Dialogue Manager closeMainmenu
            frames 10
            pad stick left 0 1
            seconds 0.5
            pad stick left 0 0
            seconds 0.5
            expect-position /Player/ThirdPersonController 0 0 -7 within 0.6
            pad stick right 1 0
            seconds 0.5
            pad stick right 0 0
            frames 5
            expect-camera-yaw 0 within 10
            """);
        Assert.Equal(1, code);
        Assert.StartsWith("test.wbs:15: the camera's yaw is", errors.Trim(), StringComparison.Ordinal);
    }

    /// <summary>
    /// These faults can be seen from the text alone, without a running game, which is why they can
    /// be reported before play begins.
    /// </summary>
    [Theory]
    [InlineData("jupm 3", "unknown command 'jupm'")]
    [InlineData("frames 1.5", "'1.5' is not a count")]
    [InlineData("expect-active /Dialogue Manager maybe", "'maybe' is not true or false")]
    [InlineData("pad down Turbo", "no gamepad button 'Turbo'")]
    [InlineData("quest Kadonnut avain finished", "'finished' is not a quest state")]
    [InlineData("expect-quest Kadonnut avain done", "'done' is not a quest state")]
    public void A_fault_on_the_last_line_fails_before_the_first_frame(string last, string message)
    {
        var (code, _, errors, frames) = PlayCounting("frames 5\nset gameon true\nload Courtyard_Base GameStartPoint\nseconds 10\n" + last + "\n");
        Assert.Equal(1, code);
        Assert.StartsWith("test.wbs:5: " + message, errors.Trim(), StringComparison.Ordinal);
        Assert.Equal(0, frames);
    }
}
