using System.Numerics;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;

namespace Tessera;

/// <summary>
/// The component of a script-driven panel: binds Lua functions to the events of UI controls, keeps every bound
/// function in <see cref="luaFuncCache"/> and releases them all when it is destroyed.
/// </summary>
/// <remarks>
/// Every binding gets a key of its own (<see cref="GetObjMemoryAddr"/>), so binding one object twice, or for two
/// kinds of event, never collides in the cache. Because such a key cannot be made again from the object,
/// <see cref="RemoveLuaFunc"/> finds the bindings of an object through a second index: for each bound scene
/// object (by identity) the keys made for it, in binding order. Removal releases exactly those entries and
/// forgets the object. The listeners stay on the controls, as with <see cref="ClearLuaFunc"/>, but a listener
/// whose function was released calls nothing.
/// </remarks>
[StoredName("Tessera.LuaBehaviour")]
public class LuaBehaviour : View
{
    private static long s_lastKey;

#pragma warning disable IDE1006 // scripts know these members by their lower-case names
    /// <summary>Every function bound through this component, by binding key.</summary>
    protected readonly Dictionary<string, LuaFunction> luaFuncCache = new(StringComparer.Ordinal);

    /// <summary>The keys bound for each scene object, so that removal can find them.</summary>
    private readonly Dictionary<SceneObject, List<string>> _keysOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Name of the panel asset this component belongs to; the panel manager sets it.</summary>
    public string? assetName { get; set; }
#pragma warning restore IDE1006

    /// <summary>Number of functions held; for diagnostics and tests.</summary>
    internal int CachedCount => luaFuncCache.Count;

    /// <summary>The keys held, in no particular order.</summary>
    internal IEnumerable<string> CachedKeys => luaFuncCache.Keys;

    public void AddButtonEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<Button>(obj, nameof(AddButtonEvent)).OnClick.AddListener(() =>
        {
            if (func.IsValid)
            {
                func.Call(obj);
            }
        });
    }

    public void AddToggleEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<Toggle>(obj, nameof(AddToggleEvent)).OnValueChanged.AddListener(isOn =>
        {
            if (func.IsValid)
            {
                func.Call(obj, isOn);
            }
        });
    }

    public void AddSliderEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<Slider>(obj, nameof(AddSliderEvent)).OnValueChanged.AddListener(value =>
        {
            if (func.IsValid)
            {
                func.Call(obj, value);
            }
        });
    }

    /// <summary>Type 1 binds text changes, type 2 the end of editing; any other type only stores the function.</summary>
    public void AddInputFieldEvent(SceneObject? go, LuaFunction? luafunc, int type)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        if (type != 1 && type != 2)
        {
            return;
        }

        var field = Control<InputField>(obj, nameof(AddInputFieldEvent));
        var uiEvent = type == 1 ? field.OnValueChanged : field.OnEndEdit;
        uiEvent.AddListener(text =>
        {
            if (func.IsValid)
            {
                func.Call(obj, text);
            }
        });
    }

    public void AddScrollbarEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<Scrollbar>(obj, nameof(AddScrollbarEvent)).OnValueChanged.AddListener(value =>
        {
            if (func.IsValid)
            {
                func.Call(obj, value);
            }
        });
    }

    public void AddDropdownEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<Dropdown>(obj, nameof(AddDropdownEvent)).OnValueChanged.AddListener(index =>
        {
            if (func.IsValid)
            {
                func.Call(obj, index);
            }
        });
    }

    public void AddScrollViewEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (!Store(go, luafunc, null, out var obj, out var func))
        {
            return;
        }

        Control<ScrollRect>(obj, nameof(AddScrollViewEvent)).OnValueChanged.AddListener(position =>
        {
            if (func.IsValid)
            {
                func.Call<SceneObject, Vector2>(obj, position);
            }
        });
    }

    /// <summary>
    /// Calls <paramref name="luafunc"/> with (<paramref name="type"/>, <paramref name="go"/>) when an event of that
    /// kind reaches the object's event trigger, which is added when the object has none.
    /// </summary>
    public void AddTriggerEvent(SceneObject? go, LuaFunction? luafunc, int type)
    {
        if (!Store(go, luafunc, type, out var obj, out var func))
        {
            return;
        }

        var entry = new EventTrigger.Entry { EventId = (EventTriggerType)type };
        entry.Callback.AddListener(_ =>
        {
            if (func.IsValid)
            {
                func.Call(type, obj);
            }
        });
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        trigger.Triggers.Add(entry);
    }

    /// <summary>
    /// Releases and forgets every function bound for <paramref name="go"/> through this component, found by the
    /// object's identity in the index of keys made for it (see the class remarks). Nothing happens for null or for
    /// an object without bindings; the listeners stay on the controls and call nothing from then on.
    /// </summary>
    public void RemoveLuaFunc(SceneObject? go)
    {
        if (go is null || !_keysOf.Remove(go, out var keys))
        {
            return;
        }

        foreach (var key in keys)
        {
            if (luaFuncCache.Remove(key, out var func))
            {
                func.Dispose();
            }
        }
    }

    /// <summary>Releases every function bound through this component and empties the cache.</summary>
    public void ClearLuaFunc()
    {
        foreach (var func in luaFuncCache.Values)
        {
            func.Dispose();
        }

        luaFuncCache.Clear();
        _keysOf.Clear();
    }

    /// <summary>
    /// A binding key: "0x" and upper-case hexadecimal digits of a number that never repeats in the process, so
    /// every call gives a new key, also for the same object.
    /// </summary>
    internal static string GetObjMemoryAddr(object o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return "0x" + Interlocked.Increment(ref s_lastKey).ToString("X", System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        ClearLuaFunc();
        base.OnDestroy();
    }

    private static T Control<T>(SceneObject go, string operation) where T : Component =>
        go.GetComponent<T>() ?? throw new InvalidOperationException(
            "Failed to " + operation + " on '" + go.Name + "': the object has no " + typeof(T).Name + ".");

    /// <summary>Stores the function under a new key (trigger keys name their kind); false when there is nothing to bind.</summary>
    private bool Store(SceneObject? go, LuaFunction? luafunc, int? triggerType, out SceneObject obj, out LuaFunction func)
    {
        obj = null!;
        func = null!;
        if (go is null || go.IsDestroyed || luafunc is null || !luafunc.IsValid)
        {
            return false;
        }

        var key = GetObjMemoryAddr(go);
        if (triggerType is { } t)
        {
            key += "trigger" + t.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        luaFuncCache.Add(key, luafunc);
        if (!_keysOf.TryGetValue(go, out var keys))
        {
            keys = [];
            _keysOf.Add(go, keys);
        }

        keys.Add(key);
        obj = go;
        func = luafunc;
        return true;
    }
}
