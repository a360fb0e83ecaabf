using System.CommandLine;
using Tessera.App;
using Tessera.Engine;

var root = CommandLine.Build();
var parse = root.Parse(args);
if (parse.Errors.Count > 0)
{
    foreach (var error in parse.Errors)
    {
        Console.Error.WriteLine("tessera: " + error.Message);
    }

    Console.Error.WriteLine("Run 'tessera --help' for the options.");
    return CommandLine.UsageError;
}

root.SetAction(result => Launcher.Run(CommandLine.Read(result)));
return parse.Invoke();
