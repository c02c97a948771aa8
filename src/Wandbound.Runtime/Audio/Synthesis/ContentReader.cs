/*
 * Turns YAML text into checked values. LoadRoot parses the text to its top mapping; a caller then
 * walks it with Get or Required, narrows nodes with Map, Sequence or ScalarNode, and reads scalars
 * through Text and the typed methods built on it. A node of the wrong shape or a value out of
 * range throws with that node's line, so a reader returns a usable value or not at all. The only
 * state is the file name, kept for messages.
 */
using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime.Audio.Synthesis;

/// <summary>
/// Typed, line-aware access to a YAML document. Every failure becomes a
/// <see cref="ContentException"/> naming the file and line.
/// </summary>
internal sealed class ContentReader
{
    public ContentReader(string file) => File = file;

    public string File { get; }

    public YamlMappingNode LoadRoot(string text)
    {
        YamlNode? root;
        try
        {
            root = SafeYaml.Load(text, File);
        }
        catch (ContentException e)
        {
            // Keeps the line and detail of the parse error but reports it under this reader's
            // file, with the first exception as the cause.
            throw new ContentException(File, e.Line, "malformed YAML: " + e.Detail, e);
        }
        if (root is null)
        {
            throw new ContentException(File, 1, "expected a YAML mapping, found an empty file");
        }
        return Map(root, "the top level");
    }

    public ContentException Error(YamlNode node, string detail) => new(File, LineOf(node), detail);

    public ContentException Error(int line, string detail) => new(File, line, detail);

    /// <summary>
    /// The floor of 1 keeps messages at a line an editor can show, even if the start mark holds 0.
    /// </summary>
    public static int LineOf(YamlNode node) => Math.Max(1, (int)node.Start.Line);

    public YamlMappingNode Map(YamlNode node, string what) =>
        node as YamlMappingNode ?? throw Error(node, $"expected a mapping for {what}");

    public YamlSequenceNode Sequence(YamlNode node, string what) =>
        node as YamlSequenceNode ?? throw Error(node, $"expected a list for {what}");

    public YamlScalarNode ScalarNode(YamlNode node, string what) =>
        node as YamlScalarNode ?? throw Error(node, $"expected a single value for {what}");

    public string Text(YamlNode node, string what)
    {
        var value = ScalarNode(node, what).Value;
        // Number, Integer and Boolean all read through here, so a blank value fails before any
        // parsing.
        if (string.IsNullOrWhiteSpace(value))
        {
            throw Error(node, $"expected a value for {what}");
        }
        return value.Trim();
    }

    public double Number(YamlNode node, string what, double min, double max)
    {
        var text = Text(node, what);
        // The finite test is needed beside the bounds: NaN compares false with both, so it would
        // pass them. Both bounds are inclusive, and "1e3" parses while "1,000" does not.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || !double.IsFinite(value) || value < min || value > max)
        {
            throw Error(node, $"expected {what} as a number from {Fmt(min)} to {Fmt(max)}, found '{text}'");
        }
        return value;
    }

    public int Integer(YamlNode node, string what, int min, int max)
    {
        var text = Text(node, what);
        // "3.0" is refused, and a number too large for int makes TryParse fail, so it gets the
        // same message.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            throw Error(node, $"expected {what} as a whole number from {min} to {max}, found '{text}'");
        }
        return value;
    }

    public bool Boolean(YamlNode node, string what)
    {
        var text = Text(node, what);
        return text switch
        {
            "true" or "yes" => true,
            "false" or "no" => false,
            _ => throw Error(node, $"expected {what} as true or false, found '{text}'"),
        };
    }

    /// <summary>Refuses keys outside <paramref name="allowed"/>, so a misspelt key is never silently ignored.</summary>
    public void CheckKeys(YamlMappingNode map, string what, params string[] allowed)
    {
        foreach (var key in map.Children.Keys)
        {
            // A key that is a list or mapping is treated as an empty name, which fails unless the
            // caller allows one.
            var name = (key as YamlScalarNode)?.Value ?? "";
            if (Array.IndexOf(allowed, name) < 0)
            {
                throw Error(key, $"unknown key '{name}' in {what}; expected one of: {string.Join(", ", allowed)}");
            }
        }
    }

    public static YamlNode? Get(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var node) ? node : null;

    /// <summary>
    /// A missing key has no line of its own, so the error points at the mapping that lacks it.
    /// </summary>
    public YamlNode Required(YamlMappingNode map, string key, string what) =>
        Get(map, key) ?? throw Error(map, $"missing '{key}' in {what}");

    public double Number(YamlMappingNode map, string key, string what, double fallback, double min, double max)
    {
        var node = Get(map, key);
        // The fallback is for an absent key only and is not range-checked; a key written with no
        // value still has a node, and Text refuses it.
        return node is null ? fallback : Number(node, $"'{key}' of {what}", min, max);
    }

    private static string Fmt(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
