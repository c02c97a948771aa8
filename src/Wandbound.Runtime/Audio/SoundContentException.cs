namespace Wandbound.Runtime.Audio;

/// <summary>
/// Thrown when a score or instrument file is refused. The message names the file, the line and
/// what was expected there.
/// </summary>
public sealed class SoundContentException : FormatException
{
    /// <summary>Creates the exception for a problem at a line of a content file.</summary>
    public SoundContentException(string file, int line, string detail, Exception? inner = null)
        : base($"{file}:{line}: {detail}", inner)
    {
        File = file;
        Line = line;
        Detail = detail;
    }

    /// <summary>Path of the refused file.</summary>
    public string File { get; }

    /// <summary>1-based line of the problem.</summary>
    public int Line { get; }

    /// <summary>What was wrong and what was expected, without the file and line.</summary>
    public string Detail { get; }
}
