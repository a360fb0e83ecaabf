using Tessera.Engine;
using Tessera.Tools.Commands;

// The tools report problems themselves; the engine log would repeat them on the console.
Log.ConsoleEnabled = false;

return ToolCommands.Run(args, Console.Out, Console.Error);
