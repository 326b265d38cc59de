namespace Client.Tv;

/// <summary>What asked for a scan of the clickable elements.</summary>
public enum ScanFromType
{
    Auto = 0,
    Open = 1,
    AnimationEnd = 2,
    Other = 3,
}
