using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The resource manager that scripts and components load content through. Outside asset-bundle mode it needs
/// no set-up; the bundle loaders it uses in asset-bundle mode come with the bundle subsystem.
/// </summary>
public sealed class ResourceManager : Manager
{
    /// <summary>Prepares loading and then calls <paramref name="initOK"/>, before returning.</summary>
    public void Initialize(Action? initOK)
    {
        if (AppConst.AssetBundleMode)
        {
            throw new NotSupportedException("ResourceManager: asset-bundle mode is not available in this build; run with AssetBundleMode=false.");
        }

        initOK?.Invoke();
    }
}
