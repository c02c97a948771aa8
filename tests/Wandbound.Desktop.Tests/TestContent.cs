namespace Wandbound.Desktop.Tests;

/// <summary>Where the tests find the game's content: the copy beside the test's output, as the executable finds it.</summary>
internal static class TestContent
{
    public static string Shipped => ContentLocator.Find();
}
