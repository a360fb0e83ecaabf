using Tessera.Engine;
using Tessera.Engine.Backends.Headless;

// Modes:
//   prefs-writer DIR   saves the preference "counter" = 0, 1, 2, … with a large string beside it, forever,
//                      printing "saved N" after each save, until killed.
if (args is ["prefs-writer", var persistent])
{
    Log.ConsoleEnabled = false;
    using var engine = Engine.Start(new EngineOptions { DataPath = persistent, PersistentDataPath = persistent }, new HeadlessBackend());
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

Console.Error.WriteLine("usage: Tessera.TestHost prefs-writer DIR");
return 2;
