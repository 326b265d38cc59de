namespace Client.Core;

/// <summary>The four application-wide dispatchers; <see cref="ED"/> carries the start-up notices.</summary>
public static class GED
{
    public static readonly EventDispatcherExt ED = new();
    public static readonly EventDispatcherExt NED = new();
    public static readonly EventDispatcherExt NED2 = new();
    public static readonly EventDispatcherExt GuideED = new();
}
