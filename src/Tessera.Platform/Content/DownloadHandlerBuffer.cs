namespace Tessera.Platform.Content;

/// <summary>Keeps the body as bytes and text.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
}
