/*
 * Checks the shipped dialogue database by putting the story into a state, mostly through Lua, and
 * then reading quests, counted alerts, conversation lines or the current step. Conversation tests
 * start a talk by title, compare its opening or reply, and then look at what the talk changed. The
 * generated tables cover combinations in full: the stones with the runes, and the keeper with the
 * three rune states. The engine and dialogue system are built anew for each test case, so a row
 * starts from the content's initial state plus what it sets itself.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>
/// The optional finds of chapters 1 to 4 in the real database, what people and things say once their
/// part is done, and the rune grove's stones, each of which takes only its own rune.
/// </summary>
public sealed class OptionalContentTests : IDisposable
{
    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    /// <summary>
    /// Leaves the language alone; a test that compares English text must set it before reading any.
    /// </summary>
    public OptionalContentTests() => (engine, dialogue) = RealContent.Game();

    public void Dispose() => engine.Dispose();

    private ConversationManager Conversations => dialogue.Conversations;

    /// <summary>
    /// A row gives the quest, its chapter and then its parts, which are gathered into one array.
    /// The parts are quests themselves, and their states decide whether the set counts as complete.
    /// </summary>
    [Theory]
    [InlineData("Ursulan kirjeet", 1, "Kirje 1", "Kirje 2", "Kirje 3")]
    [InlineData("Kruunun jalokivet", 2, "Jalokivi 1", "Jalokivi 2", "Jalokivi 3")]
    [InlineData("Vanhan puun kukat", 4, "Terälehti 1", "Terälehti 2", "Terälehti 3")]
    [InlineData("Hohtokivet", 3, "Hohtokivi 1", "Hohtokivi 2", "Hohtokivi 3")]
    public void An_optional_find_is_a_quest_of_its_chapter_with_steps_in_three_languages(string title, int chapter, params string[] parts)
    {
        var quest = dialogue.Database.GetQuest(title);
        Assert.NotNull(quest);
        Assert.Equal(chapter, quest.Chapter);
        Assert.True(quest.Optional, $"{title} is not marked optional: it would stay on the tracker after its chapter");
        Assert.Equal(QuestState.Unassigned, quest.InitialState);
        // Two steps are the minimum because the first one holds only when the set is complete, as
        // checked below; without another, the tracker would have nothing to name during the
        // search.
        Assert.True(quest.Steps.Count >= 2, $"{title} has {quest.Steps.Count} steps");
        var texts = new[] { quest.Name, quest.Description }.Concat(quest.Steps.Select(s => s.Text));
        // A text passes when all three languages are filled in and the Swedish differs from both
        // the Finnish and the English, which catches a text copied over from its neighbour instead
        // of translated.
        Assert.All(texts, t => Assert.True(t.Fi.Length > 0 && t.Sv.Length > 0 && t.En.Length > 0 && t.Fi != t.Sv && t.Sv != t.En, $"{title}: '{t.Fi}' is not in all three languages"));
        foreach (var part in parts)
        {
            var found = dialogue.Database.GetQuest(part);
            Assert.NotNull(found);
            Assert.Equal(chapter, found.Chapter);
        }

        // The first step names what is left once every part is found.
        dialogue.Quests.SetState(title, QuestState.Active);
        // With the quest active but no part found, the first step must not apply yet. Once the
        // loop below has set all three parts to success the same condition must turn true, which
        // shows that it depends on the parts and not just on the quest being active.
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
    [InlineData("alert.petal", "Terälehti", "Moon petal 2/3")]
    [InlineData("alert.glowstone", "Hohtokivi", "Glow stone 2/3")]
    public void A_find_counts_its_set_in_the_order_found(string message, string part, string alert)
    {
        // Part 3 is found first and part 1 second, while part 2 stays missing. The alert must
        // still say 2/3: the first number is how many are found, not the number in the part's
        // name, and the second is the length of the list passed in.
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
    [InlineData("Cutscenes/chapter4-2", "", "Mmmh... Who wakes the rune keeper?", "CurrentQuestState('Riimujen kokoaminen') == 'active' and not Variable['vartija_herannyt']")]
    [InlineData("Riimulehto/Riimuvartija", "Variable['current_chapter'] = 4; SetQuestState('Riimujen kokoaminen', 'active')", "Mmmh... The grove is broken.", "Variable['vartija_herannyt'] and CurrentQuestState('Riimujen kokoaminen') == 'active'")]
    [InlineData("Riimulehto/Riimuvartija", "Variable['current_chapter'] = 4; Variable['vartija_herannyt'] = true; SetQuestState('Riimujen kokoaminen', 'active'); SetQuestState('Riimu 1', 'active')", "Mmmh. My stones are still empty.", "CurrentQuestState('Riimujen kokoaminen') == 'active'")]
    [InlineData("Riimulehto/Riimuvartija", "Variable['current_chapter'] = 4; Variable['vartija_herannyt'] = true; SetQuestState('Riimujen kokoaminen', 'active'); SetQuestState('Riimu 2', 'success')", "Mmmh! I can feel a rune at home.", "CurrentQuestState('Riimujen kokoaminen') == 'active' and CurrentQuestState('Riimu 2') == 'success'")]
    [InlineData("Chapter4/Ursula", "", "Poor grove!", "CurrentQuestState('Vanhan puun kukat') == 'active'")]
    [InlineData("Chapter4/Ursula", "SetQuestState('Riimu 1', 'active')", "You found the pine rune!", "CurrentQuestState('Vanhan puun kukat') == 'active'")]
    [InlineData("Chapter4/Ursula", "SetQuestState('Vanhan puun kukat', 'active')", "The rune flew to the big pines, to the north-east. And the petals", "CurrentQuestState('Vanhan puun kukat') == 'active'")]
    [InlineData("Chapter4/Ursula", "SetQuestState('Vanhan puun kukat', 'active'); SetQuestState('Terälehti 1', 'success'); SetQuestState('Terälehti 2', 'success'); SetQuestState('Terälehti 3', 'success')", "All three petals!", "CurrentQuestState('Vanhan puun kukat') == 'success'")]
    [InlineData("Chapter4/Ursula", "SetQuestState('Vanhan puun kukat', 'success')", "The rune flew to the big pines, to the north-east. Off you go!", "CurrentQuestState('Vanhan puun kukat') == 'success'")]
    [InlineData("Chapter4/Ursula", "SetQuestState('Vanhan puun kukat', 'abandoned'); SetQuestState('Riimu 1', 'success')", "You found it! I'm so proud.", "CurrentQuestState('Vanhan puun kukat') == 'abandoned'")]
    [InlineData("Chapter4/Bernhart", "", "Hmph. This stone fell into my wheelbarrow.", "CurrentQuestState('Riimu 3') == 'active'")]
    [InlineData("Chapter4/Bernhart", "SetQuestState('Riimu 3', 'active')", "Hmph. It's golden.", "CurrentQuestState('Riimu 3') == 'active'")]
    [InlineData("Chapter4/Bernhart", "SetQuestState('Riimu 3', 'success')", "Hmph. No more stones.", "CurrentQuestState('Riimu 3') == 'success'")]
    [InlineData("Chapter4/Tirlittan", "SetQuestState('Riimu 2', 'active')", "Runes are fussy!", "CurrentQuestState('Riimu 2') == 'active'")]
    [InlineData("Chapter4/Tirlittan", "SetQuestState('Riimu 2', 'success')", "The frog is a bit disappointed.", "CurrentQuestState('Riimu 2') == 'success'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['current_chapter'] = 4; Variable['Hyppy_sallittu'] = true; SetQuestState('Kruunun jalokivet', 'success')", "Ribbit! Shh! I'm hatching an egg.", "CurrentQuestState('Riimu 2') == 'unassigned'")]
    [InlineData("Sumumetsa/Sammakko", "Variable['current_chapter'] = 4; Variable['Hyppy_sallittu'] = true; SetQuestState('Riimu 2', 'active')", "Ribbit. My egg was a rune.", "CurrentQuestState('Riimu 2') == 'active'")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 4; SetQuestState('Vanhan puun kukat', 'active')", "Hmmm... A petal of my old cousin", "CurrentQuestState('Terälehti 3') == 'unassigned'")]
    [InlineData("Sumumetsa/Puu", "Variable['current_chapter'] = 4; SetQuestState('Riimu 2', 'success')", "Hmmm... The frog stopped brooding.", "CurrentQuestState('Riimu 2') == 'success'")]
    [InlineData("Riimulehto/Kivi6", "Variable['Riimulehto_Rikki'] = true", "Psst! Over here! I'm the pine stone.", "Variable['kivi6_puhuttu']")]
    [InlineData("Riimulehto/Kivi6", "Variable['Riimulehto_Rikki'] = true; Variable['kivi6_puhuttu'] = true", "Still bald.", "CurrentQuestState('Riimu 1') == 'unassigned'")]
    [InlineData("Riimulehto/Kivi6", "Variable['Riimulehto_Rikki'] = true; SetQuestState('Riimu 1', 'success')", "Sniff! The smell of resin.", "CurrentQuestState('Riimu 1') == 'success'")]
    [InlineData("Riimulehto/Kivi6", "Variable['Riimulehto_Rikki'] = false", "The grove sings! And I have hair again.", "not Variable['kivi6_puhuttu']")]
    [InlineData("Riimulehto/Kivi1", "Variable['Riimulehto_Rikki'] = true", "Hrrr... pshh... Oh!", "Variable['kivi1_puhuttu']")]
    [InlineData("Riimulehto/Kivi1", "Variable['Riimulehto_Rikki'] = true; Variable['kivi1_puhuttu'] = true", "Hrrr... Wake me when the grove sings.", "Variable['kivi1_puhuttu']")]
    [InlineData("Riimulehto/Kivi5", "Variable['Riimulehto_Rikki'] = false", "A poem: The grove sings", "not Variable['kivi5_puhuttu']")]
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
        // An empty string means the talk is opened in the content's initial state. The clock shows
        // the pair: with nothing set it opens with "Ding-dong!", and with kello_puhuttu already
        // true it opens with "Ding? Not break time yet."
        if (before.Length > 0)
        {
            dialogue.RunLua(before);
        }

        Assert.True(Conversations.Start(title));
        // Only the beginning is compared, so a row can quote just enough to tell one opening from
        // another. The match is exact in case and punctuation, and a missing view fails here.
        Assert.StartsWith(opening, Conversations.View?.Text, StringComparison.Ordinal);
        // Walks the talk to its end, because the effects that a row checks may come from lines
        // after the opening. The limit of 50 steps turns a conversation that loops into a failure
        // with its title instead of a hang.
        for (var step = 0; Conversations.IsActive; step++)
        {
            Assert.True(step < 50, $"'{title}' does not end");
            // A view that cannot continue is waiting for an answer, and the first one is taken
            // each time. The outcome in a row therefore holds for the path of first answers;
            // reordering the answers in the content can change it.
            if (Conversations.View is { CanContinue: false })
            {
                Conversations.Choose(1);
            }
            else
            {
                Conversations.Continue();
            }
        }

        // Evaluated as Lua once the talk is over, with the expression itself as the failure
        // message. For the frog with all three jewels found, the quest is active before the talk
        // and must be success here, so the talk itself has to complete it.
        Assert.True(dialogue.IsTrue(after), after);
    }

    /// <summary>Every stone of the ring with every rune: only the stone that lost it takes it.</summary>
    public static TheoryData<int, int, bool> StonesAndRunes()
    {
        // Keys are stones and values are runes: stone 2 takes rune 2, stone 4 takes rune 3 and
        // stone 6 takes rune 1. Stones 1, 3 and 5 lost nothing and are left out.
        var homes = new Dictionary<int, int> { [2] = 2, [4] = 3, [6] = 1 };
        var data = new TheoryData<int, int, bool>();
        for (var stone = 1; stone <= 6; stone++)
        {
            for (var rune = 1; rune <= 3; rune++)
            {
                // A stone without an entry yields 0, and runes count from 1, so it matches none.
                // The table has 6 × 3 = 18 rows, of which three are true: (2, 2), (4, 3) and (6,
                // 1).
                data.Add(stone, rune, homes.GetValueOrDefault(stone) == rune);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(StonesAndRunes))]
    public void A_rune_given_to_a_stone_clicks_home_only_in_its_own_and_else_stays_with_the_pupil(int stone, int rune, bool home)
    {
        dialogue.Localizer.Language = "en";
        // Marks the stone as already spoken to, since a first meeting can open differently, as
        // stone 6 does in the rows above. Only the row's rune is made active, which stands for
        // being carried; the other two keep their initial state, so there is one rune to give.
        dialogue.RunLua($"Variable['current_chapter'] = 4; Variable['Riimulehto_Rikki'] = true; Variable['kivi{stone}_puhuttu'] = true; SetQuestState('Riimu {rune}', 'active')");

        Assert.True(Conversations.Start($"Riimulehto/Kivi{stone}"));
        // Moves past the lines before the question and stops at the first view that needs an
        // answer. At most five lines are skipped; if the talk has ended by then, the null check
        // below reports it.
        for (var step = 0; Conversations.View is { CanContinue: true } && step < 5; step++)
        {
            Conversations.Continue();
        }

        // The first answer offered gives the one rune carried.
        Assert.NotNull(Conversations.View);
        Conversations.Choose(1);
        var said = Conversations.View?.Text ?? "";
        Assert.StartsWith(home ? "Click!" : "Bonk!", said, StringComparison.Ordinal);
        // A wrong stone must leave the rune active, so the pupil can carry it on to another stone;
        // only the right one moves it to success.
        Assert.Equal(home ? QuestState.Success : QuestState.Active, dialogue.Quests.GetState($"Riimu {rune}"));
        // The reply is traced back to its database entry by its localized text, to reach the
        // sequence that plays with it. Single throws when no entry or more than one matches, so a
        // reply's English text must be unique within that stone's conversation.
        var entry = dialogue.Database.GetConversation($"Riimulehto/Kivi{stone}")!.Entries.Single(e => dialogue.Localizer.Localize(e.Text) == said);
        // Ties effect to words: a "Click!" line must carry crystal_effect and a "Bonk!" line
        // rune_wrong, so text and sequence cannot be swapped separately.
        Assert.Contains(home ? "crystal_effect" : "rune_wrong", entry.Sequence, StringComparison.Ordinal);
    }

    [Fact]
    public void A_rune_carried_counts_as_found_before_it_is_home()
    {
        dialogue.Localizer.Language = "en";
        // One rune is carried and one is home, while rune 2 is left untouched. Both states count,
        // giving 2/3; counting only success would give 1/3 and announce a rune just picked up with
        // too low a number.
        dialogue.Quests.SetState("Riimu 3", QuestState.Active);
        dialogue.Quests.SetState("Riimu 1", QuestState.Success);
        Assert.Equal("A rune! 2/3", dialogue.CountedText("alert.rune", ["Riimu 1", "Riimu 2", "Riimu 3"]));
    }

    /// <summary>Every state of chapter 4's main line: the keeper woken or not, each rune away, carried or home.</summary>
    public static TheoryData<bool, string, string, string> MainLineStates()
    {
        // Two keeper states times three states for each of three runes make 2 × 3 × 3 × 3 = 54
        // rows. The order a, b, c is the order of the test's pine, wave and sun, which become
        // Riimu 1, 2 and 3.
        var data = new TheoryData<bool, string, string, string>();
        // The names are spelled as the Lua SetQuestState calls expect them, because they are
        // pasted into the script unchanged: unassigned is a rune still away, active one carried,
        // success one at home.
        string[] states = ["unassigned", "active", "success"];
        foreach (var woken in new[] { false, true })
        {
            foreach (var a in states)
            {
                foreach (var b in states)
                {
                    foreach (var c in states)
                    {
                        data.Add(woken, a, b, c);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MainLineStates))]
    public void Chapter_4s_quest_always_names_a_next_step_that_fits_where_the_runes_are(bool woken, string pine, string wave, string sun)
    {
        dialogue.Localizer.Language = "en";
        // The bool is written out by hand because C# would format it as True, which Lua reads as
        // an unset global, hence nil, and not as the value true.
        dialogue.RunLua($"Variable['current_chapter'] = 4; Variable['Riimulehto_Rikki'] = true; Variable['vartija_herannyt'] = {(woken ? "true" : "false")}; SetQuestState('Riimujen kokoaminen', 'active'); SetQuestState('Riimu 1', '{pine}'); SetQuestState('Riimu 2', '{wave}'); SetQuestState('Riimu 3', '{sun}')");
        string[] runes = [pine, wave, sun];

        var step = dialogue.QuestTracker.CurrentStep("Riimujen kokoaminen");
        // The order of the cases is the rule being tested, and the first that fits wins. A carried
        // rune outranks everything but a finished set, so (unassigned, active, success) expects
        // "Take the rune to the stone" even with the keeper asleep. The keeper is named in one row
        // only: asleep with all three runes away. If one is already home, the search goes on
        // without him. When the last case is reached, pine and sun must both be home, which leaves
        // wave as the missing one.
        var expected =
            runes.All(static r => r == "success") ? "Every rune is home!"
            : runes.Contains("active") ? "Take the rune to the stone"
            : !woken && runes.All(static r => r == "unassigned") ? "Wake the rune keeper."
            : pine == "unassigned" ? "One rune fell in the grove"
            : sun == "unassigned" ? "Bernhart found something."
            : "The last rune flew to the pond";
        Assert.StartsWith(expected, step, StringComparison.Ordinal);

        // The keeper has a word in every state: the talk spell at him never meets silence.
        Assert.True(Conversations.Start("Riimulehto/Riimuvartija"));
        // Only the start matters here, so the talk is broken off without being played through;
        // what it says in chosen states is covered by the opening rows.
        Conversations.Stop();
    }
}
