using Wandbound.Runtime;

namespace Wandbound.Dialogue;

/// <summary>
/// The dialogue engine of one running game: the database, the Lua state with its variable table
/// and the persistent data. Installed once per engine and reached through <see cref="Of"/>.
/// </summary>
public sealed class DialogueSystem : IFrameService
{
    private DialogueSystem(Engine engine, DialogueDatabase database)
    {
        Engine = engine;
        Database = database;
        Lua = new LuaEnvironment();
        Localizer = new Localizer(() => Database);
        PersistentData = new PersistentData(this);
        Observers = new LuaObservers(Lua);
        Sequencer = new Sequencer(engine);
        Events = new DialogueEventRegistry();
        QuestTracker = new QuestTracker(this);
        Quests = new QuestLog(this);
        Alerts = new AlertManager(engine);
        Conversations = new ConversationManager(this);
        Quests.RegisterLuaFunctions(Lua);
        // A key of the database's texts shows in the player's language, as the pickups' alerts do.
        Lua.RegisterFunction("ShowAlert", text => Alerts.Show(Localizer.Localize(text)));
        Lua.RegisterCallback("ShowCountedAlert", args =>
        {
            var key = args.Count > 0 ? LuaConvert.ToText(args[0]) : "";
            var titles = new List<string>();
            for (var i = 1; i < args.Count; i++)
            {
                titles.Add(LuaConvert.ToText(args[i]));
            }

            Alerts.Show(CountedText(key, titles));
            return MoonSharp.Interpreter.DynValue.Nil;
        });
        Localizer.LanguageChanged += _ => QuestTracker.UpdateTracker();
        // A conversation's script moves quests' steps on through variables, without a state change.
        Conversations.Ended += _ => QuestTracker.RefreshSteps();
        ResetDatabase();
    }

    public Engine Engine { get; }

    /// <summary>
    /// A text of the database with the count of <paramref name="quests"/> found so far and their number
    /// ("Glow mushroom {0}/{1}" → "Glow mushroom 1/3"), so a set counts in the order the player finds
    /// its pieces. A piece under way counts as found as well as a done one: a rune carried to its stone
    /// is found before it is home. A text without the places shows as it is.
    /// </summary>
    public string CountedText(string key, IReadOnlyCollection<string> quests)
    {
        ArgumentNullException.ThrowIfNull(quests);
        var template = Localizer.Localize(key ?? "");
        var done = quests.Count(t => Quests.IsInState(t, QuestState.Active | QuestState.Success));
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, done, quests.Count);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    public DialogueDatabase Database { get; }

    /// <summary>The Lua state; the game reaches it through the methods below, never the interpreter itself.</summary>
    internal LuaEnvironment Lua { get; }

    public VariableTable Variables => Lua.Variables;

    public PersistentData PersistentData { get; }

    /// <summary>Observers on Lua expressions.</summary>
    public LuaObservers Observers { get; }

    /// <summary>Conversations by title, the running one and its view.</summary>
    public ConversationManager Conversations { get; }

    /// <summary>Operations of standalone asset objects that entries' events call.</summary>
    public DialogueEventRegistry Events { get; }

    public Sequencer Sequencer { get; }

    public QuestLog Quests { get; }

    /// <summary>The active quests with their localised names, for the game UI.</summary>
    public QuestTracker QuestTracker { get; }

    public AlertManager Alerts { get; }

    public Localizer Localizer { get; }

    /// <summary>The current language: "fi" (default), "sv" or "en".</summary>
    public string Language
    {
        get => Localizer.Language;
        set => Localizer.Language = value;
    }

    /// <summary>Installs a dialogue engine on the game engine (replacing none: a second install returns the first).</summary>
    public static DialogueSystem Install(Engine engine, DialogueDatabase database)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(database);
        if (engine.GetService<DialogueSystem>() is { } existing)
        {
            return existing;
        }

        var system = new DialogueSystem(engine, database);
        engine.SetService(system);
        engine.FrameServices.Add(system);
        return system;
    }

    /// <summary>The dialogue engine installed on a game engine, or null.</summary>
    public static DialogueSystem? Of(Engine? engine) => engine?.GetService<DialogueSystem>();

    /// <summary>The dialogue engine of the game running on this thread, or null.</summary>
    public static DialogueSystem? Current => Of(Engine.CurrentOrNull);

    /// <summary>Gives the entries' scripts and conditions a function of one text argument, such as <c>PlayMusic('menu')</c>.</summary>
    public void RegisterFunction(string name, Action<string> function) => Lua.RegisterFunction(name, function);

    /// <summary>Whether scripts have a function of that name from the engine or the game.</summary>
    public bool HasFunction(string name) => Lua.IsRegistered(name);

    /// <summary>Runs Lua statements in the dialogue state, as an entry's script runs.</summary>
    public void RunLua(string code) => Lua.Run(code);

    /// <summary>Whether a Lua condition holds (an empty one does), as an entry's condition is tested.</summary>
    public bool IsTrue(string condition) => Lua.IsTrue(condition);

    /// <summary>
    /// As <see cref="IsTrue"/>, but a condition that cannot run is false, with one error line naming
    /// <paramref name="owner"/> (the component and its object).
    /// </summary>
    public bool Holds(string condition, string owner)
    {
        try
        {
            return IsTrue(condition);
        }
        catch (MoonSharp.Interpreter.InterpreterException e)
        {
            Engine.Logger.Error($"{owner}: the condition '{condition}' could not be checked: {e.DecoratedMessage ?? e.Message}");
            return false;
        }
    }

    /// <summary>Compiles the Lua state's standard code once, off the frame thread, so the first real start is quick.</summary>
    public static void WarmUp() => _ = new LuaEnvironment();

    /// <summary>The text in the current language, falling back to Finnish.</summary>
    public string Localize(LocalizedText? text) => Localizer.Localize(text);

    /// <summary>
    /// The entries' events that the game has not registered, as "file:line: …" faults; call it once the
    /// game's standalone asset objects are registered.
    /// </summary>
    public IReadOnlyList<string> UnregisteredEvents() =>
        [.. Database.Conversations.Values.SelectMany(c => c.Entries.SelectMany(e => e.Events
            .Where(ev => !Events.IsRegistered(ev.Target, ev.Method))
            .Select(ev => $"{(e.Origin.Length > 0 ? e.Origin : "?:0")}: entry {e.Id} of '{c.Title}' calls {ev.Target}.{ev.Method}, which the game does not register")))];

    /// <summary>Returns variables and quests to the database's initial values and clears the records.</summary>
    public void ResetDatabase()
    {
        Variables.ResetTo(Database.InitialVariables);
        if (Engine.GetService<InitialVariableOverrides>() is { } overrides)
        {
            foreach (var (name, value) in overrides)
            {
                Variables.SetObject(name, value);
            }
        }

        Quests.Reset();
        PersistentData.Reset();
        Conversations.ForgetShown();
    }

    /// <summary>Per frame: conversation keys, sequencer timers, every-update observers, alert time, the unloading flag.</summary>
    public void OnFrameEnd()
    {
        Conversations.HandleKeys(Engine.Input);
        Sequencer.Update();
        Observers.Check(LuaWatchFrequency.EveryUpdate);
        Alerts.Update(Engine.FrameDeltaTime);
        PersistentData.OnFrameEnd();
    }
}

/// <summary>
/// Initial values that one build of the game lays over the database's at every reset (the desktop
/// build starts in its own control scheme). Set as a service of the engine before the dialogue engine is installed.
/// </summary>
public sealed class InitialVariableOverrides : Dictionary<string, object?>
{
    public InitialVariableOverrides()
        : base(StringComparer.Ordinal)
    {
    }
}
