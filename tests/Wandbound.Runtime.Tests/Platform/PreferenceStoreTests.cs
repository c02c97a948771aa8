using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TestContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Values_survive_a_restart_and_no_temporary_file_is_left()
    {
        using (var engine = content.Engine(withData: true))
        {
            engine.Preferences.SetString("game_save", "{\"a\":1}");
            engine.Preferences.SetInt("n", 3);
            engine.Preferences.SetFloat("f", 0.25f);
        }

        using var again = content.Engine(withData: true);
        Assert.Equal("{\"a\":1}", again.Preferences.GetString("game_save"));
        Assert.Equal(3, again.Preferences.GetInt("n"));
        Assert.Equal(0.25f, again.Preferences.GetFloat("f"));
        Assert.False(again.Preferences.HasKey("missing"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(content.Data, "*prefs*").Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_a_clear_line(string broken)
    {
        var path = Path.Combine(content.Data, "prefs.json");
        File.WriteAllText(path, broken);
        using var engine = content.Engine(withData: true);

        Assert.False(engine.Preferences.HasKey("game_save"));
        var aside = Directory.GetFiles(content.Data, "prefs.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(broken, File.ReadAllText(aside[0]));
        Assert.Contains(engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("moved it to", StringComparison.Ordinal));

        engine.Preferences.SetString("game_save", "");
        Assert.True(File.Exists(path));
    }

    [Theory]
    [InlineData(2, 1, 3)]
    [InlineData(4, 1, 4)]
    [InlineData(0, -1, 0)]
    public void Quality_steps_stay_within_zero_to_four(int start, int step, int expected)
    {
        var q = new QualitySettings();
        q.SetLevel(start);
        if (step > 0)
        {
            q.IncreaseLevel();
        }
        else
        {
            q.DecreaseLevel(false);
        }

        Assert.Equal(expected, q.Level);
    }
}
