using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;

// Modes:
//   prefs-writer DIR   saves the preference "counter" = 0, 1, 2, … with a large string beside it, forever,
//                      printing "saved N" after each save, until killed.
//   uncaught-crash DIR USER  starts crash reporting for the persistent folder DIR with user id USER, then
//                      dies of an exception thrown on a worker thread that nothing catches.
if (args is ["prefs-writer", var persistent])
{
    Log.ConsoleEnabled = false;
    using var engine = EngineLoop.Start(new EngineOptions { DataPath = persistent, PersistentDataPath = persistent }, new HeadlessBackend());
    var start = Prefs.GetInt("counter", -1) + 1;
    var padding = new string('x', 200_000);
    for (var i = start; ; i++)
    {
        Prefs.SetInt("counter", i);
        Prefs.SetString("padding", padding + i);
        Prefs.Save();
        Console.Out.WriteLine("saved " + i);
        Console.Out.Flush();
    }
}

if (args is ["uncaught-crash", var folder, var user])
{
    BuildSettings.Current = BuildSettings.FromValues([new("CrashReporterAppId", "0123456789")]);
    using var engine = EngineLoop.Start(new EngineOptions { DataPath = folder, PersistentDataPath = folder }, new HeadlessBackend());
    Tessera.BuglyHelper.Instance.Init();
    Tessera.BuglyHelper.Instance.SetUserId(user);
    var worker = new Thread(static () => throw new InvalidOperationException("worker fell over"));
    worker.Start();
    worker.Join();
    return 0;
}

Console.Error.WriteLine("usage: Tessera.TestHost prefs-writer DIR | uncaught-crash DIR USER");
return 2;
