using System.Diagnostics;
using System.Globalization;

namespace Tessera.Benchmarks.Ciphers;

/// <summary>
/// Random 4 KiB reads through both readers in alternating rounds of one process, for the ratio alone.
/// BenchmarkDotNet measures one reader after the other, and on a shared machine the cost of a read that
/// misses the CPU caches drifts by more than the few percent compared here within minutes; alternating
/// rounds (plain, scrambled, scrambled, plain, ...) see the same drift on both sides and cancel it.
/// </summary>
internal static class PairedRandomReads
{
    private const int Reads = 4096;
    private const int Rounds = 400;

    public static void Report()
    {
        var path = BundleFile.Create();
        var buffer = new byte[4096];
        using var plain = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        using var scrambled = new EncryptAssetBundleStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);

        Console.WriteLine("| Region | Api | Plain (median per read) | Scrambled (median per read) | Ratio of medians | Per-round ratio: median [p10, p90] |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        foreach (var region in new[] { "file", "header" })
        {
            var positions = BundleFile.RandomPositions(region, Reads);
            foreach (var span in new[] { false, true })
            {
                var plainTimes = new double[Rounds];
                var scrambledTimes = new double[Rounds];
                for (var warm = 0; warm < 20; warm++)
                {
                    BundleFile.ReadAt(plain, positions, buffer, span);
                    BundleFile.ReadAt(scrambled, positions, buffer, span);
                }

                for (var round = 0; round < Rounds; round++)
                {
                    // ABBA order, so neither reader always goes first.
                    if ((round & 1) == 0)
                    {
                        plainTimes[round] = Time(plain, positions, buffer, span);
                        scrambledTimes[round] = Time(scrambled, positions, buffer, span);
                    }
                    else
                    {
                        scrambledTimes[round] = Time(scrambled, positions, buffer, span);
                        plainTimes[round] = Time(plain, positions, buffer, span);
                    }
                }

                var ratios = plainTimes.Zip(scrambledTimes, (p, s) => s / p).Order().ToArray();
                var p = Median(plainTimes);
                var s = Median(scrambledTimes);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {region} | {(span ? "span" : "array")} | {p:F0} ns | {s:F0} ns | {s / p:F3} | {ratios[Rounds / 2]:F3} [{ratios[Rounds / 10]:F3}, {ratios[Rounds * 9 / 10]:F3}] |"));
            }
        }
    }

    private static double Time(FileStream stream, long[] positions, byte[] buffer, bool span)
    {
        var start = Stopwatch.GetTimestamp();
        BundleFile.ReadAt(stream, positions, buffer, span);
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds / positions.Length;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
