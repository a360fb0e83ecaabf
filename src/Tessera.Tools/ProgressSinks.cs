using Spectre.Console;

namespace Tessera.Tools;

public static class ProgressSinks
{
    /// <summary>The sink for the console this process writes to.</summary>
    public static IProgressSink ForConsole() =>
        Console.IsOutputRedirected || !AnsiConsole.Profile.Capabilities.Interactive ? new PlainProgress(Console.Out) : new BarProgress();

    /// <summary>Reports nothing (library callers and benchmarks).</summary>
    public static IProgressSink None { get; } = new NoProgress();

    private sealed class NoProgress : IProgressSink
    {
        public void Run(string title, int total, Action<Action<string>> work) => work(static _ => { });
    }
}
