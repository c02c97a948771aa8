/*
 * Starts the real executable headless over a throwaway data folder and checks which settings
 * outlive a run. Each test goes through PlaythroughTests.RunIn, which gives back the exit code and
 * the printed output. What was stored is read from prefs.json in that folder, and what was applied
 * from the output. The tests that start the program twice depend on the order of the runs, because
 * the second sees only what the first left in the folder.
 */
using System.Text.Json.Nodes;

namespace Wandbound.Playthrough.Tests;

/// <summary>The player's settings across runs of the real executable over one data folder.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Used as an opaque string: the test only compares it character for character, so it need not
    /// be a complete save.
    /// </summary>
    private const string SaveText = "{\"version\":1,\"variables\":{\"sample_count\":3}}";

    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh Guid keeps cases from reading
    /// each other's prefs.json.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "wandbound-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made only by WritePrefs or by a run, so it may be missing here, and
        // Directory.Delete throws on a missing folder.
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "scripts-settings", name);

    private JsonObject Prefs() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;

    private void WritePrefs(JsonObject prefs)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), prefs.ToJsonString());
    }

    [Fact]
    public async Task A_restart_finds_the_language_volume_window_mode_and_key_of_the_last_run()
    {
        var (code, output) = await PlaythroughTests.RunIn(data, null, "--headless", "--script", Script("change.wbs"));
        Assert.True(code == 0, output);
        var stored = Prefs()["settings"]!;
        Assert.Equal("sv", stored["language"]!.GetValue<string>());
        Assert.Equal("Borderless", stored["windowMode"]!.GetValue<string>());
        Assert.Equal(0.9, stored["masterVolume"]!.GetValue<double>(), 4);
        Assert.Equal("I", stored["keys"]!["MoveForward"]!.GetValue<string>());

        (code, output) = await PlaythroughTests.RunIn(data, null, "--headless", "--script", Script("check.wbs"));
        Assert.True(code == 0, output);
    }

    public static TheoryData<string> BrokenEntries => new()
    {
        "\"settings\": 42",
        "\"settings\": {\"version\": 7}",
        "\"settings\": {\"version\": 1, \"masterVolume\": \"loud\"}",
        "\"settings\": {\"version\": 1, \"windowMode\": \"Sideways\", \"language\": \"fi\"}",
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public async Task A_broken_settings_entry_starts_over_with_defaults_and_one_warning_and_the_save_untouched(string entry)
    {
        // ToJsonString quotes and escapes the save, so it sits in the file as a JSON string and
        // not as a nested object; the last assertion reads it back as a string.
        WritePrefs((JsonObject)JsonNode.Parse("{\"game_save\": " + JsonValue.Create(SaveText).ToJsonString() + ", " + entry + "}")!);

        var (code, output) = await PlaythroughTests.RunIn(data, ("LANG", "en_GB.UTF-8"), "--headless", "--frames", "30");

        Assert.True(code == 0, output);
        // Assert.Single fails on no match as well as on two, so the warning must come exactly
        // once.
        Assert.Single(output.Split('\n'), l => l.Contains("The stored settings could not be used", StringComparison.Ordinal));
        // In the fourth broken entry "fi" is a supported language, yet English from LANG is
        // expected: one bad value discards the whole entry.
        Assert.Contains("Settings applied: window Windowed, quality 2, master 100 %, music 100 %, effects 100 %, text 100 %, keys default; language en from the system locale", output, StringComparison.Ordinal);
        Assert.Equal(SaveText, Prefs()["game_save"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("fi_FI.UTF-8", null, "language fi from the system locale 'fi_FI.UTF-8'")]
    [InlineData("sv_SE.UTF-8", null, "language sv from the system locale 'sv_SE.UTF-8'")]
    [InlineData("de_DE.UTF-8", null, "language en from the system locale 'de_DE.UTF-8'")]
    [InlineData("sv_SE.UTF-8", "fi", "language fi from the command line")]
    public async Task The_first_start_speaks_the_locales_language_unless_the_command_line_says_otherwise(string locale, string? option, string line)
    {
        string[] args = option == null ? ["--headless", "--frames", "30"] : ["--headless", "--frames", "30", "--language", option];

        var (code, output) = await PlaythroughTests.RunIn(data, ("LANG", locale), args);

        Assert.True(code == 0, output);
        Assert.Contains(line, output, StringComparison.Ordinal);
        // Neither the locale nor the command line is stored: the next start asks the locale again.
        Assert.Null(File.Exists(Path.Combine(data, "prefs.json")) ? Prefs()["settings"]?["language"] : null);
        (code, output) = await PlaythroughTests.RunIn(data, ("LANG", "de_DE.UTF-8"), "--headless", "--frames", "5");
        Assert.True(code == 0, output);
        Assert.Contains("language en from the system locale 'de_DE.UTF-8'", output, StringComparison.Ordinal);
    }
}
