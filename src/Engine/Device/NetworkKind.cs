namespace Engine.Device;

/// <summary>How the device reaches the network.</summary>
public enum NetworkKind
{
    None,

    /// <summary>A carrier data network.</summary>
    Mobile,

    /// <summary>A local-area network (Wi-Fi or cable).</summary>
    LocalArea,
}
