/*
 * Loads a scene file from a temporary content folder and checks that its widgets are laid out,
 * keep their values and react to clicks by path. The constructor writes the YAML and registers
 * UiRecorder before any engine exists, the test ticks an engine until the load ends, and Dispose
 * removes the folder. Bindings in the scene target the Receiver object, whose recorder shows what
 * was called.
 */
namespace Wandbound.Runtime.Tests.Ui;

public sealed class SceneUiTests : IDisposable
{
    /// <summary>
    /// Paths, sizes and arguments here are repeated in the asserts below, so change them together.
    /// The closing quotes set how much indentation is stripped, which matters because YAML reads
    /// indentation as structure.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Receiver
            components:
              - type: UiRecorder
          - name: UI
            components:
              - type: Canvas
                SortOrder: 2
            children:
              - name: Menu
                components:
                  - type: UiRect
                    AnchorMin: [0, 0]
                    AnchorMax: [1, 1]
                    Size: [0, 0]
                children:
                  - name: Start
                    components:
                      - type: UiRect
                        Size: [300, 80]
                        Offset: [0, -100]
                      - type: UiImage
                        Color: "#334455"
                      - type: UiButton
                        OnClick:
                          - target: /Receiver
                            method: Hit
                            argument: new-game
                          - target: /Receiver
                            method: Count
                            argument: "2"
                    children:
                      - name: Label
                        components:
                          - type: UiText
                            Text: Start
                            Alignment: Left
                  - name: Volume
                    components:
                      - type: UiRect
                        Size: [400, 40]
                        Offset: [0, 100]
                      - type: UiSlider
                        Min: 0
                        Max: 2
                        Value: 1.5
                        OnValueChanged:
                          - target: /Receiver
                            method: Volume
                  - name: Hidden
                    active: false
                    components:
                      - type: UiButton
        """;

    /// <summary>
    /// A fresh name per instance keeps parallel or repeated runs from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "wandbound-ui-" + Guid.NewGuid().ToString("N"));

    public SceneUiTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Menu.yaml"), Scene);
        // The scene names this type by text, so it has to be registered before the load.
        ComponentRegistry.Shared.Register(typeof(UiRecorder));
    }

    /// <summary>
    /// The test's engine is disposed when its method ends, before xUnit calls this, so the folder
    /// is deleted last.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    // The scene builder attaches components before Engine.AddComponent, which refuses attached ones, and
    // checks a binding's method before the target's components are on it: no scene with components builds yet.
    [Fact]
    public void Widgets_of_a_scene_file_lay_out_and_take_clicks_by_path()
    {
        using var engine = new Engine(new EngineOptions { ContentRoot = root });
        var load = engine.Scenes.LoadAsync("Menu", LoadMode.Single);
        // Loading advances with the ticks; the limit of five keeps a stalled load from looping
        // forever.
        for (var i = 0; i < 5 && !load.IsDone; i++)
        {
            engine.Tick(1 / 60.0);
        }

        Assert.False(load.Failed, load.Error);
        var recorder = engine.FindByPath("/Receiver")!.GetComponent<UiRecorder>()!;
        var start = engine.FindByPath("/UI/Menu/Start")!;
        // Start gives no anchors or pivot and so relies on centred defaults: x = 640 - 150 = 490
        // and y = 360 - 40 - 100 = 220.
        Assert.Equal(new RectF(490, 220, 300, 80), UiSystem.RectOf(start));
        Assert.Equal(1.5f, engine.FindByPath("/UI/Menu/Volume")!.GetComponent<UiSlider>()!.Value);
        // Setting the slider to 1.5 during the load must not call its Volume binding.
        Assert.Empty(recorder.Calls);

        Assert.True(engine.Ui.Click("/UI/Menu/Start"));
        Assert.False(engine.Ui.Click("/UI/Menu/Hidden"));
        engine.Tick(1 / 60.0);
        // Bindings run in file order, and the quoted "2" reaches Count as an int.
        Assert.Equal(["new-game", "count 2"], recorder.Calls);
    }
}
