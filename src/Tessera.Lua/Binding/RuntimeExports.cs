namespace Tessera.Lua.Binding;

/// <summary>Classes of the runtime itself that scripts see.</summary>
[LuaExport(typeof(LuaByteBuffer), Name = "ByteBuffer")]
internal static partial class RuntimeExports;
