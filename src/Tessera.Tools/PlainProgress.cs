namespace Tessera.Tools;

/// <summary>One line at the start, one per tenth of the work, one at the end: readable in CI logs.</summary>
public sealed class PlainProgress(TextWriter output) : IProgressSink
{
    public void Run(string title, int total, Action<Action<string>> work)
    {
        output.WriteLine(title + ": " + total + " steps");
        var done = 0;
        var stride = Math.Max(1, (total + 9) / 10);
        var nextReport = stride;
        var gate = new Lock();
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
