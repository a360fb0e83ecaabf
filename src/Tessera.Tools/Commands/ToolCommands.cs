using System.CommandLine;
using System.Globalization;
using Tessera.Tools.Build;

namespace Tessera.Tools.Commands;

/// <summary>The <c>tessera-tools</c> command line: one subcommand per task.</summary>
public static class ToolCommands
{
    public const int Failure = 1;
    public const int UsageError = 2;

    private static readonly Option<string?> s_settings = new("--settings")
    {
        Description = "The build settings file (default: tessera.settings.json in the source folder).",
        HelpName = "FILE",
    };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("tessera-tools: builds packaged content, makes and signs update packages, serves them for development.");
        root.Subcommands.Add(BuildCommand(output));
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine("tessera-tools: " + e.Message);
            }

            return UsageError;
        }

        if (parse.CommandResult.Command == root && args.Length == 0)
        {
            error.WriteLine("tessera-tools: a command is required; see --help");
            return UsageError;
        }

        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (ToolException e)
        {
            error.WriteLine("tessera-tools: " + e.Message);
            return Failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("tessera-tools: " + e.Message);
            return Failure;
        }
    }

    private static Command BuildCommand(TextWriter output)
    {
        var source = new Argument<string>("SRC") { Description = "The content source folder (ResAB/, lua/, Data/, bundles.json, tessera.settings.json)." };
        var target = new Argument<string>("OUT") { Description = "The packaged-content folder to write (created if missing)." };
        var command = new Command("build", "Build a packaged-content folder from a content source folder.") { source, target, s_settings };
        command.SetAction(result =>
        {
            var src = result.GetValue(source)!;
            var settings = ToolSettings.Load(result.GetValue(s_settings), src);
            var started = DateTime.UtcNow;
            var report = new ContentBuilder(src, result.GetValue(target)!, settings, ProgressSinks.ForConsole()).Build();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"built {report.Built.Count} bundles, {report.Unchanged.Count} unchanged; {report.Assets} assets, {report.Scripts} scripts; {report.Files.Count} files, {report.TotalBytes} bytes in {(DateTime.UtcNow - started).TotalSeconds:0.00} s"));
            return 0;
        });
        return command;
    }
}
