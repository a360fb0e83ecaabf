using System.Runtime.CompilerServices;
using System.Text;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Binding;

/// <summary>
/// Member lookup of one registered class. Short Lua strings are interned, and the anchor table keeps every
/// member name alive, so the address of a name's string object identifies it; longer names fall back to a lookup by text.
/// </summary>
internal sealed unsafe class ClassInfo(string fullName, int anchorRef, Type? type = null)
{
    private const int ShortStringLength = 40;

    private readonly AddressMap _instanceByAddress = new();
    private readonly AddressMap _staticByAddress = new();
    private readonly Dictionary<string, ClassMember> _instanceByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ClassMember> _staticByName = new(StringComparer.Ordinal);

    public string FullName { get; } = fullName;

    /// <summary>The C# type bound; null for value types and hand-made tables.</summary>
    public Type? Type { get; } = type;

    private ClassInfo? _base;
    private bool _baseKnown;

    /// <summary>
    /// The class of the nearest registered base type, whose members instances have too; looked up on the first
    /// miss, when every class is registered.
    /// </summary>
    public ClassInfo? Base(LuaRuntime runtime)
    {
        if (!_baseKnown)
        {
            _base = Type is null ? null : runtime.BaseClassOf(Type);
            _baseKnown = true;
        }

        return _base;
    }

    /// <summary>The instance members by name.</summary>
    public IEnumerable<KeyValuePair<string, ClassMember>> InstanceMembers => _instanceByName;

    public ClassMember Instance(LuaClassBuilder builder, string name) => Get(builder, name, _instanceByName, _instanceByAddress);

    public ClassMember Static(LuaClassBuilder builder, string name) => Get(builder, name, _staticByName, _staticByAddress);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ClassMember? FindInstance(nint L, int idx) => Find(L, idx, _instanceByAddress, _instanceByName);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ClassMember? FindStatic(nint L, int idx) => Find(L, idx, _staticByAddress, _staticByName);

    private ClassMember Get(LuaClassBuilder builder, string name, Dictionary<string, ClassMember> byName, AddressMap byAddress)
    {
        if (!byName.TryGetValue(name, out var m))
        {
            m = new ClassMember();
            byName[name] = m;
            byAddress.Add(builder.Intern(name, anchorRef), m);
        }

        return m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ClassMember? Find(nint L, int idx, AddressMap byAddress, Dictionary<string, ClassMember> byName)
    {
        // The address of the key's string object: one call, and no other value (a number gives 0, a table
        // or function its own address) can equal the address of an interned member name.
        var m = byAddress.Find(lua_topointer(L, idx));
        if (m is not null || lua_type(L, idx) != LUA_TSTRING)
        {
            return m;
        }

        nuint len;
        var p = lua_tolstring_string(L, idx, &len);
        return len > ShortStringLength && byName.TryGetValue(Encoding.UTF8.GetString((byte*)p, (int)len), out m) ? m : null;
    }
}
