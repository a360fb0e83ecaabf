using System.Collections;
using System.Numerics;
using System.Reflection;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.Tests.Content;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tests.UI;

/// <summary>
/// Every stored UI control, given a value other than its default in each variable and an item in each list it
/// holds, comes back from a template with all of them (controls with nothing to store, a mask, are left out).
/// </summary>
public sealed class ControlStorageTests : ContentFixture
{
    public static TheoryData<string> Controls()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(Component).Assembly.GetTypes()
                     .Where(t => t.Namespace?.StartsWith("Tessera.Platform.UI", StringComparison.Ordinal) == true && !t.IsAbstract
                         && typeof(Component).IsAssignableFrom(t) && t.IsDefined(typeof(StoredNameAttribute))
                         && (Variables(t).Any() || Lists(t).Any()))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            data.Add(t.FullName!);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_control_keeps_every_variable_and_list_through_a_template(string typeName)
    {
        var type = typeof(Component).Assembly.GetType(typeName, throwOnError: true)!;
        var root = SceneObject.CreateTemplate("Root", typeof(RectTransform));
        var control = root.GetComponent(type) ?? root.AddComponent(type);
        var changed = new List<MemberInfo>();
        foreach (var m in Variables(type))
        {
            var other = Other(TypeOf(m), Get(m, control));
            if (other is null)
            {
                continue;
            }

            try
            {
                Set(m, control, other);
                changed.Add(m);
            }
            catch (TargetInvocationException)
            {
                // A value this control refuses (out of its range, needs a parent): nothing to keep.
            }
        }

        foreach (var p in Lists(type))
        {
            ((IList)p.GetValue(control)!).Add(Item(p.PropertyType.GetGenericArguments()[0]));
            changed.Add(p);
        }

        // Read after all changes: one variable may move another (a pivot the anchored position).
        var expected = changed.ToDictionary(m => m, m => Get(m, control));
        var w = new BundleWriter("ui");
        w.AddTemplate("Root.prefab", root);
        var loaded = AssetBundle.LoadFromStream(new MemoryStream(w.ToArray()))!.LoadAsset<SceneObject>("Root.prefab")!;
        var back = loaded.GetComponent(type)!;
        var lost = new List<string>();
        foreach (var (m, value) in expected)
        {
            var got = Get(m, back);
            if (!Equals(got, value))
            {
                lost.Add(m.Name + ": set " + value + ", read back " + got);
            }
        }

        Assert.True(lost.Count == 0, type.Name + " loses " + string.Join("; ", lost));
        Assert.NotEmpty(expected);
    }

    // State a control has only while it runs, which a template does not hold: the tint of its current selection
    // state, an input's caret, a scroll's speed, and event entries (they hold run-time listeners only).
    private static readonly HashSet<string> s_runTime = ["StateTint", "CaretPosition", "Velocity", "Triggers"];

    private static Type TypeOf(MemberInfo m) => m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;

    private static object? Get(MemberInfo m, object owner)
    {
        var value = m is PropertyInfo p ? p.GetValue(owner) : ((FieldInfo)m).GetValue(owner);
        return value is IList list ? list.Count : value;
    }

    private static void Set(MemberInfo m, object owner, object value)
    {
        if (m is PropertyInfo p)
        {
            p.SetValue(owner, value);
        }
        else
        {
            ((FieldInfo)m).SetValue(owner, value);
        }
    }

    // Variables a template is expected to keep: public read-write properties and fields of plain kinds, declared by
    // the control or a UI base (not the component's own: enabled, name).
    private static IEnumerable<MemberInfo> Variables(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
            .Cast<MemberInfo>()
            .Concat(type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly))
            .Where(m => IsUI(m) && !s_runTime.Contains(m.Name) && Other(TypeOf(m), null) is not null);

    private static IEnumerable<PropertyInfo> Lists(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.CanRead && !p.CanWrite && p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(List<>)
                && IsUI(p) && !s_runTime.Contains(p.Name));

    private static bool IsUI(MemberInfo m) => m.DeclaringType!.Namespace!.StartsWith("Tessera.Platform.UI", StringComparison.Ordinal);

    private static object? Other(Type t, object? current) => t switch
    {
        _ when t == typeof(bool) => !(bool)(current ?? false),
        _ when t == typeof(int) => (int)(current ?? 0) + 1,
        _ when t == typeof(float) => (float)(current ?? 0f) + 0.25f,
        _ when t == typeof(string) => (string?)current + "x",
        _ when t == typeof(Vector2) => (Vector2)(current ?? Vector2.Zero) + new Vector2(0.25f, 0.5f),
        _ when t == typeof(Color) => (Color)(current ?? default(Color)) == new Color(0.2f, 0.4f, 0.6f, 0.8f) ? Color.White : new Color(0.2f, 0.4f, 0.6f, 0.8f),
        _ when t.IsEnum => NextEnum(t, current),
        _ => null,
    };

    private static object NextEnum(Type t, object? current)
    {
        var values = Enum.GetValues(t);
        var i = current is null ? -1 : Array.IndexOf(values, current);
        return values.GetValue((i + 1) % values.Length)!;
    }

    private static object Item(Type t) =>
        t == typeof(string) ? "item" : t.GetConstructor([typeof(string), typeof(Sprite)]) is { } ctor ? ctor.Invoke(["item", null]) : Activator.CreateInstance(t)!;
}
