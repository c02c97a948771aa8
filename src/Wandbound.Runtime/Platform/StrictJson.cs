using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wandbound.Runtime;

/// <summary>
/// Parses JSON that comes from outside (the preferences file, the save entry) into a tree that can be
/// read without surprises: a repeated member name, a text that is not valid UTF-16 (a lone surrogate
/// escape such as "\ud800") or nesting deeper than <see cref="MaxDepth"/> is a fault, not an exception
/// thrown later by whoever first touches that member.
/// </summary>
public static class StrictJson
{
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowDuplicateProperties = false,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses <paramref name="text"/>; on a fault, <paramref name="node"/> is null and <paramref name="fault"/> says why.</summary>
    /// <returns>False for a fault. The JSON literal null parses to a null node and returns true.</returns>
    public static bool TryParse(string text, out JsonNode? node, [NotNullWhen(false)] out string? fault)
    {
        ArgumentNullException.ThrowIfNull(text);
        node = null;
        try
        {
            node = JsonNode.Parse(text, null, Options);
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            // The text itself holds a lone surrogate: it cannot even be turned into UTF-8.
            fault = $"it is not valid text ({e.Message})";
            return false;
        }
        catch (InvalidOperationException e)
        {
            // The search for repeated names decodes them: a name that is no valid text fails there.
            fault = $"a member name is not valid text ({e.Message})";
            return false;
        }

        // The tree decodes names and texts lazily: decode them all now, while a fault can still be named.
        fault = Check(node, "");
        if (fault != null)
        {
            node = null;
            return false;
        }

        return true;
    }

    /// <summary>A finite number of a JSON value (1e309 reads as infinity and is refused here).</summary>
    public static bool TryGetFinite(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value) && double.IsFinite(value);
    }

    private static string? Check(JsonNode? node, string where)
    {
        switch (node)
        {
            case JsonObject obj:
                var i = 0;
                try
                {
                    foreach (var (name, child) in obj)
                    {
                        if (Check(child, where + "/" + name) is { } fault)
                        {
                            return fault;
                        }

                        i++;
                    }
                }
                catch (InvalidOperationException e)
                {
                    return $"member {i + 1} of '{Where(where)}' has a name that is not valid text ({e.Message})";
                }
                catch (ArgumentException)
                {
                    // Two spellings of one name ("a" and "\u0061") meet only when the names are decoded.
                    return $"'{Where(where)}' names a member twice";
                }

                return null;
            case JsonArray array:
                for (var k = 0; k < array.Count; k++)
                {
                    if (Check(array[k], where + "/" + k.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } fault)
                    {
                        return fault;
                    }
                }

                return null;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                try
                {
                    _ = value.GetValue<string>();
                    return null;
                }
                catch (InvalidOperationException e)
                {
                    return $"the text at '{Where(where)}' is not valid text ({e.Message})";
                }

            default:
                return null;
        }
    }

    private static string Where(string path) => path.Length == 0 ? "/" : path;
}
