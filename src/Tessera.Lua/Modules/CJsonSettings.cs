namespace Tessera.Lua.Modules;

/// <summary>Per-runtime switches of the <c>cjson</c> module.</summary>
internal sealed class CJsonSettings
{
    public bool EmptyTableAsObject = true;
    public bool SparseConvert;
    public int SparseRatio = 2;
    public int SparseSafe = 10;
}
