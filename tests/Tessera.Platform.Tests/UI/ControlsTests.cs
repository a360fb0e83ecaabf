/*
 * Drives the stock UI controls with simulated mouse and keyboard input and checks their state and
 * the notifications they raise. Tests build controls with DefaultControls under Root, send input
 * through the fixture's helpers and, where notifications matter, collect them in local lists.
 * Pointer positions are offsets from Centre with y up, so expected values follow from a control's
 * size and place. The lists grow until cleared, so later assertions depend on earlier steps.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class ControlsTests : UIFixture
{
    [Fact]
    public void Buttons_call_every_listener_in_order_even_past_a_failing_one_and_not_when_disabled_or_blocked()
    {
        var button = DefaultControls.CreateButton("Ok", Root, "OK", new Vector2(100, 40));
        var calls = new List<int>();
        button.OnClick.AddListener(() => calls.Add(1));
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.OnClick.AddListener(() => calls.Add(2));
        // The predicate must match exactly one entry: the exception is logged once and does not
        // escape from Click.
        using (var log = new LogCapture())
        {
            Click(Centre);
            Assert.Single(log.Entries, e => e.Exception?.Message == "listener broke");
        }

        Assert.Equal([1, 2], calls); // the failing one stops nobody after it

        // calls is not cleared, so a click that still got through would show as [1, 2, 1, 2].
        button.Interactable = false;
        Click(Centre);
        Assert.Equal([1, 2], calls);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, button.TargetGraphic!.StateTint);

        // The button is enabled again first, so that the CanvasGroup alone can stop the next
        // click.
        button.Interactable = true;
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        Click(Centre);
        Assert.Equal([1, 2], calls);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var a = DefaultControls.CreateToggle("A", Root, "A", new Vector2(100, 20), new Vector2(0, 50));
        var b = DefaultControls.CreateToggle("B", Root, "B", new Vector2(100, 20), new Vector2(0, -50));
        var changes = new List<(string, bool)>();
        a.OnValueChanged.AddListener(v => changes.Add(("a", v)));
        b.OnValueChanged.AddListener(v => changes.Add(("b", v)));

        // The toggles are 100 wide and 20 high, so this point lies 10 pixels inside the left edge
        // of a and well clear of b. The first click turns a off, because a new toggle starts on.
        Click(Centre + new Vector2(-40, 50));
        Assert.False(a.IsOn);
        Assert.Equal(0, a.Graphic!.StateTint.A);
        Click(Centre + new Vector2(-40, 50));
        Assert.True(a.IsOn);

        var group = Root.SceneObject.AddComponent<ToggleGroup>();
        a.Group = group;
        b.Group = group;
        Assert.False(a.IsOn); // b joined while on and switched a off
        // Drops the entries from the earlier steps. The next click must report the toggle going
        // off before the one coming on.
        changes.Clear();
        Click(Centre + new Vector2(-40, 50));
        Assert.Equal([("b", false), ("a", true)], changes);
        Click(Centre + new Vector2(-40, 50));
        Assert.True(a.IsOn, "the group does not allow switching the last toggle off");

        // Skipping the notification does not skip the group rule: b coming on still switches a
        // off.
        b.SetIsOnWithoutNotify(true);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void Sliders_follow_presses_and_drags_along_the_track()
    {
        var slider = DefaultControls.CreateSlider("Volume", Root, new Vector2(200, 20));
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from -100 to 100 around the centre, so 50 gives (50 + 100) / 200 = 0.75.
        Click(Centre + new Vector2(50, 0));
        Assert.Equal(0.75f, slider.Value, 3);
        Frame();
        Assert.Equal(new Vector2(0.75f, 1), slider.FillRect!.AnchorMax);

        Drag(Centre + new Vector2(50, 0), Centre + new Vector2(-150, 0));
        Assert.Equal(0f, slider.Value);

        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        // (13 + 100) / 200 = 0.565, times 10 is 5.65, rounded to 6. Listeners get the rounded
        // value too.
        Click(Centre + new Vector2(13, 0));
        Assert.Equal(6f, slider.Value);
        Assert.Equal(6f, values[^1]);

        slider.Direction = SliderDirection.RightToLeft;
        // The share now counts from the right: 1 - (60 + 100) / 200 = 0.2, so 2 of 10.
        Click(Centre + new Vector2(60, 0));
        Assert.Equal(2f, slider.Value);

        values.Clear();
        slider.SetValueWithoutNotify(5);
        // 50 is clamped to the maximum before it is reported. The single entry also shows that the
        // silent set to 5 reported nothing.
        slider.Value = 50;
        Assert.Equal(10f, slider.Value);
        Assert.Equal([10f], values);
    }

    [Fact]
    public void Scrollbars_move_their_handle_and_snap_to_steps()
    {
        var bar = DefaultControls.CreateScrollbar("Bar", Root, new Vector2(20, 200), SliderDirection.BottomToTop);
        // A quarter of the 200 pixel track goes to the handle, which leaves 150 pixels of travel.
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        Frame();

        // The handle is 50 high; pressing the track at the top moves it there.
        Click(Centre + new Vector2(0, 99));
        Assert.Equal(1f, bar.Value, 3);
        Frame();
        // The lower anchor is the value times the free share of the track: 1 * (1 - 0.25) = 0.75.
        Assert.Equal(new Vector2(0, 0.75f), bar.HandleRect!.AnchorMin);

        // Grabbing the handle and dragging it 75 down moves it half way.
        Drag(Centre + new Vector2(0, 80), Centre + new Vector2(0, 5));
        // At value 1 the handle covers offsets 50 to 100, so the grab at 80 is on it; 75 of 150
        // pixels take off 0.5.
        Assert.Equal(0.5f, bar.Value, 2);

        // Three steps allow 0, 0.5 and 1, and 0.3 lies nearest to 0.5.
        bar.NumberOfSteps = 3;
        bar.Value = 0.3f;
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(0.5f, values[^1], 2);
    }

    [Fact]
    public void Input_fields_take_keys_and_report_changes_and_the_end_of_editing()
    {
        var field = DefaultControls.CreateInputField("Name", Root, new Vector2(200, 30));
        var changed = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changed.Add);
        field.OnEndEdit.AddListener(ended.Add);

        Click(Centre);
        Frame();
        Assert.True(field.IsFocused);
        Type("ab");
        Type("中");
        Assert.Equal(["ab", "ab中"], changed);
        Assert.Equal("ab中", field.TextComponent!.text);
        Assert.False(field.Placeholder!.Enabled);

        // The caret stands at index 3 after typing. Left moves it to 2, so Backspace removes the
        // b, not the last character.
        PressKey(Key.Left);
        PressKey(Key.Backspace);
        Assert.Equal("a中", field.text);
        PressKey(Key.Home);
        Type("x");
        Assert.Equal("xa中", field.text);
        PressKey(Key.End);
        PressKey(Key.Delete);
        Assert.Equal("xa中", field.text);

        PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["xa中"], ended);

        // Escape restores the text from before editing and still ends the edit.
        Click(Centre);
        Frame();
        // The end of editing must report the restored text, not the one with these letters in it.
        Type("zz");
        PressKey(Key.Escape);
        Assert.Equal("xa中", field.text);
        Assert.Equal(["xa中", "xa中"], ended);

        // Clicking elsewhere ends editing too.
        Click(Centre);
        Frame();
        Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        Assert.Equal(3, ended.Count);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        var field = DefaultControls.CreateInputField("Long", Root, new Vector2(200, 30));
        Click(Centre);
        Frame();
        Type("abcdefghijklmnopqrstuvwxyz");
        Backend.Input.SetKey(Key.Backspace, true);
        Frame();
        Assert.Equal(25, field.text.Length);
        Frame(20); // a third of a second: still waiting
        Assert.Equal(25, field.text.Length);
        Frame(30); // half a second more: repeating
        // Asks for at least one repeat without fixing the rate. Some text must remain, or the
        // check after the release could not tell a stopped repeat from an empty field.
        Assert.InRange(field.text.Length, 1, 24);
        Backend.Input.SetKey(Key.Backspace, false);
        var left = field.text.Length;
        Frame(30);
        Assert.Equal(left, field.text.Length);
    }

    [Fact]
    public void Input_fields_filter_by_content_type_and_limit()
    {
        var field = DefaultControls.CreateInputField("Age", Root, new Vector2(200, 30));
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        Click(Centre);
        Frame();
        // The minus is accepted at the front; a and the point are dropped without using up the
        // limit. After 1, 2 and 3 the four characters are full, so 4567 is refused.
        Type("-1a2.34567");
        Assert.Equal("-123", field.text);

        field.ContentType = ContentType.Password;
        field.text = "abc";
        Assert.Equal("***", field.TextComponent!.text);
        Assert.Equal("abc", field.text);
    }

    [Fact]
    public void Input_field_caret_follows_the_text()
    {
        var field = DefaultControls.CreateInputField("Caret", Root, new Vector2(300, 30));
        Click(Centre);
        Frame();
        Type("abc");
        var caret = field.TextComponent!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        var atEnd = ((RectTransform)caret.Transform).WorldRect.X;
        PressKey(Key.Left);
        Frame();
        var beforeC = ((RectTransform)caret.Transform).WorldRect.X;
        Assert.True(beforeC < atEnd);
        // One step left from the end of abc puts the caret at index 2, in front of the c. The
        // generator's X is relative to the text, so Centre.X is added to compare it with a world
        // position.
        var chars = field.TextComponent.CachedGenerator.Characters;
        Assert.Equal(Centre.X + chars[2].X, beforeC, 1);
    }

    [Fact]
    public void Dropdowns_open_a_list_pick_an_option_and_close_on_a_click_outside()
    {
        var dropdown = DefaultControls.CreateDropdown("Size", Root, new Vector2(160, 30), ["small", "medium", "large"], new Vector2(0, 100));
        var picked = new List<int>();
        dropdown.OnValueChanged.AddListener(picked.Add);
        Assert.Equal("small", dropdown.CaptionText!.text);

        Click(Centre + new Vector2(0, 100));
        Assert.True(dropdown.IsExpanded);
        var items = dropdown.List!.GetComponentsInChildren<Toggle>();
        Assert.Equal(3, items.Length);
        Assert.Equal(["small", "medium", "large"], items.Select(t => t.GetComponentInChildren<Text>()!.text));
        Assert.True(items[0].IsOn);
        Frame();
        var list = ((RectTransform)dropdown.List.Transform).WorldRect;
        Assert.Equal(dropdown.RectTransform.WorldRect.Width, list.Width, 2);
        Assert.Equal(dropdown.RectTransform.WorldRect.X, list.X, 2);
        Assert.Equal(dropdown.RectTransform.WorldRect.Y + 2, list.YMax, 2);

        // The third item lies two item heights below the first, which starts just under the dropdown.
        Click(Centre + new Vector2(0, 100 - 15 - 2 - 15 - 60));
        Frame();
        // The click offset adds up as follows: 85 is the dropdown's lower edge, 83 the top of the
        // first item, 68 its middle, and two items of 30 further down is 8, the middle of the
        // third.
        Assert.Equal([2], picked);
        Assert.Equal("large", dropdown.CaptionText.text);
        Assert.False(dropdown.IsExpanded);

        Click(Centre + new Vector2(0, 100));
        Assert.True(dropdown.IsExpanded);
        Click(new Vector2(5, 5));
        Frame();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], picked);
    }
}
