using System.Runtime.CompilerServices;

namespace Tessera.Lua.Binding;

/// <summary>
/// Member names by string address: open addressing with linear probing, at most half full. Every member access
/// runs one lookup, so it is kept to a multiply, a shift and a compare or two.
/// </summary>
internal sealed class AddressMap
{
    private nint[] _keys = new nint[16];
    private ClassMember?[] _values = new ClassMember?[16];
    private int _shift = 64 - 4;
    private int _count;

    public void Add(nint key, ClassMember value)
    {
        if ((_count + 1) * 2 > _keys.Length)
        {
            var keys = _keys;
            var values = _values;
            _keys = new nint[keys.Length * 2];
            _values = new ClassMember?[keys.Length * 2];
            _shift--;
            _count = 0;
            for (var i = 0; i < keys.Length; i++)
            {
                if (keys[i] != 0)
                {
                    Add(keys[i], values[i]!);
                }
            }
        }

        var mask = _keys.Length - 1;
        for (var i = Slot(key); ; i = (i + 1) & mask)
        {
            if (_keys[i] == key || _keys[i] == 0)
            {
                _count += _keys[i] == 0 ? 1 : 0;
                _keys[i] = key;
                _values[i] = value;
                return;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ClassMember? Find(nint key)
    {
        var keys = _keys;
        var mask = keys.Length - 1;
        for (var i = Slot(key); ; i = (i + 1) & mask)
        {
            var k = keys[i];
            if (k == key)
            {
                return _values[i];
            }

            if (k == 0)
            {
                return null;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(nint key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);
}
