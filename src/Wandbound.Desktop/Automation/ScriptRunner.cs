/*
 * Turns script text into a list of delegates and plays them between frames of the running game.
 * The constructor parses each line into a Command that has captured its arguments; Step then runs
 * the commands in order until one sets framesToRun or waitUntil, the two fields that hold the
 * script across calls. The log cursor, pointer position and automatic answer are fields too, so a
 * command can depend on earlier ones. A failed check throws ScriptFailure with its line, which
 * Step turns into a printed message and exit code 1. The host calls GameQuit instead when the game
 * ends by itself.
 */
using System.Globalization;
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Desktop;

/// <summary>A fault in an automation script: the line and what was seen instead.</summary>
internal sealed class ScriptFailure(int line, string message) : Exception(message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Plays an automation script against the running game, one command a line. The whole script is
/// read into commands first, so an unknown command or a malformed argument anywhere fails before the
/// first frame. The host calls <see cref="Step"/> before every frame; commands that take time (frames,
/// seconds, until-log) hold the script while frames run. Returns an exit code when the script ends: 0
/// when every expectation held, 1 with the line and what was seen otherwise.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly string fileName;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly List<Command> commands = [];
    /// <summary>
    /// The first parse failure, kept by the constructor and thrown by Step, so that a bad script is
    /// reported the same way as a failed expectation.
    /// </summary>
    private readonly ScriptFailure? fault;
    /// <summary>
    /// Index of the command to run next; it moves on before the command runs.
    /// </summary>
    private int next;
    /// <summary>
    /// Line of the command started last, 0 before the first one; GameQuit reports it.
    /// </summary>
    private int lastLine;
    private int framesPerSecond;
    /// <summary>
    /// Frames still to let pass before the next command; zero or less holds nothing.
    /// </summary>
    private int framesToRun;
    /// <summary>
    /// Condition the script is held on, or null when it is not waiting. The three fields after it
    /// belong to the same wait, so there can be one wait at a time.
    /// </summary>
    private Func<Engine, bool>? waitUntil;
    private int waitLimitFrames;
    private int waitLine;
    private string waitDescription = "";
    /// <summary>
    /// Index of the log line after the one that last satisfied until-log. It relies on lines
    /// keeping their index in the logger's list.
    /// </summary>
    private int logCursor;
    /// <summary>
    /// Response number to pick, counted from 1, or null when conversations are left to the script.
    /// </summary>
    private int? autoAnswer;
    private bool awaitingQuit;
    /// <summary>
    /// Pointer position in screen coordinates, null until the first mouse command puts it at the
    /// centre of the screen.
    /// </summary>
    private Vector2? mouseAt;

    /// <param name="fileName">The name failures are reported under.</param>
    /// <param name="text">The script.</param>
    /// <param name="output">Where the script's reports and the final verdict go.</param>
    /// <param name="errors">Where a failing line goes.</param>
    public ScriptRunner(string fileName, string text, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(text);
        this.fileName = fileName;
        this.output = output;
        this.errors = errors;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        try
        {
            for (var i = 0; i < lines.Length; i++)
            {
                // Only whole lines are comments: texts to look for may hold a '#'.
                var line = lines[i].Trim();
                if (line.Length > 0 && !line.StartsWith('#'))
                {
                    // Line numbers count from 1 and include blank and comment lines, so they match
                    // what an editor shows.
                    commands.Add(Parse(i + 1, line));
                }
            }
        }
        catch (ScriptFailure f)
        {
            // Parsing stops at the first bad line. The constructor does not throw; the failure
            // waits for the first Step.
            fault = f;
        }
    }

    /// <summary>What a command does when its turn comes: null to go on, or the script's exit code.</summary>
    private delegate int? Run(Engine engine, Action<string> screenshot);

    /// <summary>
    /// Line is kept beside the delegate so that Step can record how far the script got.
    /// </summary>
    private sealed record Command(int Line, Run Run);

    /// <summary>
    /// Runs commands until one needs frames; returns the exit code once the script is over.
    /// <paramref name="framesPerSecond"/> is the host's fixed frame rate, which turns seconds into frames.
    /// </summary>
    public int? Step(Engine engine, int framesPerSecond, Action<string> screenshot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        // Set before any command runs, because seconds and time limits are turned into frames when
        // their command runs, not when it is parsed.
        this.framesPerSecond = framesPerSecond;
        try
        {
            if (fault != null)
            {
                throw fault;
            }

            // Done before the holds below are looked at, so conversations are also answered while
            // the script waits for frames or a condition.
            AutoAnswer(engine);
            if (framesToRun > 0)
            {
                framesToRun--;
                return null;
            }

            if (waitUntil != null)
            {
                // The condition is tested before the limit, so one that comes true at the last
                // check still passes. Once it holds, the commands below go on within the same
                // Step.
                if (waitUntil(engine))
                {
                    waitUntil = null;
                }
                else if (waitLimitFrames-- <= 0)
                {
                    throw new ScriptFailure(waitLine, waitDescription);
                }
                else
                {
                    return null;
                }
            }

            // Commands that hold nothing run one after another before the same frame; several key
            // or set lines therefore take effect together.
            while (next < commands.Count)
            {
                var command = commands[next++];
                lastLine = command.Line;
                // A non-null result, as from quit, ends the script even if commands are left.
                if (command.Run(engine, screenshot) is { } result)
                {
                    return result;
                }

                if (framesToRun > 0 || waitUntil != null)
                {
                    if (framesToRun > 0)
                    {
                        // The frame that follows this return counts as the first. For "frames 3"
                        // the counter goes to 2 here, two more calls bring it to 0, and the next
                        // command runs after exactly three frames.
                        framesToRun--;
                    }

                    return null;
                }
            }

            return Held();
        }
        catch (ScriptFailure f)
        {
            // Just ScriptFailure is turned into an exit code; any other exception from the game or
            // a command goes on to the host.
            errors.WriteLine($"{fileName}:{f.Line}: {f.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The game quit on its own (its quit flow ran): fine while the script waits for that with
    /// until-quit, a failure at the line it had reached otherwise.
    /// </summary>
    public int GameQuit()
    {
        // The flag stays set once until-quit has run, so a quit during a later command also counts
        // as expected.
        if (awaitingQuit)
        {
            return Held();
        }

        errors.WriteLine($"{fileName}:{Math.Max(lastLine, 1)}: the game quit before the script ended");
        return 1;
    }

    /// <summary>
    /// The one place that reports success, shared by the end of the script, the quit command and an
    /// expected quit.
    /// </summary>
    private int Held()
    {
        output.WriteLine($"{fileName}: all expectations held.");
        return 0;
    }

    /// <summary>
    /// Rounds to the nearest frame, halves going to the even number: 0.5 s at 25 frames a second is
    /// 12.5 and gives 12.
    /// </summary>
    private int Frames(double seconds) => (int)Math.Round(seconds * framesPerSecond);

    /// <summary>
    /// Rounds a time limit up so that it is not cut short: 0.5 s at 25 frames a second gives 13.
    /// </summary>
    private int FramesWithin(double seconds) => (int)Math.Ceiling(seconds * framesPerSecond);

    /// <summary>Reads one line into a command; everything that can be checked without the game is checked here.</summary>
    private Command Parse(int lineNo, string text)
    {
        // The name ends at the first blank. Tabs do not separate, so a tab after the name becomes
        // part of it and the command is unknown.
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var name = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        // The helpers called here run now, while the script is read, and return a delegate for
        // later. What they check before returning it fails at load; what the delegate checks fails
        // when its turn comes.
        return new Command(lineNo, name switch
        {
            "frames" => Frames(ParseInt(lineNo, rest)),
            "seconds" => Seconds(ParseFloat(lineNo, rest)),
            "until-log" => UntilLog(lineNo, rest),
            "until-quit" => UntilQuit(lineNo, rest),
            "change-scene" => ChangeScene(lineNo, rest),
            "event" => Event(lineNo, rest),
            "expect-log" => ExpectLog(lineNo, rest),
            "expect-no-log" => ExpectNoLog(lineNo, rest),
            "set" => Set(lineNo, rest),
            "expect" => Expect(lineNo, rest),
            "until-active" => UntilActive(lineNo, rest),
            "expect-active" => ExpectActive(lineNo, rest),
            "place" => Place(lineNo, rest),
            "expect-position" => ExpectPosition(lineNo, rest),
            "load" => Load(lineNo, rest),
            "print" => Print(rest),
            "print-var" => PrintVariable(lineNo, rest),
            "quest" => Quest(lineNo, rest),
            "expect-quest" => ExpectQuest(lineNo, rest),
            "click" or "press" or "release" => Pointer(lineNo, name, rest),
            "send" => Send(lineNo, rest),
            "key" => Key(lineNo, rest),
            "pad" => Pad(lineNo, rest),
            "axis" => Axis(lineNo, rest),
            "mouse" => Mouse(lineNo, rest),
            "expect-camera-yaw" => ExpectCameraYaw(lineNo, rest),
            "expect-camera-clear" => (engine, _) => ExpectCameraClear(engine, lineNo),
            "continue" => Continue(lineNo),
            "choose" => Choose(lineNo, rest),
            "start-conversation" => StartConversation(lineNo, rest),
            "save" => (_, _) =>
            {
                GameStateMethods.saveGame();
                return null;
            },
            "apply-save" => ApplySave(lineNo),
            "auto-answer" => AutoAnswerSetting(lineNo, rest),
            "portrait" => Portray(lineNo, rest),
            "screenshot" => (_, screenshot) =>
            {
                screenshot(rest);
                return null;
            },
            "quit" => (_, _) => Held(),
            _ => throw new ScriptFailure(lineNo, $"unknown command '{name}'"),
        });
    }

    /// <summary>
    /// Builds a command, unlike the overload taking a double, which computes a number of frames.
    /// The argument's type decides between them.
    /// </summary>
    private Run Frames(int count) => (_, _) =>
    {
        framesToRun = count;
        return null;
    };

    private Run Seconds(float seconds) => (_, _) =>
    {
        // The float argument selects the overload that counts frames; it needs the rate stored by
        // Step, hence the call inside the delegate.
        framesToRun = Frames(seconds);
        return null;
    };

    /// <summary>Holds the script until the condition holds, failing at the line after the time given.</summary>
    private void Wait(Engine engine, int lineNo, double within, string description, Func<Engine, bool> until, bool checkNow = true)
    {
        waitLine = lineNo;
        waitLimitFrames = FramesWithin(within);
        waitDescription = description;
        waitUntil = until;
        // If the condition holds already the wait is dropped, and the script goes on without a
        // frame passing.
        if (checkNow && waitUntil(engine))
        {
            waitUntil = null;
        }
    }

    /// <summary>
    /// Looks from the log cursor onwards, so a line logged before this command ran can satisfy it,
    /// while one already matched by an earlier until-log cannot.
    /// </summary>
    private Run UntilLog(int lineNo, string rest)
    {
        var (needle, within) = SplitWithin(lineNo, rest, 60);
        return (engine, _) =>
        {
            // Fixed when the wait begins; each check searches again from the same place.
            var start = logCursor;
            Wait(engine, lineNo, within, $"no log line containing \"{needle}\" within {within.ToString(CultureInfo.InvariantCulture)} s", e =>
            {
                var found = IndexOfLine(e, needle, start);
                if (found >= 0)
                {
                    // The next until-log begins after this match: a match at index 12 sets the
                    // cursor to 13, so waiting twice for the same text needs two such lines.
                    logCursor = found + 1;
                    return true;
                }

                return false;
            });
            return null;
        };
    }

    private Run UntilQuit(int lineNo, string rest)
    {
        // The 7 is the length of "within ". Without arguments the limit is 60 seconds; any other
        // text is refused at load.
        var within = rest.Length == 0 ? 60 : rest.StartsWith("within ", StringComparison.Ordinal) ? ParseFloat(lineNo, rest[7..].Trim()) : throw new ScriptFailure(lineNo, "expected: until-quit [within S]");
        return (engine, _) =>
        {
            awaitingQuit = true;
            // Skipping the immediate check hands at least one frame back to the host, even if a
            // quit was requested already.
            Wait(engine, lineNo, within, $"the game did not quit within {within.ToString(CultureInfo.InvariantCulture)} s", e => e.Application.QuitRequested, checkNow: false);
            return null;
        };
    }

    private static Run ChangeScene(int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2)
        {
            throw new ScriptFailure(lineNo, "expected: change-scene BASE_SCENE SPAWN_POINT");
        }

        return (engine, _) =>
        {
            // Goes through the game's own manager, unlike load, which starts the loading task
            // directly.
            Manager(engine, lineNo).changeScene(parts[0], parts[1]);
            return null;
        };
    }

    private static Run Event(int lineNo, string rest)
    {
        // Splitting into at most three parts keeps the blanks of the argument: "event Door open
        // the front gate" passes "the front gate".
        var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            throw new ScriptFailure(lineNo, "expected: event ASSET METHOD [ARGUMENT]");
        }

        return (engine, _) =>
        {
            var events = Dialogue(engine, lineNo).Events;
            // Asked first so that a misspelled event fails the script at its line.
            if (!events.IsRegistered(parts[0], parts[1]))
            {
                throw new ScriptFailure(lineNo, $"no dialogue event {parts[0]}.{parts[1]} is registered");
            }

            events.Invoke(parts[0], parts[1], parts.Length > 2 ? parts[2] : null);
            return null;
        };
    }

    /// <summary>
    /// Searches the whole log from its first line and leaves the cursor of until-log alone.
    /// </summary>
    private static Run ExpectLog(int lineNo, string rest) => (engine, _) =>
        IndexOfLine(engine, rest, 0) < 0 ? throw new ScriptFailure(lineNo, $"no log line so far contains \"{rest}\"; last line: \"{LastLine(engine)}\"") : null;

    private static Run ExpectNoLog(int lineNo, string rest) => (engine, _) =>
    {
        // Covers the whole log up to now, including lines from before earlier commands; lines
        // logged later are not looked at.
        var at = IndexOfLine(engine, rest, 0);
        return at >= 0 ? throw new ScriptFailure(lineNo, $"a log line contains \"{rest}\": \"{engine.Logger.Lines[at].Text}\"") : null;
    };

    private static Run Set(int lineNo, string rest)
    {
        var (name, value) = SplitFirst(lineNo, rest);
        // The value is given its type once, at load: 5 is stored as a number, "5" in quotes as a
        // string, and true as a boolean.
        var parsed = ParseValue(value);
        return (engine, _) =>
        {
            Variables(engine, lineNo).SetObject(name, parsed);
            return null;
        };
    }

    private static Run Expect(int lineNo, string rest)
    {
        var (name, value) = SplitFirst(lineNo, rest);
        var expected = ParseValue(value);
        return (engine, _) =>
        {
            var vars = Variables(engine, lineNo);
            var actual = vars.Get(name);
            // The expected value's type chooses the comparison. Booleans and numbers must also
            // have that type in the table, so "expect x false" fails when x is missing. Numbers
            // may differ by less than 1e-6, and everything else is compared as text.
            var ok = expected switch
            {
                bool b => vars.GetBool(name) == b && actual.Type == MoonSharp.Interpreter.DataType.Boolean,
                double d => actual.Type == MoonSharp.Interpreter.DataType.Number && Math.Abs(actual.Number - d) < 1e-6,
                _ => vars.GetString(name) == (string)expected!,
            };
            return ok ? null : throw new ScriptFailure(lineNo, $"variable {name} is {Describe(actual)}, expected {value}");
        };
    }

    private Run UntilActive(int lineNo, string rest)
    {
        // The time limit is taken off first, then the flag: "/UI/Shop Panel true within 5" leaves
        // the path "/UI/Shop Panel", the flag true and 5 seconds.
        var (body, within) = SplitWithin(lineNo, rest, 60);
        var (path, args) = SplitTrailing(lineNo, body, 1);
        var want = ParseBool(lineNo, args[0]);
        return (engine, _) =>
        {
            // The path is looked up again at each check, so an object created during the wait is
            // found. A missing object counts as inactive.
            Wait(engine, lineNo, within, $"{path} was not {(want ? "active" : "inactive")} within {within.ToString(CultureInfo.InvariantCulture)} s", e => (e.FindByPathIncludingInactive(path)?.ActiveInHierarchy ?? false) == want);
            return null;
        };
    }

    private static Run ExpectActive(int lineNo, string rest)
    {
        var (path, args) = SplitTrailing(lineNo, rest, 1);
        var want = ParseBool(lineNo, args[0]);
        return (engine, _) =>
        {
            var obj = engine.FindByPathIncludingInactive(path);
            var actual = obj?.ActiveInHierarchy ?? false;
            // A missing object satisfies "false". When "true" was expected, the message tells an
            // absent object from an inactive one.
            return actual == want ? null : throw new ScriptFailure(lineNo, obj == null ? $"no object at {path}" : $"{path} is {(actual ? "active" : "inactive")}");
        };
    }

    private static Run Place(int lineNo, string rest)
    {
        var (path, args) = SplitTrailing(lineNo, rest, 3);
        // Coordinates are parsed at load, but the object is looked up at run time since it may not
        // exist before then.
        var at = new Vector3(ParseFloat(lineNo, args[0]), ParseFloat(lineNo, args[1]), ParseFloat(lineNo, args[2]));
        return (engine, _) =>
        {
            var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
            obj.Transform.Position = at;
            return null;
        };
    }

    /// <summary>
    /// Everything after the command name is the path, so it may hold blanks. The camera is placed
    /// once, and a screenshot command can follow directly.
    /// </summary>
    private static Run Portray(int lineNo, string path) => (engine, _) =>
    {
        var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
        Portrait.Frame(engine, obj);
        return null;
    };

    private static Run ExpectPosition(int lineNo, string rest)
    {
        var within = 0.1f;
        var body = rest;
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The optional tolerance is removed before the coordinates are counted from the end;
        // otherwise "within" and its number would be taken for two of them.
        if (parts.Length >= 2 && parts[^2] == "within")
        {
            within = ParseFloat(lineNo, parts[^1]);
            body = string.Join(' ', parts[..^2]);
        }

        var (path, args) = SplitTrailing(lineNo, body, 3);
        var want = new Vector3(ParseFloat(lineNo, args[0]), ParseFloat(lineNo, args[1]), ParseFloat(lineNo, args[2]));
        return (engine, _) =>
        {
            var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
            var at = obj.Transform.Position;
            // Uses the straight-line distance: being off by 0.03 in X and 0.04 in Z gives 0.05,
            // which passes the default of 0.1. A distance equal to the tolerance passes too.
            return Vector3.Distance(at, want) > within ? throw new ScriptFailure(lineNo, $"{path} is at {Format(at)}") : null;
        };
    }

    private static Run Load(int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2)
        {
            throw new ScriptFailure(lineNo, "expected: load BASE_SCENE SPAWN_POINT");
        }

        return (engine, _) =>
        {
            var host = Host(engine);
            // The task runs on the kept host object because objects of the old scene may go away
            // during the load. The command does not wait for the load, so a script that needs the
            // new scene must wait for it with a later command.
            host.StartTask(GameStateMethods.loadTargetScene(host, parts[0], parts[1]));
            return null;
        };
    }

    private Run Print(string rest) => (engine, _) =>
    {
        var obj = engine.FindByPathIncludingInactive(rest);
        // A missing object is printed, not treated as a failure; this command reports and expects
        // nothing.
        output.WriteLine(obj == null ? $"{rest}: no object" : $"{rest}: at {Format(obj.Transform.Position)}, {(obj.ActiveInHierarchy ? "active" : "inactive")}");
        return null;
    };

    private Run PrintVariable(int lineNo, string rest) => (engine, _) =>
    {
        output.WriteLine($"{rest} = {Describe(Variables(engine, lineNo).Get(rest))}");
        return null;
    };

    private static Run Quest(int lineNo, string rest)
    {
        var (title, args) = SplitTrailing(lineNo, rest, 1);
        // The state is the last word and the title is all before it, so titles may hold blanks. An
        // unknown state name fails at load.
        if (!QuestLog.TryParseState(args[0], out var state))
        {
            throw new ScriptFailure(lineNo, $"'{args[0]}' is not a quest state (unassigned, active, success, failure, abandoned)");
        }

        return (engine, _) =>
        {
            Dialogue(engine, lineNo).Quests.SetState(title, state);
            return null;
        };
    }

    private static Run ExpectQuest(int lineNo, string rest)
    {
        var (title, args) = SplitTrailing(lineNo, rest, 1);
        if (!QuestLog.TryParseState(args[0], out var state))
        {
            throw new ScriptFailure(lineNo, $"'{args[0]}' is not a quest state (unassigned, active, success, failure, abandoned)");
        }

        return (engine, _) =>
        {
            var actual = Dialogue(engine, lineNo).Quests.GetState(title);
            // Both sides are compared as parsed states; the texts serve just the message.
            return actual == state ? null : throw new ScriptFailure(lineNo, $"quest '{title}' is {QuestLog.StateName(actual)}, expected {args[0]}");
        };
    }

    private static Run Pointer(int lineNo, string name, string rest) => (engine, _) =>
    {
        var ui = engine.Ui;
        // Parse passes one of three names here, so the last case is "release".
        var ok = name switch { "click" => ui.Click(rest), "press" => ui.Press(rest), _ => ui.Release(rest) };
        // The UI reports refusal as false without a reason, so the object is looked up again to
        // choose the message.
        return ok ? null : throw new ScriptFailure(lineNo, engine.FindByPathIncludingInactive(rest) == null ? $"no object at {rest}" : $"{rest} is not active");
    };

    private static Run Send(int lineNo, string rest)
    {
        var (path, args) = SplitTrailing(lineNo, rest, 1);
        return (engine, _) =>
        {
            var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
            // Checked before sending, so that a method name matching no component fails the
            // script. One component with such a method is enough.
            if (!obj.Components.Any(c => Messaging.Candidates(c.GetType(), args[0]).Length > 0))
            {
                throw new ScriptFailure(lineNo, $"no component of {path} has a method '{args[0]}'");
            }

            obj.SendMessage(args[0]);
            return null;
        };
    }

    private static Run Key(int lineNo, string rest)
    {
        // Two parts at most, so the key name may hold blanks.
        var parts = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || parts[0] is not ("down" or "up"))
        {
            throw new ScriptFailure(lineNo, "expected: key down|up NAME");
        }

        return (engine, _) =>
        {
            engine.Input.SetKey(parts[1], parts[0] == "down");
            return null;
        };
    }

    /// <summary>
    /// The gamepad as the window's feed drives it: <c>pad down|up BUTTON</c> holds or lets go of a
    /// button, <c>pad stick left|right X Y</c> leans a stick (X right, Y up, −1 to 1) until set again.
    /// As from the hardware (<see cref="CameraPad"/>), the right stick turns the camera and the shoulders zoom.
    /// </summary>
    private static Run Pad(int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (parts)
        {
            case ["down" or "up", var button]:
            {
                // Button names are resolved at load, which lets the message list the valid ones
                // before the game has run a frame.
                var key = Gamepad.KeyOf(button) ?? throw new ScriptFailure(lineNo, $"no gamepad button '{button}' (buttons: {string.Join(", ", Gamepad.ButtonNames)})");
                var down = parts[0] == "down";
                return (engine, _) =>
                {
                    var input = engine.Input;
                    input.SetKey(key, down);
                    if (key is Gamepad.LB or Gamepad.RB)
                    {
                        // Worked out from both shoulders after the key change above: RB alone
                        // gives 1, LB alone -1, both or neither 0. Letting go of one while the
                        // other is held thus keeps the right direction.
                        input.SetAxis(VirtualInput.Zoom, (input.IsKeyDown(Gamepad.RB) ? 1f : 0f) - (input.IsKeyDown(Gamepad.LB) ? 1f : 0f));
                    }

                    return null;
                };
            }

            case ["stick", "left" or "right", var x, var y]:
            {
                var value = new Vector2(ParseFloat(lineNo, x), ParseFloat(lineNo, y));
                // The finite check is needed for NaN, which compares false with 1 and would pass
                // the range test alone.
                if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || MathF.Abs(value.X) > 1 || MathF.Abs(value.Y) > 1)
                {
                    throw new ScriptFailure(lineNo, "a stick leans from -1 to 1 on each axis");
                }

                var left = parts[1] == "left";
                return (engine, _) =>
                {
                    var input = engine.Input;
                    if (left)
                    {
                        input.SetStick(GamepadStick.Left, value);
                    }
                    else
                    {
                        input.SetStick(GamepadStick.Right, value);
                        // The stick keeps the raw value while the camera axes get the filtered
                        // one, so both readers must be set together.
                        var look = Gamepad.Filtered(value);
                        input.SetAxis(VirtualInput.LookHorizontal, look.X);
                        input.SetAxis(VirtualInput.LookVertical, look.Y);
                    }

                    return null;
                };
            }

            default:
                throw new ScriptFailure(lineNo, "expected: pad down|up BUTTON | pad stick left|right X Y");
        }
    }

    private static Run Axis(int lineNo, string rest)
    {
        var (name, value) = SplitFirst(lineNo, rest);
        var amount = ParseFloat(lineNo, value);
        return (engine, _) =>
        {
            // The axis name goes to the input as written; the amount is parsed here but not
            // limited to a range.
            engine.Input.SetAxis(name, amount);
            return null;
        };
    }

    /// <summary>
    /// The mouse as a player moves it: the right button and motion turn the camera (as the window's
    /// feed does), the left button presses where the pointer is, the wheel zooms.
    /// </summary>
    private Run Mouse(int lineNo, string rest)
    {
        const string Usage = "expected: mouse move DX DY | mouse down|up left|right | mouse wheel N";
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        switch (parts)
        {
            case ["move", var dx, var dy]:
            {
                var delta = new Vector2(ParseFloat(lineNo, dx), ParseFloat(lineNo, dy));
                return (engine, _) =>
                {
                    var input = engine.Input;
                    var ui = engine.Ui;
                    // Reads the position before the move, starting from the screen's centre when
                    // no mouse command has run yet.
                    var at = mouseAt ??= ui.ScreenSize / 2f;
                    input.MoveMouse(delta);
                    // While the mouse is captured, motion goes just to the input; the pointer
                    // stays where it was and the UI gets no move event.
                    if (!input.MouseCaptured)
                    {
                        mouseAt = at + delta;
                        ui.QueuePointer(new PointerEvent(PointerAction.Move, ui.ScreenToCanvas(at + delta), UiSystem.MousePointer));
                    }

                    return null;
                };
            }

            case ["down" or "up", "right"]:
            {
                var down = parts[0] == "down";
                return (engine, _) =>
                {
                    // Gives the pointer a position now, so later moves and presses start from the
                    // centre.
                    mouseAt ??= engine.Ui.ScreenSize / 2f;
                    engine.Input.SetRightMouse(down);
                    return null;
                };
            }

            case ["down" or "up", "left"]:
            {
                var action = parts[0] == "down" ? PointerAction.Down : PointerAction.Up;
                return (engine, _) =>
                {
                    var ui = engine.Ui;
                    var at = mouseAt ??= ui.ScreenSize / 2f;
                    // A left press or release reaches the UI at the last pointer position, but not
                    // while the mouse is captured.
                    if (!engine.Input.MouseCaptured)
                    {
                        ui.QueuePointer(new PointerEvent(action, ui.ScreenToCanvas(at), UiSystem.MousePointer));
                    }

                    return null;
                };
            }

            case ["wheel", var notches]:
            {
                var amount = ParseFloat(lineNo, notches);
                return (engine, _) =>
                {
                    mouseAt ??= engine.Ui.ScreenSize / 2f;
                    engine.Input.ScrollWheel(amount);
                    return null;
                };
            }

            default:
                throw new ScriptFailure(lineNo, Usage);
        }
    }

    /// <summary>
    /// Shared by the camera checks; fails the same way whether the main camera or its follow
    /// component is absent.
    /// </summary>
    private static CameraFollow MainCamera(Engine engine, int lineNo) =>
        Camera.Main(engine)?.GetComponent<CameraFollow>() ?? throw new ScriptFailure(lineNo, "no main camera with a follow camera");

    private static Run ExpectCameraYaw(int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Accepts the angle alone, with a tolerance of 1 degree, or the angle followed by "within"
        // and a number.
        var within = parts is [_, "within", var d] ? ParseFloat(lineNo, d) : parts.Length == 1 ? 1f : throw new ScriptFailure(lineNo, "expected: expect-camera-yaw DEGREES [within D]");
        var want = ParseFloat(lineNo, parts[0]);
        return (engine, _) =>
        {
            var yaw = MainCamera(engine, lineNo).Yaw;
            // Gives the shortest way round the circle. For yaw 350 and wanted 10: 340 + 540 = 880,
            // modulo 360 is 160, minus 180 is -20, so 20 degrees off. Adding 540 keeps the value
            // positive, since the remainder of a negative number is negative in C#.
            var off = MathF.Abs(((yaw - want) % 360f + 540f) % 360f - 180f);
            return off > within ? throw new ScriptFailure(lineNo, string.Create(CultureInfo.InvariantCulture, $"the camera's yaw is {yaw:F1}")) : null;
        };
    }

    /// <summary>Nothing solid between the camera and the head of the player it follows, and the camera in no wall.</summary>
    private static int? ExpectCameraClear(Engine engine, int lineNo)
    {
        var follow = MainCamera(engine, lineNo);
        var head = follow.target.Position + (Vector3.UnitY * follow.pivotHeight);
        var camera = follow.Transform.Position;
        var player = follow.target.Root.GameObject;
        // Casts from head to camera and, if that finds nothing, back from camera to head, so an
        // obstacle is tried from both sides. Triggers are left out, and hit comes from whichever
        // cast succeeded.
        if (engine.Physics.Raycast(head, camera - head, Vector3.Distance(head, camera), out var hit, includeTriggers: false, player)
            || engine.Physics.Raycast(camera, head - camera, Vector3.Distance(head, camera), out hit, includeTriggers: false, player))
        {
            throw new ScriptFailure(lineNo, $"the camera at {Format(camera)} is behind {hit.Transform.Path} at {Format(hit.Point)}");
        }

        return null;
    }

    private static Run Continue(int lineNo) => (engine, _) =>
    {
        var conversations = Dialogue(engine, lineNo).Conversations;
        // Needs the running game, so unlike argument errors this can fail only when the command's
        // turn comes.
        if (!conversations.IsActive)
        {
            throw new ScriptFailure(lineNo, "no conversation is running");
        }

        conversations.Continue();
        return null;
    };

    private static Run Choose(int lineNo, string rest)
    {
        var n = ParseInt(lineNo, rest);
        return (engine, _) =>
        {
            var conversations = Dialogue(engine, lineNo).Conversations;
            // Without a view there are no responses, so any number is refused below.
            var count = conversations.View?.Responses.Count ?? 0;
            // Responses count from 1. A 0 passes ParseInt as a count and is refused here.
            if (!conversations.IsActive || n < 1 || n > count)
            {
                throw new ScriptFailure(lineNo, conversations.IsActive ? $"the line offers {count} response(s), not {n}" : "no conversation is running");
            }

            conversations.Choose(n);
            return null;
        };
    }

    /// <summary>
    /// The last log line is added to the message because Start itself returns just true or false.
    /// </summary>
    private static Run StartConversation(int lineNo, string rest) => (engine, _) =>
        Dialogue(engine, lineNo).Conversations.Start(rest) ? null : throw new ScriptFailure(lineNo, $"conversation '{rest}' did not start: {LastLine(engine)}");

    private static Run ApplySave(int lineNo) => (engine, _) =>
    {
        if (GameSaver.Of(engine, "nothing was applied") is not { } saver)
        {
            throw new ScriptFailure(lineNo, "no GameSaver at /GameSaver");
        }

        saver.applySavedata();
        return null;
    };

    private Run AutoAnswerSetting(int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "on" alone means the first response, "on 2" the second; "off" stores null, which
        // switches the answering off.
        int? answer = parts is ["on", ..] ? (parts.Length > 1 ? ParseInt(lineNo, parts[1]) : 1) : parts is ["off"] ? null : throw new ScriptFailure(lineNo, "expected: auto-answer on [N] | auto-answer off");
        return (_, _) =>
        {
            autoAnswer = answer;
            return null;
        };
    }

    /// <summary>
    /// Turns a missing manager into a failure at the command's line.
    /// </summary>
    private static GameStateManager Manager(Engine engine, int lineNo) =>
        GameStateManager.Of(engine, "the script's step is not taken")
        ?? throw new ScriptFailure(lineNo, "no GameStateManager on /Dialogue Manager");

    /// <summary>
    /// Returns the index of the first line at or after from that contains the text, or -1. Case
    /// matters.
    /// </summary>
    private static int IndexOfLine(Engine engine, string needle, int from)
    {
        var all = engine.Logger.Lines;
        for (var i = from; i < all.Count; i++)
        {
            if (all[i].Text.Contains(needle, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static string LastLine(Engine engine) => engine.Logger.Lines.Count == 0 ? "" : engine.Logger.Lines[^1].Text;

    /// <summary>
    /// The way all dialogue, quest and variable commands reach the dialogue engine; a script that
    /// uses them too early fails here.
    /// </summary>
    private static DialogueSystem Dialogue(Engine engine, int lineNo) =>
        DialogueSystem.Of(engine) ?? throw new ScriptFailure(lineNo, "the dialogue engine is not running yet");

    /// <summary>Answers the running conversation as it shows: continue a line, or pick the chosen response.</summary>
    private void AutoAnswer(Engine engine)
    {
        // Does nothing when answering is off, the dialogue system is absent, no conversation runs,
        // or it has nothing to show yet.
        if (autoAnswer is not { } n || DialogueSystem.Of(engine) is not { } dialogue || !dialogue.Conversations.IsActive || dialogue.Conversations.View is not { } view)
        {
            return;
        }

        if (view.Responses.Count > 0)
        {
            // The wanted number is fitted to what is offered: 3 with two responses picks the
            // second, and 0 picks the first. One step is taken for each call of Step.
            dialogue.Conversations.Choose(Math.Clamp(n, 1, view.Responses.Count));
        }
        else
        {
            dialogue.Conversations.Continue();
        }
    }

    private static VariableTable Variables(Engine engine, int lineNo) => Dialogue(engine, lineNo).Variables;

    /// <summary>
    /// Finds the host by its path or creates it, so repeated loads share one object. The name given
    /// below must match the path looked up here.
    /// </summary>
    private static ScriptHost Host(Engine engine)
    {
        if (engine.FindByPathIncludingInactive("/AutomationHost")?.GetComponent<ScriptHost>() is { } existing)
        {
            return existing;
        }

        var go = new GameObject("AutomationHost");
        // Marked as kept before a load can start on it, so it outlives the scene it was created
        // in.
        GameObject.KeepAcrossSceneLoads(go);
        return go.AddComponent<ScriptHost>();
    }

    /// <summary>
    /// Quotes force text, even for "true" or "5". Without them, exact true or false is a boolean,
    /// anything that parses as a number is a double (1e3 is 1000), and the rest stays text, such as
    /// 1,000 with its comma.
    /// </summary>
    private static object? ParseValue(string text)
    {
        var t = text.Trim();
        if (t.Length >= 2 && t[0] == '"' && t[^1] == '"')
        {
            return t[1..^1];
        }

        if (t is "true" or "false")
        {
            return t == "true";
        }

        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : t;
    }

    /// <summary>
    /// Quoting strings lets a failure message tell the text "5" from the number 5.
    /// </summary>
    private static string Describe(MoonSharp.Interpreter.DynValue v) => v.Type switch
    {
        MoonSharp.Interpreter.DataType.String => $"\"{v.String}\"",
        MoonSharp.Interpreter.DataType.Nil => "missing",
        _ => LuaConvert.ToText(v),
    };

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on any machine.
    /// </summary>
    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F2} {v.Y:F2} {v.Z:F2}");

    private static (string Name, string Value) SplitFirst(int lineNo, string text)
    {
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        // The name ends at the first blank and cannot hold one; the value may. The text arrives
        // trimmed, so something follows that blank.
        return space < 0 ? throw new ScriptFailure(lineNo, "expected a name and a value") : (text[..space], text[(space + 1)..].Trim());
    }

    /// <summary>A path with blanks followed by <paramref name="count"/> trailing arguments.</summary>
    private static (string Path, string[] Args) SplitTrailing(int lineNo, string text, int count)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // At least one word must be left for the path, which also guarantees that the loop below
        // finds a blank each time.
        if (parts.Length <= count)
        {
            throw new ScriptFailure(lineNo, $"expected a path and {count} more argument(s)");
        }

        var args = parts[^count..];
        var path = text.Trim();
        for (var i = 0; i < count; i++)
        {
            // Cuts words off the original text instead of joining parts, so repeated blanks inside
            // the path survive. "/Town/Old Gate 1 0 2" with count 3 loses 2, 0 and 1 and leaves
            // "/Town/Old Gate".
            path = path[..path.LastIndexOf(' ')].TrimEnd();
        }

        return (path, args);
    }

    private static (string Text, double Within) SplitWithin(int lineNo, string text, double fallback)
    {
        // Empty parts are kept, so joining them again restores the blanks of the text exactly.
        var parts = text.Split(' ');
        // Three parts are needed, so "within 5" alone is read as the text itself. "door opened
        // within 5" gives "door opened" and 5.
        if (parts.Length >= 3 && parts[^2] == "within")
        {
            return (string.Join(' ', parts[..^2]), ParseFloat(lineNo, parts[^1]));
        }

        return (text, fallback);
    }

    /// <summary>
    /// Refuses negative numbers as well as text that is no whole number.
    /// </summary>
    private static int ParseInt(int lineNo, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ScriptFailure(lineNo, $"'{text}' is not a count");

    /// <summary>
    /// Reads a point as the decimal mark whatever the machine's culture; negative values are
    /// accepted.
    /// </summary>
    private static float ParseFloat(int lineNo, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new ScriptFailure(lineNo, $"'{text}' is not a number");

    /// <summary>
    /// Takes the two lower-case words alone; "True" or "1" fails at load.
    /// </summary>
    private static bool ParseBool(int lineNo, string text) =>
        text switch { "true" => true, "false" => false, _ => throw new ScriptFailure(lineNo, $"'{text}' is not true or false") };
}
