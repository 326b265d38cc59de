namespace Engine.Video;

/// <summary>A video player's start or end signal; <paramref name="source"/> is the player that raised it.</summary>
public delegate void VideoPlayerEventHandler(VideoPlayer source);
