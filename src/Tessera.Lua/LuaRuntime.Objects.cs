using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Lua.Native;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua;

// C# objects held by Lua: one userdata per object (identity), a slot table swept as Lua collects them.
public sealed unsafe partial class LuaRuntime
{
    /// <summary>Pushes a C# object as userdata; the same object always gives the same userdata while Lua holds it.</summary>
    internal void PushObject(nint L, object obj)
    {
        // One hash lookup finds the object or makes its entry; the entry is filled in below.
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_slotOf, obj, out var exists);
        if (exists)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
            if (lua_rawgeti(L, -1, known) != LUA_TNIL)
            {
                lua_remove(L, -2);
                return;
            }

            lua_settop(L, -3);
        }

        var version = ++_slotVersion;
        var type = obj.GetType();
        int meta;
        if (ReferenceEquals(type, _lastType))
        {
            meta = _lastMeta;
        }
        else
        {
            meta = MetatableFor(type);
            _lastType = type;
            _lastMeta = meta;
        }

        // Allocation may finalise other userdata (and this object's previous one), so the slot is taken after.
        // With the native helpers the metatable comes with the allocation and the cache store is one call.
        var helpers = IndexShim.Helpers;
        var p = (UserdataHeader*)(helpers
            ? IndexShim.NewObject(L, (nuint)sizeof(UserdataHeader), meta)
            : lua_newuserdatauv(L, (nuint)sizeof(UserdataHeader), 0));
        var slot = AllocSlot();
        _objects[slot] = obj;

        // Code run by that allocation (script finalisers) or a sweep may have changed the map: then look again.
        if (version == _slotVersion)
        {
            known = slot;
        }
        else
        {
            _slotOf[obj] = slot;
            _slotVersion++;
        }

        p->Magic = UserdataHeader.ObjectMagic;
        p->Tag = slot;
        p->Generation = _generations[slot];
        if (helpers)
        {
            IndexShim.CacheObject(L, _cacheRef, slot);
            return;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
        lua_setmetatable_nogc(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti_nocode(L, -2, slot);
        lua_settop(L, -2);
    }

    // A userdata that outlived its slot (resurrected by a script finaliser after its slot was swept) carries an
    // old generation and finds nothing, rather than the object that reuses the slot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? GetObject(int slot, int generation) =>
        (uint)slot < (uint)_objects.Length && _generations[slot] == generation ? _objects[slot] : null;

    internal void FreeSlot(int slot)
    {
        if ((uint)slot >= (uint)_objects.Length)
        {
            return;
        }

        var obj = _objects[slot];
        if (obj is null)
        {
            return;
        }

        _objects[slot] = null;
        _generations[slot]++;
        _slotVersion++;

        // The map may point at a newer userdata of the same object (this one was collected first): keep that.
        if (_slotOf.Remove(obj, out var current) && current != slot)
        {
            _slotOf[obj] = current;
        }

        if (_freeCount == _freeSlots.Length)
        {
            Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        }

        _freeSlots[_freeCount++] = slot;
    }

    private int AllocSlot()
    {
        if (_freeCount > 0)
        {
            return _freeSlots[--_freeCount];
        }

        if (_nextSlot == _objects.Length)
        {
            // Reclaim the slots of userdata Lua has collected before growing; grow when little came back.
            if (SweepSlots() < _objects.Length / 4)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _generations, _objects.Length);
            }

            if (_freeCount > 0)
            {
                return _freeSlots[--_freeCount];
            }
        }

        return _nextSlot++;
    }

    /// <summary>
    /// Frees the slots whose userdata Lua has collected (the weak cache no longer holds them). Objects carry no
    /// <c>__gc</c>: a finaliser per object would cost a call into C# for every collected object.
    /// </summary>
    private int SweepSlots() => SweepSlots(int.MaxValue);

    /// <summary>Sweeps up to <paramref name="count"/> slots (all, at most), going on from where the last sweep stopped.</summary>
    private int SweepSlots(int count)
    {
        var L = State;
        var freed = 0;
        var n = Math.Min(count, _nextSlot - 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        for (var i = 0; i < n; i++)
        {
            if (_sweepCursor >= _nextSlot)
            {
                _sweepCursor = 1;
            }

            var slot = _sweepCursor++;
            if (_objects[slot] is not null)
            {
                if (lua_rawgeti(L, -1, slot) == LUA_TNIL)
                {
                    FreeSlot(slot);
                    freed++;
                }

                lua_settop(L, -2);
            }
        }

        lua_settop(L, -2);
        return freed;
    }

    private int MetatableFor(Type type)
    {
        if (_metaResolved.TryGetValue(type, out var meta))
        {
            return meta;
        }

        meta = _objectMetaRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_metaByType.TryGetValue(t, out var m))
            {
                meta = m;
                break;
            }
        }

        _metaResolved[type] = meta;
        return meta;
    }
}
