namespace Wandbound.Fuzz;

internal static class ContentFuzzRun
{
    public static int Run(int count, int seed) => 0;
}
