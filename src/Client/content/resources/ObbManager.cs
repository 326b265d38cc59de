namespace Client.Content.Resources;

/// <summary>
/// Where the locator finds the expansion file. The expansion-file reader puts itself here once it exists;
/// on a device without one (and on the desktop) it stays <see cref="NoExpansionFile"/>.
/// </summary>
public static class ObbManager
{
    public static IExpansionFile Singleton { get; set; } = new NoExpansionFile();

    internal static void Reset() => Singleton = new NoExpansionFile();
}
