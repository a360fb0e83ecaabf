/*
 * Kills a headless game process while its script saves, then reads the save file back inside the
 * test process. Each round, RunAndKill starts the game, waits for a random number of "saved"
 * lines, kills it and returns the last number printed. The test compares that number with the
 * counter and padding on disk. All rounds share one folder, so each run continues from the file
 * the previous kill left. SaveStore.Root is static: the test points it at the game's save folder
 * and Dispose clears it.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Platform.Saves;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>A game script saving in a loop is killed mid-save again and again; its save file must stay whole.</summary>
public sealed class SaveKillTests : IDisposable
{
    /// <summary>
    /// The order in the loop is what the assertions rest on: padding is saved first, then the
    /// counter, and the number is printed only after both. The 200000 characters of padding make
    /// each save longer, so a kill is more likely to land inside one.
    /// </summary>
    private const string Writer = """
        local file = "game.sav"
        local n = 0
        if Saves.SaveStore.KeyExists("counter", Saves.SaveSettings.New(file)) then
          n = ES3ToLua.LoadInt("counter", file) + 1
        end
        local pad = string.rep("x", 200000)
        while true do
          ES3ToLua.SaveString("padding", pad .. n, file)
          ES3ToLua.SaveInt("counter", n, file)
          io.write("saved ", n, "\n")
          io.flush()
          n = n + 1
        end
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-kill-" + Guid.NewGuid().ToString("N"));

    public SaveKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        SaveStore.Root = null!;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_killed_save_leaves_the_old_or_the_new_value()
    {
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir, Writer);
        SaveStore.Root = Path.Combine(persistent, "saves");
        var settings = new SaveSettings("game.sav");
        var random = new Random(3017);
        const int Kills = 30;
        for (var round = 0; round < Kills; round++)
        {
            var last = RunAndKill(data, persistent, waitForSaves: random.Next(1, 12));
            // If 7 was the last number printed, the file holds 7, or 8 when the kill fell after
            // saving 8 and before printing it.
            var counter = SaveStore.Load<int>("counter", settings);
            Assert.True(counter == last || counter == last + 1, "round " + round + ": printed " + last + ", file holds " + counter);
            var padding = SaveStore.Load<string>("padding", settings);
            // The saved string is a run of x followed by the number, so trimming the x leaves just
            // the digits. Padding is written before the counter, so it may be one ahead: 9 beside
            // a counter of 8.
            var padded = int.Parse(padding.TrimStart('x'), CultureInfo.InvariantCulture);
            Assert.True(padded == counter || padded == counter + 1, "round " + round + ": padding of " + padded + " beside " + counter);

            // Only this round's kill may have left a temporary file: the run's first save removed the earlier ones.
            var temps = Directory.GetFiles(SaveStore.Root, "game.sav.*.tmp");
            Assert.True(temps.Length <= 1, "round " + round + ": " + string.Join(", ", temps.Select(Path.GetFileName)));
        }
    }

    private static int RunAndKill(string data, string persistent, int waitForSaves)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in new[] { "--headless", "--frames", "1", "--data", data, "--persistent", persistent,
                     "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard error is drained in the background, because a full pipe would block the game
        // and stop its saves.
        _ = process.StandardError.ReadToEndAsync();
        var last = -1;
        var seen = 0;
        var clock = Stopwatch.StartNew();
        while (seen < waitForSaves && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("tessera ended before it was killed");
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
                seen++;
            }
        }

        process.Kill(entireProcessTree: true);
        // Lines printed after the last one read were saved too.
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                last = int.Parse(line["saved ".Length..], CultureInfo.InvariantCulture);
            }
        }

        process.WaitForExit();
        // Checked only after the kill, so that a run that was too slow does not leave its process
        // behind.
        Assert.True(seen >= waitForSaves, "tessera did not save in time");
        return last;
    }
}
