using System.Diagnostics.CodeAnalysis;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.UI;

namespace Tessera.Platform.Engine;

/// <summary>Something that draws once per frame, after the ticks.</summary>
public interface IFrameHook
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }

    void Draw(IGraphicsDevice graphics);
}
