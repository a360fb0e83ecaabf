using Tessera.Platform.Content;

namespace Tessera;

/// <summary>The content build's map from asset key to the bundle that holds the asset; a data asset.</summary>
[StoredName("Tessera.BundleList")]
public sealed class BundleList : DataAsset
{
    static BundleList() => EnsureRegistered();

    /// <summary>One record per asset.</summary>
    public List<BundleData> bundleDatas = [];

    /// <summary>Makes the type known to the data-asset reader and writer; safe to call more than once.</summary>
    public static void EnsureRegistered() => ContentTypes.Register<BundleList>();

    /// <summary>One asset: its key and the name of its bundle.</summary>
    [Serializable]
    public sealed class BundleData
    {
        public string resPath = "";

        public string bundlePath = "";
    }
}
