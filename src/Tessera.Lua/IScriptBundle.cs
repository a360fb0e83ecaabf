namespace Tessera.Lua;

/// <summary>An opened script bundle: text assets by name ("n.lua.bytes").</summary>
public interface IScriptBundle
{
    /// <summary>The bytes of the text asset <paramref name="assetName"/>, or null when the bundle has none.</summary>
    byte[]? ReadTextAsset(string assetName);
}
