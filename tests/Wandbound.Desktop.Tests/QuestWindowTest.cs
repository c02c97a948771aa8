using System.Diagnostics;
using Raylib_cs;

namespace Wandbound.Desktop.Tests;

/// <summary>
/// The real window under a virtual display, in each language: the quest tracker's gold quest name in
/// its box at the left once a quest is active, and the quest log's title and quest over the world
/// once J is pressed.
/// </summary>
[Collection("window")]
public sealed class QuestWindowTest
{
    // The tracker's first quest name: 20 units in, 110 down, a line of about 22 units.
    private static readonly (int X, int Y, int W, int H) TrackerName = (30, 118, 300, 30);

    // The quest log's title and first quest name inside its centred 900×600 panel.
    private static readonly (int X, int Y, int W, int H) LogTitle = (430, 80, 420, 50);
    private static readonly (int X, int Y, int W, int H) LogQuest = (240, 148, 500, 30);

    [Theory]
    [InlineData("fi")]
    [InlineData("sv")]
    [InlineData("en")]
    public async Task The_tracker_and_the_quest_log_show_the_quest_in_the_players_language(string language)
    {
        var dir = Path.Combine(Path.GetTempPath(), "wandbound-quests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var none = Path.Combine(dir, "none.png");
            var tracker = Path.Combine(dir, "tracker.png");
            var log = Path.Combine(dir, "log.png");
            var script = Path.Combine(dir, "quests.wbs");
            File.WriteAllText(script, $"""
                until-log Music theme: 'menu' within 10
                set current_chapter 1
                load Courtyard_Base GameStartPoint
                until-log Scene load done for Courtyard_Base within 5
                send /Dialogue Manager closeMainmenu
                seconds 1
                screenshot {none}
                quest Oma sauva active
                frames 5
                expect-active /Dialogue Manager/GameUICanvas/QuestTracker true
                screenshot {tracker}
                key down J
                frames 1
                key up J
                frames 3
                expect-active /Dialogue Manager/QuestLogCanvas true
                screenshot {log}
                key down J
                frames 1
                key up J
                frames 3
                expect-active /Dialogue Manager/QuestLogCanvas false
                expect-active /Dialogue Manager/GameUICanvas/QuestTracker true
                """);
            await Run(dir, "--language", language, "--script", script);

            Assert.True(Gold(none, TrackerName) < 5, "gold in the tracker's place before any quest is active");
            Assert.True(Gold(tracker, TrackerName) > 40, $"only {Gold(tracker, TrackerName)} gold pixels where the tracker names the quest");
            Assert.True(Gold(log, LogTitle) > 60, $"only {Gold(log, LogTitle)} gold pixels in the quest log's title");
            Assert.True(Gold(log, LogQuest) > 40, $"only {Gold(log, LogQuest)} gold pixels where the log names the quest");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static Task Run(string dataDir, params string[] args) => WindowRun.Game(args.Concat(["--data-dir", dataDir]));

    /// <summary>Pixels of the quest names' gold (#F2C14E) inside a region.</summary>
    private static int Gold(string path, (int X, int Y, int W, int H) region) => WindowRun.GoldPixels(path, region, (1280, 720));
}
