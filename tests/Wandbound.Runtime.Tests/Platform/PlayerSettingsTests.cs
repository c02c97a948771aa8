/*
 * Checks that PlayerSettings survives being written to a PreferenceStore and read back, and what
 * becomes of data that does not fit. A wrong type or an unknown choice turns the whole entry into
 * defaults with one warning, while an out-of-range volume or scale is only clamped. The round trip
 * goes through files in a temporary directory; other tests plant an entry in a store or call
 * TryParse directly.
 */
using System.Text.Json.Nodes;
using Wandbound.Runtime;
using Xunit;

namespace Wandbound.Runtime.Tests.Platform;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so every case has its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wb-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Round_trip_through_the_file_keeps_every_setting_and_the_save_entry()
    {
        var logger = new Logger(false, null, 0);
        var prefs = new PreferenceStore(dir, logger);
        // Stored before the settings are saved, to show that Save leaves its neighbours in the
        // same store alone.
        prefs.SetString("game_save", "{\"kept\":true}");
        var s = new PlayerSettings
        {
            WindowMode = WindowMode.Borderless, ResolutionWidth = 1920, ResolutionHeight = 1080, VSync = false,
            FrameCap = 144, Quality = 3, MasterVolume = 0.5f, MusicVolume = 0.25f, EffectsVolume = 0f,
            UiScalePercent = 125, CameraSensitivity = 2f, InvertY = true, Language = "sv", ShowQuestTracker = false,
        };
        s.KeyBindings["Magic"] = "F";
        s.Save(prefs);

        // A second store on the same directory has to read the file, so the match cannot come from
        // what the first one holds in memory.
        var again = PlayerSettings.Load(new PreferenceStore(dir, logger), logger);
        Assert.Equal(s.ToJson().ToJsonString(), again.ToJson().ToJsonString());
        Assert.Equal("{\"kept\":true}", new PreferenceStore(dir, logger).GetString("game_save"));
        Assert.DoesNotContain(logger.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("42")]
    [InlineData("[]")]
    [InlineData("{}")]
    [InlineData("{\"version\":2}")]
    [InlineData("{\"version\":1,\"vsync\":\"yes\"}")]
    [InlineData("{\"version\":1,\"frameCap\":75}")]
    [InlineData("{\"version\":1,\"windowMode\":\"Maximised\"}")]
    [InlineData("{\"version\":1,\"windowMode\":\"1\"}")]
    [InlineData("{\"version\":1,\"language\":\"de\"}")]
    [InlineData("{\"version\":1,\"masterVolume\":[1]}")]
    [InlineData("{\"version\":1,\"keys\":{\"Jump\":3}}")]
    [InlineData("{\"version\":1.5}")]
    public void A_broken_entry_gives_defaults_and_one_warning(string json)
    {
        var logger = new Logger(false, null, 0);
        var prefs = new PreferenceStore(null, logger);
        prefs.SetNode(PlayerSettings.PreferenceKey, JsonNode.Parse(json)!);
        var s = PlayerSettings.Load(prefs, logger);
        // One bad member discards the entry even when the version is right. A frame cap of 75 is
        // refused, not rounded to a near choice, and so is the window mode "1", which
        // Enum.TryParse would accept as a number.
        Assert.Equal(new PlayerSettings().ToJson().ToJsonString(), s.ToJson().ToJsonString());
        Assert.Single(logger.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_entry_reads_back_in_memory_as_well_as_from_the_file()
    {
        var settings = new PlayerSettings { Quality = 3, FrameCap = 144, MasterVolume = 0.25f, UiScalePercent = 125, Language = "sv" };
        settings.KeyBindings["Jump"] = "J";

        // The clone was never text: its nodes hold the .NET values ToJson put in, and such nodes
        // can be stricter about the type asked for than parsed ones.
        Assert.True(PlayerSettings.TryParse(settings.ToJson().DeepClone(), out var back, out var fault), fault);

        Assert.Equal((3, 144, 0.25f, 125, "sv", "J"), (back.Quality, back.FrameCap, back.MasterVolume, back.UiScalePercent, back.Language, back.KeyBindings["Jump"]));
    }

    [Fact]
    public void Out_of_range_numbers_are_clamped_and_unknown_members_ignored()
    {
        // The scale of 400 comes down to 150 and the volume of -2 up to 0, and TryParse still
        // reports success.
        Assert.True(PlayerSettings.TryParse(JsonNode.Parse("{\"version\":1,\"uiScale\":400,\"masterVolume\":-2,\"future\":1}"), out var s, out _));
        Assert.Equal(150, s.UiScalePercent);
        Assert.Equal(0f, s.MasterVolume);
    }

    /// <summary>
    /// The part before the first "_" or "-" picks the language; one that is not offered, an empty
    /// locale and null all give "en".
    /// </summary>
    [Theory]
    [InlineData("fi_FI.UTF-8", "fi")]
    [InlineData("sv-SE", "sv")]
    [InlineData("sv_FI@euro", "sv")]
    [InlineData("de_DE.UTF-8", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    public void First_language_follows_the_locale(string? locale, string expected) =>
        Assert.Equal(expected, PlayerSettings.LanguageFromLocale(locale));
}
