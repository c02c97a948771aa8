using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void Lines_are_captured_exactly_and_written_to_the_log_file_without_tags()
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using (var engine = new Engine(new EngineOptions { DataDirectory = dir }))
        {
            Log.Info("<color=yellow>gameon 'True'</color>");
            Log.Warning("careful");
            Assert.Equal(new LogLine(LogLevel.Info, "<color=yellow>gameon 'True'</color>", 0), engine.Logger.Lines[0]);
            Assert.Equal(LogLevel.Warning, engine.Logger.Lines[1].Level);
        }

        var file = File.ReadAllText(Path.Combine(dir, "player.log"));
        Assert.Contains("gameon 'True'", file, StringComparison.Ordinal);
        Assert.DoesNotContain("<color", file, StringComparison.Ordinal);
        Directory.Delete(dir, true);
    }
}
