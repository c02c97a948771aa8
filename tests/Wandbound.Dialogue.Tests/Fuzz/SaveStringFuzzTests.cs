using CsCheck;

namespace Wandbound.Dialogue.Tests.Fuzz;

public sealed class SaveStringFuzzTests
{
    /// <summary>The bench runs the same cases by the thousand: dotnet run -c Release --project bench/Wandbound.Bench -- fuzz saves 100000.</summary>
    [Fact(Timeout = 120_000)]
    public async Task Every_save_string_is_applied_whole_or_refused_without_a_change()
    {
        await Task.Run(() =>
        {
            using var fuzz = new SaveStringFuzz();
            var random = new PCG(7, 20261224);
            var accepted = 0;
            for (var i = 0; i < 400; i++)
            {
                var save = SaveStringFuzz.Cases.Generate(random, null, out Size _);
                if (fuzz.Check(save, out var ok) is { } failure)
                {
                    Assert.Fail($"case {i}: {failure}\n  input: {SaveStringFuzz.Show(save)}");
                }

                accepted += ok ? 1 : 0;
            }

            // Both sides of the property are exercised.
            Assert.InRange(accepted, 20, 380);
        });
    }
}
