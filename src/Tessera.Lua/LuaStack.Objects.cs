using System.Runtime.CompilerServices;
using Tessera.Lua.Native;
using Tessera.Platform.Engine;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// Bound C# objects: arguments, the object of an instance call, and pushing one.
public static unsafe partial class LuaStack
{
    /// <summary>A bound object (or null for nil); anything else is a bad argument.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? CheckObject<T>(nint L, int idx)
        where T : class
    {
        var t = lua_type(L, idx);
        if (t == LUA_TUSERDATA)
        {
            var p = (UserdataHeader*)lua_touserdata(L, idx);
            if (p->Magic == UserdataHeader.ObjectMagic && LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation) is T obj)
            {
                return obj;
            }
        }
        else if (t is LUA_TNIL or LUA_TNONE)
        {
            return null;
        }

        return (T?)ToType(L, idx, typeof(T));
    }

    /// <summary>
    /// The object a member is called on: never nil, and not a destroyed engine object.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, int idx = 1)
        where T : class =>
        CheckSelf<T>(L, idx, typeof(T).IsInterface || MayBeEngineObject<T>());

    /// <summary>
    /// <see cref="CheckSelf{T}(nint, int)"/> where the caller knows whether a <typeparamref name="T"/> can be
    /// an engine object at all (generated bindings do; only then is the destroyed test made).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(nint L, int idx, bool mayBeEngineObject)
        where T : class =>
        SelfFromBlock<T>(L, UserdataBlock(L, idx), mayBeEngineObject, idx);

    /// <summary>
    /// The argument count, and in <paramref name="block"/> argument 1's userdata block (0 when it is not a full
    /// userdata) for <see cref="SelfFromBlock{T}"/>: one call into native code where the helper library is
    /// there, three where it is not.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TopAndSelf(nint L, out nint block)
    {
        if (IndexShim.Helpers)
        {
            nint b;
            var n = IndexShim.Self(L, &b);
            block = b;
            return n;
        }

        block = UserdataBlock(L, 1);
        return lua_gettop(L);
    }

    // The block of a full userdata, or 0 for any other value (a light userdata's pointer is not a block).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static nint UserdataBlock(nint L, int idx) => lua_type(L, idx) == LUA_TUSERDATA ? lua_touserdata(L, idx) : 0;

    /// <summary>
    /// <see cref="CheckSelf{T}(nint, int, bool)"/> for a userdata block already fetched (0 for a value that is
    /// not a full userdata).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T SelfFromBlock<T>(nint L, nint block, bool mayBeEngineObject, int idx = 1)
        where T : class
    {
        var p = (UserdataHeader*)block;
        if (p != null && p->Magic == UserdataHeader.ObjectMagic)
        {
            // The exact type first: that is an inline compare, where 'is T' for an unsealed T calls a helper.
            var o = LuaRuntime.FromState(L).GetObject(p->Tag, p->Generation);
            if (o is not null && (o.GetType() == typeof(T) || o is T))
            {
                var obj = Unsafe.As<T>(o);
                if (mayBeEngineObject && obj is EngineObject { IsDestroyed: true } eo)
                {
                    throw Destroyed(eo);
                }

                return obj;
            }
        }

        throw BadSelf(L, idx, typeof(T).Name);
    }

    private static LuaArgumentException BadSelf(nint L, int idx, string expected) =>
        new("bad self (" + expected + " expected, got " + TypeNameAt(L, idx) + "); call it as obj:Member(...)");

    // A class T can be an engine object only if it is one or an engine object is a T (interfaces are asked
    // about apart: a derived engine type may implement one).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool MayBeEngineObject<T>() =>
        typeof(EngineObject).IsAssignableFrom(typeof(T)) || typeof(T).IsAssignableFrom(typeof(EngineObject));

    internal static LuaArgumentException Destroyed(EngineObject eo)
    {
        string name;
        try
        {
            name = eo.Name;
        }
        catch (Exception)
        {
            name = "?";
        }

        return new LuaArgumentException("the " + eo.GetType().Name + " '" + name + "' has been destroyed");
    }

    public static void PushObject(nint L, object? obj)
    {
        if (obj is null)
        {
            lua_pushnil(L);
            return;
        }

        LuaRuntime.FromState(L).PushObject(L, obj);
    }
}
