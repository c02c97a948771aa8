using System.Reflection;

namespace Wandbound.Runtime;

/// <summary>
/// The game's version (from the build's Version property) and the commit it was built from, which the
/// SDK stamps after a '+' in the informational version when the sources are a git checkout.
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>The version, such as "0.9.0".</summary>
    public static string Version => Parse(Informational).Version;

    /// <summary>The short commit, or "unknown" for a build made outside git.</summary>
    public static string Commit => Parse(Informational).Commit;

    /// <summary>What <c>--version</c> prints and the title menu shows: "wandbound 0.9.0 (abc1234)".</summary>
    public static string Text => $"wandbound {Version} ({Commit})";

    /// <summary>Splits an informational version "0.9.0+abc1234…" into the version and a seven-character commit.</summary>
    public static (string Version, string Commit) Parse(string informational)
    {
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        var version = plus < 0 ? informational : informational[..plus];
        var commit = plus < 0 ? "" : informational[(plus + 1)..];
        // Only a hexadecimal revision is a commit; other build metadata says nothing of the sources.
        if (commit.Length == 0 || !commit.All(Uri.IsHexDigit))
        {
            commit = "unknown";
        }
        else if (commit.Length > 7)
        {
            commit = commit[..7];
        }

        return (version.Length == 0 ? "0.0.0" : version, commit);
    }
}
