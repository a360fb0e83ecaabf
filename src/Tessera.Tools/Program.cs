using System.CommandLine;

// Content tools: each task is a subcommand added by the code that owns it.
var root = new RootCommand("tessera-tools: builds packaged content, makes and signs update packages, serves them for development.");
var parse = root.Parse(args);
if (parse.Errors.Count > 0)
{
    foreach (var error in parse.Errors)
    {
        Console.Error.WriteLine("tessera-tools: " + error.Message);
    }

    return 2;
}

return parse.Invoke();
