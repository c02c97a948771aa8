/*
 * Checks the people as the real scene files build them: the pupil's looks in the courtyard, and
 * the characters that hold conversations. Each test loads its scenes through Load, looks an object
 * up by path and then asserts on its children and components. Actor names are checked against the
 * dialogue database installed on the same engine, so a Face has to match both the scene and the
 * story. Engine and database come from RealContent.Game() and are fresh for each test case.
 */
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>The real people as scenes build them: the pupil's twelve looks and the characters one talks with.</summary>
public sealed class PeopleContentTests : IDisposable
{
    private const string Looks = "/Player/ThirdPersonController/Player/";
    private readonly Engine engine;
    private readonly DialogueSystem dialogue;

    /// <summary>
    /// xUnit creates a new instance per theory row, so scenes loaded by one row are gone before the
    /// next; Dispose ends that row's engine.
    /// </summary>
    public PeopleContentTests() => (engine, dialogue) = RealContent.Game();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Order matters: the first name is loaded Single and the later ones Additive, so a base scene
    /// has to come before its chapter scene.
    /// </summary>
    private void Load(params string[] scenes)
    {
        var loads = scenes.Select((s, i) => engine.Scenes.LoadAsync(s, i == 0 ? LoadMode.Single : LoadMode.Additive)).ToList();
        for (var i = 0; i < 30 && !loads.All(static l => l.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.All(loads, static l => Assert.False(l.Failed, l.Error));
    }

    public static TheoryData<int, int> AllLooks()
    {
        var data = new TheoryData<int, int>();
        for (var c = 1; c <= 4; c++)
        {
            for (var k = 1; k <= 3; k++)
            {
                data.Add(c, k);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllLooks))]
    public void Every_look_has_its_wand_with_the_effect_a_face_and_the_limbs_it_is_posed_by(int character, int skin)
    {
        Load("Courtyard_Base");
        // The same digits name the look and its wand: character 2 with skin 3 gives "2_3", hence
        // player2_3 and, below it, wand2_3.
        var digits = character + "_" + skin;
        var look = engine.FindByPathIncludingInactive(Looks + "player" + digits);
        Assert.NotNull(look);
        var wand = look.Transform.FindChild("wand" + digits);
        Assert.NotNull(wand);
        Assert.NotNull(wand.FindChild("Tip"));
        var fizzle = wand.FindChild("Fizzle");
        Assert.NotNull(fizzle);
        // The effect object has to be present but switched off at load, so its components are read
        // from an inactive object.
        Assert.False(fizzle.GameObject.ActiveSelf);
        Assert.NotNull(fizzle.GameObject.GetComponent<FizzleSparks>());
        Assert.Equal("Player", look.GetComponent<Face>()?.Actor);
        Assert.True(dialogue.Database.GetActor("Player")?.IsPlayer);
        Assert.All(new[] { "EyeL", "EyeR", "Mouth", "LegL", "LegR", "ArmL", "ArmR", "Head" }, name => Assert.NotNull(look.Transform.FindChild(name)));
    }

    /// <summary>Each character one talks with: where it stands, and whether it turns to the pupil.</summary>
    public static TheoryData<string[], string, string, bool> Characters => new()
    {
        { ["Courtyard_Base", "Courtyard_Chapter_1"], "/Chapter1Content/Ursula", "Ursula", true },
        { ["Courtyard_Base", "Courtyard_Chapter_1"], "/Chapter1Content/Bernhart", "Bernhart", true },
        { ["Courtyard_Base", "Courtyard_Chapter_2"], "/Chapter2Content/Tirlittan", "Tirlittan", true },
        { ["Sumumetsa_Base"], "/Sammakko", "Sammakko", true },
        { ["Sumumetsa_Base"], "/Puu", "Puu", false },
        { ["Riimulehto_Base"], "/Riimuvartija", "Riimuvartija", false },
    };

    [Theory]
    [MemberData(nameof(Characters))]
    public void Every_character_has_a_face_of_its_actor_with_eyes_and_a_mouth(string[] scenes, string path, string actor, bool turns)
    {
        Load(scenes);
        var who = engine.FindByPath(path);
        Assert.NotNull(who);
        var face = who.GetComponent<Face>();
        Assert.NotNull(face);
        Assert.Equal(actor, face.Actor);
        Assert.NotNull(dialogue.Database.GetActor(actor));
        // Eyes is one string of child names parted by spaces, so "EyeL EyeR" would be looked up as
        // two children.
        Assert.All(face.Eyes.Split(' ', StringSplitOptions.RemoveEmptyEntries), eye => Assert.NotNull(who.Transform.FindChild(eye)));
        Assert.NotNull(who.Transform.FindChild("Mouth"));
        // Checked in both directions: a row with false, such as Puu, fails if the component is
        // present.
        Assert.Equal(turns, who.GetComponent<TurnToTalker>() != null);
        // The one a conversation is held with: the starter sits where the turn looks for it.
        Assert.NotNull(who.GetComponent<ConversationStarter>());
    }
}
