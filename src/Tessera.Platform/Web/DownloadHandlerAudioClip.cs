using Tessera.Platform.Content;

namespace Tessera.Platform.Web;

/// <summary>Decodes the body as a WAV or OGG file into an audio clip.</summary>
public sealed class DownloadHandlerAudioClip : DownloadHandler
{
    public AudioClip? AudioClip { get; private set; }

    public static AudioClip? GetContent(WebRequest request) => (request.DownloadHandler as DownloadHandlerAudioClip)?.AudioClip;

    protected override void OnComplete() => AudioClip = AudioDecoder.Decode(Body, "audio");
}
