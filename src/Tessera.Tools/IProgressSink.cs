using Spectre.Console;

namespace Tessera.Tools;

/// <summary>Reports steps of long work: a bar on a terminal, plain lines when the output is redirected.</summary>
public interface IProgressSink
{
    /// <summary>Runs <paramref name="work"/> as a task of <paramref name="total"/> steps; it calls the action once per finished step.</summary>
    void Run(string title, int total, Action<Action<string>> work);
}

internal sealed class BarProgress : IProgressSink
{
    public void Run(string title, int total, Action<Action<string>> work) =>
        AnsiConsole.Progress().AutoClear(false).Start(context =>
        {
            var task = context.AddTask(Markup.Escape(title), maxValue: Math.Max(total, 1));
            var gate = new Lock();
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
