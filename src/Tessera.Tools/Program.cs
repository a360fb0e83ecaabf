using Tessera.Tools.Commands;

return ToolCommands.Run(args, Console.Out, Console.Error);
