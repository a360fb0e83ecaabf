using System.Diagnostics;
using Tessera.Framework.Lua;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Update;

/// <summary>One start of the application in this process over <see cref="UpdateContent"/>'s folders, run frame by frame.</summary>
public sealed class UpdateRun : IDisposable
{
    private readonly TestEngine _test;
    private readonly LogCapture _log = new();

    public UpdateRun(UpdateContent content, bool autoConfirm = true, params (string Key, string Value)[] settings)
        : this(content, RuntimePlatform.Desktop, content.Data, autoConfirm, settings)
    {
    }

    public UpdateRun(UpdateContent content, RuntimePlatform platform, string dataPath, bool autoConfirm = true, params (string Key, string Value)[] settings)
    {
        BuildSettings.Current = BuildSettings.FromValues(content.Settings(settings));
        _test = new TestEngine(persistent: content.Persistent, dataPath: dataPath, platform: platform);
        Boot.Configure();
        AppView.AutoConfirm = autoConfirm;
        _host = Boot.BuildStartScene();
        _test.Engine.RunFrame(); // start-up adds the view before the first frame
    }

    private readonly SceneObject _host;

    public AppView View => _host.GetComponent<AppView>() ?? throw new InvalidOperationException("Start-up added no AppView.");

    public IReadOnlyList<LogEntry> Log => _log.Entries;

    public IEnumerable<string> Errors => _log.Errors;

    /// <summary>Every text the view showed, as logged, in order ("TextSub: 解压完毕").</summary>
    public List<string> Shown => [.. Log.Select(e => e.Text).Where(t => t.StartsWith("UpdateView ", StringComparison.Ordinal)).Select(t => t["UpdateView ".Length..])];

    /// <summary>The text of the shared dialog, or null when none is shown.</summary>
    public string? Notice => View.ConfirmDialog?.Transform.Find("TextTip")?.SceneObject.GetComponent<Tessera.Platform.UI.Typography.Text>()?.text;

    public bool QuitRequested => _test.Engine.QuitRequested;

    /// <summary>The dialog under "MainCanvas/SystemWin" whose tip text starts with <paramref name="text"/>.</summary>
    public SceneObject FindDialog(string text) =>
        SceneObject.Find(AppView.SystemWinPath)!.Transform.SelfAndDescendants()
            .Single(o => o.Name == "TextTip" && o.GetComponent<Tessera.Platform.UI.Typography.Text>()!.text.StartsWith(text, StringComparison.Ordinal))
            .Transform.Parent!.SceneObject;

    /// <summary>Runs frames until the update ended in the Lua host or in a notice.</summary>
    public void RunToEnd(double seconds = 30) => RunUntil(() => View.Closed || Notice is not null, seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "the update did not end within " + seconds + " s; last lines:\n"
                + string.Join("\n", Log.TakeLast(15).Select(e => e.Text)));
            _test.Engine.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The global <c>mark</c> of the running main script: the content version that ran.</summary>
    public string? Mark() =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Runtime?.DoString("return mark")[0] as string;

    public void Dispose()
    {
        _log.Dispose();
        _test.Dispose();
        AppView.AutoConfirm = false;
    }
}
