/*
 * Checks when a ConversationStarter begins its conversation: on walking into its trigger, on use,
 * on asking and on a direct TryStart. The constructor installs a small dialogue database in an
 * engine of its own, puts the starter on a trigger box at the origin and collects the started
 * titles in a list. Tests move a visitor by setting its position and then call Step, so that the
 * engine notices the change. They end one conversation before trying for another, because entering
 * during a running one starts nothing.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Dialogue.Tests;

public sealed class ConversationStarterTests : IDisposable
{
    /// <summary>
    /// Gate/keeper opens with the same line each time. Gate/news opens with entry 1 or 2 depending
    /// on door_open, so flipping the variable yields a line not said before. Gate/closed has no
    /// valid entry until door_open is true.
    /// </summary>
    private const string Db = """
        variables:
          door_open: false
        actors:
          - name: Player
            player: true
          - name: Keeper
        conversations:
          - title: Gate/keeper
            conversant: Keeper
            entries:
              - id: 0
                links: [1]
              - id: 1
                text: Hei!
          - title: Gate/news
            conversant: Keeper
            entries:
              - id: 0
                links: [1, 2]
              - id: 1
                condition: "not Variable['door_open']"
                text: Portti on kiinni.
              - id: 2
                condition: "Variable['door_open']"
                text: Portti on auki!
          - title: Gate/closed
            conversant: Keeper
            entries:
              - id: 0
                links: [1]
              - id: 1
                condition: "Variable['door_open']"
                text: Ovi on auki.
        """;

    private readonly Engine engine = new();
    private readonly DialogueSystem dialogue;
    private readonly GameObject npc;
    private readonly ConversationStarter starter;
    private readonly List<string> started = [];

    /// <summary>
    /// xUnit creates the class anew for each test case, so variables, the record of lines said and
    /// the list of titles start fresh.
    /// </summary>
    public ConversationStarterTests()
    {
        dialogue = DialogueSystem.Install(engine, DialogueDatabase.Parse("story.yaml", Db));
        dialogue.Conversations.Started += started.Add;
        npc = new GameObject("Keeper");
        // A size of 2 reaches one unit to each side of the origin, which decides the positions the
        // tests use for inside and outside.
        npc.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2, 2, 2) });
        starter = npc.AddComponent(new ConversationStarter { Conversation = "Gate/keeper", StartOnTriggerEnter = true });
    }

    public void Dispose() => engine.Dispose();

    private static GameObject Visitor(string tag)
    {
        var v = new GameObject("Walker") { Tag = tag };
        // Forty units away is far outside the trigger, so a later move to the origin counts as
        // walking in.
        v.Transform.Position = new Vector3(40, 0, 0);
        v.AddComponent(new SphereCollider { Radius = 0.4f });
        v.AddComponent<Rigidbody>().IsKinematic = true;
        return v;
    }

    /// <summary>
    /// Each tick lasts one fixed time step, so a position set before the call is taken up by the
    /// trigger check within it.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(Engine.FixedDeltaTime);
        }
    }

    /// <summary>
    /// Works only for conversations without player responses, like those in Db. Continue does
    /// nothing while responses wait, so with a response menu this loop would not end.
    /// </summary>
    private void EndConversation()
    {
        while (dialogue.Conversations.IsActive)
        {
            dialogue.Conversations.Continue();
        }
    }

    [Fact]
    public void The_player_entering_starts_with_itself_as_actor_and_the_npc_as_conversant_and_repeats_only_when_asked()
    {
        var player = Visitor("Player");
        // This step lets the engine see the player outside first, so that the next one sees an
        // entry.
        Step();
        player.Transform.Position = Vector3.Zero;
        Step();
        Assert.Equal(["Gate/keeper"], started);
        Assert.Same(player.Transform, dialogue.Conversations.Actor);
        Assert.Same(npc.Transform, dialogue.Conversations.Conversant);

        // Staying inside after the conversation ends starts nothing more; walking out and back in
        // would only say it again, so that waits until the player asks.
        EndConversation();
        Step(3);
        Assert.Single(started);
        Assert.True(starter.PlayerInReach);
        player.Transform.Position = new Vector3(40, 0, 0);
        Step();
        Assert.False(starter.PlayerInReach);
        // Asking needs the player in reach. Back inside, Ask starts the conversation although its
        // line was said before, which walking in alone does not do.
        Assert.False(starter.Ask());
        player.Transform.Position = Vector3.Zero;
        Step();
        Assert.Single(started);
        Assert.True(starter.Ask());
        Assert.Equal(2, started.Count);
        Assert.Same(player.Transform, dialogue.Conversations.Actor);
    }

    [Fact]
    public void Walking_in_starts_again_once_the_conversation_opens_with_a_line_not_said_before()
    {
        starter.Conversation = "Gate/news";
        var player = Visitor("Player");
        Step();
        player.Transform.Position = Vector3.Zero;
        Step();
        EndConversation();
        // The opening line now changes from entry 1 to entry 2, which has not been said.
        dialogue.Variables.Set("door_open", true);
        // The first round starts the conversation for its new line and brings the count to 2. By
        // the second round that line has been said, so the count stays at 2.
        foreach (var expected in new[] { 2, 2 })
        {
            player.Transform.Position = new Vector3(40, 0, 0);
            Step();
            player.Transform.Position = Vector3.Zero;
            Step();
            EndConversation();
            Assert.Equal(expected, started.Count);
        }

        // A new game has said nothing yet.
        dialogue.ResetDatabase();
        player.Transform.Position = new Vector3(40, 0, 0);
        Step();
        player.Transform.Position = Vector3.Zero;
        Step();
        Assert.Equal(3, started.Count);
    }

    [Fact]
    public void What_was_said_is_saved_with_the_game_and_a_garbled_record_only_forgets()
    {
        dialogue.Conversations.Start("Gate/keeper");
        EndConversation();
        // The save is taken before the reset, so the reset can forget the line and the save can
        // bring it back.
        var save = dialogue.PersistentData.GetSaveData(recordFirst: false);
        dialogue.ResetDatabase();
        Assert.True(dialogue.Conversations.HasNewOpening("Gate/keeper"));

        Assert.True(dialogue.PersistentData.ApplySaveData(save));
        Assert.False(dialogue.Conversations.HasNewOpening("Gate/keeper"));
        Assert.True(dialogue.Conversations.HasNewOpening("Gate/news"));

        // Decoded, the record has four lines: "x", a tab and "Gate"; a lone tab; "7"; and "1", a
        // tab and "Gate/news". Only the last reads as an entry number and a title, hence three
        // skipped lines. Applying it replaces the earlier record, so Gate/keeper counts as new
        // again.
        var garbled = "{\"version\":1,\"variables\":{},\"records\":{\"" + PersistentData.ShownRecordKey + "\":\"x\\tGate\\n\\t\\n7\\n1\\tGate/news\"}}";
        Assert.True(dialogue.PersistentData.ApplySaveData(garbled));
        Assert.True(dialogue.Conversations.HasNewOpening("Gate/keeper"));
        Assert.False(dialogue.Conversations.HasNewOpening("Gate/news"));
        Assert.Contains(engine.Logger.Lines, static l => l.Text == "Dialogue: 3 line(s) of the saved record of lines shown do not read and are skipped.");
    }

    [Fact]
    public void The_player_taken_away_and_put_back_on_the_same_spot_has_not_walked_in()
    {
        starter.Conversation = "Gate/news";
        var player = Visitor("Player");
        Step();
        player.Transform.Position = Vector3.Zero;
        Step();
        EndConversation();
        // With a new line ready, walking in would start the conversation, so a count that stays at
        // one shows that the return was not taken for an entry.
        dialogue.Variables.Set("door_open", true);

        // The in-game menu takes the player out of the world and puts it back where it stood.
        player.SetActive(false);
        Step();
        player.SetActive(true);
        Step(2);
        Assert.Single(started);
        Assert.True(starter.PlayerInReach);

        // Put back elsewhere in reach, it has come there: a new line starts.
        player.SetActive(false);
        Step();
        // At 0.8 the player is still within the trigger's one unit but no longer on its old spot,
        // and that difference makes the return count as an arrival.
        player.Transform.Position = new Vector3(0.8f, 0, 0);
        player.SetActive(true);
        Step(2);
        Assert.Equal(2, started.Count);
    }

    [Fact]
    public void Others_than_the_player_and_entries_during_a_conversation_start_nothing()
    {
        var frog = Visitor("Untagged");
        frog.Transform.Position = Vector3.Zero;
        Step(2);
        Assert.Empty(started);

        dialogue.Conversations.Start("Gate/keeper");
        // The direct start above also added its title, so the list is emptied before the player
        // enters.
        started.Clear();
        Visitor("Player").Transform.Position = Vector3.Zero;
        Step(2);
        Assert.Empty(started);
    }

    [Fact]
    public void OnUse_starts_with_the_user_as_actor_unless_use_is_switched_off()
    {
        var user = new GameObject("Caster");
        starter.OnUse(user.Transform);
        Assert.Same(user.Transform, dialogue.Conversations.Actor);
        // The conversation is ended first, so that the second OnUse is refused because of
        // StartOnUse and not because one is still running.
        EndConversation();

        starter.StartOnUse = false;
        started.Clear();
        starter.OnUse(user.Transform);
        Assert.Empty(started);
    }

    [Fact]
    public void The_talk_spell_message_reaches_it_by_name()
    {
        var user = new GameObject("Caster");
        npc.SendMessage("OnUse", user.Transform);
        Assert.Equal(["Gate/keeper"], started);
    }

    /// <summary>
    /// A start needs both a condition that holds, an empty one included, and a conversation with a
    /// valid opening entry. The last two rows set door_open to true and still fail, one for an
    /// unknown title and one for a condition that is not valid Lua.
    /// </summary>
    [Theory]
    [InlineData("Gate/keeper", "Variable['door_open']", false, false)]
    [InlineData("Gate/keeper", "Variable['door_open']", true, true)]
    [InlineData("Gate/closed", "", false, false)]
    [InlineData("Gate/closed", "", true, true)]
    [InlineData("No/such", "", true, false)]
    [InlineData("Gate/keeper", "Variable['door_open'] ==", true, false)]
    public void Condition_and_a_valid_entry_decide(string title, string condition, bool doorOpen, bool starts)
    {
        dialogue.Variables.Set("door_open", doorOpen);
        starter.Conversation = title;
        starter.Condition = condition;
        Assert.Equal(starts, starter.TryStart(null));
        Assert.Equal(starts, dialogue.Conversations.IsActive);
    }

    [Fact]
    public void A_broken_condition_is_an_error_naming_the_object()
    {
        // In full Lua this comparison would be true. Here its evaluation fails, which is logged
        // with the object's name and counts as a refusal.
        starter.Condition = "os.time() > 0";
        Assert.False(starter.TryStart(null));
        Assert.Contains(engine.Logger.Lines, l => l.Text.Contains("conversation starter on Keeper failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Once_starts_a_single_time()
    {
        starter.Once = true;
        Assert.True(starter.TryStart(null));
        // Without this the second attempt could be refused for the running conversation instead of
        // for Once.
        EndConversation();
        Assert.False(starter.TryStart(null));
        Assert.Single(started);
    }
}
