using System.Diagnostics;

namespace Wandbound.Fuzz;

/// <summary>
/// One read of a mutated content file: the file is written mutated, read by its reader, and put back
/// as it was whatever happened. An exception that escapes the reader, or a read slower than the
/// patience, is a bad outcome.
/// </summary>
internal static class MutatedRead
{
    public static (bool Ok, bool Refused, string Outcome, double Milliseconds) Try(
        string file, Mutation mutation, Func<string, (bool Ok, bool Refused, string Outcome)> read, TimeSpan patience)
    {
        var original = File.ReadAllText(file);
        var clock = Stopwatch.StartNew();
        bool ok;
        bool refused;
        string outcome;
        try
        {
            File.WriteAllText(file, mutation.Apply(original));
            (ok, refused, outcome) = read(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (ok, refused, outcome) = (false, true, $"escaped {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            File.WriteAllText(file, original);
        }

        clock.Stop();
        if (clock.Elapsed > patience)
        {
            ok = false;
            outcome = $"took {clock.Elapsed.TotalMilliseconds:F0} ms; {outcome}";
        }

        return (ok, refused, outcome, clock.Elapsed.TotalMilliseconds);
    }
}
