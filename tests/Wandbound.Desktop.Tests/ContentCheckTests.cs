/*
 * Runs ContentCheck over the content the game ships and over damaged copies of it. Each test case
 * gets its own full copy in a temporary folder, made by the constructor and deleted by Dispose, so
 * a case may edit, overwrite or delete files without touching the shipped ones. The damage is one
 * changed piece of text, random bytes in place of a file, or a missing file or folder. After each,
 * Check must return a fault line that names the file and, where the row asks for it, the line.
 */
using Wandbound.Desktop;

namespace Wandbound.Desktop.Tests;

/// <summary>The content check on the shipped content and on copies of it with one fault each.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// CopyDirectory does not overwrite, so this folder has to be new for each instance; the GUID
    /// sees to that.
    /// </summary>
    private readonly string copy = Path.Combine(Path.GetTempPath(), "wandbound-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The whole tree is copied, not just the file under test, because names in one file are looked
    /// up in others: a scene refers to materials, conversations, quests and texts.
    /// </summary>
    public ContentCheckTests() => CopyDirectory(TestContent.Shipped, copy);

    public void Dispose() => Directory.Delete(copy, recursive: true);

    [Fact]
    public void The_shipped_content_has_no_faults()
    {
        // This reads the shipped folder itself. If it fails, the cases below prove less, since
        // their faults would stand among others that were there before.
        var (faults, summary) = ContentCheck.Check(TestContent.Shipped);

        Assert.Empty(faults);
        Assert.StartsWith("content OK: ", summary, StringComparison.Ordinal);
    }

    /// <summary>File, text to find, its replacement, and what the fault line says ({line}: the line of the text found).</summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "scenes/Courtyard_Base.yaml", "Material: grass,", "Material: grasss,", "Courtyard_Base.yaml:{line}: Renderer.Material: no material 'grasss'" },
        { "prefabs/Tree.yaml", "Accent: wood,", "Accent: woood,", "Tree.yaml:{line}: Renderer.Accent: no material 'woood'" },
        { "prefabs/Pine.yaml", "Shape: Pine, Material: leaves", "Shape: Fir, Material: leaves", "Pine.yaml:{line}: 'Fir' is not a Shape" },
        { "prefabs/Tree.yaml", "Seed: 1,", "Seed: 1.5,", "Tree.yaml:{line}:" },
        { "scenes/Courtyard_Chapter_2.yaml", "Conversation: Chapter2/Tirlittan", "Conversation: Chapter2/Tirlitan", "Courtyard_Chapter_2.yaml:{line}: ConversationStarter.Conversation: no conversation 'Chapter2/Tirlitan'" },
        { "scenes/Riimulehto_Chapter_4.yaml", "questTitle: Riimu 1", "questTitle: Riimu 7", "Riimulehto_Chapter_4.yaml:{line}: QuestItemPickup.questTitle: no quest 'Riimu 7'" },
        { "scenes/Riimulehto_Chapter_4.yaml", "message: alert.rune", "message: alert.runes", "Riimulehto_Chapter_4.yaml:{line}: QuestItemPickup.message: no text 'alert.runes'" },
        { "scenes/Cave_Base.yaml", "Radius: 0.4, Height: 1.4", "Radius: NaN, Height: 1.4", "Cave_Base.yaml:{line}: expected a finite number, found 'NaN'" },
        { "scenes/Courtyard_Base.yaml", "{type: BoxCollider, Size: [90, 0.2, 90]}", "{type: BoxCollider, Size: [1e400, 0.2, 90]}", "Courtyard_Base.yaml:{line}: expected a finite number, found '1e400'" },
        { "scenes/Courtyard_Base.yaml", "objects:", "objects: &o\n  - {name: Loop, children: *o}\nrest:", "Courtyard_Base.yaml:" },
        { "dialogue/story-chapter1.yaml", "SetQuestState('Oma sauva', 'active')", "SetQuestState('Oma sauwa', 'active')", "story-chapter1.yaml:{line}: the script of" },
        { "dialogue/story-chapter1.yaml", "CurrentQuestState('Oma sauva') == 'unassigned'", "CurrentQuestState( 'Oma') == 'unassigned'", "story-chapter1.yaml:{line}: the condition of" },
        { "dialogue/story-chapter1.yaml", "{target: NPCOpensDoor, method: ursulaOpensCoopGate}", "{target: NPCOpensDoor, method: ursulaOpensCoopGates}", "calls NPCOpensDoor.ursulaOpensCoopGates, which the game does not register" },
        { "dialogue/story-chapter4.yaml", "ShowCountedAlert('alert.rune'", "ShowCountedAlert('alert.runes'", "story-chapter4.yaml:{line}: the script of 'Chapter4/Bernhart' calls ShowCountedAlert('alert.runes'), which is not a text" },
        { "materials.txt", "grass:", "grass: #zzzzzz\ngrass2:", "materials.txt:" },
        { "scenes/Sumumetsa_Base.yaml", "Part: frog.body,", "Part: frog.bod,", "Sumumetsa_Base.yaml:{line}: Renderer.Part: no part of a person called 'frog.bod'" },
        { "scenes/Sumumetsa_Base.yaml", "Shape: Figure, Part: frog.body,", "Shape: Figure,", "Sumumetsa_Base.yaml:{line}: Renderer.Part: a Figure names no Part" },
        { "scenes/Riimulehto_Chapter_4.yaml", "Conversation: Riimulehto/Kivi6", "Conversation: Riimulehto/Kivi7", "Riimulehto_Chapter_4.yaml:{line}: ConversationStarter.Conversation: no conversation 'Riimulehto/Kivi7'" },
        { "scenes/Riimulehto_Chapter_4.yaml", "condition: \"CurrentQuestState('Riimu 1') == 'success'\"", "condition: \"CurrentQuestState('Riimu 9') == 'success'\"", "Riimulehto_Chapter_4.yaml:{line}: ShowByVariable.condition: 'CurrentQuestState('Riimu 9') == 'success'' names the quest 'Riimu 9'" },
        { "scenes/Riimulehto_Chapter_4.yaml", "condition: \"CurrentQuestState('Riimu 1') == 'success'\"", "condition: \"CurrentQuestState('Riimu 1') ==\"", "Riimulehto_Chapter_4.yaml:{line}: ShowByVariable.condition: 'CurrentQuestState('Riimu 1') ==' is not valid Lua" },
        { "scenes/Riimulehto_Chapter_4.yaml", "variable: Riimulehto_Rikki", "variable: Riimulehto_Rikkki", "Riimulehto_Chapter_4.yaml:{line}: ShowByVariable.variable: no variable 'Riimulehto_Rikkki'" },
        { "scenes/Sumumetsa_Chapter_4.yaml", "message: alert.petal", "message: alert.petals", "Sumumetsa_Chapter_4.yaml:{line}: QuestItemPickup.message: no text 'alert.petals'" },
        { "dialogue/story-chapter4.yaml", "sequence: \"SoundEffect(rune_wrong)\"", "sequence: \"SoundEffect(rune_wrang)\"", "entry 36 of 'Riimulehto/Kivi1' plays SoundEffect(rune_wrang), which is not an effect of the game" },
        { "dialogue/story-chapter4.yaml", "SetQuestState('Riimu 1', 'success')", "SetQuestState('Riimu 4', 'success')", "story-chapter4.yaml:{line}: the script of 'Riimulehto/Kivi6' calls SetQuestState('Riimu 4')" },
        { "scenes/Cave_Chapter_3.yaml", "solvedVariable: laatat_ratkaistu", "solvedVariable: laatat_ratkaisu", "Cave_Chapter_3.yaml:{line}: PlateOrder.solvedVariable: no variable 'laatat_ratkaisu'" },
        { "scenes/Cave_Chapter_3.yaml", "wrongText: hint.plates.wrong", "wrongText: hint.plate.wrong", "Cave_Chapter_3.yaml:{line}: PlateOrder.wrongText: no text 'hint.plate.wrong'" },
        { "scenes/Magicisle_Chapter_3.yaml", "nextQuest: Kristalli kotiin", "nextQuest: Kristalli koti", "Magicisle_Chapter_3.yaml:{line}: QuestItemPickup.nextQuest: no quest 'Kristalli koti'" },
        { "prefabs/Player.yaml", "variable: sauva_hohtaa", "variable: sauva_hohto", "Player.yaml:{line}: GlowByVariable.variable: no variable 'sauva_hohto'" },
    };

    /// <summary>
    /// Each row changes one place in one file and then looks for its fault among all those
    /// returned, since one broken name may bring about several.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_name_or_number_is_a_fault_with_its_file_and_line(string file, string find, string replace, string expected)
    {
        var path = Path.Combine(copy, file);
        var text = File.ReadAllText(path);
        // The first occurrence decides both the line expected and the place changed, as
        // ReplaceFirst searches in the same way.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // When the content is edited and the text is gone, the case stops here with a clear
        // message; otherwise the slice below would throw on -1.
        Assert.True(at >= 0, $"'{find}' is not in {file}");
        var line = text[..at].Count(static c => c == '\n') + 1;
        File.WriteAllText(path, ReplaceFirst(text, find, replace));

        var (faults, _) = ContentCheck.Check(copy);

        // Rows without {line} pass through unchanged. The rows whose replacement adds lines of its
        // own are among these and name only the file.
        var wanted = expected.Replace("{line}", line.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // The message prints every fault found, so a reworded fault can be told from a missing
        // one.
        Assert.True(faults.Any(f => f.Contains(wanted, StringComparison.Ordinal)), $"no fault says '{wanted}' in:\n{string.Join("\n", faults)}");
    }

    /// <summary>
    /// The rows cover the different readers: scene, prefab, dialogue, instruments, sound effect and
    /// the plain-text materials.
    /// </summary>
    [Theory]
    [InlineData("scenes/Courtyard_Base.yaml")]
    [InlineData("prefabs/Player.yaml")]
    [InlineData("dialogue/story-chapter1.yaml")]
    [InlineData("audio/instruments.yaml")]
    [InlineData("audio/effects/item_pickup.yaml")]
    [InlineData("materials.txt")]
    public void Binary_garbage_in_any_content_file_is_a_fault_naming_the_file(string file)
    {
        var bytes = new byte[3000];
        // The fixed seed gives the same 3000 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(copy, file), bytes);

        var (faults, _) = ContentCheck.Check(copy);

        Assert.Contains(faults, f => f.Contains(Path.GetFileName(file), StringComparison.Ordinal));
        // Naming the file is not enough: a fault that says "the reader failed" does not count as a
        // proper refusal, so the reader has to turn the bytes down in its own words.
        Assert.DoesNotContain(faults, f => f.Contains("the reader failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("materials.txt", "materials.txt:0: the materials file is missing")]
    [InlineData("fonts", "fonts:0: no TrueType font")]
    public void A_missing_materials_file_or_fonts_folder_is_a_fault(string removed, string expected)
    {
        var path = Path.Combine(copy, removed);
        // A row may name a folder or a file, and each needs its own call. File.Delete says nothing
        // when the file does not exist, so a mistyped name shows up only in the assertion below.
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else
        {
            File.Delete(path);
        }

        var (faults, _) = ContentCheck.Check(copy);

        Assert.Contains(faults, f => f.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Replaces one occurrence only, so that the copy has a single fault: "a b a" with "a" to "c"
    /// becomes "c b a". The text must contain what is sought, which the caller asserts first; an
    /// index of -1 would throw in the slice.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }

    /// <summary>
    /// Walks the files and not the folders, so empty folders are not copied, and a source without
    /// files would leave the target unmade. File.Copy throws if a target file exists, so copy into
    /// a fresh folder.
    /// </summary>
    internal static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path relative to the source keeps the subfolders, so "scenes/Boot.yaml" lands in
            // "scenes" below the target.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
