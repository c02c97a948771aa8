namespace Wandbound.Runtime;

/// <summary>One fault of a content file: where it is and what was expected there.</summary>
public sealed record ContentFault(string File, int Line, string Detail)
{
    /// <summary>"file:line: detail", the form every reader prints and the content check looks for.</summary>
    public override string ToString() => $"{File}:{Line}: {Detail}";
}

/// <summary>
/// A content file (scene, prefab, dialogue database, score, instruments) that is refused whole, with
/// every fault found in it; the message is the faults as "file:line: detail", one a line.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string detail, Exception? inner = null)
        : this([new ContentFault(file, line, detail)], inner)
    {
    }

    public ContentException(IReadOnlyList<ContentFault> faults, Exception? inner = null)
        : base(string.Join("\n", faults ?? throw new ArgumentNullException(nameof(faults))), inner) => Faults = faults;

    public ContentException()
        : this([])
    {
    }

    public ContentException(string message)
        : base(message) => Faults = [];

    public ContentException(string message, Exception inner)
        : base(message, inner) => Faults = [];

    /// <summary>Every fault found, in file and line order.</summary>
    public IReadOnlyList<ContentFault> Faults { get; }

    /// <summary>The file of the first fault.</summary>
    public string File => Faults.Count > 0 ? Faults[0].File : "";

    /// <summary>The 1-based line of the first fault (0 when the file as a whole is at fault).</summary>
    public int Line => Faults.Count > 0 ? Faults[0].Line : 0;

    /// <summary>What was wrong with the first fault, without its file and line.</summary>
    public string Detail => Faults.Count > 0 ? Faults[0].Detail : Message;
}
