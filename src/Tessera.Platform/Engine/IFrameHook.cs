using Tessera.Platform.Backends;

namespace Tessera.Platform.Engine;

/// <summary>Something that draws once per frame, after the ticks.</summary>
public interface IFrameHook
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }

    void Draw(IGraphicsDevice graphics);
}
