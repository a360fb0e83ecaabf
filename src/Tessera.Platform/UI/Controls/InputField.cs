/*
 * Edits a string from keyboard input while its object is selected. Selection, a click or a submit
 * sets a pending flag; the next OnUpdateSelected turns it into focus and notes the text to
 * restore, and later calls read keys, pass edits through Insert and Replace, and end in
 * Deactivate. _text and _caret are shared by all of this, and Replace and SetText both clamp the
 * caret and refresh the label when they change the text. Typed edits are reported once per update,
 * while SetText reports at once. LateUpdate blinks and places the caret image.
 */
using System.Numerics;
using System.Text;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;
using Tessera.Platform.UI.Typography;

namespace Tessera.Platform.UI.Controls;

/// <summary>
/// A field the player types into: selected by a click, it takes typed text, Backspace, Delete, the arrow keys,
/// Home and End, shows a blinking caret, and calls <see cref="OnValueChanged"/> on every change and
/// <see cref="OnEndEdit"/> when editing ends (Enter on a single line, a click elsewhere, Escape, which also
/// restores the text from before editing).
/// </summary>
[StoredName("Tessera.Engine.UI.InputField")]
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private string _text = "";
    [Serialized] private Text? _textComponent;
    [Serialized] private Graphic? _placeholder;
    private readonly StringBuilder _edit = new();
    /// <summary>
    /// The text at the moment focus was gained, which Escape puts back.
    /// </summary>
    private string _originalText = "";
    private bool _focused;
    /// <summary>
    /// Set by a click, selection or submit and consumed by the next OnUpdateSelected, which returns
    /// before reading keys, so a key that gave focus does not also edit in that call.
    /// </summary>
    private bool _focusPending;
    /// <summary>
    /// Counts UTF-16 units, from 0 to _text.Length, so a surrogate pair takes two positions.
    /// </summary>
    private int _caret;
    private float _blinkStart;
    private Image? _caretImage;
    /// <summary>
    /// The editing key pressed last; a key held from earlier stops repeating once another one takes
    /// this place.
    /// </summary>
    private Key _repeatKey;
    private float _repeatAt;

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.04f;

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit;

    /// <summary>
    /// Filters typed characters only; text assigned by script is not checked. Password and Pin also
    /// mask the display.
    /// </summary>
    public ContentType ContentType = ContentType.Standard;

    /// <summary>
    /// Decides what Enter does: MultiLineNewline inserts a line break, the other two end editing.
    /// </summary>
    public LineType LineType = LineType.SingleLine;

    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate = 0.85f;

    public float CaretWidth = 1f;

    public Color CaretColor = new(50 / 255f, 50 / 255f, 50 / 255f);

    /// <summary>Whether typing is refused (the text can still be selected).</summary>
    public bool ReadOnly;

    /// <summary>Called with the text after every change, typed or set.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when editing ends.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();

    /// <summary>The text shown, typed characters included.</summary>
    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

#pragma warning disable IDE1006 // scripts know this member by its lower-case name
    /// <summary>The text entered.</summary>
    public string text
#pragma warning restore IDE1006
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>True while the field takes the keyboard.</summary>
    public bool IsFocused => _focused;

    /// <summary>Caret index in the text, 0 to its length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Starts editing on the next update of the selected object.</summary>
    public void ActivateInputField()
    {
        if (_textComponent is null || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // Editing runs from OnUpdateSelected, which reaches the selected object, so the field has
        // to be selected first.
        if (EventSystem.Current is { } es && es.CurrentSelectedObject != SceneObject)
        {
            es.SetSelectedGameObject(SceneObject);
        }

        _focusPending = true;
    }

    /// <summary>Stops editing and calls <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField() => Deactivate(cancelled: false);

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Losing the selection keeps the typed text, unlike Escape.
        Deactivate(cancelled: false);
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        // Only a field already being edited moves its caret here; when focus is new,
        // OnUpdateSelected puts the caret at the end.
        if (_focused)
        {
            _caret = CaretFromPoint(eventData.Position);
            // Restarting the blink phase makes the caret visible at once in its new place.
            _blinkStart = Time.UnscaledTime;
            UpdateCaret();
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            ActivateInputField();
        }
    }

    public void OnSubmit(BaseEventData eventData)
    {
        // While the field is focused, Enter is dealt with in OnUpdateSelected, so a submit does
        // nothing here.
        if (IsActiveAndEnabled && IsInteractable() && !_focused)
        {
            _focusPending = true;
        }
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (_focusPending)
        {
            _focusPending = false;
            if (!_focused)
            {
                _focused = true;
                _originalText = _text;
                _caret = _text.Length;
                _blinkStart = Time.UnscaledTime;
            }

            eventData.Use();
            UpdateCaret();
            return;
        }

        if (!_focused)
        {
            return;
        }

        // Gathers the result of all edits in this update, so listeners are called once at the end.
        var changed = false;
        if (Input.GetKeyDown(Key.Escape))
        {
            // Returns before any edit is read, so characters typed in the same update are dropped.
            Deactivate(cancelled: true);
            eventData.Use();
            return;
        }

        if (Input.GetKeyDown(Key.Enter))
        {
            if (LineType == LineType.MultiLineNewline)
            {
                changed |= Insert("\n");
            }
            else
            {
                Deactivate(cancelled: false);
                eventData.Use();
                return;
            }
        }

        if (!ReadOnly)
        {
            if (Pressed(Key.Backspace) && _caret > 0)
            {
                // Removes both halves of a surrogate pair, as half a pair is not a valid
                // character. With one letter and then a pair, a caret at 3 goes back to 1.
                var remove = _caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                // Moved first, because the new caret is also the index where the removal starts.
                _caret -= remove;
                changed |= Replace(_text.Remove(_caret, remove));
            }

            if (Pressed(Key.Delete) && _caret < _text.Length)
            {
                // Delete looks forward for a pair and leaves the caret where it is.
                var remove = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                changed |= Replace(_text.Remove(_caret, remove));
            }

            // Read after the deletions, so typed text goes in at the caret they left.
            var typed = Input.TypedText;
            if (typed.Length > 0)
            {
                changed |= Insert(typed);
            }
        }

        // Outside the ReadOnly test, so the caret can still move through text that refuses typing.
        if (Pressed(Key.Left))
        {
            _caret = Math.Max(0, _caret - 1);
        }

        if (Pressed(Key.Right))
        {
            _caret = Math.Min(_text.Length, _caret + 1);
        }

        if (Input.GetKeyDown(Key.Home))
        {
            _caret = 0;
        }

        if (Input.GetKeyDown(Key.End))
        {
            _caret = _text.Length;
        }

        if (changed)
        {
            _blinkStart = Time.UnscaledTime;
            OnValueChanged.Invoke(_text);
        }

        UpdateCaret();
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Disabling a field during editing ends the edit, so OnEndEdit is still called with the
        // current text.
        Deactivate(cancelled: false);
        base.OnDisable();
    }

    /// <summary>True when the key went down this frame, or has been held long enough to repeat now.</summary>
    private bool Pressed(Key key)
    {
        // A key pressed at 10.0 s counts at once, again from 10.5 s, and then every 0.04 s. A call
        // gives at most one repeat, so slow frames repeat less often.
        var now = Time.UnscaledTime;
        if (Input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }

        if (_repeatKey == key && Input.GetKey(key) && now >= _repeatAt)
        {
            _repeatAt = now + RepeatInterval;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Filters the typed text, cuts it to the room left and puts it in at the caret. Returns
    /// whether the text changed and leaves calling OnValueChanged to the caller.
    /// </summary>
    private bool Insert(string typed)
    {
        _edit.Clear();
        foreach (var c in typed)
        {
            if (Accepts(c, _edit.Length))
            {
                _edit.Append(c);
            }
        }

        if (_edit.Length == 0)
        {
            return false;
        }

        var insert = _edit.ToString();
        if (CharacterLimit > 0)
        {
            // With a limit of 10 and 8 characters present, typing "abcd" inserts "ab". Room can be
            // negative when the limit was lowered after the text was set.
            var room = CharacterLimit - _text.Length;
            if (room <= 0)
            {
                return false;
            }

            if (insert.Length > room)
            {
                insert = insert[..room];
            }
        }

        var value = _text.Insert(_caret, insert);
        // Moved only after the old index was used for the insertion, so it ends behind the new
        // characters.
        _caret += insert.Length;
        return Replace(value);
    }

    /// <summary>
    /// The offset is the number of characters already accepted from the same input, so caret plus
    /// offset is where c would land. For an integer field with the caret at 0, "-5" passes whole:
    /// the minus lands at 0 and the digit at 1.
    /// </summary>
    private bool Accepts(char c, int offset)
    {
        if (c == '\n')
        {
            return LineType == LineType.MultiLineNewline;
        }

        // Keeps Tab, Backspace and similar codes in the typed text from becoming characters.
        if (char.IsControl(c))
        {
            return false;
        }

        var at = _caret + offset;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-')),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && at == 0 && !_text.Contains('-'))
                || ((c == '.' || c == ',') && !_text.Contains('.') && !_text.Contains(',')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            ContentType.Pin => char.IsAsciiDigit(c),
            _ => true,
        };
    }

    /// <summary>
    /// Stores an edited text without notifying; OnUpdateSelected reports the change later.
    /// </summary>
    private bool Replace(string value)
    {
        if (value == _text)
        {
            return false;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        return true;
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Cut before the comparison, so with a limit of 3 and the text "abc", setting "abcd"
        // changes nothing and calls no listener.
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>
    /// Ends an edit at most once: later calls, such as a deselect after Enter, find _focused false
    /// and return. The flag is cleared before the listeners run, so a listener that deselects the
    /// field does not end the edit twice.
    /// </summary>
    private void Deactivate(bool cancelled)
    {
        _focusPending = false;
        if (!_focused)
        {
            return;
        }

        _focused = false;
        // On cancel, listeners get OnValueChanged with the restored text first and then OnEndEdit
        // with the same text.
        if (cancelled && _text != _originalText)
        {
            SetText(_originalText, notify: true);
        }

        UpdateCaret();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>
    /// One star per UTF-16 unit keeps the shown length equal to the text's, so _caret is a valid
    /// index in both.
    /// </summary>
    private string Display => ContentType is ContentType.Password or ContentType.Pin ? new string('*', _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent is { IsDestroyed: false } label)
        {
            // Typed markup should show as plain characters, which also keeps caret indexes in step
            // with the text.
            label.SupportRichText = false;
            label.text = Display;
        }

        if (_placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }
    }

    protected override void LateUpdate()
    {
        if (_caretImage is null || !_focused)
        {
            return;
        }

        var rate = CaretBlinkRate;
        // Even half-periods show the caret. At a rate of 0.85 each half lasts about 0.59 s; a rate
        // of zero or less keeps it lit.
        var on = rate <= 0 || ((int)((Time.UnscaledTime - _blinkStart) * rate * 2) % 2) == 0;
        // The blink uses the tint's alpha because UpdateCaret writes Color again on each call
        // while focused.
        _caretImage.StateTint = _caretImage.StateTint with { A = on ? 1 : 0 };
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (_textComponent is not { IsDestroyed: false } label)
        {
            return;
        }

        // Made on first use as a child of the label, so its position is relative to it. It takes
        // no raycasts, so it does not block clicks meant for the field.
        if (_caretImage is null || _caretImage.IsDestroyed)
        {
            var obj = new SceneObject(Name + " Caret", typeof(RectTransform));
            obj.Transform.SetParent(label.Transform, false);
            _caretImage = obj.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }

        _caretImage.Enabled = _focused;
        if (!_focused)
        {
            return;
        }

        _caretImage.Color = CaretColor;
        var (x, baseline, height) = CaretPlace(label);
        var rt = _caretImage.RectTransform;
        var labelRect = label.RectTransform.Rect;
        var size = new Vector2(CaretWidth, height);
        if (rt.SizeDelta != size)
        {
            rt.SizeDelta = size;
        }

        var descent = label.Font.Descent(label.FontSize);
        // Gives the caret's centre relative to the label's centre. With x 20, width 1, baseline
        // -5, descent 4, height 16 and a label centred on zero, that is (20.5, -1).
        var position = new Vector2(x + (CaretWidth / 2), baseline - descent + (height / 2)) - labelRect.Center;
        if (rt.AnchoredPosition != position)
        {
            rt.AnchoredPosition = position;
        }
    }

    private (float X, float Baseline, float Height) CaretPlace(Text label)
    {
        var generator = label.CachedGenerator;
        // The text may have changed in this update, so the layout is rebuilt before character
        // positions are read.
        if (label.VerticesDirty || generator.Lines.Count == 0)
        {
            label.Rebuild();
        }

        var chars = generator.Characters;
        var lines = generator.Lines;
        if (lines.Count == 0)
        {
            var r = label.RectTransform.Rect;
            return (r.X, r.Center.Y, label.Font.LineHeight(label.FontSize));
        }

        if (_caret < chars.Count)
        {
            var c = chars[_caret];
            return (c.X, lines[c.Line].Baseline, lines[c.Line].Height);
        }

        // A line without characters has no glyph to measure from, so the label's alignment decides
        // where the caret stands.
        if (chars.Count == 0)
        {
            var r = label.RectTransform.Rect;
            var x = label.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.Center.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.XMax,
                _ => r.X,
            };
            return (x, lines[0].Baseline, lines[0].Height);
        }

        var last = chars[^1];
        if (_text.Length > 0 && _text[^1] == '\n' && lines.Count > last.Line + 1)
        {
            var next = lines[last.Line + 1];
            return (label.RectTransform.Rect.X, next.Baseline, next.Height);
        }

        return (last.X + last.Advance, lines[last.Line].Baseline, lines[last.Line].Height);
    }

    /// <summary>
    /// Turns a screen point into a caret index: first the line, then the nearest character edge on
    /// it.
    /// </summary>
    private int CaretFromPoint(Vector2 screenPoint)
    {
        if (_textComponent is not { IsDestroyed: false } label)
        {
            return _text.Length;
        }

        var local = label.RectTransform.ScreenToLocal(screenPoint);
        var chars = label.CachedGenerator.Characters;
        var lines = label.CachedGenerator.Lines;
        if (chars.Count == 0 || lines.Count == 0)
        {
            return 0;
        }

        // The nearest line by its baseline band, then the character edge nearest the point on it.
        var line = 0;
        // The last line whose top is at or above the point wins. With baselines -10 and -30 and
        // height 16 the tops are 6 and -14, so Y 0 picks the first line and Y -20 the second.
        for (var l = 0; l < lines.Count; l++)
        {
            if (local.Y <= lines[l].Baseline + lines[l].Height)
            {
                line = l;
            }
        }

        var best = lines[line].Start + lines[line].Count;
        var bestDistance = float.MaxValue;
        // Includes the index after the line's last character, so a click to the right can put the
        // caret at the end. At the end of the text that index has no character and uses the last
        // one's right edge.
        for (var i = lines[line].Start; i <= lines[line].Start + lines[line].Count && i <= chars.Count; i++)
        {
            var x = i < chars.Count ? chars[i].X : chars[^1].X + chars[^1].Advance;
            var d = MathF.Abs(local.X - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return Math.Clamp(best, 0, _text.Length);
    }
}
