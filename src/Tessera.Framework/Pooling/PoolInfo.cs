using Tessera.Platform.Engine;

namespace Tessera.Framework.Pooling;

/// <summary>Describes one pool of copies of a template object.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public SceneObject? templateObject;
    public int poolSize;
    public bool fixedSize;
}
