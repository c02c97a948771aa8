using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using Wandbound.Runtime;

namespace Wandbound.Runtime.Tests.Fuzz;

/// <summary>
/// prefs.json as a crash, a hand or a bad disk leaves it: real files mutated as JSON (a key repeated,
/// a lone surrogate escape, a number beyond a double, deep nesting) and as bytes (cut, inserted, not
/// UTF-8, a byte-order mark). The property: the store starts without an exception, and either takes
/// the file as it is (no error line, the file untouched) or moves it aside whole with one error line
/// and starts empty; every getter answers; and what it then writes reads back the same. Used by the
/// test run (a few hundred cases) and by the bench (as many as asked).
/// </summary>
internal sealed class PrefsFileFuzz : IDisposable
{
    private static readonly string[] Keys = ["game_save", "settings", "n", "f", "s", "version", "keys", "masterVolume"];

    private readonly string dir = Path.Combine(Path.GetTempPath(), "wandbound-prefs-fuzz-" + Guid.NewGuid().ToString("N"));

    public PrefsFileFuzz() => Directory.CreateDirectory(dir);

    /// <summary>Valid files, their mutations, and noise.</summary>
    public static Gen<byte[]> Cases { get; } = Gen.Frequency(
        (1, ValidFiles().Select(Encoding.UTF8.GetBytes)),
        (6, Gen.Select(ValidFiles(), Gen.Int[1, 4], Gen.Int, (text, count, seed) => Mutate(text, count, seed))),
        (1, Gen.Byte.Array[0, 64]));

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Null when the property held for a file of these bytes, else what went wrong.</summary>
    public string? Check(byte[] file, out bool taken)
    {
        taken = false;
        foreach (var f in Directory.GetFiles(dir))
        {
            File.Delete(f);
        }

        var path = Path.Combine(dir, PreferenceStore.FileName);
        File.WriteAllBytes(path, file);
        using var logger = new Logger(captureLimit: 100);
        PreferenceStore store;
        try
        {
            store = new PreferenceStore(dir, logger);
            foreach (var key in Keys)
            {
                _ = (store.HasKey(key), store.GetInt(key), store.GetFloat(key), store.GetString(key), store.GetNode(key)?.ToJsonString());
            }

            _ = PlayerSettings.Load(store, logger);
        }
        catch (Exception e)
        {
            return $"{e.GetType().Name} thrown: {e.Message}";
        }

        var errors = logger.Lines.Count(l => l.Level == LogLevel.Error);
        var aside = Directory.GetFiles(dir, PreferenceStore.FileName + ".broken-*");
        taken = errors == 0;
        if (taken)
        {
            if (aside.Length != 0 || !File.ReadAllBytes(path).AsSpan().SequenceEqual(file))
            {
                return "a file taken without an error was moved or changed";
            }
        }
        else
        {
            if (errors != 1 || aside.Length != 1 || File.Exists(path))
            {
                return $"a refused file gave {errors} error lines, {aside.Length} files aside, prefs.json {(File.Exists(path) ? "still there" : "gone")}";
            }

            if (!File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(file))
            {
                return "the file moved aside is not the file that was there";
            }

            if (Keys.Any(store.HasKey))
            {
                return "a refused file left values in the store";
            }
        }

        // What the store holds writes and reads back the same.
        if (!store.SetString("probe", "\u00e4\u00f6 \"x\" \\"))
        {
            return "a write to a good folder failed";
        }

        var again = new PreferenceStore(dir, logger);
        foreach (var key in Keys.Append("probe"))
        {
            if (store.GetNode(key)?.ToJsonString() != again.GetNode(key)?.ToJsonString())
            {
                return $"'{key}' does not read back as written";
            }
        }

        return Directory.GetFiles(dir, "." + PreferenceStore.FileName + ".*").Length == 0 ? null : "a temporary file was left behind";
    }

    /// <summary>The input as an escaped one-liner for a failure message.</summary>
    public static string Show(byte[] file)
    {
        var b = new StringBuilder();
        foreach (var x in file.Take(400))
        {
            b.Append(x is < 0x20 or > 0x7e ? "\\x" + x.ToString("x2", CultureInfo.InvariantCulture) : ((char)x).ToString());
        }

        return b.ToString();
    }

    private static Gen<string> ValidFiles() =>
        Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 0, 20], Gen.Int[-1000, 1000], Gen.Float[0f, 1f], Gen.Bool, (save, n, volume, vsync) => new JsonObject
        {
            ["f"] = volume,
            ["game_save"] = new JsonObject { ["version"] = 1, ["variables"] = new JsonObject { ["name"] = save } }.ToJsonString(),
            ["n"] = n,
            ["s"] = save,
            ["settings"] = new JsonObject
            {
                ["version"] = 1,
                ["masterVolume"] = volume,
                ["vsync"] = vsync,
                ["keys"] = new JsonObject { ["jump"] = "Space" },
            },
        }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = n % 2 == 0 }));

    private static byte[] Mutate(string text, int count, int seed)
    {
        var random = new Random(seed);
        var bom = false;
        for (var i = 0; i < count; i++)
        {
            switch (random.Next(11))
            {
                case 0:
                    var key = Keys[random.Next(Keys.Length)];
                    var at = text.IndexOf("\"" + key + "\":", StringComparison.Ordinal);
                    text = at < 0 ? text : text.Insert(at, "\"" + key + "\":1,");
                    break;
                case 1:
                    text = ReplaceValue(text, random, "\"\\ud800\"");
                    break;
                case 2:
                    text = ReplaceValue(text, random, random.Next(2) == 0 ? "1e309" : "-1e39");
                    break;
                case 3:
                    text = ReplaceValue(text, random, new[] { "null", "true", "[]", "{}", "\"\"", "-0", "1e-400", "\"1\"", "2147483648" }[random.Next(9)]);
                    break;
                case 4:
                    text = ReplaceValue(text, random, new string('[', 65) + new string(']', 65));
                    break;
                case 5:
                    text = text[..random.Next(text.Length + 1)];
                    break;
                case 6:
                    text = text.Insert(random.Next(text.Length + 1), new[] { "\"", "{", "}", ",", ":", "\\", "\\u", "\0", "\\udc00", "//", "\t" }[random.Next(11)]);
                    break;
                case 7:
                    text = text.Length == 0 ? text : text.Remove(random.Next(text.Length), 1);
                    break;
                case 8:
                    bom = true;
                    break;
                case 9:
                    text = text.Replace("\"game_save\"", "\"\\u0067ame_save\"", StringComparison.Ordinal);
                    break;
                default:
                    // Bytes no UTF-8 text holds, at a random place.
                    var bytes = Encoding.UTF8.GetBytes(text).ToList();
                    bytes.Insert(random.Next(bytes.Count + 1), (byte)(0x80 + random.Next(0x80)));
                    return [.. bytes];
            }
        }

        var utf8 = Encoding.UTF8.GetBytes(text);
        return bom ? [0xEF, 0xBB, 0xBF, .. utf8] : utf8;
    }

    private static string ReplaceValue(string text, Random random, string value)
    {
        var colons = Enumerable.Range(0, text.Length).Where(i => text[i] == ':').ToList();
        if (colons.Count == 0)
        {
            return text;
        }

        var at = colons[random.Next(colons.Count)] + 1;
        var end = at;
        while (end < text.Length && text[end] is not (',' or '}' or ']' or '\n'))
        {
            end++;
        }

        return text[..at] + value + text[end..];
    }
}
