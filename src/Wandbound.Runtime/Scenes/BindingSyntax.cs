using System.Text.RegularExpressions;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime;

/// <summary>What a binding in a content file says: the target, the method and an optional argument.</summary>
public sealed partial record BindingSyntax(string Target, string Method, string? Argument)
{
    private const string Keys = "target, method, argument";

    /// <summary>
    /// Reads a binding written as <c>{target: …, method: …, argument: …}</c>, the same way for scene
    /// fields and dialogue entries' events. The target is a text with no blanks around it (with
    /// <paramref name="allowPaths"/>, an object path beginning with '/' too, else only an asset name),
    /// the method an identifier, the argument, when given, a text.
    /// </summary>
    /// <param name="file">The file named in the fault.</param>
    /// <param name="node">The binding's node.</param>
    /// <param name="noun">What the file calls a binding, with its article ("a binding", "an event").</param>
    /// <param name="allowPaths">Whether the target may be an object path.</param>
    /// <exception cref="ContentException">The node is no binding; the fault names its line.</exception>
    public static BindingSyntax Read(string file, YamlNode node, string noun, bool allowPaths)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node is not YamlMappingNode map)
        {
            throw Fault(file, node, $"{noun} must be a mapping with target, method and an optional argument");
        }

        string? target = null, method = null, argument = null;
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "target":
                    target = Text(file, v, $"the target of {noun}");
                    break;
                case "method":
                    method = Text(file, v, $"the method of {noun}");
                    break;
                case "argument":
                    argument = Text(file, v, $"the argument of {noun}");
                    break;
                default:
                    throw Fault(file, k, $"unknown key '{key}' in {noun}; expected {Keys}");
            }
        }

        if (string.IsNullOrWhiteSpace(target) || target.Trim() != target || (!allowPaths && target.Contains('/', StringComparison.Ordinal)))
        {
            throw Fault(file, map, $"{noun} needs a 'target': {(allowPaths ? "an object path or the name of a standalone asset object" : "the name of a standalone asset object")}");
        }

        if (method == null || !Identifier().IsMatch(method))
        {
            throw Fault(file, map, $"{noun} needs a 'method': an operation name such as changeChapter, not '{method}'");
        }

        return new BindingSyntax(target, method, argument);
    }

    private static string Text(string file, YamlNode node, string what) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fault(file, node, $"{what} must be a text");

    private static ContentException Fault(string file, YamlNode node, string message) => new(file, (int)node.Start.Line, message);

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();
}
