using Tessera.App;

var root = CommandLine.Build();
// The parser takes a first word equal to the program's name as the program itself; naming it first keeps a game
// folder called "tessera" an argument.
var parse = root.Parse([root.Name, .. CommandLine.WithoutRunWord(args, out var needsFolder)]);
var errors = parse.Errors.Select(static e => e.Message).ToList();
if (needsFolder && errors.Count == 0 && !CommandLine.HasGameFolder(parse))
{
    errors.Add("run needs a game folder: tessera run DIR.");
}

if (errors.Count > 0)
{
    foreach (var error in errors)
    {
        Console.Error.WriteLine("tessera: " + error);
    }

    Console.Error.WriteLine("Run 'tessera --help' for the options.");
    return CommandLine.UsageError;
}

root.SetAction(result => Launcher.Run(CommandLine.Read(result)));
return parse.Invoke();
