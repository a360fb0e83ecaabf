/*
 * Builds UI controls in code as trees of scene objects, wires their components together and
 * returns the component the caller will use. CreateUIObject is the base step: it makes the object,
 * parents it and sets its rectangle. CreateImage and CreateText add a graphic to that, and the
 * control builders combine these with Stretch or with explicit anchors. Sizes and positions are
 * plain SizeDelta and AnchoredPosition values, so what they mean depends on the anchors in force,
 * and several builders first pass a size and then overwrite it once the anchors are changed.
 * Nothing is kept between calls except three constant colours.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;
using Tessera.Platform.UI.Typography;

namespace Tessera.Platform.UI;

/// <summary>Builds the usual object hierarchies of the UI controls, ready to use, for code that makes UI without templates.</summary>
public static class DefaultControls
{
    /// <summary>
    /// Translucent white behind a scroll view, so what lies under the panel still shows through.
    /// </summary>
    private static readonly Color s_panel = new(1, 1, 1, 0.4f);
    private static readonly Color s_track = new(0.8f, 0.8f, 0.8f);
    private static readonly Color s_text = new(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>
    /// A screen canvas with a raycaster; with a reference resolution, scaled so the whole reference area shows at
    /// any window shape (<see cref="ScreenMatchMode.Expand"/>: the canvas grows past it at two sides).
    /// </summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, int sortingOrder = 0)
    {
        // The object is created with a RectTransform from the start, because the canvas is the
        // root that the other builders parent their rectangles to.
        var obj = new SceneObject(name, typeof(RectTransform));
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Without a reference resolution no scaler is added at all, rather than one with default
        // settings.
        if (referenceResolution is { } reference)
        {
            var scaler = obj.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = reference;
            scaler.ScreenMatchMode = ScreenMatchMode.Expand;
        }

        // EventSystem.RaycastAll skips a canvas that has no enabled raycaster, so without this
        // component the graphics of the canvas would never be hit by a pointer.
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The event system, made when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        // Current is also null while the engine loop is not running or when the system's object is
        // in no scene, so a new object is made in those cases too. The new system makes itself
        // current in its OnEnable.
        if (EventSystem.Current is { } current)
        {
            return current;
        }

        var obj = new SceneObject("EventSystem");
        return obj.AddComponent<EventSystem>();
    }

    /// <summary>An empty UI object under <paramref name="parent"/>.</summary>
    public static RectTransform CreateUIObject(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        // The cast holds because RectTransform was passed to the constructor above; an object made
        // without it could not be placed by size and anchors.
        var rt = (RectTransform)obj.Transform;
        if (parent is not null)
        {
            // Parenting comes before the size and position are written, so the values the caller
            // passed are the last ones set and count relative to the new parent.
            rt.SetParent(parent, false);
        }

        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>Makes <paramref name="rt"/> fill its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static void Stretch(RectTransform rt, float inset = 0)
    {
        // With the anchors on opposite corners, SizeDelta is added to the parent's size instead of
        // being the size itself. An inset of 4 in a 100 by 30 parent gives -8 on both axes, so 92
        // by 22. Any size set earlier is lost.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Makes an image object of size at position under parent, in color (white by default).</summary>
    public static Image CreateImage(string name, Transform? parent, Vector2 size, Vector2 position = default, Color? color = null)
    {
        var image = CreateUIObject(name, parent, size, position).SceneObject.AddComponent<Image>();
        // With no colour given the component keeps the one it was created with.
        if (color is { } c)
        {
            image.Color = c;
        }

        return image;
    }

    /// <summary>Makes a text object of size at position under parent, showing text at fontSize.</summary>
    public static Text CreateText(string name, Transform? parent, string text, Vector2 size, Vector2 position = default, int fontSize = 14)
    {
        var label = CreateUIObject(name, parent, size, position).SceneObject.AddComponent<Text>();
        label.text = text;
        label.FontSize = fontSize;
        // The dark text colour is always applied; callers that want another one, such as the
        // placeholder in CreateInputField, set it afterwards.
        label.Color = s_text;
        return label;
    }

    /// <summary>A button with a background image and a centred label ("Text").</summary>
    public static Button CreateButton(string name, Transform? parent, string label, Vector2 size, Vector2 position = default)
    {
        var image = CreateImage(name, parent, size, position);
        var button = image.SceneObject.AddComponent<Button>();
        var text = CreateText("Text", image.Transform, label, size);
        // Replaces the size just passed to CreateText, so the label follows the button when the
        // button is resized later.
        Stretch(text.RectTransform);
        text.Alignment = TextAnchor.MiddleCenter;
        // The label is left out of raycasts, so the object found under the pointer is the button's
        // own background.
        text.RaycastTarget = false;
        return button;
    }

    /// <summary>A toggle: "Background" with a "Checkmark" inside, and a "Label".</summary>
    public static Toggle CreateToggle(string name, Transform? parent, string label, Vector2 size, Vector2 position = default)
    {
        var root = CreateUIObject(name, parent, size, position);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        // The box is a square as high as the control. For a size of 160 by 20 it is 20 wide and
        // centred at -80 + 10 = -70, so it touches the left edge when measured from the centre.
        var box = size.Y;
        var background = CreateImage("Background", root, new Vector2(box, box), new Vector2((-size.X / 2) + (box / 2), 0));
        var check = CreateImage("Checkmark", background.Transform, new Vector2(box * 0.6f, box * 0.6f), color: s_text);
        check.RaycastTarget = false;
        // The label takes the rest of the width after a gap of 4. At 160 by 20 it is 136 wide and
        // centred at 12, so it runs from -56 to 80 while the box ends at -60.
        var text = CreateText("Label", root, label, new Vector2(size.X - box - 4, size.Y), new Vector2(box / 2 + 2, 0));
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // Set after the graphics are wired; a new toggle starts on, and callers that want it off
        // must switch it.
        toggle.IsOn = true;
        return toggle;
    }

    /// <summary>A left-to-right slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider CreateSlider(string name, Transform? parent, Vector2 size, Vector2 position = default)
    {
        var root = CreateUIObject(name, parent, size, position);
        var background = CreateImage("Background", root, size, color: s_track);
        Stretch(background.RectTransform);
        // The two area objects carry no graphic. They only give the fill and the handle a parent
        // that covers the whole slider.
        var fillArea = CreateUIObject("Fill Area", root, size);
        Stretch(fillArea);
        var fill = CreateImage("Fill", fillArea, Vector2.Zero, color: new Color(0.4f, 0.6f, 1f));
        fill.RaycastTarget = false;
        var handleArea = CreateUIObject("Handle Slide Area", root, size);
        Stretch(handleArea);
        var handle = CreateImage("Handle", handleArea, Vector2.Zero);
        // The handle is as wide as the slider is high, so a 160 by 20 slider gets one 20 wide. The
        // zero adds nothing to the height its anchors give.
        handle.RectTransform.SizeDelta = new Vector2(size.Y, 0);
        var slider = root.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // Written after FillRect is assigned, so the fill adds nothing to the area its anchors
        // span.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        slider.SetValueWithoutNotify(0);
        return slider;
    }

    /// <summary>A scrollbar: the background on its own object and "Sliding Area/Handle".</summary>
    public static Scrollbar CreateScrollbar(string name, Transform? parent, Vector2 size, SliderDirection direction, Vector2 position = default)
    {
        var background = CreateImage(name, parent, size, position, s_track);
        var area = CreateUIObject("Sliding Area", background.Transform, size);
        // The area fills the track, so the handle can be placed anywhere along the scrollbar's
        // full length.
        Stretch(area);
        var handle = CreateImage("Handle", area, Vector2.Zero);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        var scrollbar = background.SceneObject.AddComponent<Scrollbar>();
        scrollbar.HandleRect = handle.RectTransform;
        scrollbar.TargetGraphic = handle;
        scrollbar.Direction = direction;
        return scrollbar;
    }

    /// <summary>An input field: the background with a "Placeholder" and a "Text" inside.</summary>
    public static InputField CreateInputField(string name, Transform? parent, Vector2 size, Vector2 position = default, string placeholder = "Enter text...")
    {
        var background = CreateImage(name, parent, size, position);
        var field = background.SceneObject.AddComponent<InputField>();
        var hint = CreateText("Placeholder", background.Transform, placeholder, size);
        // The hint and the typed text get the same rectangle, 4 units inside the background, so
        // the text appears exactly where the hint stood. A 160 by 30 field leaves 152 by 22 for
        // both.
        Stretch(hint.RectTransform, 4);
        hint.FontStyle = FontStyle.Italic;
        hint.Color = s_text.WithAlpha(0.5f);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.RaycastTarget = false;
        var text = CreateText("Text", background.Transform, "", size);
        Stretch(text.RectTransform, 4);
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        // Both texts must exist before the field is told about them, which is why the wiring comes
        // last.
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping) with "Content" anchored to its top, and a vertical scrollbar on the
    /// right.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2 size, Vector2 contentSize, Vector2 position = default)
    {
        var root = CreateImage(name, parent, size, position, s_panel);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var viewport = CreateImage("Viewport", root.Transform, size, color: Color.White.WithAlpha(0.01f));
        Stretch(viewport.RectTransform);
        // Leaves a strip of 20 on the right for the scrollbar: the width becomes the parent's
        // minus 20, and the shift of -10 puts the whole gap on one side. A view 200 wide shows
        // content from 0 to 180. Change these numbers together with the bar's width below.
        viewport.RectTransform.SizeDelta = new Vector2(-20, 0);
        viewport.RectTransform.AnchoredPosition = new Vector2(-10, 0);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CreateUIObject("Content", viewport.Transform, contentSize);
        // Both anchors sit on the top left corner, so SizeDelta stays the real size and
        // contentSize is kept whatever the viewport's size. The pivot in the same corner makes the
        // content grow to the right and down.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var bar = CreateScrollbar("Scrollbar Vertical", root.Transform, new Vector2(20, size.Y), SliderDirection.BottomToTop);
        // Anchored along the whole right edge, so the bar follows the height of the view. The
        // pivot at x = 1 keeps its 20 units inside the edge, and the height passed at creation is
        // replaced by a zero difference.
        bar.RectTransform.AnchorMin = new Vector2(1, 0);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(1, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(20, 0);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    /// <summary>
    /// A dropdown: a caption "Label" and an inactive "Template" holding "Viewport/Content/Item" with a toggle, its
    /// "Item Checkmark" and "Item Label".
    /// </summary>
    public static Dropdown CreateDropdown(string name, Transform? parent, Vector2 size, IEnumerable<string> options, Vector2 position = default)
    {
        var background = CreateImage(name, parent, size, position);
        var dropdown = background.SceneObject.AddComponent<Dropdown>();
        var caption = CreateText("Label", background.Transform, "", size);
        Stretch(caption.RectTransform, 4);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.RaycastTarget = false;

        var template = CreateImage("Template", background.Transform, new Vector2(size.X, size.Y * 5));
        // Hangs the list below the control: the anchors span the bottom edge, the pivot is the
        // list's top, and the offset of 2 lets it overlap the control slightly. The width now
        // comes from the parent, so its difference is 0, and the height is five rows.
        template.RectTransform.AnchorMin = new Vector2(0, 0);
        template.RectTransform.AnchorMax = new Vector2(1, 0);
        template.RectTransform.Pivot = new Vector2(0.5f, 1);
        template.RectTransform.SizeDelta = new Vector2(0, size.Y * 5);
        template.RectTransform.AnchoredPosition = new Vector2(0, 2);
        var viewport = CreateUIObject("Viewport", template.Transform, Vector2.Zero);
        Stretch(viewport);
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = CreateUIObject("Content", viewport, new Vector2(0, size.Y));
        // Content and item are both tied to the top edge at full width and are one row high, so
        // added height extends downwards from the top.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        var item = CreateUIObject("Item", content, new Vector2(0, size.Y));
        item.AnchorMin = new Vector2(0, 1);
        item.AnchorMax = new Vector2(1, 1);
        item.Pivot = new Vector2(0.5f, 1);
        item.SizeDelta = new Vector2(0, size.Y);
        item.AnchoredPosition = Vector2.Zero;
        var itemBackground = item.SceneObject.AddComponent<Image>();
        var toggle = item.SceneObject.AddComponent<Toggle>();
        // The mark is half a row in size and centred in a square at the left end. For rows of 160
        // by 30 it is 15 wide at -80 + 15 = -65.
        var check = CreateImage("Item Checkmark", item, new Vector2(size.Y * 0.5f, size.Y * 0.5f), new Vector2((-size.X / 2) + (size.Y / 2), 0), s_text);
        check.RaycastTarget = false;
        var itemLabel = CreateText("Item Label", item, "Option", size);
        Stretch(itemLabel.RectTransform);
        // Keeps the label clear of the mark: the left side loses a row height plus 4 while the
        // right edge stays. At 160 by 30 the width is 126 and the shift 17, so the label runs from
        // 34 to 160.
        itemLabel.RectTransform.SizeDelta = new Vector2(-size.Y - 4, 0);
        itemLabel.RectTransform.AnchoredPosition = new Vector2((size.Y + 4) / 2, 0);
        itemLabel.Alignment = TextAnchor.MiddleLeft;
        itemLabel.RaycastTarget = false;
        toggle.TargetGraphic = itemBackground;
        toggle.Graphic = check;

        dropdown.Template = template.RectTransform;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemLabel;
        // The template is switched off only after its parts are built and wired, and the options
        // are added last, when the dropdown already knows its caption and item label.
        template.SceneObject.SetActive(false);
        dropdown.AddOptions(options);
        return dropdown;
    }
}
