using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera.App;

/// <summary>
/// What the window shows when start-up failed, instead of a black screen: the message, the traceback, where the
/// log is, and the keys to copy the text and to quit. It sits above everything the scripts made.
/// </summary>
public sealed class ErrorScreen : Behaviour
{
    public const string ObjectName = "ErrorScreen";

    private static readonly Vector2 s_size = new(1280, 720);
    private string _report = "";
    private Action<string>? _copy;
    private Text? _hint;

    /// <summary>Shows <paramref name="error"/>; a later failure replaces the earlier one.</summary>
    public static void Show(StartupError error, string? logPath, Action<string>? copy)
    {
        Hide();
        var canvas = DefaultControls.CreateCanvas(ObjectName, s_size, sortingOrder: short.MaxValue);
        SceneObject.MarkSurviveSceneChange(canvas.SceneObject);
        var root = canvas.Transform;
        var backdrop = DefaultControls.CreateImage("Backdrop", root, s_size, Vector2.Zero, new Color(0.16f, 0.05f, 0.07f));
        DefaultControls.Stretch((RectTransform)backdrop.Transform);

        Line(root, "Title", error.Stage + " failed", 36, 300, 60, new Color(1f, 0.75f, 0.7f));
        var body = Line(root, "Message", error.Message + (error.Traceback.Length == 0 ? "" : "\n\n" + error.Traceback), 18, -10, 520, Color.White);
        body.Alignment = TextAnchor.UpperLeft;
        body.VerticalOverflow = VerticalWrapMode.Truncate;
        var footer = (logPath is null ? "" : "Log: " + logPath + "\n") + "Ctrl+C copies this text · Esc quits";
        var hint = Line(root, "Keys", footer, 18, -310, 60, new Color(0.85f, 0.8f, 0.8f));

        var screen = canvas.SceneObject.AddComponent<ErrorScreen>();
        screen._report = error.Text + (logPath is null ? "" : "\nLog: " + logPath);
        screen._copy = copy;
        screen._hint = hint;
    }

    /// <summary>Removes the screen (a reboot that succeeded).</summary>
    public static void Hide()
    {
        if (SceneObject.Find(ObjectName) is { } existing)
        {
            Destroy(existing);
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
                _hint.text = "Copied to the clipboard · Esc quits";
            }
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
