namespace Client.Tv;

/// <summary>What a focus point stands for.</summary>
[Flags]
public enum POINTPROPERTY
{
    ISCLOSE = 1,
    ISMASK = 2,
    ISLISTSELF = 4,
    ISLISTITEM = 8,
    ISSLIDER = 16,
    RESERVE = 32,
    NORMAL = 64,
}
