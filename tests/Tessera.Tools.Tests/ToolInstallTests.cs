/*
 * Takes the tool through the steps a user would: pack the project, install the package, then
 * create and build a game with the installed program. Each step reads the folder the previous one
 * filled, so the order is fixed, and each exit code is checked at once so that a failure is
 * reported where it happened. Everything is written below one scratch folder.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;

namespace Tessera.Tools.Tests;

/// <summary><c>tessera-tools</c> as a .NET tool: packed from the sources, installed from that package, run.</summary>
public sealed class ToolInstallTests : IDisposable
{
    private readonly Scratch _dir = new();

    public void Dispose() => _dir.Dispose();

    private static Processes.Result Dotnet(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return Processes.Run(start, "dotnet " + args[0], timeoutSeconds: 600);
    }

    [Fact]
    public void The_packed_tool_installs_and_makes_and_builds_a_game()
    {
        var pack = Dotnet("pack", Path.Combine(PlayerRuntimes.RepositoryRoot(), "src", "Tessera.Tools"), "-c", "Release", "-o", _dir["packages"]);
        Assert.True(pack.ExitCode == 0, pack.All);

        // The tool path keeps the install out of the user's global tools, and the added source
        // lets it find the package just made.
        var install = Dotnet("tool", "install", "tessera-tools", "--tool-path", _dir["tools"], "--add-source", _dir["packages"]);
        Assert.True(install.ExitCode == 0, install.All);

        // Started by full path, so another copy on PATH cannot be picked up instead.
        var tool = Path.Combine(_dir["tools"], "tessera-tools");
        var made = Processes.Run(new ProcessStartInfo(tool) { ArgumentList = { "new", _dir["game"] } }, "installed tessera-tools new");
        Assert.True(made.ExitCode == 0, made.All);
        Assert.True(File.Exists(Path.Combine(_dir["game"], "lua", "main.lua")));

        var built = Processes.Run(new ProcessStartInfo(tool) { ArgumentList = { "build", _dir["game"], _dir["build"] } }, "installed tessera-tools build");
        Assert.True(built.ExitCode == 0, built.All);
        Assert.True(File.Exists(Path.Combine(_dir["build"], "files.txt")), built.All);
    }
}
