/*
 * Turns a command line into work and an exit code. Run builds a root command from one factory
 * method per subcommand, parses the arguments and invokes the chosen action. Each factory declares
 * its arguments and options, and its action closes over them to read the parsed values, calls the
 * class that does the work and writes the result to the output writer. An action returns 0 on
 * success and signals failure by throwing, which Run turns into a line on the error writer and
 * exit code 1 for the exception types it catches. Parse errors give 2 before any action runs.
 */
using System.CommandLine;
using System.Globalization;
using System.Net;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Tools.Build;
using Tessera.Tools.Docs;
using Tessera.Tools.Export;
using Tessera.Tools.Publish;
using Tessera.Tools.Serve;

namespace Tessera.Tools.Commands;

/// <summary>The <c>tessera-tools</c> command line: one subcommand per task.</summary>
public static class ToolCommands
{
    /// <summary>
    /// The command line was accepted, but the work failed.
    /// </summary>
    public const int Failure = 1;
    /// <summary>
    /// The command line did not parse, and no action has run.
    /// </summary>
    public const int UsageError = 2;

    /// <summary>
    /// One option object shared by keygen and build. Parsed values are looked up by the object, so
    /// an action must read the same one that was added to its command. When it is absent the value
    /// is null, and keygen then takes the settings file in its own folder. Verify, where the option
    /// is required, and release, where it asks for a signature check, declare their own.
    /// </summary>
    private static readonly Option<string?> s_settings = new("--settings")
    {
        Description = "The build settings file (default: tessera.settings.json in the source folder).",
        HelpName = "FILE",
    };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("tessera-tools: builds packaged content, makes and signs update packages, serves them for development.");
        root.Subcommands.Add(NewCommand(output));
        root.Subcommands.Add(BuildCommand(output));
        root.Subcommands.Add(VerifyCommand(output));
        root.Subcommands.Add(KeygenCommand(output));
        root.Subcommands.Add(PackageCommand(output));
        root.Subcommands.Add(ReleaseCommand(output));
        root.Subcommands.Add(WebConfigCommand(output));
        root.Subcommands.Add(ServeCommand(output));
        root.Subcommands.Add(ReportsCommand(output));
        root.Subcommands.Add(ApiDocsCommand(output));
        root.Subcommands.Add(ExportCommand(output, error));
        var parse = root.Parse(args);
        // Handled here rather than by Invoke, so that each parse error is printed with this tool's
        // prefix and the exit code is 2.
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors)
            {
                error.WriteLine("tessera-tools: " + e.Message);
            }

            return UsageError;
        }

        try
        {
            // The library's own exception handler is off, so what an action throws reaches the
            // catch blocks below. The null timeout turns off its handling of termination signals
            // as well, which leaves stopping serve to the server's own wait.
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
        }
        catch (ToolException e)
        {
            error.WriteLine("tessera-tools: " + e.Message);
            return Failure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File system failures, such as a missing file or a refused write, end in the same
            // one-line form as a ToolException instead of a stack trace.
            error.WriteLine("tessera-tools: " + e.Message);
            return Failure;
        }
    }

    private static Command NewCommand(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "The game folder to create (new or empty)." };
        var name = new Option<string?>("--name") { Description = "The game's title on its first screen (default: the folder's name).", HelpName = "TITLE" };
        var command = new Command("new", "Create a game folder: a first screen in lua/main.lua, Data/, a bundle map, fresh build settings and editor settings.") { folder, name };
        command.SetAction(result =>
        {
            // The null-forgiving mark holds because a missing required argument is a parse error,
            // and Run stops on those before an action is invoked. The same goes for the other
            // required values below.
            var dir = result.GetValue(folder)!;
            // The default title is the last part of the full path. The trailing separator must go
            // first: "games/demo/" gives "demo", where GetFileName on the untrimmed path would
            // give an empty text. Taking the full path first lets "." give the current folder's
            // name.
            var files = GameTemplate.Create(dir, result.GetValue(name) ?? Path.GetFileName(Path.GetFullPath(dir).TrimEnd(Path.DirectorySeparatorChar)));
            output.WriteLine("created " + Path.GetFullPath(dir) + ": " + string.Join(", ", files));
            output.WriteLine("run it: tessera " + dir + "; build it: tessera-tools build " + dir + " " + Path.Combine(dir, "build"));
            return 0;
        });
        return command;
    }

    private static Command VerifyCommand(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "A packaged-content folder written by build." };
        var settings = new Option<string>("--settings") { Description = "The build settings the folder was built with.", HelpName = "FILE", Required = true };
        var command = new Command("verify", "Check a packaged-content folder: files, bundles, bundle list, configuration, script index and scripts.") { folder, settings };
        command.SetAction(result =>
        {
            var dir = result.GetValue(folder)!;
            var loaded = ToolSettings.Load(result.GetValue(settings), dir);
            var report = Verifier.Check(dir, loaded, ProgressSinks.ForConsole());
            foreach (var problem in report.Problems)
            {
                output.WriteLine(problem);
            }

            if (!report.Ok)
            {
                // The problem lines are already on the output writer; the throw adds the summary
                // on the error writer and the exit code. With 3 problems that is three lines on
                // output, "tessera-tools: 3 problems in ..." on error, and exit code 1.
                throw new ToolException(report.Problems.Count + " problems in " + Path.GetFullPath(dir));
            }

            output.WriteLine("verified " + report.Files + " files, " + report.Bundles + " bundles, " + report.Scripts + " scripts: OK");
            return 0;
        });
        return command;
    }

    private static Command KeygenCommand(TextWriter output)
    {
        var folder = new Argument<string>("DIR") { Description = "The game folder whose settings file gets the public key." };
        var key = new Option<string?>("--key") { Description = "Where to write the private key (default: DIR/" + Signing.DefaultKeyFile + ").", HelpName = "FILE" };
        var force = new Option<bool>("--force") { Description = "Replace an existing private key." };
        var command = new Command("keygen", "Make the publisher's update-signing key pair: the private key as a PEM file, the public key as UpdatePublicKey in the settings.")
        {
            folder, key, force, s_settings,
        };
        command.SetAction(result =>
        {
            var dir = result.GetValue(folder)!;
            // The settings file must exist already, whether named or found in the game folder: the
            // command puts a key into it and does not create it.
            var settings = result.GetValue(s_settings) ?? Path.Combine(dir, BuildSettings.FileName);
            if (!File.Exists(settings))
            {
                throw new ToolException("no settings file at '" + settings + "'");
            }

            var keyPath = result.GetValue(key) ?? Path.Combine(dir, Signing.DefaultKeyFile);
            // Checked before the key is made, so a bad settings file leaves no orphan key.
            _ = ToolSettings.Read(settings);

            // The key pair comes first and the setting second, so if making the key throws, for
            // example because the key file cannot be written, the settings still hold the public
            // key they had before.
            var publicKey = Signing.CreateKeyPair(keyPath, result.GetValue(force));
            Signing.WritePublicKeySetting(settings, publicKey);
            output.WriteLine("private key: " + Path.GetFullPath(keyPath) + " (keep it secret; it is never built or shipped)");
            output.WriteLine(BuildSettingKeys.UpdatePublicKey + " written to " + Path.GetFullPath(settings) + ": " + publicKey);
            return 0;
        });
        return command;
    }

    private static Command PackageCommand(TextWriter output)
    {
        var oldBuild = new Argument<string>("OLD") { Description = "The build output the devices have." };
        var newBuild = new Argument<string>("NEW") { Description = "The newer build output." };
        var target = new Argument<string>("OUT") { Description = "The folder to write update_v<version>.zip and its .sig into." };
        var key = new Option<string>("--key") { Description = "The private signing key (PEM) made by keygen.", HelpName = "KEY", Required = true };
        var command = new Command("package", "Make a signed update package of the files that differ between two builds.") { oldBuild, newBuild, target, key };
        command.SetAction(result =>
        {
            var report = Packager.Make(result.GetValue(oldBuild)!, result.GetValue(newBuild)!, result.GetValue(target)!, result.GetValue(key)!, ProgressSinks.ForConsole());
            output.WriteLine("package " + report.Path + ": version " + report.Version + " (base " + report.BaseVersion + "), "
                + report.Files.Count + " files, " + report.Size.ToString(CultureInfo.InvariantCulture) + " bytes");
            // This is a note, not a failure, and the exit code stays 0. Files gone from the new
            // build are named because devices that take the package will keep them.
            if (report.Removed.Count > 0)
            {
                output.WriteLine("note: " + report.Removed.Count + " files of the old build are not in the new one; a package cannot delete them from devices: " + string.Join(", ", report.Removed));
            }

            output.WriteLine("signature: " + report.Signature);
            return 0;
        });
        return command;
    }

    private static Command ReleaseCommand(TextWriter output)
    {
        var tree = new Argument<string>("DIR") { Description = "The download tree (created if missing)." };
        var package = new Argument<string?>("PACKAGE")
        {
            Description = "An update_v<version>.zip made by package, with its .sig beside it; with --rollout alone, a released version.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var settings = new Option<string?>("--settings") { Description = "Check the signature against this settings file's UpdatePublicKey first.", HelpName = "FILE" };
        var updateUrl = new Option<string?>("--update-url") { Description = "The site's public address, the updateUrl of its static answers (remembered in the site).", HelpName = "URL" };
        var rollout = new Option<int?>("--rollout") { Description = "Offer the version to this percentage of devices (chosen by their imei); 100 widens it to all.", HelpName = "P" };
        var withdraw = new Option<string?>("--withdraw") { Description = "Stop offering this version (and those made against it) to devices that do not have it.", HelpName = "V" };
        var command = new Command("release", "Publish into a download tree: DIR/<version>/update_v<version>.zip, its entry in DIR/releases.json and the static version answers in DIR/answers/.")
        {
            tree, package, settings, updateUrl, rollout, withdraw,
        };
        command.SetAction(result =>
        {
            var dir = result.GetValue(tree)!;
            var target = result.GetValue(package);
            var percent = result.GetValue(rollout);
            var withdrawn = result.GetValue(withdraw);
            var url = result.GetValue(updateUrl);
            // At least one of the four must be given, as each alone is a task of its own.
            // --settings does not count, because it just adds a check to releasing a package.
            if (target is null && percent is null && withdrawn is null && url is null)
            {
                throw new ToolException("release needs a PACKAGE, a version with --rollout, --withdraw V or --update-url");
            }

            // Runs before the release and withdraw steps, so an address given in the same call is
            // already stored when they change the tree.
            if (url is not null)
            {
                output.WriteLine("update url: " + Releaser.SetUpdateUrl(dir, url));
            }

            // PACKAGE can be a file to release or a version already released. It is taken as a
            // version just when no such file exists, --rollout is given and the text is a plain
            // version. So "1.2.3 --rollout 50", with no file called 1.2.3, changes that release to
            // 50 %, while an existing "update_v1.2.3.zip" with --rollout 50 is added as a new
            // release at 50 %. In the remaining cases the text goes to Releaser.Add as a package
            // path.
            if (target is not null && !File.Exists(target) && percent is not null && VersionText.IsPlain(target))
            {
                var widened = Releaser.SetRollout(dir, target, percent.Value);
                output.WriteLine("version " + widened.Version + " is offered to " + widened.Rollout + " % of devices");
            }
            else if (target is not null)
            {
                // Stays null without --settings, and Add then gets no key to compare the signature
                // with. Reading the file and requiring the key both happen inside the lambda, so
                // Checked surrounds them both.
                string? publicKey = null;
                if (result.GetValue(settings) is { } settingsFile)
                {
                    publicKey = ToolSettings.Checked(() => BuildSettingKeys.UpdatePublicKey.RequiredText(ToolSettings.Read(settingsFile)));
                }

                // Without --rollout the release goes to 100 % of devices, and the message below
                // mentions the share just when it is lower.
                var release = Releaser.Add(dir, target, publicKey, percent ?? 100);
                output.WriteLine("released " + release.Version + " (base " + release.BaseVersion + ", " + release.DownloadSize.ToString(CultureInfo.InvariantCulture)
                    + " bytes) as " + Path.Combine(Path.GetFullPath(dir), ReleaseList.PackagePath(release.Version))
                    + (release.Rollout < 100 ? ", offered to " + release.Rollout + " % of devices" : ""));
            }
            else if (percent is not null)
            {
                // Reached when --rollout comes without PACKAGE: there is a percentage, but no
                // version to apply it to.
                throw new ToolException("--rollout needs the PACKAGE to release or the released version to change");
            }

            // Comes after the release step and does not exclude it, so one call can publish a new
            // package and then withdraw an older version.
            if (withdrawn is not null)
            {
                var release = Releaser.Withdraw(dir, withdrawn);
                output.WriteLine("withdrew " + release.Version + ": devices that do not have it are no longer offered it or the versions after it; devices on it keep it");
            }

            // Null, as distinct from a count, means that there are no static answers, and the
            // message then says what is needed to get them.
            output.WriteLine(Releaser.AnswerCount(dir) is { } answers
                ? "static answers: " + answers + " files in " + Path.Combine(Path.GetFullPath(dir), VersionAnswers.Folder)
                : "no static answers yet: give the site's public address once with --update-url");
            return 0;
        });
        return command;
    }

    private static Command WebConfigCommand(TextWriter output)
    {
        var site = new Argument<string>("SITE") { Description = "The download tree that release writes, with its static answers." };
        var serverName = new Option<string>("--server-name") { Description = "The host name the site is reached by.", HelpName = "NAME", Required = true };
        var listen = new Option<string?>("--listen") { Description = "Where to listen (default: port 443 with TLS, 80 without).", HelpName = "ADDRESS:PORT" };
        var cert = new Option<string?>("--tls-cert") { Description = "The TLS certificate chain (PEM); serves https.", HelpName = "F" };
        var key = new Option<string?>("--tls-key") { Description = "The TLS certificate's private key (PEM).", HelpName = "F" };
        var standalone = new Option<bool>("--standalone") { Description = "A whole configuration, runnable as nginx -p DIR -c FILE, rather than a server block to include." };
        var outFile = new Option<string?>("--out") { Description = "Write the configuration to FILE (default: standard output).", HelpName = "FILE" };
        var command = new Command("web-config", "Write an nginx configuration that serves the site from its static files: version answers, ranged immutable downloads, nothing else.")
        {
            site, serverName, listen, cert, key, standalone, outFile,
        };
        command.SetAction(result =>
        {
            var text = WebConfig.Write(new WebConfigOptions(result.GetValue(site)!, result.GetValue(serverName)!)
            {
                Listen = result.GetValue(listen),
                TlsCertificate = result.GetValue(cert),
                TlsKey = result.GetValue(key),
                Standalone = result.GetValue(standalone),
            });
            if (result.GetValue(outFile) is { } path)
            {
                AtomicFile.WriteAllText(path, text);
                output.WriteLine("wrote the nginx configuration of " + Path.GetFullPath(result.GetValue(site)!) + " to " + Path.GetFullPath(path)
                    + (result.GetValue(standalone) ? " (run it as nginx -p DIR -c " + Path.GetFullPath(path) + ")" : " (include it inside http { })"));
            }
            else
            {
                // Without --out, the action writes the configuration and no message of its own, so
                // the output can be redirected straight into a file.
                output.Write(text);
            }

            return 0;
        });
        return command;
    }

    private static Command ApiDocsCommand(TextWriter output)
    {
        var outFolder = new Option<string>("--out")
        {
            Description = "The folder to write the reference and the editor annotations to.",
            HelpName = "DIR",
            DefaultValueFactory = _ => Path.Combine("docs", "api"),
        };
        var command = new Command("api-docs", "Write the script API reference (README.md) and the editor annotations (*.lua) from the shell's export lists.")
        {
            outFolder,
        };
        command.SetAction(result =>
        {
            // The reference is read off the assemblies' metadata, which a native build does not keep.
            if (!System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported)
            {
                throw new ToolException("api-docs reads the shell's assemblies and runs in the runtime-hosted tools only: dotnet run --project src/Tessera.Tools -- api-docs");
            }

            // The default is relative and so falls under the current directory. Resolving it here
            // makes the message show where the files went.
            var folder = Path.GetFullPath(result.GetValue(outFolder)!);
            var count = ApiDocs.Write(folder);
            output.WriteLine("wrote the script API reference, " + count.ToString(CultureInfo.InvariantCulture) + " files, to " + folder);
            return 0;
        });
        return command;
    }

    /// <summary>
    /// Set for this process just when the environment does not define it, so a value chosen by the
    /// user, such as "0", is kept. It must be set before the server starts, because a later change
    /// would not be seen.
    /// </summary>
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static Command ServeCommand(TextWriter output)
    {
        var tree = new Argument<string>("DIR") { Description = "The download tree: releases.json and <version>/update_v<version>.zip." };
        var port = new Option<int>("--port") { Description = "The port to listen on (0 picks a free one).", DefaultValueFactory = static _ => 8086, HelpName = "P" };
        var host = new Option<string>("--host") { Description = "The address to listen on.", DefaultValueFactory = static _ => "127.0.0.1", HelpName = "ADDRESS" };
        var updateUrl = new Option<string?>("--update-url") { Description = "The updateUrl to answer with (default: this server's own address).", HelpName = "URL" };
        var dropAfter = new Option<long?>("--drop-after") { Description = "Fault: cut every download's connection after N body bytes.", HelpName = "N" };
        var status = new Option<int?>("--status") { Description = "Fault: answer every version request with this HTTP status.", HelpName = "CODE" };
        var downloadStatus = new Option<int?>("--download-status") { Description = "Fault: answer every download with this HTTP status.", HelpName = "CODE" };
        var errorCode = new Option<int?>("--error-code") { Description = "Fault: answer version requests with this errorCode.", HelpName = "N" };
        var ignoreRange = new Option<bool>("--ignore-range") { Description = "Fault: answer ranged requests with the whole file (200)." };
        var reports = new Option<string?>("--reports") { Description = "Accept install reports at POST /reports and append them, and each version offered, to FILE.", HelpName = "FILE" };
        var command = new Command("serve", "Serve a download tree: the version service at /version and the package downloads (HEAD, ranged GET).")
        {
            tree, port, host, updateUrl, dropAfter, status, downloadStatus, errorCode, ignoreRange, reports,
        };
        command.SetAction(async (result, _) =>
        {
            if (!IPAddress.TryParse(result.GetValue(host), out var address))
            {
                throw new ToolException("--host must be an IP address, not '" + result.GetValue(host) + "'");
            }

            // An option that was not given arrives as null, or false for IgnoreRange, so a plain
            // serve passes on no fault values.
            var faults = new ServerFaults
            {
                DropAfterBytes = result.GetValue(dropAfter),
                VersionStatus = result.GetValue(status),
                DownloadStatus = result.GetValue(downloadStatus),
                ErrorCode = result.GetValue(errorCode),
                IgnoreRange = result.GetValue(ignoreRange),
            };
            var reportsFile = result.GetValue(reports);
            // Append mode creates a missing file and keeps the contents of an existing one, so the
            // test loses no reports. The handle is closed at the end of this block, before the
            // server starts, and a failure to open it ends in Run with exit code 1.
            if (reportsFile is not null)
            {
                // Opened once now, so a path that cannot be written fails the start rather than every report.
                using var probe = new FileStream(reportsFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }

            // Socket completions run on the thread that polled them rather than queued to the pool: the server's
            // handlers never block. The socket layer reads this once, at its first use, which is the server's start.
            if (Environment.GetEnvironmentVariable(InlineCompletions) is null)
            {
                Environment.SetEnvironmentVariable(InlineCompletions, "1");
            }

            // Held with await using, so the server is disposed both after a normal shutdown and
            // when something below throws.
            await using var server = await UpdateServer.StartAsync(result.GetValue(tree)!, address, result.GetValue(port), faults, result.GetValue(updateUrl), output, reportsFile).ConfigureAwait(false);
            // Prints the address the server reports rather than the options, because with --port 0
            // the real port is known just after the start.
            output.WriteLine("serving " + Path.GetFullPath(result.GetValue(tree)!) + " at " + server.Address + " (version service: " + server.Address + UpdateServer.VersionPath + ")");
            // The next line waits for as long as the server runs. Without the flush, a program
            // reading this output through a buffered writer might not see the address until the
            // end.
            output.Flush();
            await server.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        });
        return command;
    }

    private static Command ReportsCommand(TextWriter output)
    {
        var file = new Argument<string>("FILE") { Description = "A reports file written by serve --reports." };
        var command = new Command("reports", "Summarise install reports per version: offered, installed, refused by reason, rolled back, started.") { file };
        command.SetAction(result =>
        {
            output.Write(InstallReportSummary.Read(result.GetValue(file)!).Format());
            return 0;
        });
        return command;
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
            // Taken after the settings are loaded, so the time printed covers the build itself and
            // not the reading of the settings.
            var started = DateTime.UtcNow;
            var report = new ContentBuilder(src, result.GetValue(target)!, settings, ProgressSinks.ForConsole()).Build();
            // The invariant culture keeps the decimal point in the seconds: a build of 1.5 seconds
            // prints "1.50 s" even where the system's culture would write "1,50".
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"built {report.Built.Count} bundles, {report.Unchanged.Count} unchanged; {report.Assets} assets, {report.Scripts} scripts; {report.Files.Count} files, {report.TotalBytes} bytes in {(DateTime.UtcNow - started).TotalSeconds:0.00} s"));
            return 0;
        });
        return command;
    }

    private static Command ExportCommand(TextWriter output, TextWriter error)
    {
        var game = new Argument<string>("GAME") { Description = "The game folder (lua/, Data/, ResAB/, bundles.json, tessera.settings.json)." };
        var target = new Option<string>("--target") { Description = "The players' system: " + string.Join(" or ", GameExporter.Targets) + ".", HelpName = string.Join("|", GameExporter.Targets), Required = true };
        var folder = new Argument<string>("OUT") { Description = "The folder to write the player build into (new, empty, or an earlier export, which is replaced)." };
        var name = new Option<string?>("--name") { Description = "The game's name: the executable's, the window title and the player's writable folder (default: the game folder's name).", HelpName = "NAME" };
        var icon = new Option<string?>("--icon") { Description = "A PNG shown as the window's icon.", HelpName = "PNG" };
        var runtime = new Option<string?>("--runtime") { Description = "A published shell for the target (default: " + GameExporter.RuntimesFolder + "/TARGET beside tessera-tools).", HelpName = "DIR" };
        // Lets the parser refuse an unknown target, which gives exit code 2 and a usage message
        // before a GameExporter is made. The help text and this test draw on the same list, so
        // they cannot drift apart.
        target.AcceptOnlyFromAmong(GameExporter.Targets);
        var command = new Command("export", "Lay out a player build: the shell named after the game, its packaged content and settings, starting the game with no arguments.")
        {
            game, folder, target, name, icon, runtime,
        };
        command.SetAction(result =>
        {
            var exporter = new GameExporter(result.GetValue(game)!, result.GetValue(target)!, result.GetValue(folder)!,
                result.GetValue(name), result.GetValue(icon), result.GetValue(runtime));
            var report = exporter.Export(ProgressSinks.ForConsole());
            // Read after Export has returned, so warnings added during the export are included.
            // They go to the error writer, which keeps the output to the summary, and they leave
            // the exit code at 0.
            foreach (var warning in exporter.Warnings)
            {
                error.WriteLine("tessera-tools: warning: " + warning);
            }

            // Unchanged bundles are part of the player build as well, so the total is the sum: 2
            // built and 5 unchanged print as 7.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"exported {report.Built.Count + report.Unchanged.Count} bundles, {report.Files.Count} files to {Path.GetFullPath(result.GetValue(folder)!)}; start it with {exporter.ExecutableName}"));
            return 0;
        });
        return command;
    }
}
