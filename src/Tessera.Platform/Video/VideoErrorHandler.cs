namespace Tessera.Platform.Video;

/// <summary>A player could not open or decode its video; <paramref name="message"/> says why.</summary>
public delegate void VideoErrorHandler(VideoPlayer source, string message);
