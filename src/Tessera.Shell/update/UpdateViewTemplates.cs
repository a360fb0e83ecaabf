/*
 * Builds two UI object trees in code, a loading screen and a dialog, and returns the root object
 * of each. Each builder starts with a root image stretched over its parent, then adds named
 * children, with Label and Button applying the common styling. Nothing is kept between calls
 * except the read-only colours, so each call makes a new tree. The labels start empty and no click
 * handler is attached here; only the root is returned, so the children have to be reached by name
 * or position.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;

namespace Tessera;

/// <summary>
/// The built-in look of the update view's two templates, laid out for a 1280×720 canvas. The shipped files
/// "Resources/Views/update/view_update.prefab" and "view_tips_nowifi.prefab" are written from these.
/// </summary>
public static class UpdateViewTemplates
{
    public const string ResourceFolder = "Views/update/";
    /// <summary>
    /// Also the name of the root object that BuildLoadingScreen creates, so changing it renames
    /// both.
    /// </summary>
    public const string LoadingScreen = "view_update";
    public const string Dialog = "view_tips_nowifi";

    private static readonly Color s_backdrop = new(0.08f, 0.10f, 0.14f);
    private static readonly Color s_track = new(0.22f, 0.25f, 0.30f);
    private static readonly Color s_fill = new(0.25f, 0.70f, 0.95f);
    private static readonly Color s_light = new(0.92f, 0.94f, 0.97f);
    private static readonly Color s_panel = new(0.96f, 0.96f, 0.96f);
    private static readonly Color s_dark = new(0.15f, 0.15f, 0.18f);

    /// <summary>The loading screen: "NodeLoading" with the bar "LoadingBar/laodingPre" and the texts "TextSub", "TextMain", "TextVersion".</summary>
    public static SceneObject BuildLoadingScreen()
    {
        var root = DefaultControls.CreateImage(LoadingScreen, null, Vector2.Zero, color: s_backdrop);
        DefaultControls.Stretch(root.RectTransform);
        var node = DefaultControls.CreateUIObject("NodeLoading", root.Transform, Vector2.Zero);
        DefaultControls.Stretch(node);
        var bar = DefaultControls.CreateImage("LoadingBar", node, new Vector2(800, 24), new Vector2(0, -180), s_track);
        var fill = DefaultControls.CreateImage("laodingPre", bar.Transform, Vector2.Zero, color: s_fill);
        DefaultControls.Stretch(fill.RectTransform);
        // FillAmount only affects an image of the Filled type; at 0 the bar starts empty, and 0.5
        // would show half of the 800-wide track.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        Label("TextMain", node, new Vector2(1100, 44), new Vector2(0, -120), 28, s_light);
        Label("TextSub", node, new Vector2(1100, 36), new Vector2(0, -230), 22, s_light);
        // Centred at x 470 and 300 wide, the box ends at 620, 20 short of the right edge of a
        // 1280-wide canvas (640).
        var version = Label("TextVersion", node, new Vector2(300, 30), new Vector2(470, -330), 18, s_light);
        // Must follow the Label call, which sets centred alignment.
        version.Alignment = TextAnchor.MiddleRight;
        return root.SceneObject;
    }

    /// <summary>The dialog: "TextTip", the confirming "ButtonLeft" and the refusing "ButtonRight" over a dimmed screen.</summary>
    public static SceneObject BuildDialog()
    {
        var root = DefaultControls.CreateImage(Dialog, null, Vector2.Zero, color: new Color(0, 0, 0, 0.55f));
        DefaultControls.Stretch(root.RectTransform);
        // Created before the text and buttons because later siblings draw over earlier ones. They
        // are children of the root, not of the panel, so moving the panel leaves them behind.
        DefaultControls.CreateImage("Panel", root.Transform, new Vector2(680, 340), color: s_panel);
        var tip = Label("TextTip", root.Transform, new Vector2(600, 170), new Vector2(0, 50), 24, s_dark);
        tip.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // At 220 wide, the buttons span -260 to -40 and 40 to 260, inside the panel's ±340.
        Button("ButtonLeft", root.Transform, "确定", new Vector2(-150, -105));
        Button("ButtonRight", root.Transform, "取消", new Vector2(150, -105));
        return root.SceneObject;
    }

    private static Text Label(string name, Transform parent, Vector2 size, Vector2 position, int fontSize, Color color)
    {
        var text = DefaultControls.CreateText(name, parent, "", size, position, fontSize);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        // Keeps the text from intercepting pointer input meant for what lies beneath it.
        text.RaycastTarget = false;
        return text;
    }

    private static void Button(string name, Transform parent, string label, Vector2 position)
    {
        var button = DefaultControls.CreateButton(name, parent, label, new Vector2(220, 64), position);
        button.SceneObject.GetComponent<Image>()!.Color = s_fill;
        // Relies on CreateButton naming its caption child "Text"; with another name this lookup
        // fails with a null reference.
        var text = button.SceneObject.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!;
        text.FontSize = 24;
        text.Color = s_dark;
    }
}
