using BenchmarkDotNet.Attributes;
using Wandbound.Runtime.Audio;

namespace Wandbound.Bench;

/// <summary>How long the synthesiser takes for a light and a heavy theme and for an effect.</summary>
[MemoryDiagnoser]
public class SoundRenderBenchmarks
{
    private SoundLibrary library = null!;

    [Params("scene_courtyard", "cutscene34", "item_pickup")]
    public string Sound { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "audio")))
        {
            dir = dir.Parent;
        }

        library = SoundLibrary.Load(Path.Combine(dir?.FullName ?? ".", "content"));
    }

    [Benchmark]
    public int Render() => library.Render(Sound).Samples!.Length;
}
