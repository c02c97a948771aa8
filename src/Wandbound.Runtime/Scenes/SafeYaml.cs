using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime;

/// <summary>
/// Reads the first document of a YAML text for every content reader. Any failure of the reader, on
/// binary garbage too, becomes one <see cref="ContentException"/> with a line. Nesting is bounded
/// (the node tree is built recursively), an alias inside its own anchor is refused, and aliases may
/// not expand the document beyond <see cref="MaxExpandedNodes"/> nodes, since readers walk aliased
/// nodes once per reference.
/// </summary>
public static class SafeYaml
{
    public const int MaxDepth = 100;

    public const int MaxExpandedNodes = 200_000;

    /// <summary>The root of the first document, or null when the text holds none.</summary>
    public static YamlNode? Load(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('\0', StringComparison.Ordinal) is var nul and >= 0)
        {
            throw new ContentException(file, LineAt(text, nul), "the file holds a NUL byte; it is not a text file");
        }

        CheckNesting(text, file);
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new ContentException(file, Math.Max(1, (int)e.Start.Line), e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException
            or IndexOutOfRangeException or NullReferenceException or KeyNotFoundException or InvalidCastException)
        {
            throw new ContentException(file, 1, $"not readable YAML: {e.Message}", e);
        }

        if (stream.Documents.Count == 0)
        {
            return null;
        }

        var root = stream.Documents[0].RootNode;
        CheckExpansion(root, file);
        return root;
    }

    private static void CheckNesting(string text, string file)
    {
        var parser = new Parser(new StringReader(text));
        var depth = 0;
        try
        {
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case MappingStart or SequenceStart:
                        if (++depth > MaxDepth)
                        {
                            throw new ContentException(file, Math.Max(1, (int)parser.Current.Start.Line), $"lists and mappings nest more than {MaxDepth} deep");
                        }

                        break;
                    case MappingEnd or SequenceEnd:
                        depth--;
                        break;
                }
            }
        }
        catch (YamlException e)
        {
            throw new ContentException(file, Math.Max(1, (int)e.Start.Line), e.Message, e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException
            or IndexOutOfRangeException or NullReferenceException or KeyNotFoundException or InvalidCastException)
        {
            throw new ContentException(file, 1, $"not readable YAML: {e.Message}", e);
        }
    }

    // Counts the nodes a reader would visit, with aliased nodes counted once per reference; a node
    // reached again while still being walked is an alias inside itself.
    private static void CheckExpansion(YamlNode root, string file)
    {
        var sizes = new Dictionary<YamlNode, long>(ReferenceEqualityComparer.Instance);
        var onPath = new HashSet<YamlNode>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<(YamlNode Node, bool Done)>();
        stack.Push((root, false));
        while (stack.Count > 0)
        {
            var (node, done) = stack.Pop();
            if (done)
            {
                long size = 1;
                foreach (var child in Children(node))
                {
                    size += sizes[child];
                }

                if (size > MaxExpandedNodes)
                {
                    throw new ContentException(file, Math.Max(1, (int)node.Start.Line),
                        $"aliases expand this document beyond {MaxExpandedNodes} nodes");
                }

                sizes[node] = size;
                onPath.Remove(node);
                continue;
            }

            if (sizes.ContainsKey(node))
            {
                continue;
            }

            if (!onPath.Add(node))
            {
                throw new ContentException(file, Math.Max(1, (int)node.Start.Line), "an alias refers to a node that contains it");
            }

            stack.Push((node, true));
            foreach (var child in Children(node))
            {
                if (onPath.Contains(child))
                {
                    throw new ContentException(file, Math.Max(1, (int)child.Start.Line), "an alias refers to a node that contains it");
                }

                if (!sizes.ContainsKey(child))
                {
                    stack.Push((child, false));
                }
            }
        }
    }

    private static IEnumerable<YamlNode> Children(YamlNode node) => node switch
    {
        YamlSequenceNode s => s.Children,
        YamlMappingNode m => m.Children.SelectMany(static p => new[] { p.Key, p.Value }),
        _ => [],
    };

    private static int LineAt(string text, int index)
    {
        var line = 1;
        for (var i = 0; i < index; i++)
        {
            line += text[i] == '\n' ? 1 : 0;
        }

        return line;
    }
}
