using System.Diagnostics;
using System.Globalization;
using Tessera.Framework.Messaging;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Testing.Shell;

namespace Tessera.Benchmarks.Update;

/// <summary>
/// A whole first start of a game whose server has a newer version, with the update view on screen: extraction,
/// the version request, the download question (confirmed at once), the download of one signed package, its
/// installation, then the game's scripts. Each frame's main-thread work and the interval between frames, by the
/// stage the view is in, over a few rounds of new folders and a new engine.
/// </summary>
internal static class UpdateStart
{
    private const int Rounds = 3;

    // A first round is run and not counted: it compiles the shell's code as it first runs, which a published shell
    // has precompiled.
    private const int WarmUp = 1;

    public static void Report(int megabytes, bool window)
    {
        var stages = new Dictionary<string, List<(double Work, double Interval)>>(StringComparer.Ordinal);
        var order = new List<string>();
        for (var round = -WarmUp; round < Rounds; round++)
        {
            using var content = new UpdateContent();
            content.WritePackaged("1.0.0", extra: 20);
            // One large member of random bytes, so the package has the size asked for, and 300 small files, so the
            // installation sends as many progress messages.
            content.Package("1.0.1", padding: megabytes << 20, extra: Enumerable.Range(0, 300).Select(i => ("res/f" + i + ".txt", new string('x', 100 + i))));
            BuildSettings.Current = BuildSettings.FromValues(content.Settings());
            var backend = new PacedBackend(window ? new Platform.Raylib.RaylibBackend(1280, 720, "Tessera update benchmark", audio: false) : new HeadlessBackend());
            using var engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions
            {
                DataPath = content.Data,
                PersistentDataPath = content.Persistent,
                Platform = RuntimePlatform.Desktop,
            }, backend);
            Boot.Configure();
            AppView.AutoConfirm = true;
            var host = Boot.BuildStartScene();
            engine.RunFrame();
            var view = host.GetComponent<AppView>() ?? throw new InvalidOperationException("no update view");
            var probe = new StageProbe();
            AppFacade.Instance.RegisterViewCommand(probe, NotiConst.UPDATE_EXTRACT, NotiConst.REQUEST_VERSION, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_END,
                NotiConst.REQUEST_VERSION_FAILED);
            var previous = backend.WaitEnded;
            var clock = Stopwatch.StartNew();
            while (!view.Closed)
            {
                if (probe.Failed)
                {
                    throw new InvalidOperationException("the update ended in a notice");
                }

                if (clock.Elapsed > TimeSpan.FromMinutes(2))
                {
                    throw new TimeoutException("the update did not end within two minutes");
                }

                var stage = probe.Stage;
                engine.RunFrame();
                var work = Stopwatch.GetElapsedTime(backend.WaitEnded).TotalMilliseconds;
                var interval = Stopwatch.GetElapsedTime(previous, backend.WaitEnded).TotalMilliseconds;
                previous = backend.WaitEnded;
                if (!stages.TryGetValue(stage, out var frames))
                {
                    stages[stage] = frames = [];
                    if (!order.Contains(stage))
                    {
                        order.Add(stage);
                    }
                }

                if (round >= 0)
                {
                    frames.Add((work, interval));
                }

                if (Environment.GetEnvironmentVariable("TESSERA_BENCH_FRAMES") is not null)
                {
                    Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} work {1:0.0} interval {2:0.0} at {3:0}", stage, work, interval, clock.Elapsed.TotalMilliseconds));
                }
            }

            AppView.AutoConfirm = false;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| Stage (frames begun in it), " + Rounds + " rounds after " + WarmUp + " not counted | frames | work p50 / p99 / max | interval p50 / p99 / max |");
        Console.WriteLine("|---|---:|---:|---:|");
        foreach (var stage in order)
        {
            var frames = stages[stage];
            Console.WriteLine(string.Format(inv, "| {0} | {1} | {2} | {3} |", stage, frames.Count, Spread(frames.Select(f => f.Work)), Spread(frames.Select(f => f.Interval))));
        }
    }

    private static string Spread(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} / {2:0.0} ms", At(0.5), At(0.99), sorted[^1]);
    }

    /// <summary>The stage the update is in, from the messages the view receives.</summary>
    private sealed class StageProbe : IView
    {
        public string Stage { get; private set; } = "extraction";

        public bool Failed { get; private set; }

        public void OnMessage(IMessage message)
        {
            Failed |= message.Name == NotiConst.REQUEST_VERSION_FAILED
                || (message.Body as AppViewMsgData)?.state is NotiConst.UPDATE_STATE.EXTRACT_FAILED or NotiConst.UPDATE_STATE.DOWNLOAD_FAILED;
            Stage = (message.Name, (message.Body as AppViewMsgData)?.state) switch
            {
                (NotiConst.REQUEST_VERSION, _) => "version request",
                (NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_STATE.DOWNLOADING) => "download",
                (NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_STATE.DOWNLOAD_END) => "installation",
                (NotiConst.UPDATE_END, _) => "game start",
                _ => Stage,
            };
        }
    }
}
