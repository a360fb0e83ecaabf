using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.App;

/// <summary>
/// What the window shows when start-up failed, or a script failed later in a game author's run, instead of a black
/// or frozen screen: the message, the traceback, where the log is, and the keys to copy the text, to quit and
/// (watching a game folder) to reload. It sits above everything the scripts made.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    /// <summary>
    /// Show names the canvas with this and Hide searches for it, so no reference to the screen is
    /// kept; another object of the same name could be taken for it.
    /// </summary>
    public const string ObjectName = "ErrorScreen";

    private static readonly Vector2 s_size = new(1280, 720);
    private string _report = "";
    private Action<string>? _copy;
    private Text? _hint;
    private Action? _reload;
    private string _keys = "";
    private static ErrorScreen? s_current;

    /// <summary>Whether a screen shows now (or is about to: one made this frame).</summary>
    public static bool IsShowing => s_current is not null;

    /// <summary>Whether a screen still showed when the run quit (it was not taken away by a reload).</summary>
    public static bool ShowedAtQuit { get; private set; }

    /// <summary>Shows <paramref name="error"/>; a later failure replaces the earlier one. R runs <paramref name="reload"/> when given.</summary>
    public static void Show(StartupError error, string? logPath, Action<string>? copy, Action? reload = null)
    {
        Hide();
        ShowedAtQuit = false;
        var canvas = DefaultControls.CreateCanvas(ObjectName, s_size, sortingOrder: short.MaxValue);
        SceneObject.MarkSurviveSceneChange(canvas.SceneObject);
        var root = canvas.Transform;
        var backdrop = DefaultControls.CreateImage("Backdrop", root, s_size, Vector2.Zero, new Color(0.16f, 0.05f, 0.07f));
        DefaultControls.Stretch((RectTransform)backdrop.Transform);

        Line(root, "Title", error.Stage + " failed", 36, 300, 60, new Color(1f, 0.75f, 0.7f));
        var body = Line(root, "Message", error.Message + (error.Traceback.Length == 0 ? "" : "\n\n" + error.Traceback), 18, -10, 520, Color.White);
        body.Alignment = TextAnchor.UpperLeft;
        body.VerticalOverflow = VerticalWrapMode.Truncate;
        var keys = (reload is null ? "" : "R reloads · ") + "Esc quits";
        var footer = (logPath is null ? "" : "Log: " + logPath + "\n") + "Ctrl+C copies this text · " + keys;
        var hint = Line(root, "Keys", footer, 18, -310, 60, new Color(0.85f, 0.8f, 0.8f));

        var screen = canvas.SceneObject.AddComponent<ErrorScreen>();
        screen._report = error.Text + (logPath is null ? "" : "\nLog: " + logPath);
        screen._copy = copy;
        screen._hint = hint;
        screen._reload = reload;
        screen._keys = keys;
        s_current = screen;
    }

    /// <summary>Removes the screen (a reboot that succeeded).</summary>
    public static void Hide()
    {
        if (s_current is { } current)
        {
            s_current = null;
            if (!current.IsDestroyed)
            {
                Destroy(current.SceneObject);
            }
        }
    }

    protected override void OnApplicationQuit() => ShowedAtQuit = s_current == this;

    // A reboot takes the screen away with everything else made after the scripts started.
    protected override void OnDestroy()
    {
        if (s_current == this)
        {
            s_current = null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Application.Quit();
        }
        else if ((Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) && Input.GetKeyDown(Key.C) && _copy is not null)
        {
            _copy(_report);
            if (_hint is not null)
            {
                _hint.text = "Copied to the clipboard · " + _keys;
            }
        }
        else if (_reload is not null && Input.GetKeyDown(Key.R))
        {
            var reload = _reload;
            _reload = null; // once: the reboot takes the screen away
            reload();
        }
    }

    private static Text Line(Transform parent, string name, string text, int fontSize, float y, float height, Color color)
    {
        var label = DefaultControls.CreateText(name, parent, text, new Vector2(1200, height), new Vector2(0, y), fontSize);
        label.Color = color;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return label;
    }
}
