/*
 * Turns dialogue YAML texts into one DialogueDatabase, or throws a ContentException carrying the
 * faults gathered on the way. Load makes one reader per call, feeds it each text through ReadFile
 * and then runs CheckReferences, which must come last because a name may be used in an earlier
 * file than the one that defines it. Definitions go straight into the database's internal
 * collections, while uses of names are parked in actorRefs, luaChunks and allEntries for that last
 * pass. A faulty item is reported and then skipped or given a default, so reading goes on; the
 * partly filled database never leaves Load once a fault exists.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using MoonSharp.Interpreter;
using Wandbound.Runtime;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Dialogue;

/*
 * The dialogue database: YAML files (content/dialogue/*.yaml) read in name order and merged. Every
 * top-level key is optional; names and titles must be unique across all files. See
 * docs/dialogue-format.md for the whole format; in short:
 *
 *   variables:                      # name: initial value (true/false, a number, a text; quote a text that looks like a number)
 *     gameon: false
 *   actors:
 *     - name: Player                # what entries refer to
 *       player: true                # entries of the player are the responses
 *       display: {fi: Pelaaja, sv: Spelaren, en: Player}
 *   quests:
 *     - title: Kadonnut avain
 *       state: unassigned           # unassigned | active | success | failure | abandoned
 *       name: {fi: …, sv: …, en: …}
 *       description: {fi: …}
 *   texts:                          # keyed texts for the UI
 *     menu.newgame: {fi: Uusi peli, sv: Nytt spel, en: New game}
 *   conversations:
 *     - title: Cutscenes/intro-1
 *       actor: Player               # default: the player actor
 *       conversant: Narrator        # default: the actor; speaks every entry that names no actor
 *       entries:
 *         - id: 0                   # the first entry is the start node: only id and links
 *           links: [1]
 *         - id: 1
 *           actor: Narrator
 *           text: {fi: …, sv: …, en: …}   # or a plain text, used for every language
 *           condition: "Variable['x'] == 1"
 *           script: "Variable['y'] = true"
 *           sequence: "PlayMusic(intro); SoundEffect(item_pickup)@1.5"
 *           events: [{target: ChangeChapter, method: changeChapter, argument: "2"}]
 *           links: [2, 3]
 */

/// <summary>Reads files into a database, collecting faults instead of stopping at the first.</summary>
internal sealed partial class DialogueDatabaseReader
{
    /// <summary>Loads every *.yaml file of a folder, in name order.</summary>
    public static DialogueDatabase LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new ContentException(folder, 0, "dialogue database folder not found");
        }

        // The ordinal sort makes the merge order independent of the file system. That order shows
        // in the result: it sets the order of variables and quests, which of two duplicates is
        // reported, and which player actor a conversation falls back to. Names compare as text, so
        // "10.yaml" comes before "2.yaml".
        var files = new List<(string, string)>();
        foreach (var f in Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            try
            {
                // Only the file name is kept, not its path; it is what faults and each entry's
                // Origin show.
                files.Add((Path.GetFileName(f), File.ReadAllText(f)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable file ends the load at once, unlike faults in the content, which
                // are gathered.
                throw new ContentException(Path.GetFileName(f), 0, $"cannot be read: {e.Message}");
            }
        }

        return Load(files);
    }

    /// <summary>Parses and merges several database texts, in the given order.</summary>
    public static DialogueDatabase Load(IEnumerable<(string FileName, string Yaml)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var db = new DialogueDatabase();
        var reader = new DialogueDatabaseReader(db);
        foreach (var (name, yaml) in files)
        {
            reader.ReadFile(name, yaml);
        }

        // Runs even when reading found faults, so the author sees both kinds together. One cause
        // can therefore give several faults: if the file with the actors does not parse, entries
        // elsewhere that name those actors are reported too.
        reader.CheckReferences();
        if (reader.Faults.Count > 0)
        {
            throw new ContentException(reader.Faults);
        }

        return db;
    }

    /// <summary>
    /// Finds quest calls whose first argument is a quoted literal: SetQuestState("Kadonnut avain",
    /// "success") gives the title Kadonnut avain. The closing quote must be the same kind as the
    /// opening one, and a title holding a quote or a backslash does not match. A title passed as a
    /// variable does not match either, so it goes unchecked. DialogueDatabase.ConditionFaults uses
    /// the same pattern and reads the group "title", so keep that name.
    /// </summary>
    [GeneratedRegex("""(?<fn>SetQuestState|CurrentQuestState)\s*\(\s*(?<q>['"])(?<title>[^'"\\]*)\k<q>""")]
    internal static partial Regex QuestCall();

    /// <summary>
    /// Same shape as QuestCall, with the first argument in the group "key".
    /// </summary>
    [GeneratedRegex("""(?<fn>ShowAlert|ShowCountedAlert)\s*\(\s*(?<q>['"])(?<key>[^'"\\]*)\k<q>""")]
    private static partial Regex AlertCall();

    /// <summary>
    /// Tells a text key from a sentence: two or more parts of ASCII letters, digits or underscores
    /// joined by dots. "alert.rune" matches; "Done" has no dot, and "Found it." has a space and
    /// nothing after its dot.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_]+(\.[A-Za-z0-9_]+)+$")]
    private static partial Regex TextKey();


    /// <summary>
    /// Used only to word the message about an unknown key. The switch in ReadEntry decides what is
    /// accepted, so a new entry key has to be added in both places.
    /// </summary>
    private static readonly string[] EntryKeys = ["id", "actor", "text", "condition", "script", "sequence", "events", "links"];

    private readonly DialogueDatabase db;
    // Lua chunks are only compiled here to check them; this state never runs anything.
    private readonly Script checker = new(CoreModules.None);
    /// <summary>
    /// Actor names to look up once every file is read, each with the file and node its fault should
    /// point at.
    /// </summary>
    private readonly List<(string File, YamlNode Node, string Actor, string Where)> actorRefs = [];
    /// <summary>
    /// Entries whose IsPlayer flag is still to be set, since it depends on actors that may come in
    /// a later file.
    /// </summary>
    private readonly List<(Conversation Conversation, DialogueEntry Entry)> allEntries = [];
    /// <summary>
    /// Chunks that compiled, kept for the search for quest titles and alert keys. A chunk with a
    /// syntax error never gets here, so it is reported once.
    /// </summary>
    private readonly List<(string File, YamlNode Node, string Code, string Where)> luaChunks = [];
    /// <summary>
    /// Name of the text being read, set by ReadFile and used by Add and for Origin. After the last
    /// ReadFile it still names the last text, so CheckReferences must take the file from the parked
    /// tuples instead of calling Add.
    /// </summary>
    private string file = "";

    private DialogueDatabaseReader(DialogueDatabase db) => this.db = db;

    /// <summary>
    /// There are no warnings: a single item here makes Load throw.
    /// </summary>
    public List<ContentFault> Faults { get; } = [];

    public void ReadFile(string name, string yaml)
    {
        file = name;
        YamlNode? document;
        try
        {
            document = SafeYaml.Load(yaml, name);
        }
        catch (ContentException e)
        {
            // A text that does not parse adds nothing to the database, but the remaining texts are
            // still read.
            Faults.AddRange(e.Faults);
            return;
        }

        // A text without a document is accepted and adds nothing.
        if (document == null)
        {
            return;
        }

        if (document is not YamlMappingNode root)
        {
            Add(document, "expected a mapping with the keys variables, actors, quests, texts, conversations");
            return;
        }

        foreach (var (k, v) in root.Children)
        {
            // Text gives null for a key that is not a scalar, so such a key ends in the default
            // case and is reported.
            switch (Text(k))
            {
                case "variables":
                    ReadVariables(v);
                    break;
                case "actors":
                    ForEachItem(v, "actors", ReadActor);
                    break;
                case "quests":
                    ForEachItem(v, "quests", ReadQuest);
                    break;
                case "texts":
                    ReadTexts(v);
                    break;
                case "conversations":
                    ForEachItem(v, "conversations", ReadConversation);
                    break;
                default:
                    Add(k, $"unknown key '{Text(k)}'; expected variables, actors, quests, texts or conversations");
                    break;
            }
        }
    }

    /// <summary>Checks what can only be checked once every file is read: actor names and the player flag.</summary>
    public void CheckReferences()
    {
        foreach (var (f, node, actor, where) in actorRefs)
        {
            if (!db.actorsByName.ContainsKey(actor))
            {
                // The fault is built with the tuple's own file; Add would put the last file's name
                // on it.
                Faults.Add(new ContentFault(f, (int)node.Start.Line, $"{where} names the actor '{actor}', which is not in the database's actors"));
            }
        }

        foreach (var (_, entry) in allEntries)
        {
            // An actor that is not in the database leaves the flag false. This assignment is what
            // turns an entry into one of the player's responses, so it must follow the reading of
            // all actors.
            entry.IsPlayer = db.actorsByName.TryGetValue(entry.Actor, out var a) && a.IsPlayer;
        }

        // A quest named by a literal in a chunk must exist: a misspelt title would silently do nothing.
        foreach (var (f, node, code, where) in luaChunks)
        {
            // The search runs over the chunk's text, not its parsed form, so a call inside a Lua
            // comment is checked as well.
            foreach (Match m in QuestCall().Matches(code))
            {
                var title = m.Groups["title"].Value;
                if (!db.questsByName.ContainsKey(title))
                {
                    Faults.Add(new ContentFault(f, (int)node.Start.Line, $"{where} calls {m.Groups["fn"].Value}('{title}'), which is not a quest of the database"));
                }
            }

            // An alert given as a key ("alert.rune") must be one of the texts; a plain sentence shows as written.
            foreach (Match m in AlertCall().Matches(code))
            {
                var key = m.Groups["key"].Value;
                // ShowAlert('alert.rune') is a fault when no text has that key, while
                // ShowAlert('Well done') passes because it does not look like a key.
                if (TextKey().IsMatch(key) && !db.textsByName.ContainsKey(key))
                {
                    Faults.Add(new ContentFault(f, (int)node.Start.Line, $"{where} calls {m.Groups["fn"].Value}('{key}'), which is not a text of the database"));
                }
            }
        }
    }

    private void ReadVariables(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Add(node, "'variables' must map names to initial values");
            return;
        }

        foreach (var (k, v) in map.Children)
        {
            var name = Text(k);
            if (string.IsNullOrEmpty(name))
            {
                Add(k, "a variable needs a name");
            }
            else if (db.HasVariable(name))
            {
                // HasVariable searches everything read so far, so a repeat in another file is
                // caught too. The first value stays.
                Add(k, $"variable '{name}' is defined twice");
            }
            else if (v is not YamlScalarNode s)
            {
                Add(v, "a variable's initial value must be true, false, a number or a text");
            }
            else
            {
                // ParseValue throws FormatException for a number that is not finite; it becomes a
                // fault on the value's line, and the variables after it are still read.
                try
                {
                    db.variables.Add(new(name, ParseValue(s)));
                }
                catch (FormatException e)
                {
                    Add(v, $"variable '{name}': {e.Message}");
                }
            }
        }
    }

    private void ReadActor(YamlMappingNode map)
    {
        string? name = null;
        var display = LocalizedText.Empty;
        var player = false;
        // Keys may come in any order, so values are only gathered here and judged after the loop.
        foreach (var (k, v) in map.Children)
        {
            switch (Text(k))
            {
                case "name":
                    name = RequireText(v, "an actor's name");
                    break;
                case "display":
                    display = ReadLocalized(v);
                    break;
                case "player":
                    player = ReadBool(v);
                    break;
                default:
                    Add(k, $"unknown key '{Text(k)}' in an actor; expected name, display, player");
                    break;
            }
        }

        if (string.IsNullOrEmpty(name))
        {
            Add(map, "an actor needs a 'name'");
            return;
        }

        // TryAdd keeps the first actor of a name and returns false for a later one, in this or
        // another file. Without a display text, the name itself is shown.
        if (!db.actorsByName.TryAdd(name, new Actor(name, display.IsEmpty ? new LocalizedText(name) : display, player)))
        {
            Add(map, $"actor '{name}' is defined twice");
        }
    }

    private void ReadQuest(YamlMappingNode map)
    {
        string? title = null;
        var state = QuestState.Unassigned;
        LocalizedText? name = null;
        var description = LocalizedText.Empty;
        var steps = new List<QuestStep>();
        var chapter = 0;
        var optional = false;
        foreach (var (k, v) in map.Children)
        {
            switch (Text(k))
            {
                case "title":
                    title = RequireText(v, "a quest's title");
                    break;
                case "steps":
                    // The title serves only to word faults. When 'steps' stands before 'title' in
                    // the file, they speak of "a quest" instead.
                    ReadQuestSteps(v, title ?? "a quest", steps);
                    break;
                case "chapter":
                    if (v is not YamlScalarNode c || !int.TryParse(c.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out chapter) || chapter < 0)
                    {
                        Add(v, "a quest's chapter must be a whole number from 0 up");
                        // TryParse has already stored a negative number by the time it is refused:
                        // -2 parses, fails the range test and is set back to 0 here.
                        chapter = 0;
                    }

                    break;
                case "optional":
                    // bool.TryParse ignores case, so TRUE is accepted here, while ReadBool, used
                    // for an actor's 'player', takes only true, True, false and False.
                    if (v is not YamlScalarNode o || !bool.TryParse(o.Value, out optional))
                    {
                        Add(v, "a quest's 'optional' must be true or false");
                        optional = false;
                    }

                    break;
                case "state":
                    var text = Text(v);
                    if (!QuestLog.TryParseState(text, out state))
                    {
                        Add(v, $"quest state '{text}' is not one of unassigned, active, success, failure, abandoned");
                    }

                    break;
                case "name":
                    name = ReadLocalized(v);
                    break;
                case "description":
                    description = ReadLocalized(v);
                    break;
                default:
                    Add(k, $"unknown key '{Text(k)}' in a quest; expected title, state, name, description, chapter, optional, steps");
                    break;
            }
        }

        if (string.IsNullOrEmpty(title))
        {
            Add(map, "a quest needs a 'title'");
            return;
        }

        // A quest without a name shows its title.
        var quest = new QuestDefinition(title, state, name ?? new LocalizedText(title), description) { Steps = steps, Chapter = chapter, Optional = optional };
        if (!db.questsByName.TryAdd(title, quest))
        {
            Add(map, $"quest '{title}' is defined twice");
            return;
        }

        // Reached only for a quest the dictionary accepted, so questOrder and questsByName hold
        // the same quests.
        db.questOrder.Add(quest);
    }

    /// <summary>A quest's steps: a list of <c>{when: lua, text: …}</c>, the first that holds being the current one.</summary>
    private void ReadQuestSteps(YamlNode node, string title, List<QuestStep> steps)
    {
        if (node is not YamlSequenceNode list)
        {
            Add(node, "a quest's 'steps' must be a list of {when, text}");
            return;
        }

        foreach (var item in list.Children)
        {
            if (item is not YamlMappingNode step)
            {
                Add(item, "a quest step must be a mapping with 'when' and 'text'");
                continue;
            }

            // A step without 'when' keeps the empty string and is not compiled.
            var when = "";
            LocalizedText? text = null;
            foreach (var (k, v) in step.Children)
            {
                switch (Text(k))
                {
                    case "when":
                        when = RequireText(v, "a Lua expression") ?? "";
                        // A bare expression is not a Lua chunk: "x == 1" fails to compile, "return
                        // x == 1" does not. The prefix is only for the check; the step stores the
                        // expression as written. When RequireText has already reported a fault,
                        // the lone "return " still compiles, so no second fault appears.
                        CheckLua(v, "return " + when, "a step's condition", title);
                        break;
                    case "text":
                        text = ReadLocalized(v);
                        break;
                    default:
                        Add(k, $"unknown key '{Text(k)}' in a quest step; expected when, text");
                        break;
                }
            }

            if (text == null)
            {
                // The step is left out, but the ones after it are still read and keep their order,
                // which decides which step is current.
                Add(step, "a quest step needs a 'text'");
                continue;
            }

            steps.Add(new QuestStep(when, text));
        }
    }

    private void ReadTexts(YamlNode node)
    {
        if (node is not YamlMappingNode map)
        {
            Add(node, "'texts' must map keys to texts");
            return;
        }

        foreach (var (k, v) in map.Children)
        {
            var key = Text(k);
            if (string.IsNullOrEmpty(key))
            {
                Add(k, "a text needs a key");
            }
            else if (!db.textsByName.TryAdd(key, ReadLocalized(v)))
            {
                // The translations were read before TryAdd refused the key, so faults in them are
                // reported as well.
                Add(k, $"text '{key}' is defined twice");
            }
        }
    }

    private void ReadConversation(YamlMappingNode map)
    {
        string? title = null;
        string? actor = null;
        string? conversant = null;
        YamlNode? actorNode = null;
        YamlNode? conversantNode = null;
        YamlSequenceNode? entryNodes = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Text(k))
            {
                case "title":
                    title = RequireText(v, "a conversation's title");
                    break;
                case "actor":
                    actor = RequireText(v, "an actor's name");
                    actorNode = v;
                    break;
                case "conversant":
                    conversant = RequireText(v, "an actor's name");
                    conversantNode = v;
                    break;
                case "entries":
                    // Only the node is kept for now. Reading the entries needs the title and the
                    // conversant, which may stand after 'entries' in the mapping.
                    entryNodes = v as YamlSequenceNode;
                    if (entryNodes == null)
                    {
                        Add(v, "'entries' must be a list of entries");
                    }

                    break;
                default:
                    Add(k, $"unknown key '{Text(k)}' in a conversation; expected title, actor, conversant, entries");
                    break;
            }
        }

        if (string.IsNullOrEmpty(title))
        {
            Add(map, "a conversation needs a 'title'");
            return;
        }

        // Tested before the entries are read, so the contents of a second conversation with the
        // same title are not examined. It also means the Add to the dictionary further down cannot
        // meet a duplicate key.
        if (db.conversationsByName.ContainsKey(title))
        {
            Add(map, $"conversation title '{title}' is used twice");
            return;
        }

        if (entryNodes == null || entryNodes.Children.Count == 0)
        {
            Add(map, $"conversation '{title}' needs 'entries', the first of them the start node");
            return;
        }

        // The default is the first player actor found among those read so far. The actors must
        // therefore come earlier, in this text or a previous one; otherwise the name is empty, and
        // each entry without an actor of its own is reported unless the conversation names a
        // conversant.
        actor ??= db.actorsByName.Values.FirstOrDefault(static a => a.IsPlayer)?.Name ?? "";
        conversant ??= actor;
        // Only names written in the file are parked for checking. The default actor was taken from
        // the database, so it is known to exist.
        if (actorNode != null)
        {
            actorRefs.Add((file, actorNode, actor, $"conversation '{title}'"));
        }

        if (conversantNode != null)
        {
            actorRefs.Add((file, conversantNode, conversant, $"conversation '{title}'"));
        }

        var entries = new List<DialogueEntry>();
        // Links are checked after the whole list is read because an entry may link forward to one
        // that follows it.
        var linkNodes = new List<(DialogueEntry Entry, YamlNode Node)>();
        var first = true;
        foreach (var item in entryNodes.Children)
        {
            if (item is not YamlMappingNode em)
            {
                Add(item, "an entry must be a mapping with id, actor, text, condition, script, sequence, events, links");
                continue;
            }

            var entry = ReadEntry(title, em, first, conversant, linkNodes);
            // Cleared after the first mapping even when ReadEntry returned null, so a start node
            // with a bad id does not pass its role on to the next entry.
            first = false;
            if (entry == null)
            {
                continue;
            }

            if (entries.Any(e => e.Id == entry.Id))
            {
                Add(em, $"conversation '{title}' has two entries with id {entry.Id}");
                // The first entry with the id stays. The links of the refused one are still
                // checked, since ReadEntry has already added it to linkNodes.
                continue;
            }

            entries.Add(entry);
        }

        foreach (var (entry, node) in linkNodes)
        {
            // With entries 0, 1 and 2, the links [2, 5] give a fault for 5, and [0] gives one for
            // pointing at the start node. Reading entries[0] cannot fail here, because the test
            // before it has just found an entry with that id.
            foreach (var id in entry.Links)
            {
                if (!entries.Any(e => e.Id == id))
                {
                    Add(node, $"entry {entry.Id} of '{title}' links to entry {id}, which the conversation does not have");
                }
                else if (entries[0].Id == id)
                {
                    Add(node, $"entry {entry.Id} of '{title}' links to the start node {id}; link to an entry after it");
                }
            }
        }

        // No entry survived, and the reason for each is already among the faults.
        if (entries.Count == 0)
        {
            return;
        }

        var conversation = new Conversation(title, actor, conversant, entries);
        db.conversationsByName.Add(title, conversation);
        foreach (var e in entries)
        {
            allEntries.Add((conversation, e));
        }
    }

    /// <summary>
    /// Returns null only when the entry has no usable id. Other faults leave a default value and
    /// still return the entry, so links to it do not raise faults of their own.
    /// </summary>
    private DialogueEntry? ReadEntry(string title, YamlMappingNode map, bool isStart, string conversant, List<(DialogueEntry, YamlNode)> linkNodes)
    {
        int? id = null;
        string? actor = null;
        YamlNode? actorNode = null;
        var text = LocalizedText.Empty;
        string condition = "", script = "", sequence = "";
        var events = new List<DialogueEvent>();
        var links = new List<int>();
        YamlNode? linksNode = null;
        foreach (var (k, v) in map.Children)
        {
            var key = Text(k) ?? "";
            // A forbidden key is skipped before the switch, so its value is neither read nor
            // compiled.
            if (isStart && key is not ("id" or "links"))
            {
                Add(k, $"the first entry of '{title}' is its start node and takes only 'id' and 'links', not '{key}'");
                continue;
            }

            switch (key)
            {
                case "id":
                    if (v is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    {
                        id = n;
                    }
                    else
                    {
                        Add(v, "an entry's id must be an integer");
                    }

                    break;
                case "actor":
                    actor = RequireText(v, "an actor's name");
                    actorNode = v;
                    break;
                case "text":
                    text = ReadLocalized(v);
                    break;
                case "condition":
                    condition = RequireText(v, "a Lua expression") ?? "";
                    // Compiled with "return " in front, as for quest steps, but stored without it.
                    CheckLua(v, "return " + condition, "condition", title);
                    break;
                case "script":
                    script = RequireText(v, "Lua statements") ?? "";
                    // A script is made of statements, so it is compiled just as written.
                    CheckLua(v, script, "script", title);
                    break;
                case "sequence":
                    sequence = RequireText(v, "a sequence") ?? "";
                    try
                    {
                        // The result is dropped: parsing only proves the syntax, and the entry
                        // keeps the sequence as text.
                        SequenceParser.Parse(sequence);
                    }
                    catch (SequenceSyntaxException e)
                    {
                        Add(v, $"sequence of '{title}' does not parse: {e.Message}");
                    }

                    break;
                case "events":
                    ReadEvents(v, events);
                    break;
                case "links":
                    // Kept so that a fault found later by ReadConversation points at the line of
                    // the links.
                    linksNode = v;
                    ReadLinks(v, links);
                    break;
                default:
                    Add(k, $"unknown key '{key}' in an entry; expected {string.Join(", ", EntryKeys)}");
                    break;
            }
        }

        if (id == null)
        {
            Add(map, $"an entry of '{title}' needs an integer 'id'");
            return null;
        }

        // An entry that names no actor is spoken by the conversant, which is itself the
        // conversation's actor when not given.
        actor ??= conversant;
        // The start node takes no 'actor' key, so its inherited name is not reported against it.
        if (!isStart)
        {
            if (string.IsNullOrEmpty(actor))
            {
                Add(map, $"entry {id} of '{title}' has no actor; name one or give the conversation a conversant");
            }
            else
            {
                // Without an 'actor' key the fault points at the entry itself, where one could be
                // added.
                actorRefs.Add((file, actorNode ?? map, actor, $"entry {id} of '{title}'"));
            }
        }

        var entry = new DialogueEntry(id.Value, actor, text)
        {
            Origin = $"{file}:{map.Start.Line}",
            Condition = condition,
            Script = script,
            Sequence = sequence,
            Events = events,
            Links = links,
        };
        if (linksNode != null)
        {
            linkNodes.Add((entry, linksNode));
        }

        return entry;
    }

    private void ReadEvents(YamlNode node, List<DialogueEvent> events)
    {
        if (node is not YamlSequenceNode seq)
        {
            Add(node, "'events' must be a list of {target, method, argument}");
            return;
        }

        foreach (var item in seq.Children)
        {
            // The try is inside the loop, so one bad event does not hide the faults of those after
            // it.
            try
            {
                var (target, method, argument) = BindingSyntax.Read(file, item, "an event", allowPaths: false);
                // Target and method become the pair that DialogueEventRegistry.Invoke looks up.
                // The registry is not consulted here; Invoke returns false for a pair nobody
                // registered.
                events.Add(new DialogueEvent(target, method, argument));
            }
            catch (ContentException e)
            {
                Faults.AddRange(e.Faults);
            }
        }
    }

    /// <summary>
    /// Checks only that each item is an integer; whether the entry exists is settled in
    /// ReadConversation once all ids are known.
    /// </summary>
    private void ReadLinks(YamlNode node, List<int> links)
    {
        if (node is not YamlSequenceNode seq)
        {
            Add(node, "'links' must be a list of entry ids");
            return;
        }

        foreach (var item in seq.Children)
        {
            if (item is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                links.Add(n);
            }
            else
            {
                Add(item, "a link must be an entry id (an integer)");
            }
        }
    }

    private void CheckLua(YamlNode node, string code, string what, string title)
    {
        try
        {
            // LoadString compiles the code without running it and throws on a syntax error.
            checker.LoadString(code);
        }
        catch (MoonSharp.Interpreter.SyntaxErrorException e)
        {
            Add(node, $"{what} of '{title}' is not valid Lua: {e.DecoratedMessage ?? e.Message}");
            return;
        }

        // Reached only when the code compiled. The quest and alert names in it wait for
        // CheckReferences, as they may be defined in a later file.
        luaChunks.Add((file, node, code, $"the {what} of '{title}'"));
    }

    private LocalizedText ReadLocalized(YamlNode node)
    {
        if (node is YamlScalarNode s)
        {
            // A plain scalar is one text for every language.
            return new LocalizedText(s.Value);
        }

        if (node is not YamlMappingNode map)
        {
            Add(node, "expected a text or a mapping of fi, sv, en to texts");
            return LocalizedText.Empty;
        }

        string? fi = null, sv = null, en = null;
        foreach (var (k, v) in map.Children)
        {
            var value = v is YamlScalarNode vs ? vs.Value : null;
            if (value == null)
            {
                // The other translations are still read, so each bad one gets its own fault.
                Add(v, "a translation must be a text");
                continue;
            }

            switch (Text(k))
            {
                case "fi":
                    fi = value;
                    break;
                case "sv":
                    sv = value;
                    break;
                case "en":
                    en = value;
                    break;
                default:
                    Add(k, $"unknown language '{Text(k)}'; expected fi, sv or en");
                    break;
            }
        }

        // A language that was not given is passed on as null, and no fault is raised for it.
        return new LocalizedText(fi, sv, en);
    }

    /// <summary>
    /// Anything but the four accepted spellings is a fault and counts as false, so the caller can
    /// go on.
    /// </summary>
    private bool ReadBool(YamlNode node)
    {
        var t = Text(node);
        if (t is "true" or "True")
        {
            return true;
        }

        if (t is not ("false" or "False"))
        {
            Add(node, "expected true or false");
        }

        return false;
    }

    /// <summary>
    /// Null means the fault is already recorded. Callers that can go on replace it with an empty
    /// string; an empty scalar is not a fault here, so those that need a name test for that
    /// themselves.
    /// </summary>
    private string? RequireText(YamlNode node, string what)
    {
        if (node is YamlScalarNode s)
        {
            return s.Value ?? "";
        }

        Add(node, $"expected {what} (a text)");
        return null;
    }

    /// <summary>
    /// Shared loop for the three top-level lists. An item that is not a mapping is reported and
    /// skipped, so each read method can count on getting a mapping.
    /// </summary>
    private void ForEachItem(YamlNode node, string key, Action<YamlMappingNode> read)
    {
        if (node is not YamlSequenceNode seq)
        {
            Add(node, $"'{key}' must be a list");
            return;
        }

        foreach (var item in seq.Children)
        {
            if (item is YamlMappingNode map)
            {
                read(map);
            }
            else
            {
                Add(item, $"each item of '{key}' must be a mapping");
            }
        }
    }

    /// <summary>
    /// Puts the current file's name on the fault, so it is right only while ReadFile is running.
    /// </summary>
    private void Add(YamlNode? node, string message) => Faults.Add(new ContentFault(file, node == null ? 0 : (int)node.Start.Line, message));

    /// <summary>
    /// Null for a mapping or a list; callers let that fall into their default case or their test
    /// for an empty name.
    /// </summary>
    private static string? Text(YamlNode node) => (node as YamlScalarNode)?.Value;

    /// <summary>
    /// Gives a string, a bool or a double. The order of the tests matters: quotes are looked at
    /// first, so '5' in quotes stays a text while a bare 5 becomes the double 5.
    /// </summary>
    private static object? ParseValue(YamlScalarNode s)
    {
        var text = s.Value ?? "";
        if (s.Style is ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted)
        {
            return text;
        }

        if (text is "true" or "True")
        {
            return true;
        }

        if (text is "false" or "False")
        {
            return false;
        }

        // Whole numbers become doubles too. The invariant culture reads the same on every machine:
        // 1.5 and 1e3 are numbers, while 1,5 is not and falls through to text.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            // NaN or infinity would make every comparison in a condition false or true.
            return double.IsFinite(d) ? d : throw new FormatException($"expected a finite number, found '{text}'");
        }

        // Everything else is a text, including an empty value and spellings such as TRUE or yes.
        return text;
    }
}
