namespace Engine.Scene;

/// <summary>
/// The 32 layer slots and their names. Lookup by name says "not found" explicitly (<see cref="NotFound"/>)
/// instead of silently mapping an unknown name to the default layer.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int NotFound = -1;
    public const int Default = 0;
    public const int UI = 5;

    private static readonly string[] names = CreateDefaults();
    private static readonly object gate = new();

    private static string[] CreateDefaults()
    {
        var result = new string[Count];
        Array.Fill(result, "");
        result[Default] = "Default";
        result[UI] = "UI";
        return result;
    }

    /// <summary>The layer number of <paramref name="name"/>, or <see cref="NotFound"/>.</summary>
    public static int NameToNumber(string? name)
    {
        if (string.IsNullOrEmpty(name)) return NotFound;
        lock (gate) return Array.IndexOf(names, name);
    }

    public static bool TryGetNumber(string? name, out int number)
    {
        number = NameToNumber(name);
        return number != NotFound;
    }

    /// <summary>The name of a layer; empty for an unnamed or out-of-range number.</summary>
    public static string NumberToName(int number)
    {
        if (number < 0 || number >= Count) return "";
        lock (gate) return names[number];
    }

    /// <summary>Names a layer slot (empty clears it).</summary>
    public static void SetName(int number, string name)
    {
        if (number < 0 || number >= Count) throw new ArgumentOutOfRangeException(nameof(number), "layers are numbered 0 to 31");
        lock (gate) names[number] = name ?? "";
    }

    /// <summary>The bit of a layer in a culling mask.</summary>
    public static int Mask(int number) => number is >= 0 and < Count ? 1 << number : 0;
}
