using System.Diagnostics;

namespace Tessera.Tools.Tests;

/// <summary>Runs a Windows program under Wine (Debian's wine64; .ci/run installs it) in a prefix of the test's own.</summary>
public static class Wine
{
    public static string Program
    {
        get
        {
            var wine = new[] { "/usr/bin/wine", "/usr/bin/wine64", "/usr/lib/wine/wine64" }.FirstOrDefault(File.Exists);
            Assert.True(wine is not null, "wine is not installed (.ci/run installs Debian's wine64)");
            return wine!;
        }
    }

    /// <summary>Starts <paramref name="exe"/> with <paramref name="args"/> in the prefix <paramref name="prefix"/>.</summary>
    public static ProcessStartInfo StartInfo(string prefix, string exe, params string[] args)
    {
        var start = new ProcessStartInfo(Program) { WorkingDirectory = prefix };
        start.ArgumentList.Add(exe);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["WINEPREFIX"] = prefix;
        start.Environment["WINEDEBUG"] = "-all";
        return start;
    }

    /// <summary>
    /// Runs to the end; a first start in a new prefix sets the prefix up, which takes a while, and several minutes on
    /// a machine whose cores are all busy.
    /// </summary>
    public static Processes.Result Run(string prefix, string exe, params string[] args)
    {
        var result = Processes.Run(StartInfo(prefix, exe, args), "wine " + Path.GetFileName(exe), timeoutSeconds: 600);
        StopServer(prefix);
        return result;
    }

    /// <summary>Ends the prefix's wine server, which outlives the program by a few seconds otherwise.</summary>
    public static void StopServer(string prefix)
    {
        var start = new ProcessStartInfo("wineserver") { ArgumentList = { "-k" }, UseShellExecute = false };
        start.Environment["WINEPREFIX"] = prefix;
        try
        {
            using var process = Process.Start(start);
            process?.WaitForExit(TimeSpan.FromSeconds(30));
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }
}
