using System.Runtime.InteropServices;

namespace Tessera.Lua;

/// <summary>The first bytes of every userdata this runtime makes: a magic number and a slot or value tag.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public const int ObjectMagic = 0x5453_4F42;
    public const int ValueMagic = 0x5453_5642;

    public int Magic;
    public int Tag;

    /// <summary>For objects: the slot's generation when the userdata was made (see <c>GetObject</c>).</summary>
    public int Generation;
}
