/*
 * Defines the options once as static fields, which Build hands to the parser and Read later uses
 * as keys to fetch the parsed values into LaunchOptions. Checks run during parsing in three
 * layers: custom parsers for numbers, validators on single options, and one validator on the root
 * command for combinations. Read relies on those checks, so it should only get a result without
 * errors that came from a command made by Build. WithoutRunWord works on the raw arguments and so
 * has to run before parsing.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Tessera.Platform.Engine;

namespace Tessera.App;

/// <summary>The <c>tessera</c> command line.</summary>
public static class CommandLine
{
    public const int UsageError = 2;

    private static readonly Option<bool> s_headless = new("--headless") { Description = "Run without a window (the headless backend: fixed 1/30 s frames, no sound)." };
    /// <summary>
    /// Nullable, so that leaving the option out (null) differs from any count; PositiveCount
    /// rejects 0.
    /// </summary>
    private static readonly Option<long?> s_frames = new("--frames") { Description = "Run N frames, then quit as a user would.", HelpName = "N", CustomParser = r => PositiveCount(r, "--frames") };
    private static readonly Option<string?> s_data = new("--data") { Description = "The application's data folder; packaged content is DIR/StreamingAssets (with --platform android: the package file, a ZIP holding assets/).", HelpName = "DIR" };
    private static readonly Option<string?> s_streaming = new("--streaming-assets") { Description = "The packaged-content folder, when it is not DIR/StreamingAssets.", HelpName = "DIR" };
    private static readonly Option<string?> s_persistent = new("--persistent") { Description = "The writable folder (unpacked content, updates, saves, preferences, logs).", HelpName = "DIR" };
    private static readonly Option<string> s_platform = new("--platform") { Description = "Which platform's path rules to follow.", DefaultValueFactory = _ => "desktop", HelpName = "desktop|editor|android|ios" };
    /// <summary>
    /// Each --setting takes exactly one value, so in "--setting A=1 game" the word "game" is still
    /// free to become DIR.
    /// </summary>
    private static readonly Option<string[]> s_setting = new("--setting") { Description = "Override a build setting or switch, e.g. LuaBundleMode=false. Repeatable.", HelpName = "KEY=VALUE", Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
    private static readonly Option<string?> s_settingsFile = new("--settings") { Description = "The build settings file (default: tessera.settings.json in the data folder, else beside the executable).", HelpName = "FILE" };
    private static readonly Option<string> s_reachability = new("--reachability") { Description = "What the network-state questions answer.", DefaultValueFactory = _ => "lan", HelpName = "lan|carrier|none" };
    private static readonly Option<bool> s_autoConfirm = new("--auto-confirm") { Description = "Press the confirming button of the download question as soon as it shows." };
    private static readonly Option<string?> s_log = new("--log") { Description = "Write the log to FILE instead of a new file in <persistent>/logs/; one line per entry, level first.", HelpName = "FILE" };
    private static readonly Option<string?> s_screenshot = new("--screenshot") { Description = "Write a PNG of the window at the frame given by --at-frame or --when.", HelpName = "FILE" };
    private static readonly Option<long?> s_atFrame = new("--at-frame") { Description = "The frame --screenshot captures.", HelpName = "N", CustomParser = r => PositiveCount(r, "--at-frame") };
    private static readonly Option<string?> s_when = new("--when") { Description = "--screenshot captures the first frame that begins after a log line (a script's print included) containing TEXT.", HelpName = "TEXT" };
    private static readonly Option<bool> s_demo = new("--demo") { Description = "Run the bundled demo game: build its content when missing or stale, serve its signed update on 127.0.0.1, then update and run it like a shipped game." };
    /// <summary>
    /// Stays null when not given, and DemoContent.Prepare then uses its default port. That keeps 0,
    /// a free port, a separate choice.
    /// </summary>
    private static readonly Option<int?> s_demoPort = new("--demo-port") { Description = "The port of the demo's update server (default 8086; 0 picks a free one).", HelpName = "P", CustomParser = DemoPort };
    private static readonly Option<bool> s_watch = new("--watch") { Description = "With a game folder: reboot the Lua host when a script changes." };
    private static readonly Option<bool> s_verbose = new("--verbose") { Description = "Also write the shell's information lines to standard error (a game folder's run shows only its print output, warnings and errors)." };
    private static readonly Argument<string?> s_gameFolder = new("DIR") { Description = "A game folder to run from its sources: DIR/lua/main.lua and DIR/Data, read in place.", Arity = ArgumentArity.ZeroOrOne };

    /// <summary>The word that may come before a game folder: <c>tessera run DIR</c>.</summary>
    public const string RunWord = "run";

    /// <summary>
    /// Runs once, after the field initializers. The options are shared by each command Build
    /// returns, so adding these rules in Build would stack duplicates on every call.
    /// </summary>
    static CommandLine()
    {
        // Read maps any name it does not list to Desktop, so a platform added here needs its own
        // case there as well. The same goes for the reachability names, where the fallback is the
        // local network.
        s_platform.AcceptOnlyFromAmong("desktop", "editor", "android", "ios");
        s_reachability.AcceptOnlyFromAmong("lan", "carrier", "none");
        s_setting.Validators.Add(r =>
        {
            foreach (var value in r.GetValueOrDefault<string[]>() ?? [])
            {
                var eq = value.IndexOf('=');
                // Rejects both a missing "=" (-1) and an empty key (0). "KEY=" passes and means an
                // empty value. Read cuts the text at this same first "=" without checking again.
                if (eq <= 0)
                {
                    r.AddError("--setting takes KEY=VALUE, got '" + value + "'.");
                }
            }
        });
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("Tessera: runs a Lua-scripted game, from a game folder (tessera DIR, or tessera run DIR) or from its packaged and hot-updated content.")
        {
            s_gameFolder, s_headless, s_frames, s_data, s_streaming, s_persistent, s_platform, s_setting, s_settingsFile,
            s_reachability, s_autoConfirm, s_log, s_screenshot, s_atFrame, s_when, s_demo, s_demoPort, s_watch, s_verbose,
        };
        // Rules that involve more than one option live here, because a validator on a single
        // option does not run when that option is absent.
        root.Validators.Add(r =>
        {
            // A value that failed its own parse already has its error; reading it again would throw.
            var shot = r.GetValue(s_screenshot);
            // Asks whether the option was given, not for its value, so a malformed frame number
            // still counts as given and is not read.
            var atGiven = r.GetResult(s_atFrame) is not null;
            var when = r.GetValue(s_when);
            // At most one error comes out of this chain, and the order decides which. An empty
            // --when without --screenshot is reported as lacking the file; the empty text is only
            // named once a file is given.
            if (shot is not null && !atGiven && when is null)
            {
                r.AddError("--screenshot needs --at-frame N or --when TEXT.");
            }
            else if (atGiven && when is not null)
            {
                r.AddError("--screenshot takes --at-frame N or --when TEXT, not both.");
            }
            else if (shot is null && (atGiven || when is not null))
            {
                r.AddError((atGiven ? "--at-frame" : "--when") + " needs --screenshot FILE.");
            }
            else if (when is "")
            {
                r.AddError("--when needs the text of a log line, not an empty value.");
            }
            else if (shot is not null && r.GetValue(s_headless))
            {
                r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            }

            // An option the parser does not know lands in DIR; say so instead of looking for a folder of that name.
            if (r.GetValue(s_gameFolder) is { } folder && folder.StartsWith('-'))
            {
                r.AddError("Unrecognized command or argument '" + folder + "'.");
            }
            else if (r.GetValue(s_gameFolder) is not null && r.GetValue(s_demo))
            {
                // Reached only when DIR does not start with a dash, so a mistyped option is not
                // also reported as a clash with --demo.
                r.AddError("--demo runs the demo's own content; it cannot be used with a game folder.");
            }

            // Separate from the chains above, so this error can appear next to theirs. Presence is
            // tested because --demo-port 0 is a real choice.
            if (r.GetResult(s_demoPort) is not null && !r.GetValue(s_demo))
            {
                r.AddError("--demo-port needs --demo.");
            }
        });
        return root;
    }

    /// <summary>
    /// Copies the parsed values without resolving paths or filling in folders: null means the user
    /// left the option open, and later code such as DemoContent.Prepare picks the default.
    /// </summary>
    public static LaunchOptions Read(ParseResult result) => new()
    {
        Headless = result.GetValue(s_headless),
        Frames = result.GetValue(s_frames),
        DataPath = result.GetValue(s_data),
        StreamingAssets = result.GetValue(s_streaming),
        PersistentPath = result.GetValue(s_persistent),
        Platform = result.GetValue(s_platform) switch
        {
            "editor" => RuntimePlatform.Editor,
            "android" => RuntimePlatform.Android,
            "ios" => RuntimePlatform.Ios,
            _ => RuntimePlatform.Desktop,
        },
        Settings = [.. (result.GetValue(s_setting) ?? []).Select(static s =>
        {
            var eq = s.IndexOf('=');
            // Only the key is trimmed, and later "=" signs belong to the value: " A =b=c" gives
            // "A" and "b=c". Repeated keys are all kept, in command-line order.
            return new KeyValuePair<string, string>(s[..eq].Trim(), s[(eq + 1)..]);
        })],
        SettingsFile = result.GetValue(s_settingsFile),
        Reachability = result.GetValue(s_reachability) switch
        {
            "carrier" => NetworkReachability.ViaCarrierDataNetwork,
            "none" => NetworkReachability.NotReachable,
            _ => NetworkReachability.ViaLocalAreaNetwork,
        },
        AutoConfirm = result.GetValue(s_autoConfirm),
        LogFile = result.GetValue(s_log),
        ScreenshotFile = result.GetValue(s_screenshot),
        ScreenshotFrame = result.GetValue(s_atFrame),
        ScreenshotWhen = result.GetValue(s_when),
        Demo = result.GetValue(s_demo),
        DemoPort = result.GetValue(s_demoPort),
        GameFolder = result.GetValue(s_gameFolder),
        Watch = result.GetValue(s_watch),
        Verbose = result.GetValue(s_verbose),
    };

    /// <summary>
    /// Drops the word "run" before a game folder, so <c>tessera run DIR</c> is <c>tessera DIR</c>; "run" alone
    /// still needs its folder. A folder that is really named "run" is given as "./run".
    /// </summary>
    public static string[] WithoutRunWord(string[] args, out bool needsFolder)
    {
        // Only an exact, lower-case "run" in first place counts. ["run", "game"] becomes ["game"],
        // and ["run"] becomes an empty array; needsFolder is true for both, so the missing folder
        // has to be noticed after parsing.
        needsFolder = args.Length > 0 && args[0] == RunWord;
        return needsFolder ? args[1..] : args;
    }

    /// <summary>
    /// Complements needsFolder: options may stand between "run" and the folder, so only the parsed
    /// result can tell whether one was given.
    /// </summary>
    public static bool HasGameFolder(ParseResult result) => result.GetValue(s_gameFolder) is not null;

    private static int? DemoPort(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // NumberStyles.None allows digits only, so "-1", "+80" and " 80" fail, as does a number
        // too large for int. With signs ruled out, only the upper bound needs a test, and 0
        // passes.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535)
        {
            return port;
        }

        // The added error is what marks the failure; the null returned after it is no usable
        // value.
        result.AddError("--demo-port takes a port number from 0 to 65535, not '" + text + "'.");
        return null;
    }

    /// <summary>
    /// Shared by --frames and --at-frame, with the name passed in so the message points to the
    /// right option.
    /// </summary>
    private static long? PositiveCount(ArgumentResult result, string name)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        // Same digits-only parsing as DemoPort, but 0 is refused: "1" is the smallest count
        // accepted, and text beyond the range of long fails to parse instead of wrapping round.
        if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var value) && value > 0)
        {
            return value;
        }

        result.AddError(name + " takes a positive whole number of frames, not '" + text + "'.");
        return null;
    }
}
