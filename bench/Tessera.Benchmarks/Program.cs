/*
 * Picks what to run from the command line. Each fixed word is tested in turn, runs its own report
 * or tool and returns; anything unmatched goes on to the BenchmarkDotNet switcher with its
 * arguments untouched.
 */
using BenchmarkDotNet.Running;

// Run all suites, or pick with --filter, e.g. --filter '*Engine*'.
if (args is ["content-frames"])
{
    Tessera.Benchmarks.Content.Requests.Report();
    return;
}

if (args is ["resources-frames"])
{
    Tessera.Benchmarks.Resources.ResourceWorld.Report();
    return;
}

if (args is ["frame-costs"])
{
    Tessera.Benchmarks.Engine.FrameCosts.Report();
    return;
}

if (args is ["stream-paired"])
{
    Tessera.Benchmarks.Ciphers.PairedRandomReads.Report();
    return;
}

// Takes a whole number and an optional third word: "update-download 256 window" passes 256 and
// true, while another third word passes false. Four arguments fail the length test and reach the
// switcher.
if (args is ["update-download", var size, ..] && args.Length <= 3)
{
    Tessera.Benchmarks.Update.UpdatePaired.DownloadReport(int.Parse(size, System.Globalization.CultureInfo.InvariantCulture), args is [_, _, "window"]);
    return;
}

if (args is ["build-source", var folder])
{
    Tessera.Benchmarks.Tools.BuildSource.Create(folder);
    return;
}

if (args is ["update-start", var megabytes, ..] && args.Length <= 3)
{
    Tessera.Benchmarks.Update.UpdateStart.Report(int.Parse(megabytes, System.Globalization.CultureInfo.InvariantCulture), args is [_, _, "window"]);
    return;
}

if (args is ["update-paired"])
{
    Tessera.Benchmarks.Update.UpdatePaired.Report();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
