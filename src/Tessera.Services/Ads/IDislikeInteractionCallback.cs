using System.Globalization;
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Services.Ads;

/// <summary>Receives the events of a banner's dislike dialog.</summary>
public interface IDislikeInteractionCallback
{
    void OnShow();

    void OnSelected(int index, string reason, bool enforce);

    void OnCancel();
}
