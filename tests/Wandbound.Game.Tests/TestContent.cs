namespace Wandbound.Game.Tests;

/// <summary>Where the tests find the game's content.</summary>
internal static class TestContent
{
    /// <summary>The repository's own content folder, found above the test's output folder.</summary>
    public static string Shipped => ShippedPath.Value;

    private static readonly Lazy<string> ShippedPath = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "DialogueManager_scene.yaml")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content folder was not found above " + AppContext.BaseDirectory);
    });
}
