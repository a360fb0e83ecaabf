using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Lumo;

/// <summary>Sets the alpha hit-test threshold of the image on its object when it starts.</summary>
[StoredName("Lumo.ImageAlpha")]
public sealed class ImageAlpha : Behaviour
{
    public float alphaHitTest = 0.1f;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null)
        {
            image.AlphaHitTestMinimumThreshold = alphaHitTest;
        }
    }
}
