/*
 * Describes one sizing hint as an immutable pair of a kind and a float. The static factories build
 * the pair through the private constructor, and code inside the assembly reads Kind to know how
 * Value is meant.
 */
namespace Engine.Gui;

/// <summary>A sizing hint for one control: fixed, minimum or maximum width/height, or whether to stretch.</summary>
public sealed class LayoutOption
{
    internal enum OptionKind
    {
        Width,
        Height,
        MinWidth,
        MaxWidth,
        MinHeight,
        MaxHeight,
        ExpandWidth,
        ExpandHeight,
    }

    private LayoutOption(OptionKind kind, float value)
    {
        Kind = kind;
        Value = value;
    }

    internal OptionKind Kind { get; }

    /// <summary>
    /// Pixels for the size kinds; for the two expand kinds a flag, 1 for true and 0 for false. It
    /// is stored as passed, so a negative size is not rejected here.
    /// </summary>
    internal float Value { get; }

    public static LayoutOption Width(float pixels) => new(OptionKind.Width, pixels);
    public static LayoutOption Height(float pixels) => new(OptionKind.Height, pixels);
    public static LayoutOption MinWidth(float pixels) => new(OptionKind.MinWidth, pixels);
    public static LayoutOption MaxWidth(float pixels) => new(OptionKind.MaxWidth, pixels);
    public static LayoutOption MinHeight(float pixels) => new(OptionKind.MinHeight, pixels);
    public static LayoutOption MaxHeight(float pixels) => new(OptionKind.MaxHeight, pixels);
    public static LayoutOption ExpandWidth(bool expand) => new(OptionKind.ExpandWidth, expand ? 1 : 0);
    public static LayoutOption ExpandHeight(bool expand) => new(OptionKind.ExpandHeight, expand ? 1 : 0);
}
