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
/// Plays an automation script against the running game, one command a line. The host calls
/// <see cref="Step"/> before every frame; commands that take time (frames, seconds, until-log) hold
/// the script while frames run. Returns an exit code when the script ends: 0 when every expectation
/// held, 1 with the line and what was seen otherwise.
/// </summary>
internal sealed class ScriptRunner
{
    private readonly string fileName;
    private readonly string[] lines;
    private readonly TextWriter output;
    private int next;
    private int framesToRun;
    private Func<Engine, bool>? waitUntil;
    private int waitLimitFrames;
    private int waitLine;
    private string waitDescription = "";
    private int logCursor;
    private int? autoAnswer;
    private bool awaitingQuit;
    private Vector2? mouseAt;

    public ScriptRunner(string fileName, string text, TextWriter? output = null)
    {
        this.fileName = fileName;
        lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        this.output = output ?? Console.Out;
    }

    public static ScriptRunner FromFile(string path) => new(Path.GetFileName(path), File.ReadAllText(path));

    /// <summary>Runs commands until one needs frames; returns the exit code once the script is over.</summary>
    public int? Step(Engine engine, Action<string> screenshot)
    {
        ArgumentNullException.ThrowIfNull(engine);
        try
        {
            AutoAnswer(engine);
            if (framesToRun > 0)
            {
                framesToRun--;
                return null;
            }

            if (waitUntil != null)
            {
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

            while (next < lines.Length)
            {
                var lineNo = next + 1;
                var line = lines[next++];
                // Only whole lines are comments: texts to look for may hold a '#'.
                var text = line.Trim();
                if (text.Length == 0 || text.StartsWith('#'))
                {
                    continue;
                }

                if (Execute(engine, lineNo, text, screenshot) is { } result)
                {
                    return result;
                }

                if (framesToRun > 0 || waitUntil != null)
                {
                    if (framesToRun > 0)
                    {
                        framesToRun--;
                    }

                    return null;
                }
            }

            output.WriteLine($"{fileName}: all expectations held.");
            return 0;
        }
        catch (ScriptFailure f)
        {
            Console.Error.WriteLine($"{fileName}:{f.Line}: {f.Message}");
            return 1;
        }
    }

    private int? Execute(Engine engine, int lineNo, string text, Action<string> screenshot)
    {
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        var command = space < 0 ? text : text[..space];
        var rest = space < 0 ? "" : text[(space + 1)..].Trim();
        switch (command)
        {
            case "frames":
                framesToRun = ParseInt(lineNo, rest);
                break;
            case "seconds":
                framesToRun = (int)Math.Round(ParseFloat(lineNo, rest) * 60);
                break;
            case "until-log":
            {
                var (needle, within) = SplitWithin(lineNo, rest, 60);
                var start = logCursor;
                waitLine = lineNo;
                waitLimitFrames = (int)Math.Ceiling(within * 60);
                waitDescription = $"no log line containing \"{needle}\" within {within.ToString(CultureInfo.InvariantCulture)} s";
                waitUntil = e =>
                {
                    var found = IndexOfLine(e, needle, start);
                    if (found >= 0)
                    {
                        logCursor = found + 1;
                        return true;
                    }

                    return false;
                };
                if (waitUntil(engine))
                {
                    waitUntil = null;
                }

                break;
            }

            case "until-quit":
            {
                var within = rest.Length == 0 ? 60 : rest.StartsWith("within ", StringComparison.Ordinal) ? ParseFloat(lineNo, rest[7..].Trim()) : throw new ScriptFailure(lineNo, "expected: until-quit [within S]");
                waitLine = lineNo;
                waitLimitFrames = (int)Math.Ceiling(within * 60);
                waitDescription = $"the game did not quit within {within.ToString(CultureInfo.InvariantCulture)} s";
                awaitingQuit = true;
                waitUntil = e => e.Application.QuitRequested;
                break;
            }

            case "change-scene":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2)
                {
                    throw new ScriptFailure(lineNo, "expected: change-scene BASE_SCENE SPAWN_POINT");
                }

                Manager(engine, lineNo).changeScene(parts[0], parts[1]);
                break;
            }

            case "event":
            {
                var parts = rest.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length < 2)
                {
                    throw new ScriptFailure(lineNo, "expected: event ASSET METHOD [ARGUMENT]");
                }

                var events = Dialogue(engine, lineNo).Events;
                if (!events.IsRegistered(parts[0], parts[1]))
                {
                    throw new ScriptFailure(lineNo, $"no dialogue event {parts[0]}.{parts[1]} is registered");
                }

                events.Invoke(parts[0], parts[1], parts.Length > 2 ? parts[2] : null);
                break;
            }

            case "expect-log":
                if (IndexOfLine(engine, rest, 0) < 0)
                {
                    throw new ScriptFailure(lineNo, $"no log line so far contains \"{rest}\"; last line: \"{LastLine(engine)}\"");
                }

                break;
            case "expect-no-log":
            {
                var at = IndexOfLine(engine, rest, 0);
                if (at >= 0)
                {
                    throw new ScriptFailure(lineNo, $"a log line contains \"{rest}\": \"{engine.Logger.Lines[at].Text}\"");
                }

                break;
            }

            case "set":
            {
                var (name, value) = SplitFirst(lineNo, rest);
                Variables(engine, lineNo).SetObject(name, ParseValue(value));
                break;
            }

            case "expect":
            {
                var (name, value) = SplitFirst(lineNo, rest);
                var vars = Variables(engine, lineNo);
                var expected = ParseValue(value);
                var actual = vars.Get(name);
                var ok = expected switch
                {
                    bool b => vars.GetBool(name) == b && actual.Type == MoonSharp.Interpreter.DataType.Boolean,
                    double d => actual.Type == MoonSharp.Interpreter.DataType.Number && Math.Abs(actual.Number - d) < 1e-6,
                    _ => vars.GetString(name) == (string)expected!,
                };
                if (!ok)
                {
                    throw new ScriptFailure(lineNo, $"variable {name} is {Describe(actual)}, expected {value}");
                }

                break;
            }

            case "until-active":
            {
                var (body, within) = SplitWithin(lineNo, rest, 60);
                var (path, args) = SplitTrailing(lineNo, body, 1);
                var want = ParseBool(lineNo, args[0]);
                waitLine = lineNo;
                waitLimitFrames = (int)Math.Ceiling(within * 60);
                waitDescription = $"{path} was not {(want ? "active" : "inactive")} within {within.ToString(CultureInfo.InvariantCulture)} s";
                waitUntil = e => (e.FindByPathIncludingInactive(path)?.ActiveInHierarchy ?? false) == want;
                if (waitUntil(engine))
                {
                    waitUntil = null;
                }

                break;
            }

            case "expect-active":
            {
                var (path, args) = SplitTrailing(lineNo, rest, 1);
                var want = ParseBool(lineNo, args[0]);
                var obj = engine.FindByPathIncludingInactive(path);
                var actual = obj?.ActiveInHierarchy ?? false;
                if (actual != want)
                {
                    throw new ScriptFailure(lineNo, obj == null ? $"no object at {path}" : $"{path} is {(actual ? "active" : "inactive")}");
                }

                break;
            }

            case "place":
            {
                var (path, args) = SplitTrailing(lineNo, rest, 3);
                var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
                obj.Transform.Position = new Vector3(ParseFloat(lineNo, args[0]), ParseFloat(lineNo, args[1]), ParseFloat(lineNo, args[2]));
                break;
            }

            case "expect-position":
            {
                var within = 0.1f;
                var body = rest;
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && parts[^2] == "within")
                {
                    within = ParseFloat(lineNo, parts[^1]);
                    body = string.Join(' ', parts[..^2]);
                }

                var (path, args) = SplitTrailing(lineNo, body, 3);
                var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
                var want = new Vector3(ParseFloat(lineNo, args[0]), ParseFloat(lineNo, args[1]), ParseFloat(lineNo, args[2]));
                var at = obj.Transform.Position;
                if (Vector3.Distance(at, want) > within)
                {
                    throw new ScriptFailure(lineNo, $"{path} is at {Format(at)}");
                }

                break;
            }

            case "load":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2)
                {
                    throw new ScriptFailure(lineNo, "expected: load BASE_SCENE SPAWN_POINT");
                }

                var host = Host(engine);
                host.StartTask(GameStateMethods.loadTargetScene(host, parts[0], parts[1]));
                break;
            }

            case "print":
            {
                var obj = engine.FindByPathIncludingInactive(rest);
                output.WriteLine(obj == null ? $"{rest}: no object" : $"{rest}: at {Format(obj.Transform.Position)}, {(obj.ActiveInHierarchy ? "active" : "inactive")}");
                break;
            }

            case "print-var":
                output.WriteLine($"{rest} = {Describe(Variables(engine, lineNo).Get(rest))}");
                break;
            case "quest":
            {
                var (title, args) = SplitTrailing(lineNo, rest, 1);
                if (!Wandbound.Dialogue.QuestLog.TryParseState(args[0], out var state))
                {
                    throw new ScriptFailure(lineNo, $"'{args[0]}' is not a quest state (unassigned, active, success, failure, abandoned)");
                }

                Dialogue(engine, lineNo).Quests.SetState(title, state);
                break;
            }

            case "click" or "press" or "release":
            {
                var ui = engine.Ui;
                var ok = command switch { "click" => ui.Click(rest), "press" => ui.Press(rest), _ => ui.Release(rest) };
                if (!ok)
                {
                    throw new ScriptFailure(lineNo, engine.FindByPathIncludingInactive(rest) == null ? $"no object at {rest}" : $"{rest} is not active");
                }

                break;
            }

            case "send":
            {
                var (path, args) = SplitTrailing(lineNo, rest, 1);
                var obj = engine.FindByPathIncludingInactive(path) ?? throw new ScriptFailure(lineNo, $"no object at {path}");
                if (!obj.Components.Any(c => Messaging.Candidates(c.GetType(), args[0]).Length > 0))
                {
                    throw new ScriptFailure(lineNo, $"no component of {path} has a method '{args[0]}'");
                }

                obj.SendMessage(args[0]);
                break;
            }

            case "key":
            {
                var parts = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || parts[0] is not ("down" or "up"))
                {
                    throw new ScriptFailure(lineNo, "expected: key down|up NAME");
                }

                engine.Input.SetKey(parts[1], parts[0] == "down");
                break;
            }

            case "pad":
                Pad(engine, lineNo, rest);
                break;
            case "axis":
            {
                var (name, value) = SplitFirst(lineNo, rest);
                engine.Input.SetAxis(name, ParseFloat(lineNo, value));
                break;
            }

            case "mouse":
                Mouse(engine, lineNo, rest);
                break;
            case "expect-camera-yaw":
                ExpectCameraYaw(engine, lineNo, rest);
                break;
            case "expect-camera-clear":
                ExpectCameraClear(engine, lineNo);
                break;
            case "continue":
            {
                var conversations = Dialogue(engine, lineNo).Conversations;
                if (!conversations.IsActive)
                {
                    throw new ScriptFailure(lineNo, "no conversation is running");
                }

                conversations.Continue();
                break;
            }

            case "choose":
            {
                var conversations = Dialogue(engine, lineNo).Conversations;
                var n = ParseInt(lineNo, rest);
                var count = conversations.View?.Responses.Count ?? 0;
                if (!conversations.IsActive || n < 1 || n > count)
                {
                    throw new ScriptFailure(lineNo, conversations.IsActive ? $"the line offers {count} response(s), not {n}" : "no conversation is running");
                }

                conversations.Choose(n);
                break;
            }

            case "start-conversation":
                if (!Dialogue(engine, lineNo).Conversations.Start(rest))
                {
                    throw new ScriptFailure(lineNo, $"conversation '{rest}' did not start: {LastLine(engine)}");
                }

                break;
            case "save":
                GameStateMethods.saveGame();
                break;
            case "apply-save":
                if (GameSaver.Of(engine, "nothing was applied") is not { } saver)
                {
                    throw new ScriptFailure(lineNo, "no GameSaver at /GameSaver");
                }

                saver.applySavedata();
                break;
            case "auto-answer":
            {
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                autoAnswer = parts is ["on", ..] ? (parts.Length > 1 ? ParseInt(lineNo, parts[1]) : 1) : parts is ["off"] ? null : throw new ScriptFailure(lineNo, "expected: auto-answer on [N] | auto-answer off");
                break;
            }

            case "screenshot":
                screenshot(rest);
                break;
            case "quit":
                output.WriteLine($"{fileName}: all expectations held.");
                return 0;
            default:
                throw new ScriptFailure(lineNo, $"unknown command '{command}'");
        }

        return null;
    }

    /// <summary>
    /// The mouse as a player moves it: the right button and motion turn the camera (as the window's
    /// feed does), the left button presses where the pointer is, the wheel zooms.
    /// </summary>
    private void Mouse(Engine engine, int lineNo, string rest)
    {
        const string Usage = "expected: mouse move DX DY | mouse down|up left|right | mouse wheel N";
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var input = engine.Input;
        var ui = engine.Ui;
        var at = mouseAt ??= ui.ScreenSize / 2f;
        switch (parts)
        {
            case ["move", var dx, var dy]:
            {
                var delta = new Vector2(ParseFloat(lineNo, dx), ParseFloat(lineNo, dy));
                input.MoveMouse(delta);
                if (!input.MouseCaptured)
                {
                    mouseAt = at + delta;
                    ui.QueuePointer(new PointerEvent(PointerAction.Move, ui.ScreenToCanvas(at + delta), UiSystem.MousePointer));
                }

                break;
            }

            case ["down" or "up", "right"]:
                input.SetRightMouse(parts[0] == "down");
                break;
            case ["down" or "up", "left"]:
                if (!input.MouseCaptured)
                {
                    ui.QueuePointer(new PointerEvent(parts[0] == "down" ? PointerAction.Down : PointerAction.Up, ui.ScreenToCanvas(at), UiSystem.MousePointer));
                }

                break;
            case ["wheel", var notches]:
                input.ScrollWheel(ParseFloat(lineNo, notches));
                break;
            default:
                throw new ScriptFailure(lineNo, Usage);
        }
    }

    private static CameraFollow MainCamera(Engine engine, int lineNo) =>
        Camera.Main(engine)?.GetComponent<CameraFollow>() ?? throw new ScriptFailure(lineNo, "no main camera with a follow camera");

    private static void ExpectCameraYaw(Engine engine, int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var within = parts is [_, "within", var d] ? ParseFloat(lineNo, d) : parts.Length == 1 ? 1f : throw new ScriptFailure(lineNo, "expected: expect-camera-yaw DEGREES [within D]");
        var want = ParseFloat(lineNo, parts[0]);
        var yaw = MainCamera(engine, lineNo).Yaw;
        var off = MathF.Abs(((yaw - want) % 360f + 540f) % 360f - 180f);
        if (off > within)
        {
            throw new ScriptFailure(lineNo, string.Create(CultureInfo.InvariantCulture, $"the camera's yaw is {yaw:F1}"));
        }
    }

    /// <summary>Nothing solid between the camera and the head of the player it follows, and the camera in no wall.</summary>
    private static void ExpectCameraClear(Engine engine, int lineNo)
    {
        var follow = MainCamera(engine, lineNo);
        var head = follow.target.Position + (Vector3.UnitY * follow.pivotHeight);
        var camera = follow.Transform.Position;
        var player = follow.target.Root.GameObject;
        if (engine.Physics.Raycast(head, camera - head, Vector3.Distance(head, camera), out var hit, includeTriggers: false, player)
            || engine.Physics.Raycast(camera, head - camera, Vector3.Distance(head, camera), out hit, includeTriggers: false, player))
        {
            throw new ScriptFailure(lineNo, $"the camera at {Format(camera)} is behind {hit.Transform.Path} at {Format(hit.Point)}");
        }
    }

    /// <summary>
    /// The gamepad as the window's feed drives it: <c>pad down|up BUTTON</c> holds or lets go of a
    /// button, <c>pad stick left|right X Y</c> leans a stick (X right, Y up, −1 to 1) until set again.
    /// As from the hardware (<see cref="CameraPad"/>), the right stick turns the camera and the shoulders zoom.
    /// </summary>
    private static void Pad(Engine engine, int lineNo, string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var input = engine.Input;
        switch (parts)
        {
            case ["down" or "up", var button]:
                var key = Gamepad.KeyOf(button) ?? throw new ScriptFailure(lineNo, $"no gamepad button '{button}' (buttons: {string.Join(", ", Gamepad.ButtonNames)})");
                input.SetKey(key, parts[0] == "down");
                if (key is Gamepad.LB or Gamepad.RB)
                {
                    input.SetAxis(VirtualInput.Zoom, (input.IsKeyDown(Gamepad.RB) ? 1f : 0f) - (input.IsKeyDown(Gamepad.LB) ? 1f : 0f));
                }

                break;
            case ["stick", "left" or "right", var x, var y]:
                var value = new Vector2(ParseFloat(lineNo, x), ParseFloat(lineNo, y));
                if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || MathF.Abs(value.X) > 1 || MathF.Abs(value.Y) > 1)
                {
                    throw new ScriptFailure(lineNo, "a stick leans from -1 to 1 on each axis");
                }

                if (parts[1] == "left")
                {
                    input.SetStick(GamepadStick.Left, value);
                }
                else
                {
                    input.SetStick(GamepadStick.Right, value);
                    var look = Gamepad.Filtered(value);
                    input.SetAxis(VirtualInput.LookHorizontal, look.X);
                    input.SetAxis(VirtualInput.LookVertical, look.Y);
                }

                break;
            default:
                throw new ScriptFailure(lineNo, "expected: pad down|up BUTTON | pad stick left|right X Y");
        }
    }

    /// <summary>
    /// The game quit on its own (its quit flow ran): fine while the script waits for that with
    /// until-quit, a failure at the line it had reached otherwise.
    /// </summary>
    public int GameQuit()
    {
        if (awaitingQuit)
        {
            output.WriteLine($"{fileName}: all expectations held.");
            return 0;
        }

        Console.Error.WriteLine($"{fileName}:{Math.Max(next, 1)}: the game quit before the script ended");
        return 1;
    }

    private static GameStateManager Manager(Engine engine, int lineNo) =>
        GameStateManager.Of(engine, "the script's step is not taken")
        ?? throw new ScriptFailure(lineNo, "no GameStateManager on /Dialogue Manager");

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

    private static DialogueSystem Dialogue(Engine engine, int lineNo) =>
        DialogueSystem.Of(engine) ?? throw new ScriptFailure(lineNo, "the dialogue engine is not running yet");

    /// <summary>Answers the running conversation as it shows: continue a line, or pick the chosen response.</summary>
    private void AutoAnswer(Engine engine)
    {
        if (autoAnswer is not { } n || DialogueSystem.Of(engine) is not { } dialogue || !dialogue.Conversations.IsActive || dialogue.Conversations.View is not { } view)
        {
            return;
        }

        if (view.Responses.Count > 0)
        {
            dialogue.Conversations.Choose(Math.Clamp(n, 1, view.Responses.Count));
        }
        else
        {
            dialogue.Conversations.Continue();
        }
    }

    private static VariableTable Variables(Engine engine, int lineNo) => Dialogue(engine, lineNo).Variables;

    private static ScriptHost Host(Engine engine)
    {
        if (engine.FindByPathIncludingInactive("/AutomationHost")?.GetComponent<ScriptHost>() is { } existing)
        {
            return existing;
        }

        var go = new GameObject("AutomationHost");
        GameObject.KeepAcrossSceneLoads(go);
        return go.AddComponent<ScriptHost>();
    }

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

    private static string Describe(MoonSharp.Interpreter.DynValue v) => v.Type switch
    {
        MoonSharp.Interpreter.DataType.String => $"\"{v.String}\"",
        MoonSharp.Interpreter.DataType.Nil => "missing",
        _ => LuaConvert.ToText(v),
    };

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F2} {v.Y:F2} {v.Z:F2}");

    private static (string Name, string Value) SplitFirst(int lineNo, string text)
    {
        var space = text.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? throw new ScriptFailure(lineNo, "expected a name and a value") : (text[..space], text[(space + 1)..].Trim());
    }

    /// <summary>A path with blanks followed by <paramref name="count"/> trailing arguments.</summary>
    private static (string Path, string[] Args) SplitTrailing(int lineNo, string text, int count)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length <= count)
        {
            throw new ScriptFailure(lineNo, $"expected a path and {count} more argument(s)");
        }

        var args = parts[^count..];
        var path = text.Trim();
        for (var i = 0; i < count; i++)
        {
            path = path[..path.LastIndexOf(' ')].TrimEnd();
        }

        return (path, args);
    }

    private static (string Text, double Within) SplitWithin(int lineNo, string text, double fallback)
    {
        var parts = text.Split(' ');
        if (parts.Length >= 3 && parts[^2] == "within")
        {
            return (string.Join(' ', parts[..^2]), ParseFloat(lineNo, parts[^1]));
        }

        return (text, fallback);
    }

    private static int ParseInt(int lineNo, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n : throw new ScriptFailure(lineNo, $"'{text}' is not a count");

    private static float ParseFloat(int lineNo, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new ScriptFailure(lineNo, $"'{text}' is not a number");

    private static bool ParseBool(int lineNo, string text) =>
        text switch { "true" => true, "false" => false, _ => throw new ScriptFailure(lineNo, $"'{text}' is not true or false") };
}

/// <summary>Hosts the loads an automation script starts, on an object kept across loads.</summary>
public sealed class ScriptHost : Behaviour
{
}
