using Tessera.Platform.Content;

namespace Tessera.Platform.Web;

/// <summary>Decodes the body as a PNG into a texture.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public Texture? Texture { get; private set; }

    public static Texture? GetContent(WebRequest request) => (request.DownloadHandler as DownloadHandlerTexture)?.Texture;

    protected override void OnComplete() => Texture = ImageDecoder.DecodePng(Body, "texture");
}
