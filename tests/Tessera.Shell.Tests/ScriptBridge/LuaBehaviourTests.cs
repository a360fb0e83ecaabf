/*
 * Drives LuaBehaviour, the component that binds Lua functions to UI controls, with simulated mouse
 * and keyboard input. The constructor puts one panel into the scene of the UiScene base class and
 * sets up the Lua globals log and names. A test builds controls, makes them Lua globals through
 * Expose and binds functions that append to log; it then sends input and compares TakeLog, which
 * also empties the log for the next step. CachedCount, CachedKeys and IsValid show which functions
 * the panel still holds.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Tessera.Lua;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;
using Tessera.Shell.Tests.UI;
using Tessera.Testing;

namespace Tessera.Shell.Tests.ScriptBridge;

public sealed partial class LuaBehaviourTests : UiScene
{
    private readonly LuaBehaviour _panel;

    public LuaBehaviourTests()
    {
        _panel = new SceneObject("Login", typeof(RectTransform)).AddComponent<LuaBehaviour>();
        _panel.Transform.SetParent(Root, false);
        Lua.SetGlobal("panel", _panel);
        // nameOf falls back to tostring for an object that was not exposed, so a wrong object
        // shows up in the log instead of raising an error.
        Lua.DoString("log = {} names = {} function nameOf(go) return names[go] or tostring(go) end");
    }

    /// <summary>Makes <paramref name="obj"/> the Lua global <paramref name="global"/>; <c>nameOf</c> gives its name.</summary>
    private void Expose(string global, SceneObject obj)
    {
        Lua.SetGlobal(global, obj);
        // The table is keyed by the object itself, so nameOf works only if a callback receives a
        // value Lua holds equal to this one. The name is pasted between single quotes and must not
        // contain one.
        Lua.DoString("names[" + global + "] = '" + obj.Name + "'");
    }

    /// <summary>
    /// Accepts 0x and upper-case hex digits without a leading zero, and nothing after them: 0x1F
    /// matches, 0x01F and 0x1Ftrigger4 do not.
    /// </summary>
    [GeneratedRegex("^0x[1-9A-F][0-9A-F]*$")]
    private static partial Regex BaseKey();

    /// <summary>What the Lua functions wrote to <c>log</c>, joined by ';', and the log emptied.</summary>
    private string TakeLog() => (string)Lua.DoString("local s = table.concat(log, ';') log = {} return s")[0]!;

    [Fact]
    public void A_button_bound_twice_calls_both_functions_in_binding_order_on_clicks_and_on_the_submit_key()
    {
        var ok = DefaultControls.CreateButton("OK", _panel.Transform, "OK", new Vector2(120, 40));
        Expose("ok", ok.SceneObject);
        Lua.DoString("""
            panel:AddButtonEvent(ok, function(go) log[#log + 1] = 'first ' .. nameOf(go) end)
            panel:AddButtonEvent(ok, function(go) log[#log + 1] = 'second ' .. nameOf(go) end)
            """);

        Click(Centre);
        Assert.Equal("first OK;second OK", TakeLog());

        // The click selected the button; the submit key presses it again.
        PressKey(Key.Enter);
        Assert.Equal("first OK;second OK", TakeLog());

        Assert.Equal(2, _panel.CachedCount);
        var keys = _panel.CachedKeys.ToArray();
        Assert.All(keys, k => Assert.Matches(BaseKey(), k));
        // Binding the same button twice must give two different keys, or the second function would
        // take the place of the first.
        Assert.NotEqual(keys[0], keys[1]);
    }

    [Fact]
    public void Both_input_field_types_on_one_field_get_text_changes_and_the_end_of_editing_from_the_keyboard()
    {
        var field = DefaultControls.CreateInputField("Name", _panel.Transform, new Vector2(200, 30));
        Expose("field", field.SceneObject);
        // The last argument picks the event: 1 for each text change, 2 for the end of editing.
        Lua.DoString("""
            panel:AddInputFieldEvent(field, function(go, text) log[#log + 1] = 'changed ' .. nameOf(go) .. ' ' .. text end, 1)
            panel:AddInputFieldEvent(field, function(go, text) log[#log + 1] = 'ended ' .. nameOf(go) .. ' ' .. text end, 2)
            """);

        Click(Centre);
        Frame();
        Type("h");
        Type("i");
        PressKey(Key.Enter);

        // Each typed letter reports the whole text so far. Enter adds only the ended entry and no
        // further change.
        Assert.Equal("changed Name h;changed Name hi;ended Name hi", TakeLog());
        Assert.Equal(2, _panel.CachedCount);
    }

    [Fact]
    public void Value_controls_pass_the_object_and_their_new_value()
    {
        var toggle = DefaultControls.CreateToggle("Music", _panel.Transform, "Music", new Vector2(160, 20), new Vector2(-250, 200));
        var slider = DefaultControls.CreateSlider("Volume", _panel.Transform, new Vector2(200, 20), new Vector2(0, -200));
        var bar = DefaultControls.CreateScrollbar("Bar", _panel.Transform, new Vector2(20, 200), SliderDirection.BottomToTop, new Vector2(330, -150));
        bar.Size = 0.25f;
        var dropdown = DefaultControls.CreateDropdown("Size", _panel.Transform, new Vector2(160, 30), ["small", "medium", "large"], new Vector2(-250, 0));
        var scroll = DefaultControls.CreateScrollView("List", _panel.Transform, new Vector2(200, 200), new Vector2(180, 600), new Vector2(100, 150));
        // Clamped movement without inertia makes the final position depend on the drag alone, with
        // no overshoot and no drift after release.
        scroll.MovementType = MovementType.Clamped;
        scroll.Inertia = false;
        Frame();
        foreach (var (name, obj) in new[] { ("toggle", toggle.SceneObject), ("slider", slider.SceneObject), ("bar", bar.SceneObject), ("dropdown", dropdown.SceneObject), ("scroll", scroll.SceneObject) })
        {
            Expose(name, obj);
        }

        // Fractions are logged with two decimals, so small rounding differences in the pointer
        // arithmetic do not matter.
        Lua.DoString("""
            local function put(go, v) log[#log + 1] = nameOf(go) .. ' ' .. tostring(v) end
            panel:AddToggleEvent(toggle, put)
            panel:AddSliderEvent(slider, function(go, v) put(go, string.format('%.2f', v)) end)
            panel:AddScrollbarEvent(bar, function(go, v) put(go, string.format('%.2f', v)) end)
            panel:AddDropdownEvent(dropdown, put)
            panel:AddScrollViewEvent(scroll, function(go, p) put(go, string.format('%.2f,%.2f', p.x, p.y)) end)
            """);

        // The toggle is 160 wide around x = -250, so its left edge is at -330 and the click lands
        // 10 inside it. The logged false shows that it started switched on.
        Click(Centre + new Vector2(-250 - 80 + 10, 200));
        Assert.Equal("Music false", TakeLog());
        // The slider runs from x = -100 to 100, so 50 lies 150 of 200 along it: 0.75.
        Click(Centre + new Vector2(50, -200));
        Assert.Equal("Volume 0.75", TakeLog());
        // The bar is 200 tall around y = -150, so this click is 1 below its top end. It runs from
        // bottom to top, which makes that end 1.
        Click(Centre + new Vector2(330, -150 + 99));
        Assert.Equal("Bar 1.00", TakeLog());
        Click(Centre + new Vector2(-250, 0));
        // The first click opened the list. This one lands 92 below the dropdown's centre, on the
        // third option, large, which has index 2 because options count from 0.
        Click(Centre + new Vector2(-250, -15 - 2 - 15 - 60));
        Frame();
        Assert.Equal("Size 2", TakeLog());

        // Dragging the list 100 up scrolls it a quarter of the way down.
        DragBy(Centre + new Vector2(100, 150), new Vector2(0, 25), new Vector2(0, 25), new Vector2(0, 25), new Vector2(0, 25));
        Frame();
        // The content is 600 tall in a view of 200, which leaves 400 to scroll. Moving 100 takes
        // the position from 1 at the top to 1 - 100/400 = 0.75. Only the end of the log is
        // compared, since a drag in several steps can report values on the way.
        Assert.EndsWith("List 0.00,0.75", TakeLog());
        Assert.Equal(5, _panel.CachedCount);
    }

    [Fact]
    public void A_trigger_binding_adds_an_event_trigger_when_needed_and_calls_with_the_kind_first()
    {
        var icon = Panel("Icon", Vector2.Zero, new Vector2(100, 100), _panel.Transform);
        // With no trigger component there yet, the one found after binding must come from
        // AddTriggerEvent.
        Assert.Null(icon.SceneObject.GetComponent<EventTrigger>());
        Expose("icon", icon.SceneObject);
        Lua.DoString("""
            panel:AddTriggerEvent(icon, function(kind, go) log[#log + 1] = kind .. ' ' .. nameOf(go) end, 4)
            panel:AddTriggerEvent(icon, function(kind, go) log[#log + 1] = kind .. ' ' .. nameOf(go) end, 0)
            """);

        var trigger = icon.SceneObject.GetComponent<EventTrigger>();
        Assert.NotNull(trigger);
        // The first binding adds the component and the second reuses it. Entries keep binding
        // order, 4 before 0, not the order of their numbers.
        Assert.Equal([EventTriggerType.PointerClick, EventTriggerType.PointerEnter], trigger.Triggers.Select(t => t.EventId));
        // Moving onto the icon first raises the enter event, kind 0, ahead of the click, kind 4.
        MoveTo(Centre);
        Click(Centre);
        Assert.Equal("0 Icon;4 Icon", TakeLog());
        // Hex digits contain no t, so cutting at the first one leaves the suffix: a key such as
        // 0x1Ftrigger4 gives trigger4. The keys are sorted because their order in the cache is not
        // part of the check.
        Assert.Equal(["trigger0", "trigger4"], _panel.CachedKeys.Select(k => k[k.IndexOf('t')..]).Order());
    }

    [Fact]
    public void Empty_arguments_change_nothing_and_a_missing_control_is_a_script_error_after_the_function_was_kept()
    {
        var ok = DefaultControls.CreateButton("OK", _panel.Transform, "OK", new Vector2(120, 40));
        var field = DefaultControls.CreateInputField("Name", _panel.Transform, new Vector2(200, 30), new Vector2(0, 100));
        Expose("ok", ok.SceneObject);
        Expose("field", field.SceneObject);

        Lua.DoString("""
            local f = function() end
            panel:AddButtonEvent(nil, f)
            panel:AddButtonEvent(ok, nil)
            panel:AddTriggerEvent(nil, f, 4)
            panel:AddInputFieldEvent(field, nil, 1)
            """);
        // A nil object or a nil function ends the call before anything is cached or any listener
        // is added.
        Assert.Equal(0, _panel.CachedCount);
        Assert.Equal(0, ok.OnClick.ListenerCount);
        Assert.Null(ok.SceneObject.GetComponent<EventTrigger>());

        // A type other than 1 or 2 keeps the function and binds nothing.
        Lua.DoString("panel:AddInputFieldEvent(field, function() end, 3)");
        Assert.Equal(1, _panel.CachedCount);
        Assert.Equal(0, field.OnValueChanged.ListenerCount + field.OnEndEdit.ListenerCount);

        // The object exists but is a button, so the lookup of its Slider fails. The message must
        // name the method, the object and the missing control, so that a script writer can find
        // the call.
        var e = Assert.Throws<LuaScriptException>(() => Lua.DoString("panel:AddSliderEvent(ok, function() end)"));
        Assert.Contains("AddSliderEvent", e.LuaMessage);
        Assert.Contains("'OK'", e.LuaMessage);
        Assert.Contains("no Slider", e.LuaMessage);
        // One more than before the failed call: the function is stored before the control is
        // looked up, and the error does not take it out again.
        Assert.Equal(2, _panel.CachedCount);
    }

    [Fact]
    public void An_error_in_a_bound_function_goes_back_to_the_event_system_which_logs_it()
    {
        var ok = DefaultControls.CreateButton("OK", _panel.Transform, "OK", new Vector2(120, 40));
        Expose("ok", ok.SceneObject);
        Lua.DoString("panel:AddButtonEvent(ok, function(go) error('no server for ' .. nameOf(go)) end)");

        using var log = new LogCapture();
        // The Lua error does not leave Click as an exception. It reaches the log, which is why the
        // capture has to start before this line.
        Click(Centre);
        Assert.Contains(log.Errors, e => e.Contains("no server for OK", StringComparison.Ordinal));
    }

    [Fact]
    public void Destruction_releases_every_bound_function_also_for_controls_outside_the_panel()
    {
        var inside = DefaultControls.CreateButton("Inside", _panel.Transform, "in", new Vector2(100, 40), new Vector2(-150, 0));
        // Its parent is the root and not the panel, so it outlives the panel and can be clicked
        // again afterwards.
        var outside = DefaultControls.CreateButton("Outside", Root, "out", new Vector2(100, 40), new Vector2(150, 0));
        Expose("inside", inside.SceneObject);
        Expose("outside", outside.SceneObject);
        // The handles are kept on the .NET side so that IsValid can later tell whether the panel
        // released the functions.
        var f = Function("f", "function f(go) log[#log + 1] = nameOf(go) end");
        var g = Function("g", "function g(kind, go) log[#log + 1] = kind .. nameOf(go) end");
        _panel.AddButtonEvent(inside.SceneObject, f);
        _panel.AddButtonEvent(outside.SceneObject, f);
        _panel.AddTriggerEvent(outside.SceneObject, g, 2);
        Click(Centre + new Vector2(150, 0));
        // The kind 2 trigger fires before the button's own click, so its entry comes first.
        Assert.Equal("2Outside;Outside", TakeLog());

        // Destroying the panel object takes its component with it (and the inside button).
        EngineObject.Destroy(_panel.SceneObject);
        Frame();
        Assert.True(_panel.IsDestroyed);
        // f was bound to both buttons, and one of them still exists. Release follows the life of
        // the panel, not that of the controls.
        Assert.False(f.IsValid);
        Assert.False(g.IsValid);

        // The listeners stay on the outside button, but call nothing now, and fail nothing.
        using var log = new LogCapture();
        Click(Centre + new Vector2(150, 0));
        Assert.Equal("", TakeLog());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void RemoveLuaFunc_releases_exactly_the_bindings_of_its_object()
    {
        var ok = DefaultControls.CreateButton("OK", _panel.Transform, "OK", new Vector2(100, 40), new Vector2(-150, 0));
        var cancel = DefaultControls.CreateButton("Cancel", _panel.Transform, "Cancel", new Vector2(100, 40), new Vector2(150, 0));
        var f1 = Function("f1", "function f1(go) log[#log + 1] = 'f1' end");
        var f2 = Function("f2", "function f2(go) log[#log + 1] = 'f2' end");
        var t = Function("t", "function t(kind, go) log[#log + 1] = 't' end");
        var c = Function("c", "function c(go) log[#log + 1] = 'c' end");
        _panel.AddButtonEvent(ok.SceneObject, f1);
        _panel.AddButtonEvent(ok.SceneObject, f2);
        _panel.AddTriggerEvent(ok.SceneObject, t, 4);
        _panel.AddButtonEvent(cancel.SceneObject, c);

        // Nothing to do for nil or for an object without bindings.
        Expose("nobody", Panel("Nobody", new Vector2(0, 200), new Vector2(10, 10)).SceneObject);
        Lua.DoString("panel:RemoveLuaFunc(nil) panel:RemoveLuaFunc(nobody)");
        // Three bindings on ok and one on cancel. Neither call above may touch them.
        Assert.Equal(4, _panel.CachedCount);

        Expose("ok", ok.SceneObject);
        // The second call finds nothing left for ok and must pass without an error.
        Lua.DoString("panel:RemoveLuaFunc(ok) panel:RemoveLuaFunc(ok)");
        // The two click functions and the trigger of ok are gone, 4 - 3 = 1, and cancel keeps its
        // own.
        Assert.Equal(1, _panel.CachedCount);
        Assert.False(f1.IsValid || f2.IsValid || t.IsValid);
        Assert.True(c.IsValid);

        Click(Centre + new Vector2(-150, 0));
        Click(Centre + new Vector2(150, 0));
        // The click on ok adds nothing to the log, so the only entry comes from cancel.
        Assert.Equal("c", TakeLog());

        // Binding the object again after removal works as a fresh binding.
        var f3 = Function("f3", "function f3(go) log[#log + 1] = 'f3' end");
        _panel.AddButtonEvent(ok.SceneObject, f3);
        Click(Centre + new Vector2(-150, 0));
        // Only the new function answers; f1 and f2 do not come back with the new binding.
        Assert.Equal("f3", TakeLog());

        // Unlike RemoveLuaFunc, this takes no object and releases the functions of both buttons at
        // once.
        _panel.ClearLuaFunc();
        Assert.Equal(0, _panel.CachedCount);
        Assert.False(c.IsValid || f3.IsValid);
    }
}
