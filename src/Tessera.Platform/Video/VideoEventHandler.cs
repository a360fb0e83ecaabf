namespace Tessera.Platform.Video;

/// <summary>A player's event without data: prepared, started, loop point reached.</summary>
public delegate void VideoEventHandler(VideoPlayer source);
