using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>The optional finds of chapters 1 to 3 in the real database, and what people and things say once their part is done.</summary>
public sealed class OptionalContentTests : IDisposable
{
    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    public OptionalContentTests() => (engine, dialogue) = RealContent.Game();

    public void Dispose() => engine.Dispose();

    private ConversationManager Conversations => dialogue.Conversations;

    [Theory]
    [InlineData("Ursulan kirjeet", 1, "Kirje 1", "Kirje 2", "Kirje 3")]
    [InlineData("Kruunun jalokivet", 2, "Jalokivi 1", "Jalokivi 2", "Jalokivi 3")]
    [InlineData("Hohtokivet", 3, "Hohtokivi 1", "Hohtokivi 2", "Hohtokivi 3")]
    public void An_optional_find_is_a_quest_of_its_chapter_with_steps_in_three_languages(string title, int chapter, params string[] parts)
    {
        var quest = dialogue.Database.GetQuest(title);
        Assert.NotNull(quest);
        Assert.Equal(chapter, quest.Chapter);
        Assert.Equal(QuestState.Unassigned, quest.InitialState);
        Assert.True(quest.Steps.Count >= 2, $"{title} has {quest.Steps.Count} steps");
        var texts = new[] { quest.Name, quest.Description }.Concat(quest.Steps.Select(s => s.Text));
        Assert.All(texts, t => Assert.True(t.Fi.Length > 0 && t.Sv.Length > 0 && t.En.Length > 0 && t.Fi != t.Sv && t.Sv != t.En, $"{title}: '{t.Fi}' is not in all three languages"));
        foreach (var part in parts)
        {
            var found = dialogue.Database.GetQuest(part);
            Assert.NotNull(found);
            Assert.Equal(chapter, found.Chapter);
        }

        // The first step names what is left once every part is found.
        dialogue.Quests.SetState(title, QuestState.Active);
        Assert.False(dialogue.IsTrue(quest.Steps[0].Condition));
        foreach (var part in parts)
        {
            dialogue.Quests.SetState(part, QuestState.Success);
        }

        Assert.True(dialogue.IsTrue(quest.Steps[0].Condition));
    }

    [Theory]
    [InlineData("alert.letter", "Kirje", "Ursula's letter 2/3")]
    [InlineData("alert.jewel", "Jalokivi", "Crown jewel 2/3")]
    [InlineData("alert.glowstone", "Hohtokivi", "Glow stone 2/3")]
    public void A_find_counts_its_set_in_the_order_found(string message, string part, string alert)
    {
        dialogue.Localizer.Language = "en";
        dialogue.Quests.SetState(part + " 3", QuestState.Success);
        dialogue.Quests.SetState(part + " 1", QuestState.Success);
        Assert.Equal(alert, dialogue.CountedText(message, [part + " 1", part + " 2", part + " 3"]));
    }

    /// <summary>What the conversation opens with in English after <c>before</c> has run.</summary>
    [Theory]
    [InlineData("Courtyard/Kaivo", "Variable['current_chapter'] = 1", "Blub! Someone's talking to me!", "CurrentQuestState('Ursulan kirjeet') == 'active'")]
    [InlineData("Chapter1/Ursula", "SetQuestState('Ursulan kirjeet', 'active'); SetQuestState('Kirje 1', 'success'); SetQuestState('Kirje 2', 'success'); SetQuestState('Kirje 3', 'success')", "My letters!", "CurrentQuestState('Ursulan kirjeet') == 'success' and CurrentQuestState('Oma sauva') == 'unassigned'")]
    [InlineData("Chapter1/Ursula", "SetQuestState('Oma sauva', 'success'); Variable['Taikominen_opittu'] = true; Variable['kaivo_puhuttu'] = true; SetQuestState('Taikatunti', 'success')", "Still casting?", "CurrentQuestState('Taikatunti') == 'success'")]
    [InlineData("Chapter1/Bernhart", "SetQuestState('Oma sauva', 'active'); Variable['asuntola_avattu'] = true", "You again? What now?", "Variable['asuntola_avattu']")]
    [InlineData("Chapter1/Bernhart", "SetQuestState('Oma sauva', 'success'); Variable['asuntola_avattu'] = true", "So, the wand found its owner.", "CurrentQuestState('Oma sauva') == 'success'")]
    [InlineData("Courtyard/Kello", "", "Ding-dong!", "Variable['kello_puhuttu']")]
    [InlineData("Courtyard/Kello", "Variable['kello_puhuttu'] = true", "Ding? Not break time yet.", "Variable['kello_puhuttu']")]
    [InlineData("Sumumetsa/Sammakko", "Variable['Hyppy_sallittu'] = true", "Ribbit! Nice leap. But oh no!", "CurrentQuestState('Kruunun jalokivet') == 'active'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['Hyppy_sallittu'] = true; SetQuestState('Kruunun jalokivet', 'active')", "Ribbit! Nice leap. Almost like a frog.", "CurrentQuestState('Kruunun jalokivet') == 'active'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['Hyppy_sallittu'] = true; SetQuestState('Kruunun jalokivet', 'active'); SetQuestState('Jalokivi 1', 'success'); SetQuestState('Jalokivi 2', 'success'); SetQuestState('Jalokivi 3', 'success')", "Ribbit-ribbit! My jewels!", "CurrentQuestState('Kruunun jalokivet') == 'success'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['Hyppy_sallittu'] = true; SetQuestState('Kruunun jalokivet', 'success')", "Ribbit! See how my crown sparkles!", "CurrentQuestState('Kruunun jalokivet') == 'success'")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 2", "Hmmmm... Mushrooms...", "Variable['puu_puhuttu']")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 2; Variable['puu_puhuttu'] = true", "Hmmm... I already told you", "Variable['puu_puhuttu']")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 2; Variable['puu_puhuttu'] = true; SetQuestState('Hohtosieni 3', 'success')", "Hmmm... My roots... no longer tickle.", "Variable['puu_puhuttu']")]
    [InlineData("Chapter3/Ursula", "", "My crystal is gone!", "CurrentQuestState('Kadonnut kristalli') == 'active'")]
    [InlineData("Chapter3/Ursula", "SetQuestState('Kadonnut kristalli', 'success'); Variable['sauva_hohtaa'] = true", "My crystal! You're a treasure.", "Variable['ursula_kiitti']")]
    [InlineData("Chapter3/Ursula", "SetQuestState('Kadonnut kristalli', 'success'); Variable['ursula_kiitti'] = true", "The crystal is purring", "CurrentQuestState('Kadonnut kristalli') == 'success'")]
    [InlineData("Chapter3/Bernhart", "", "Hmph. Off to the cave?", "Variable['bernhart_laatat']")]
    [InlineData("Chapter3/Bernhart", "Variable['bernhart_laatat'] = true", "Forgotten already? The golden one in the middle", "not Variable['laatat_ratkaistu']")]
    [InlineData("Chapter3/Bernhart", "Variable['bernhart_laatat'] = true; Variable['laatat_ratkaistu'] = true", "Hmph. You solved the plates.", "Variable['laatat_ratkaistu']")]
    [InlineData("Cave/Kide", "Variable['current_chapter'] = 3", "Ting! Oh, ting-a-ling!", "CurrentQuestState('Hohtokivet') == 'active'")]
    [InlineData("Cave/Kide", "Variable['current_chapter'] = 3; SetQuestState('Hohtokivet', 'active'); SetQuestState('Hohtokivi 2', 'success')", "Tink? Some of my little ones", "not Variable['sauva_hohtaa']")]
    [InlineData("Cave/Kide", "Variable['current_chapter'] = 3; SetQuestState('Hohtokivet', 'active'); SetQuestState('Hohtokivi 1', 'success'); SetQuestState('Hohtokivi 2', 'success'); SetQuestState('Hohtokivi 3', 'success')", "Ting-tang-tong!", "CurrentQuestState('Hohtokivet') == 'success' and Variable['sauva_hohtaa']")]
    [InlineData("Cave/Kide", "Variable['current_chapter'] = 3; SetQuestState('Hohtokivet', 'success')", "Ting! Your wand sparkles", "CurrentQuestState('Hohtokivet') == 'success'")]
    [InlineData("Cave/Kide", "Variable['current_chapter'] = 4", "Ting! The crystal rings like a bell.", "CurrentQuestState('Hohtokivet') == 'unassigned'")]
    [InlineData("Cave/Portti", "", "Clank! Who goes there?", "Variable['portti_puhuttu']")]
    [InlineData("Cave/Portti", "Variable['portti_puhuttu'] = true", "Clank-clank. You again?", "Variable['portti_puhuttu']")]
    [InlineData("Magicisle/Patsas", "", "Ahem! An audience at last!", "Variable['patsas_puhuttu']")]
    [InlineData("Magicisle/Patsas", "Variable['patsas_puhuttu'] = true", "Hrrm. The magpie nests", "Variable['patsas_puhuttu']")]
    [InlineData("Magicisle/Patsas", "Variable['patsas_puhuttu'] = true; SetQuestState('Kadonnut kristalli', 'success')", "Hrrm. You took the shiny thing", "Variable['patsas_puhuttu']")]
    [InlineData("Courtyard/Kaivo", "Variable['current_chapter'] = 3; Variable['kaivo_puhuttu'] = true", "Blub. A magpie dropped a feather", "CurrentQuestState('Kadonnut kristalli') == 'unassigned'")]
    [InlineData("Courtyard/Kaivo", "Variable['current_chapter'] = 3; SetQuestState('Kadonnut kristalli', 'success')", "Blub! I can hear Ursula's crystal", "CurrentQuestState('Kadonnut kristalli') == 'success'")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 3", "Hmmm... A magpie flew past", "not Variable['puu_puhuttu']")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 3; SetQuestState('Kadonnut kristalli', 'success')", "Hmmm... The magpie flew back", "not Variable['puu_puhuttu']")]
    [InlineData("Sumumetsa/Sammakko", "Variable['current_chapter'] = 3; Variable['Hyppy_sallittu'] = true", "Ribbit! A magpie flew over the pond", "Variable['sammakko_harakka']")]
    [InlineData("Sumumetsa/Sammakko", "Variable['current_chapter'] = 3; Variable['Hyppy_sallittu'] = true; Variable['sammakko_harakka'] = true", "Ribbit! Nice leap. But oh no!", "CurrentQuestState('Kruunun jalokivet') == 'active'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['current_chapter'] = 3; Variable['Hyppy_sallittu'] = true; SetQuestState('Kadonnut kristalli', 'success')", "Ribbit! You got the blue thing back", "Variable['sammakko_kristalli']")]
    public void A_talk_opens_by_how_far_the_pupil_has_come(string title, string before, string opening, string after)
    {
        dialogue.Localizer.Language = "en";
        if (before.Length > 0)
        {
            dialogue.RunLua(before);
        }

        Assert.True(Conversations.Start(title));
        Assert.StartsWith(opening, Conversations.View?.Text, StringComparison.Ordinal);
        for (var step = 0; Conversations.IsActive; step++)
        {
            Assert.True(step < 50, $"'{title}' does not end");
            if (Conversations.View is { CanContinue: false })
            {
                Conversations.Choose(1);
            }
            else
            {
                Conversations.Continue();
            }
        }

        Assert.True(dialogue.IsTrue(after), after);
    }
}
