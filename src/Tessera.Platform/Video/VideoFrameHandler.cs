namespace Tessera.Platform.Video;

/// <summary>A new frame is on the player's texture.</summary>
public delegate void VideoFrameHandler(VideoPlayer source, long frame);
