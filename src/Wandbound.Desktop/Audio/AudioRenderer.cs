/*
 * Two console commands over the sound library, each returning a status: 0 when the file is
 * written, 2 when the library is refused or the sound name is unknown, 1 when writing fails. Both
 * start with Load, which turns a content error into a printed line and null. Measure rewrites the
 * levels file inside the content folder, while Run renders one named sound to a path the caller
 * picks.
 */
using Wandbound.Runtime;
using Wandbound.Runtime.Audio;

namespace Wandbound.Desktop.Audio;

/// <summary>
/// <c>--render-audio NAME FILE.wav</c>: one sound of the library to a WAV file, no window or device;
/// <c>--measure-audio</c>: every theme's level into the content's levels file.
/// </summary>
internal static class AudioRenderer
{
    // The sound files read, or null with the line saying why.
    private static SoundLibrary? Load(string contentRoot)
    {
        try
        {
            return SoundLibrary.Load(contentRoot);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"wandbound: the sound files were refused: {e.Message}");
            return null;
        }
    }

    public static int Measure(string contentRoot)
    {
        if (Load(contentRoot) is not { } library)
        {
            return 2;
        }

        var path = Path.Combine(contentRoot, "audio", SoundLibrary.LevelsFile);
        try
        {
            // Written beside the target and then moved over it, so a failed write leaves the
            // previous levels file whole.
            var temporary = path + ".new";
            File.WriteAllText(temporary, library.MeasureLevels());
            File.Move(temporary, path, overwrite: true);
            Console.WriteLine($"Wrote the levels of {library.Music.Count()} themes to {path}");
            // Only file and access errors become status 1; other exceptions pass to the caller.
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"wandbound: cannot write {path}: {e.Message}");
            return 1;
        }
    }

    public static int Run(string contentRoot, string name, string wavPath)
    {
        if (Load(contentRoot) is not { } library)
        {
            return 2;
        }

        // Checked before any folder is made or sound rendered; the names listed are those the
        // library accepts.
        if (!library.Contains(name))
        {
            Console.Error.WriteLine($"wandbound: no sound named '{name}'.");
            Console.Error.WriteLine($"  themes:  {string.Join(", ", library.Music)}");
            Console.Error.WriteLine($"  effects: {string.Join(", ", library.Effects)}");
            return 2;
        }

        var full = Path.GetFullPath(wavPath);
        try
        {
            // Creates missing parent folders; an existing one is left as it is, and a root path
            // has no parent to create.
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var clip = library.Render(name);
            WavWriter.Write(full, clip);
            // The invariant culture keeps a decimal point in the length, so 2.5 s prints as 2.50
            // on any system.
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Wrote {name} ({library.KindOf(name).ToString().ToLowerInvariant()}, {clip.Length:F2} s, {clip.SampleRate} Hz stereo) to {full}"));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"wandbound: cannot write {full}: {e.Message}");
            return 1;
        }
    }
}
