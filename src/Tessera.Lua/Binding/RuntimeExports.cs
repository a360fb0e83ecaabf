namespace Tessera.Lua.Binding;

/// <summary>Classes of the runtime itself that scripts see.</summary>
[LuaExport(typeof(LuaByteBuffer), Name = "ByteBuffer")]
[LuaExport(typeof(Type), Module = "System", Name = "Type", Members = ["Name", "FullName"])]
internal static partial class RuntimeExports;
