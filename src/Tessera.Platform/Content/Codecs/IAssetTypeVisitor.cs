using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>Turns a kind chosen at run time into a type argument, so generic loaders serve it without a chain of type tests.</summary>
public interface IAssetTypeVisitor
{
    void Visit<T>()
        where T : EngineObject;
}
