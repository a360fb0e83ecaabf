using Tessera.Platform.Diagnostics;
using Tessera.Tools.Commands;

namespace Tessera.Tools;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The tools report problems themselves; the engine log would repeat them on the console.
        Log.ConsoleEnabled = false;
        return ToolCommands.Run(args, Console.Out, Console.Error);
    }
}
