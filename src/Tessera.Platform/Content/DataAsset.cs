using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// A loadable object of plain data: its copied fields (public ones and those marked
/// <see cref="SerializedAttribute"/>) are stored in a bundle. Derive from it and register the type.
/// </summary>
public abstract class DataAsset : Asset
{
}
