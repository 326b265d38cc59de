namespace Client.Content.Resources;

/// <summary>
/// Where the locator finds the expansion file. The client's composition puts the reader here, which finds
/// the file through the device; until then (and in tests that give none) it is <see cref="NoExpansionFile"/>.
/// </summary>
public static class ObbManager
{
    public static IExpansionFile Singleton { get; set; } = new NoExpansionFile();

    internal static void Reset() => Singleton = new NoExpansionFile();
}
