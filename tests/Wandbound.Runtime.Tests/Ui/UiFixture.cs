using System.Numerics;

namespace Wandbound.Runtime.Tests.Ui;

/// <summary>Records the calls that UI bindings make to it.</summary>
public sealed class UiRecorder : Component
{
    public List<string> Calls { get; } = [];

    public void Hit(string argument) => Calls.Add(argument);

    public void Count(int n) => Calls.Add($"count {n}");

    public void Volume(float v) => Calls.Add(FormattableString.Invariant($"volume {v:0.###}"));
}

/// <summary>An engine with helpers that build canvases and widgets in code.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int screenWidth = 1280, int screenHeight = 720)
    {
        Engine = new Engine();
        Engine.Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        Receiver = new GameObject("Receiver");
        UiRecorder = Receiver.AddComponent<UiRecorder>();
    }

    public Engine Engine { get; }

    public GameObject Receiver { get; }

    public UiRecorder UiRecorder { get; }

    public UiSystem Ui => Engine.Ui;

    public GameObject Canvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        return go;
    }

    /// <summary>A widget placed by its top-left corner and size in the parent's rect.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = Child(parent, name);
        go.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(x, y), Size = new(w, h) });
        return go;
    }

    /// <summary>A button with a background image whose click, press and release call the recorder with "name", "name down" and "name up".</summary>
    public GameObject Button(GameObject parent, string name, float x, float y, float w = 200, float h = 60, bool image = true)
    {
        var go = Box(parent, name, x, y, w, h);
        if (image)
        {
            go.AddComponent(new UiImage { Color = new Color(0.2f, 0.2f, 0.3f) });
        }

        var button = go.AddComponent<UiButton>();
        button.OnClick.Add(EventBinding.To(Receiver, "Hit", name));
        button.OnPress.Add(EventBinding.To(Receiver, "Hit", name + " down"));
        button.OnRelease.Add(EventBinding.To(Receiver, "Hit", name + " up"));
        return go;
    }

    /// <summary>The calls of clicks only (the press and release calls left out).</summary>
    public List<string> Clicks => UiRecorder.Calls.Where(static c => !c.EndsWith(" down", StringComparison.Ordinal) && !c.EndsWith(" up", StringComparison.Ordinal)).ToList();

    public void Step(int frames = 1) => Engine.RunFrames(frames);

    public void Pointer(PointerAction action, float x, float y, int id = UiSystem.MousePointer) =>
        Ui.QueuePointer(new PointerEvent(action, new Vector2(x, y), id));

    public void Dispose() => Engine.Dispose();
}
