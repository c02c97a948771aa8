using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wandbound.Runtime;

/// <summary>
/// Small typed key/value preferences kept in "prefs.json" in the data folder. Every change is
/// written at once and atomically (a temporary file in the same folder, flushed, then renamed over
/// the old one), so a crash never leaves a half-written file. A file that cannot be read is moved
/// aside and reported, never silently overwritten. Without a data folder the store lives in memory.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly Logger logger;

    public PreferenceStore(string? directory, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        this.logger = logger;
        FilePath = directory == null ? null : System.IO.Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>Full path of the file, or null when in memory.</summary>
    public string? FilePath { get; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<double>(out var d) ? (int)d : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    /// <summary>A copy of the stored JSON value, or null when the key is missing.</summary>
    public JsonNode? GetNode(string key) => values.TryGetValue(key, out var n) ? n?.DeepClone() : null;

    /// <summary>Stores a JSON value (a copy) under the key.</summary>
    public void SetNode(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value.DeepClone());
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Writes the file now (changes are already written as they happen).</summary>
    public void Save()
    {
        if (FilePath == null)
        {
            return;
        }

        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            obj[k] = v?.DeepClone();
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        values[key] = value;
        Save();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath));
            if (node is not JsonObject obj)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var (k, v) in obj)
            {
                values[k] = v?.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                logger.Error($"Preferences file {FilePath} could not be read ({e.Message}); moved it to {aside} and started with defaults.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                logger.Error($"Preferences file {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); using defaults in memory.");
            }

            values.Clear();
        }
    }
}

/// <summary>Writes files so that readers see either the old or the new content, never a part.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
    }
}
