namespace Engine.Render;

/// <summary>
/// The project's sorting layers, first drawn first: "Floor" under "Default", so what lies on the ground
/// is drawn before what stands on it. A visual on a layer the list does not name is drawn with "Default".
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static readonly string[] BuiltIn = ["Floor", Default];
    private static string[] names = BuiltIn;

    /// <summary>The layers in draw order.</summary>
    public static IReadOnlyList<string> Names => names;

    /// <summary>Replaces the list; "Default" is added at the end when it is missing.</summary>
    public static void Define(params string[] ordered)
    {
        var list = ordered.Where(n => !string.IsNullOrEmpty(n)).Distinct(StringComparer.Ordinal).ToList();
        if (!list.Contains(Default)) list.Add(Default);
        names = [.. list];
    }

    /// <summary>Back to the built-in list.</summary>
    public static void Reset() => names = BuiltIn;

    /// <summary>Where a layer comes in the draw order; an unknown one counts as "Default".</summary>
    public static int Rank(string? layer)
    {
        var current = names;
        int at = layer is null ? -1 : Array.IndexOf(current, layer);
        return at >= 0 ? at : Array.IndexOf(current, Default);
    }
}
