using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;
using Tessera.Platform.UI.Typography;

namespace Tessera.Platform.UI.Controls;

/// <summary>
/// A button showing the selected option; a click opens a list made from the template with one toggle per
/// option, and picking one sets <see cref="Value"/>, calls <see cref="OnValueChanged"/> and closes the list.
/// A click outside the list closes it too.
/// </summary>
[StoredName("Tessera.Engine.UI.Dropdown")]
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One choice: a text and an optional image. Plain fields, so templates store the options.</summary>
    [Serializable]
    public sealed class OptionData
    {
        /// <summary>The option's text, shown in the caption and the list.</summary>
        public string Text = "";
        /// <summary>The option's picture, or nil.</summary>
        public Sprite? Image;

        /// <summary>An option with no text.</summary>
        public OptionData()
        {
        }

        /// <summary>An option showing text, and image when given.</summary>
        public OptionData(string text, Sprite? image = null)
        {
            Text = text ?? "";
            Image = image;
        }
    }

    [Serialized] private int _value;
#pragma warning disable IDE0044 // Templates store and copies fill only fields that are not read-only.
    [Serialized] private List<OptionData> _options = [];
#pragma warning restore IDE0044
    private SceneObject? _list;
    private SceneObject? _blocker;

    /// <summary>
    /// The inactive list template. It holds, somewhere below it, one item with a <see cref="Toggle"/>; the item
    /// is copied for every option and its <see cref="ItemText"/> shows the option's text.
    /// </summary>
    public RectTransform? Template;

    /// <summary>Shows the selected option's text on the dropdown itself.</summary>
    public Text? CaptionText;

    /// <summary>The text of the template item.</summary>
    public Text? ItemText;

    /// <summary>The choices, in order; call <see cref="RefreshShownValue"/> after changing them here.</summary>
    public List<OptionData> Options => _options;

    /// <summary>Called with the new index when Value changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The selected option's index.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>True while the list of options is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The open list, while it is shown.</summary>
    public SceneObject? List => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Adds an option for each text and shows the selected one.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts.Select(static t => new OptionData(t)));
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the selected option's text in the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is { IsDestroyed: false } caption)
        {
            caption.text = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Show();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Show();

    public void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list, unless it is open or there is no template.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Template is null)
        {
            return;
        }

        var canvas = GetComponentInParent<Canvas>();
        var root = canvas;
        for (var c = canvas; c is not null; c = c.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>())
        {
            root = c;
        }

        if (root is null)
        {
            Log.Warning("Dropdown '" + Name + "' cannot open: it is not under a canvas.");
            return;
        }

        var itemToggle = Template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            Log.Error("Dropdown '" + Name + "' cannot open: its template holds no item with a Toggle.");
            return;
        }

        // A full-screen blocker under the list closes it on a click anywhere else.
        _blocker = new SceneObject("Blocker", typeof(RectTransform));
        var blockerRect = (RectTransform)_blocker.Transform;
        blockerRect.SetParent(root.Transform, false);
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        var templatePath = PathBelow(Template.Transform, itemToggle.Transform);
        var textPath = ItemText is null ? null : PathBelow(itemToggle.Transform, ItemText.Transform);
        _list = EngineObject.Instantiate(Template.SceneObject, Template.Parent, worldPositionStays: false);
        _list.Name = "Dropdown List";
        _list.SetActive(true);
        // Moved to the top of the root canvas so it draws over everything; its anchors then become a plain
        // size and position, since the anchors meant the dropdown's rectangle.
        var listRect = (RectTransform)_list.Transform;
        var size = listRect.Rect.Size;
        var pivot = listRect.Position;
        listRect.SetParent(root.Transform, worldPositionStays: false);
        listRect.AnchorMin = listRect.AnchorMax = new Vector2(0.5f, 0.5f);
        listRect.SizeDelta = size;
        listRect.Position = pivot;
        listRect.SetAsLastSibling();

        var item = templatePath is null ? _list.Transform : _list.Transform.Find(templatePath)!;
        var itemRect = (RectTransform)item;
        var itemHeight = itemRect.Rect.Height;
        var container = (RectTransform)item.Parent!;
        for (var i = 0; i < Options.Count; i++)
        {
            var copy = EngineObject.Instantiate(item.SceneObject, container, worldPositionStays: false);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            copy.SetActive(true);
            var rect = (RectTransform)copy.Transform;
            rect.AnchoredPosition = itemRect.AnchoredPosition - new Vector2(0, itemHeight * i);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = textPath is null ? null : copy.Transform.Find(textPath)?.SceneObject.GetComponent<Text>();
            if (label is not null)
            {
                label.text = Options[i].Text;
            }

            var index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index));
        }

        item.SceneObject.SetActive(false);
        if (container.AnchorMin.Y == container.AnchorMax.Y)
        {
            container.SetSizeWithCurrentAnchors(RectAxis.Vertical, itemHeight * Options.Count);
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            Destroy(_list);
            _list = null;
        }

        if (_blocker is not null)
        {
            Destroy(_blocker);
            _blocker = null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Template?.SceneObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    private void OnSelectItem(int index)
    {
        Value = index;
        Hide();
    }

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (clamped == _value)
        {
            RefreshShownValue();
            return;
        }

        _value = clamped;
        RefreshShownValue();
        if (notify)
        {
            OnValueChanged.Invoke(_value);
        }
    }

    private static string? PathBelow(Transform ancestor, Transform descendant)
    {
        if (descendant == ancestor)
        {
            return null;
        }

        var parts = new List<string>();
        for (var t = descendant; t is not null && t != ancestor; t = t.Parent)
        {
            parts.Add(t.SceneObject.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
