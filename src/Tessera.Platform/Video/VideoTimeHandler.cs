namespace Tessera.Platform.Video;

/// <summary>A player moved to <paramref name="time"/> seconds (after a seek).</summary>
public delegate void VideoTimeHandler(VideoPlayer source, double time);
