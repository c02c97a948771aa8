/*
 * Checks when Bernhart's conversation starts by itself, when it needs the key or a click, and what
 * the action prompt shows meanwhile. The constructor loads base, chapter and persistent scenes
 * together, shows the game UI and leaves the pupil out of reach, so a test's first Walk is a first
 * visit. Conversation titles are collected in one list as they start, and the tests judge by its
 * length and content. Finish must end a running talk before the prompt can be read again.
 */
using System.Numerics;
using Wandbound.Dialogue;
using Wandbound.Runtime;

namespace Wandbound.Game.Tests.Content;

/// <summary>The real courtyard of chapter 1 under the real persistent root: who starts talking when, and the prompt that says so.</summary>
public sealed class CharacterReachTests : IDisposable
{
    private const string Pupil = "/Player/ThirdPersonController";
    private static readonly Vector3 Bernhart = new(16.5f, 0, 0.8f);
    private static readonly Vector3 Away = new(8, 0.05f, -6);

    private readonly Engine engine;
    private readonly DialogueSystem dialogue;
    /// <summary>
    /// Filled by the Started event in order, one entry per start, so a restart of the same
    /// conversation shows as a second entry.
    /// </summary>
    private readonly List<string> started = [];

    public CharacterReachTests()
    {
        (engine, dialogue) = RealContent.Game();
        GameAssets.Register(engine);
        engine.Assets.RegisterLoader<AudioClip>(name => new AudioClip(name, [], 44100, 2));
        dialogue.Variables.Set("Control_scheme", ControlSchemes.Desktop);
        dialogue.Language = "en";
        dialogue.Conversations.Started += started.Add;
        // The base scene comes first because it is loaded as Single; the other two are added to
        // it.
        var loads = new[]
        {
            engine.Scenes.LoadAsync("Courtyard_Base", LoadMode.Single),
            engine.Scenes.LoadAsync("Courtyard_Chapter_1", LoadMode.Additive),
            engine.Scenes.LoadAsync("DialogueManager_scene", LoadMode.Additive),
        };
        // Loads progress by ticking. The limit of 30 keeps a stuck load from looping forever, and
        // the assertion below reports a failed one.
        for (var i = 0; i < 30 && !loads.All(static l => l.IsDone); i++)
        {
            engine.Tick(1.0 / 60);
        }

        Assert.All(loads, static l => Assert.False(l.Failed, l.Error));
        // Needs the persistent scene in place, as the prompt lives on its game canvas.
        UIManager.showGameUI();
        Walk(Away);
    }

    public void Dispose() => engine.Dispose();

    private ActionPrompt Prompt => engine.FindByPath("/Dialogue Manager/GameUICanvas")!.GetComponent<ActionPrompt>()!;

    private ConversationStarter Starter => engine.FindByPath("/Chapter1Content/Bernhart")!.GetComponent<ConversationStarter>()!;

    // Around him at 2.1 m, and the dormitory wall's side, where the pupil stands 2.15 m from him at most.
    public static TheoryData<float> Bearings => [0, 45, 90, 135, 225, 270, 315];

    [Theory]
    [MemberData(nameof(Bearings))]
    public void Bernhart_starts_talking_from_any_side_within_reach(float degrees)
    {
        var a = degrees * MathF.PI / 180;
        // Bearing 0 is along +X and 90 along +Z, so 90 degrees puts the pupil at x 16.5, z 2.9.
        Walk(Bernhart + new Vector3(2.1f * MathF.Cos(a), 0.05f, 2.1f * MathF.Sin(a)));
        Assert.Equal(["Chapter1/Bernhart"], started);
    }

    [Fact]
    public void Bernhart_is_reached_from_the_dormitory_wall()
    {
        // Straight west of him at 16.5 - 14.35 = 2.15 m, slightly farther than the bearings above.
        Walk(new Vector3(14.35f, 0.05f, 0.8f));
        Assert.Equal(["Chapter1/Bernhart"], started);
    }

    [Fact]
    public void Walking_past_again_starts_nothing_but_the_prompt_and_the_key_do()
    {
        Walk(Bernhart + new Vector3(0, 0.05f, -2));
        Finish();
        Assert.Equal("E  Talk", Prompt.Shown);

        // Two passes, because a return that wrongly restarts the talk might only show after the
        // first one.
        for (var pass = 0; pass < 2; pass++)
        {
            Walk(Away);
            Assert.Equal("", Prompt.Shown);
            Walk(Bernhart + new Vector3(0, 0.05f, -2));
            Assert.Single(started);
            Assert.Equal("E  Talk", Prompt.Shown);
        }

        engine.Input.SetKey("E", true);
        engine.Tick(1.0 / 60);
        engine.Input.SetKey("E", false);
        Assert.Equal(2, started.Count);
        // The conversation starts in the tick of the key press; the prompt is checked one tick
        // later.
        engine.Tick(1.0 / 60);
        Assert.Equal("", Prompt.Shown);
        Finish();

        // A click on the prompt asks as well.
        engine.Tick(1.0 / 60);
        Assert.True(engine.Ui.Click("/Dialogue Manager/GameUICanvas/ActionPrompt"));
        engine.Tick(1.0 / 60);
        Assert.Equal(3, started.Count);
    }

    [Theory]
    [InlineData("en", InputMethod.Keyboard, "E  Talk")]
    [InlineData("sv", InputMethod.Keyboard, "E  Prata")]
    [InlineData("fi", InputMethod.Gamepad, "X  Puhu")]
    public void The_prompt_names_the_key_or_the_button_used_last_in_the_players_language(string language, InputMethod method, string shown)
    {
        dialogue.Language = language;
        Walk(Bernhart + new Vector3(0, 0.05f, -2));
        Finish();
        engine.Input.ActiveInputMethod = method;
        engine.Tick(1.0 / 60);
        Assert.Equal(shown, Prompt.Shown);

        engine.Input.ActiveInputMethod = InputMethod.Keyboard;
        // Rebinding during play must reach the prompt on the next tick; only the key's part of the
        // text is checked, as the verb differs by language.
        engine.Settings.KeyBindings[InputActions.Magic] = "F";
        engine.Tick(1.0 / 60);
        Assert.StartsWith("F  ", Prompt.Shown, StringComparison.Ordinal);
    }

    [Fact]
    public void At_a_spell_target_the_prompt_offers_the_spell_once_magic_is_learned()
    {
        // Within reach of a spell target, yet the prompt stays empty until the variable below says
        // magic is learned.
        Walk(new Vector3(0, 0.05f, -2.2f));
        Assert.Equal("", Prompt.Shown);
        dialogue.Variables.Set("Taikominen_opittu", true);
        engine.Tick(1.0 / 60);
        Assert.Equal("E  Cast", Prompt.Shown);

        // A touch layout has its magic button on screen for that.
        dialogue.Variables.Set("Control_scheme", 0);
        engine.Tick(1.0 / 60);
        Assert.Equal("", Prompt.Shown);
    }

    [Fact]
    public void Closing_the_in_game_menu_within_reach_does_not_restart_the_conversation()
    {
        Walk(Bernhart + new Vector3(0, 0.05f, -2));
        Finish();
        // Ursula has sent the pupil: Bernhart would have something new to say.
        dialogue.Quests.SetState("Oma sauva", QuestState.Active);
        var menu = engine.FindByPath("/Dialogue Manager")!.GetComponent<ToggleMainmenu>()!;
        // Opening and closing the menu while standing still must not count as leaving and coming
        // back, even with something new to say.
        menu.openMainmenu();
        engine.RunFrames(5);
        menu.closeMainmenu();
        engine.RunFrames(5);
        Assert.Single(started);

        // Walking away and back is a new visit.
        Walk(Away);
        Walk(Bernhart + new Vector3(0, 0.05f, -2));
        Assert.Equal(2, started.Count);
    }

    /// <summary>
    /// Sets the position directly and runs six frames, enough for reach, conversation and prompt to
    /// respond.
    /// </summary>
    private void Walk(Vector3 to)
    {
        var pupil = engine.FindByPath(Pupil)!;
        pupil.Transform.Position = to;
        engine.RunFrames(6);
    }

    /// <summary>
    /// Ends the running talk by taking the last answer wherever there is a choice (answers count
    /// from 1) and continuing otherwise. It gives up after 20 steps and then fails, and the closing
    /// tick lets the prompt return.
    /// </summary>
    private void Finish()
    {
        for (var i = 0; i < 20 && dialogue.Conversations.IsActive; i++)
        {
            if (dialogue.Conversations.View is { Responses.Count: > 0 } view)
            {
                dialogue.Conversations.Choose(view.Responses.Count);
            }
            else
            {
                dialogue.Conversations.Continue();
            }
        }

        Assert.False(dialogue.Conversations.IsActive);
        engine.Tick(1.0 / 60);
    }
}
