namespace Client.Scene;

/// <summary>A record name scene data refers to; it holds nothing.</summary>
[Serializable]
public sealed class MountPoint;
