using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.App;

/// <summary>
/// Reboots the Lua host when a script of the game folder changes. Editors save in bursts (temporary file,
/// rename, touch), so a reboot waits until the folder has been quiet for a moment.
/// </summary>
public sealed class ScriptWatcher : IDisposable
{
    private static readonly TimeSpan s_quiet = TimeSpan.FromMilliseconds(200);
    private readonly FileSystemWatcher _watcher;
    private long _lastChangeTicks;
    private int _queued;

    public ScriptWatcher(string folder)
    {
        Directory.CreateDirectory(folder);
        _watcher = new FileSystemWatcher(folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    public void Dispose() => _watcher.Dispose();

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        Interlocked.Exchange(ref _lastChangeTicks, DateTime.UtcNow.Ticks);
        if (Interlocked.Exchange(ref _queued, 1) == 0)
        {
            MainThread.Post(RebootWhenQuiet);
        }
    }

    private void RebootWhenQuiet()
    {
        if (DateTime.UtcNow.Ticks - Interlocked.Read(ref _lastChangeTicks) < s_quiet.Ticks)
        {
            MainThread.Post(RebootWhenQuiet);
            return;
        }

        Interlocked.Exchange(ref _queued, 0);
        Log.Info("Scripts changed; rebooting the Lua host");
        RebootNow();
    }

    /// <summary>Reboots the Lua host now (a change, or the reload key of the error screen).</summary>
    public static void RebootNow() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.Reboot();
}
