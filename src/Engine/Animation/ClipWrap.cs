namespace Engine.Animation;

/// <summary>What a clip state does when its time passes the clip's end.</summary>
public enum ClipWrap
{
    /// <summary>Shows the last frame and stops.</summary>
    Once,
    /// <summary>Starts over.</summary>
    Loop,
    /// <summary>Runs back to the start, then forward again.</summary>
    PingPong,
    /// <summary>Keeps showing the last frame and stays playing.</summary>
    ClampForever,
}
