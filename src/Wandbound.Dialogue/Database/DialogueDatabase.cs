using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Dialogue;

/// <summary>A fault in a dialogue database file, with its file and line.</summary>
public sealed class DialogueDatabaseException : Exception
{
    public DialogueDatabaseException(string message)
        : base(message)
    {
    }

    public DialogueDatabaseException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public DialogueDatabaseException()
    {
    }
}

/// <summary>
/// The dialogue database: the dialogue variables with their initial values (and, as the engine grows,
/// actors, quests and conversations). Loaded from the YAML files of a folder; a file with a fault is
/// refused whole.
/// </summary>
public sealed class DialogueDatabase
{
    private readonly List<KeyValuePair<string, object?>> variables = [];

    /// <summary>Initial values of the dialogue variables in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> InitialVariables => variables;

    /// <summary>An empty database.</summary>
    public static DialogueDatabase Empty => new();

    /// <summary>Loads every *.yaml file of a folder, in name order.</summary>
    public static DialogueDatabase LoadFolder(string folder)
    {
        var db = new DialogueDatabase();
        if (!Directory.Exists(folder))
        {
            throw new DialogueDatabaseException($"{folder}: dialogue database folder not found");
        }

        foreach (var file in Directory.GetFiles(folder, "*.yaml").Order(StringComparer.Ordinal))
        {
            db.AddFile(file, File.ReadAllText(file));
        }

        return db;
    }

    /// <summary>Parses one database text (tests and tools).</summary>
    public static DialogueDatabase Parse(string fileName, string yaml)
    {
        var db = new DialogueDatabase();
        db.AddFile(fileName, yaml);
        return db;
    }

    public bool HasVariable(string name) => variables.Any(v => v.Key == name);

    private void AddFile(string file, string yaml)
    {
        var name = Path.GetFileName(file);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(yaml));
        }
        catch (YamlException e)
        {
            throw new DialogueDatabaseException($"{name}:{e.Start.Line}: {e.Message}", e);
        }

        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            if (stream.Documents.Count == 0)
            {
                return;
            }

            throw Fault(name, stream.Documents[0].RootNode, "expected a mapping with the key 'variables'");
        }

        var found = new List<KeyValuePair<string, object?>>();
        foreach (var (k, v) in root.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "variables":
                    if (v is not YamlMappingNode map)
                    {
                        throw Fault(name, v, "'variables' must map names to initial values");
                    }

                    foreach (var (vk, vv) in map.Children)
                    {
                        var varName = (vk as YamlScalarNode)?.Value;
                        if (string.IsNullOrEmpty(varName))
                        {
                            throw Fault(name, vk, "a variable needs a name");
                        }

                        if (found.Any(f => f.Key == varName) || HasVariable(varName))
                        {
                            throw Fault(name, vk, $"variable '{varName}' is defined twice");
                        }

                        found.Add(new(varName, ParseValue(name, vv)));
                    }

                    break;
                default:
                    throw Fault(name, k, $"unknown key '{key}'; expected 'variables'");
            }
        }

        variables.AddRange(found);
    }

    private static object? ParseValue(string file, YamlNode node)
    {
        if (node is not YamlScalarNode s)
        {
            throw Fault(file, node, "a variable's initial value must be true, false, a number or a text");
        }

        var text = s.Value ?? "";
        if (s.Style is YamlDotNet.Core.ScalarStyle.SingleQuoted or YamlDotNet.Core.ScalarStyle.DoubleQuoted)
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

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            return d;
        }

        return text;
    }

    internal static DialogueDatabaseException Fault(string file, YamlNode? node, string message) =>
        new($"{file}:{(node == null ? 0 : node.Start.Line)}: {message}");
}
