using CsCheck;

namespace Wandbound.Runtime.Tests.Fuzz;

public sealed class PrefsFileFuzzTests
{
    /// <summary>The bench runs the same cases by the thousand: dotnet run -c Release --project bench/Wandbound.Bench -- fuzz prefs 100000.</summary>
    [Fact(Timeout = 120_000)]
    public async Task Every_prefs_file_is_taken_as_it_is_or_moved_aside_whole()
    {
        await Task.Run(() =>
        {
            using var fuzz = new PrefsFileFuzz();
            var random = new PCG(11, 20261224);
            var taken = 0;
            for (var i = 0; i < 300; i++)
            {
                var file = PrefsFileFuzz.Cases.Generate(random, null, out Size _);
                if (fuzz.Check(file, out var ok) is { } failure)
                {
                    Assert.Fail($"case {i}: {failure}\n  input: {PrefsFileFuzz.Show(file)}");
                }

                taken += ok ? 1 : 0;
            }

            // Both sides of the property are exercised.
            Assert.InRange(taken, 20, 280);
        });
    }
}
