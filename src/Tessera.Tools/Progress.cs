using Spectre.Console;

namespace Tessera.Tools;

/// <summary>Reports steps of long work: a bar on a terminal, plain lines when the output is redirected.</summary>
public interface IProgressSink
{
    /// <summary>Runs <paramref name="work"/> as a task of <paramref name="total"/> steps; it calls the action once per finished step.</summary>
    void Run(string title, int total, Action<Action<string>> work);
}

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

/// <summary>One line at the start, one per tenth of the work, one at the end: readable in CI logs.</summary>
public sealed class PlainProgress(TextWriter output) : IProgressSink
{
    public void Run(string title, int total, Action<Action<string>> work)
    {
        output.WriteLine(title + ": " + total + " steps");
        var done = 0;
        var stride = Math.Max(1, (total + 9) / 10);
        var nextReport = stride;
        var gate = new object();
        work(item =>
        {
            lock (gate)
            {
                done++;
                if (done == total || done >= nextReport)
                {
                    output.WriteLine(title + ": " + done + "/" + total + " (" + item + ")");
                    nextReport = done + stride;
                }
            }
        });
    }
}

internal sealed class BarProgress : IProgressSink
{
    public void Run(string title, int total, Action<Action<string>> work) =>
        AnsiConsole.Progress().AutoClear(false).Start(context =>
        {
            var task = context.AddTask(Markup.Escape(title), maxValue: Math.Max(total, 1));
            var gate = new object();
            work(_ =>
            {
                lock (gate)
                {
                    task.Increment(1);
                }
            });
            task.Value = task.MaxValue;
        });
}
