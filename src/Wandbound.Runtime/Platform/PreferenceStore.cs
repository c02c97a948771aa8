using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wandbound.Runtime;

/// <summary>
/// Small typed key/value preferences kept in "prefs.json" in the data folder. Every change is
/// written at once and atomically (a temporary file in the same folder, flushed, renamed over the old
/// one, then the folder flushed), so a crash or a power cut never leaves a half-written file; the
/// temporary files of runs killed mid-write are removed at start. A write that fails changes nothing
/// and says so to the caller. A file that cannot be read (not JSON, a repeated key, not a regular file,
/// too large) is moved aside and reported, never silently overwritten. Without a data folder the
/// store lives in memory.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>The largest preferences file read; a real one, save included, is a few kilobytes.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly Logger logger;
    private readonly Lock behind = new();
    private readonly Queue<string> behindFaults = new();
    private string? behindText;
    private bool writing;
    private Task behindWriter = Task.CompletedTask;

    public PreferenceStore(string? directory, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        this.logger = logger;
        FilePath = directory == null ? null : System.IO.Path.Combine(directory, FileName);
        if (directory != null)
        {
            AtomicFile.RemoveStaleTemporaries(FilePath!, logger);
        }

        Load();
    }

    /// <summary>Full path of the file, or null when in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Whether the file is written behind the caller, on a worker (the real window: a save's flushes
    /// then never hold up a frame). The file's text is made at once; the worker writes the latest one,
    /// as atomically as ever. A write that fails there is reported by <see cref="ReportWrites"/> and
    /// the next change writes everything again; what is in memory stays the new value.
    /// </summary>
    public bool WritesBehind { get; set; }

    /// <summary>Logs the faults of writes done behind since the last call (the frame loop calls it).</summary>
    public void ReportWrites()
    {
        lock (behind)
        {
            while (behindFaults.TryDequeue(out var fault))
            {
                logger.Error(fault + " The file keeps what it held before.");
            }
        }
    }

    /// <summary>Waits for the writes done behind to reach the disk (at quit), and reports their faults.</summary>
    public void Flush()
    {
        Task writer;
        lock (behind)
        {
            writer = behindWriter;
        }

        writer.Wait();
        ReportWrites();
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>The whole number under the key; the fallback when it is missing, not a number or out of range.</summary>
    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var n) && StrictJson.TryGetFinite(n, out var d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    /// <summary>The number under the key; the fallback when it is missing, not a number or out of range.</summary>
    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var n) && StrictJson.TryGetFinite(n, out var d) && float.IsFinite((float)d) ? (float)d : fallback;

    /// <summary>The text under the key; the fallback when it is missing or not a text.</summary>
    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : fallback;

    /// <summary>A copy of the stored JSON value, or null when the key is missing.</summary>
    public JsonNode? GetNode(string key) => values.TryGetValue(key, out var n) ? n?.DeepClone() : null;

    /// <summary>Stores a JSON value (a copy) under the key; false (and an error line) when the write failed, which changes nothing.</summary>
    public bool SetNode(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Set(key, value.DeepClone());
    }

    /// <summary>False (and an error line) when the write failed, which changes nothing.</summary>
    public bool SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>False (and an error line) when the write failed, which changes nothing.</summary>
    public bool SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    /// <summary>False (and an error line) when the write failed, which changes nothing.</summary>
    public bool SetString(string key, string value) => Set(key, JsonValue.Create(value));

    /// <summary>
    /// Stores a text under the key without a log line: on a failed write, which changes nothing,
    /// <paramref name="fault"/> says why and the caller reports it.
    /// </summary>
    public bool TrySetString(string key, string value, [NotNullWhen(false)] out string? fault) =>
        TrySet(key, JsonValue.Create(value), out fault);

    /// <summary>False (and an error line) when the write failed, which changes nothing.</summary>
    public bool DeleteKey(string key)
    {
        if (!values.Remove(key, out var old))
        {
            return true;
        }

        if (TryWrite(out var fault))
        {
            return true;
        }

        values[key] = old;
        logger.Error(fault);
        return false;
    }

    /// <summary>Writes the file now (changes are already written as they happen); false (and an error line) when it failed.</summary>
    public bool Save()
    {
        if (TryWrite(out var fault))
        {
            return true;
        }

        logger.Error(fault);
        return false;
    }

    private bool Set(string key, JsonNode value)
    {
        if (TrySet(key, value, out var fault))
        {
            return true;
        }

        logger.Error(fault);
        return false;
    }

    private bool TrySet(string key, JsonNode value, [NotNullWhen(false)] out string? fault)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var had = values.TryGetValue(key, out var old);
        values[key] = value;
        if (TryWrite(out fault))
        {
            return true;
        }

        // What is in memory stays what is on disk.
        if (had)
        {
            values[key] = old;
        }
        else
        {
            values.Remove(key);
        }

        return false;
    }

    private bool TryWrite([NotNullWhen(false)] out string? fault)
    {
        fault = null;
        if (FilePath == null)
        {
            return true;
        }

        var obj = new JsonObject();
        foreach (var (k, v) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            obj[k] = v?.DeepClone();
        }

        if (WritesBehind)
        {
            WriteBehind(obj.ToJsonString(Indented));
            return true;
        }

        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(Indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"Could not save preferences to {FilePath}: {e.Message}";
            return false;
        }
    }

    // One writer at a time; a text that comes while it writes replaces any still waiting.
    private void WriteBehind(string text)
    {
        lock (behind)
        {
            behindText = text;
            if (!writing)
            {
                writing = true;
                behindWriter = Task.Run(WriteQueued);
            }
        }
    }

    private void WriteQueued()
    {
        var path = FilePath!;
        while (true)
        {
            string? text;
            lock (behind)
            {
                text = behindText;
                behindText = null;
                if (text == null)
                {
                    writing = false;
                    return;
                }
            }

            try
            {
                AtomicFile.WriteAllText(path, text);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (behind)
                {
                    behindFaults.Enqueue($"Could not save preferences to {path}: {e.Message}");
                }
            }
        }
    }

    private void Load()
    {
        if (FilePath == null || (!File.Exists(FilePath) && !Directory.Exists(FilePath)))
        {
            return;
        }

        if (!RegularFile.TryReadText(FilePath, MaxFileBytes, out var text, out var fault))
        {
            MoveAside(fault);
            return;
        }

        if (!StrictJson.TryParse(text, out var node, out fault))
        {
            MoveAside(fault);
            return;
        }

        if (node is not JsonObject obj)
        {
            MoveAside("the top level is not an object");
            return;
        }

        foreach (var (k, v) in obj)
        {
            values[k] = v?.DeepClone();
        }
    }

    private void MoveAside(string fault)
    {
        var path = FilePath!;
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        if (Directory.Exists(path))
        {
            // A folder is somebody's doing, not a broken file: it stays, and nothing is written over it.
            logger.Error($"Preferences file {path} could not be read ({fault}); using defaults in memory.");
            values.Clear();
            return;
        }

        try
        {
            File.Move(path, aside, overwrite: true);
            logger.Error($"Preferences file {path} could not be read ({fault}); moved it to {aside} and started with defaults.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Preferences file {path} could not be read ({fault}) nor moved aside ({moveError.Message}); using defaults in memory.");
        }

        values.Clear();
    }
}

/// <summary>Writes files so that readers see either the old or the new content, never a part.</summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// <summary>Writes through a temporary file beside the target, flushed and renamed over it; the folder is flushed after.</summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TempPath(path, Environment.ProcessId);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(text);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves a part-written temporary file: it is no use to anyone.
            TryDelete(temp);
            throw;
        }

        // The rename lives in the folder's entries: without this a power cut can undo it.
        RegularFile.FlushFolder(dir);
    }

    /// <summary>
    /// Deletes the temporary files of writes to <paramref name="path"/> that never finished: those of
    /// processes no longer running, of this process's id (an earlier holder of it), or older than a minute.
    /// </summary>
    public static int RemoveStaleTemporaries(string path, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(logger);
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        var prefix = "." + System.IO.Path.GetFileName(path) + ".";
        var removed = 0;
        try
        {
            if (!Directory.Exists(dir))
            {
                return 0;
            }

            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*" + TempSuffix))
            {
                var name = System.IO.Path.GetFileName(file);
                var id = name.AsSpan(prefix.Length, Math.Max(0, name.Length - prefix.Length - TempSuffix.Length));
                if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
                {
                    continue;
                }

                if ((pid == Environment.ProcessId || !IsRunning(pid) || File.GetLastWriteTimeUtc(file) < DateTime.UtcNow.AddMinutes(-1)) && TryDelete(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"Left-over temporary files beside {path} could not be removed: {e.Message}");
        }

        if (removed > 0)
        {
            logger.Info($"Removed {removed} temporary file(s) of unfinished writes beside {path}.");
        }

        return removed;
    }

    private static string TempPath(string path, int pid)
    {
        var full = System.IO.Path.GetFullPath(path);
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(full)!, "." + System.IO.Path.GetFileName(full) + "." + pid.ToString(CultureInfo.InvariantCulture) + TempSuffix);
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
