/*
 * Feeds generated saves or preference files to the tests' own checks and reports failures with
 * their input. Run first picks a fixture and wraps it in next, which draws one case and returns
 * two functions, one to check it and one to show it, so a single loop serves both kinds. Each
 * check runs on its own thread, which is joined before the next case begins; that is why the
 * shared count of taken cases needs no lock.
 */
using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Wandbound.Dialogue.Tests.Fuzz;
using Wandbound.Runtime.Tests.Fuzz;

namespace Wandbound.Bench;

/// <summary>
/// "fuzz saves N [SEED]" and "fuzz prefs N [SEED]": the tests' fuzz cases by the thousand, on one
/// thread with a watchdog. A crash, a hang (one case longer than 10 s) or a refused input that
/// changed state ends the run with exit code 1 and the input; otherwise trials → ok → bad are printed.
/// </summary>
internal static class SaveFuzz
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    public static int Run(string what, int cases, ulong seed)
    {
        // The input is drawn when next is called, on the calling thread; only the returned check
        // runs under the watchdog and the case's clock.
        Func<PCG, (Func<string?>, Func<string>)> next;
        IDisposable fixture;
        var taken = 0;
        if (what == "saves")
        {
            var fuzz = new SaveStringFuzz();
            fixture = fuzz;
            next = pcg =>
            {
                var save = SaveStringFuzz.Cases.Generate(pcg, null, out Size _);
                return (() =>
                {
                    var failure = fuzz.Check(save, out var ok);
                    taken += ok ? 1 : 0;
                    return failure;
                }, () => SaveStringFuzz.Show(save));
            };
        }
        else if (what == "prefs")
        {
            var fuzz = new PrefsFileFuzz();
            fixture = fuzz;
            next = pcg =>
            {
                var file = PrefsFileFuzz.Cases.Generate(pcg, null, out Size _);
                return (() =>
                {
                    var failure = fuzz.Check(file, out var ok);
                    taken += ok ? 1 : 0;
                    return failure;
                }, () => PrefsFileFuzz.Show(file));
            };
        }
        else
        {
            Console.Error.WriteLine("fuzz: say saves or prefs");
            return 2;
        }

        using (fixture)
        {
            // One generator runs through all the cases, so a case is reached again by using the
            // same seed and starting from case 0.
            var pcg = new PCG(7, seed);
            var longest = TimeSpan.Zero;
            var bad = 0;
            var total = Stopwatch.StartNew();
            var trials = 0;
            for (var i = 0; i < cases; i++)
            {
                // Counted here because the loop can stop early. If the tenth failure is case 399,
                // trials is 400 and 390 are ok; with 300 taken, the remaining 90 are printed as
                // refused.
                trials++;
                var (check, show) = next(pcg);
                var clock = Stopwatch.StartNew();
                string? failure = null;
                // An exception that escaped a thread would end the process without showing the
                // input, so it is turned into a failure. The 16 MB stack leaves room for deeply
                // nested input, and a background thread cannot keep the process alive after a hang
                // is reported.
                var worker = new Thread(() =>
                {
                    try
                    {
                        failure = check();
                    }
                    catch (Exception e)
                    {
                        failure = "the check itself threw " + e.GetType().Name + ": " + e.Message;
                    }
                }, 16 * 1024 * 1024) { IsBackground = true };
                worker.Start();
                // Once Join returns true the worker has ended, so failure can be read without a
                // lock.
                if (!worker.Join(HangLimit))
                {
                    Console.WriteLine($"{what}: case {i} hangs (over {HangLimit.TotalSeconds} s)\n  input: {show()}");
                    return 1;
                }

                longest = clock.Elapsed > longest ? clock.Elapsed : longest;
                if (failure != null)
                {
                    bad++;
                    Console.WriteLine($"{what}: case {i}: {failure}\n  input: {show()}");
                    if (bad >= 10)
                    {
                        // Enough to go on with.
                        break;
                    }
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fuzz {what}: {trials} trials → {trials - bad} ok ({taken} taken, {trials - bad - taken} refused) → {bad} bad; seed {seed}; longest case {longest.TotalMilliseconds:F1} ms, {total.Elapsed.TotalSeconds:F1} s in all"));
            return bad == 0 ? 0 : 1;
        }
    }
}
