/*
 * Checks that a headless game session starts and plays its menu theme both with good sound files
 * and with a broken instruments file. The constructor builds a small content root in the temp
 * folder from shipped files and one written scene, the test may damage that copy before it opens
 * the session, and Dispose deletes it.
 */
using Wandbound.Desktop;
using Wandbound.Game;
using Wandbound.Runtime;

namespace Wandbound.Desktop.Tests.Audio;

/// <summary>A session over a copy of the sound files and the AudioManager prefab under a fixture persistent root.</summary>
public sealed class SoundSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the fresh Guid gives each its own folder and
    /// the damage done in one case cannot reach the other.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "wandbound-sound-session", Guid.NewGuid().ToString("N"));

    public SoundSessionTests()
    {
        var content = TestContent.Shipped;
        CopyFolder(Path.Combine(content, "audio"), Path.Combine(root, "audio"));
        CopyFolder(Path.Combine(content, "dialogue"), Path.Combine(root, "dialogue"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        File.Copy(Path.Combine(content, "prefabs", "AudioManager.yaml"), Path.Combine(root, "prefabs", "AudioManager.yaml"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // The file name has to match the StartScene option below, and the scene names the copied
        // dialogue folder and prefab.
        File.WriteAllText(Path.Combine(root, "scenes", "Start.yaml"), """
            objects:
              - name: Dialogue Manager
                components:
                  - {type: KeepAcrossLoads}
                  - {type: DialogueSystemController, DatabaseFolder: dialogue}
                children:
                  - {name: AudioManager, prefab: AudioManager}
            """);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_persistent_root_builds_with_its_clips_and_refused_sound_files_leave_it_silent(bool breakSounds)
    {
        if (breakSounds)
        {
            // The unknown wave stands on the second line of this text, which is why the log is
            // later expected to name "instruments.yaml:2".
            File.WriteAllText(Path.Combine(root, "audio", "instruments.yaml"), "instruments:\n  flute: {layers: [{wave: kazoo}]}\n");
        }

        using var session = new GameSession(new SessionOptions { Headless = true, ContentRoot = root, StartScene = "Start" }, offThreadLoads: false);
        session.Engine.RunFrames(3);

        var music = AudioStatic.getMusicManager();
        Assert.NotNull(music);
        music.playMusicLoop(MusicManager.MusicTheme.menu);
        // Single also proves that exactly one voice is heard, in the broken case too: there the
        // clip keeps its name but has no frames.
        var voice = Assert.Single(session.Engine.Audio.Heard);
        Assert.Equal("menu", voice.Clip.Name);
        var refused = session.Engine.Logger.Lines.Where(l => l.Text.StartsWith("The sound files were refused", StringComparison.Ordinal)).ToList();
        if (breakSounds)
        {
            Assert.Null(session.Sounds);
            Assert.Equal(0, voice.Clip.FrameCount);
            Assert.Contains("instruments.yaml:2", Assert.Single(refused).Text, StringComparison.Ordinal);
        }
        else
        {
            // The length is known although the last check shows that the theme has not been
            // prepared.
            Assert.True(voice.Clip.Length > 10);
            Assert.Empty(refused);
            // Headless, nothing reads the samples, so no theme is synthesised.
            Assert.False(session.Sounds!.IsPrepared("menu"));
        }
    }

    public void Dispose()
    {
        // The session is already disposed when this runs. A folder that cannot be deleted because
        // of an IOException is left behind and does not fail the test.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Keeps the relative paths and creates subfolders as files need them, so empty ones are not
    /// copied. File.Copy throws if the target exists, so the destination must not hold these files
    /// yet.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
