/*
 * Exercises static interface members that are reached through a type parameter, so the type
 * argument picks the implementation. Total starts from T.Zero and adds each parsed item, and Show
 * appends T.Unit to the amount. The other helpers do the same through the library's numeric
 * interfaces, with Coins as a script type and int, double, long, float and byte as built-in ones.
 * The public methods format the results as text.
 */
using System.Numerics;

namespace ScriptCorpus;

public interface IMeasure<T> where T : IMeasure<T>
{
    static abstract T Zero { get; }
    static abstract T operator +(T a, T b);
    static abstract T Parse(string text);
    /// <summary>
    /// Grams declares no Unit and so gets this default, while Meters replaces it with "m".
    /// </summary>
    static virtual string Unit => "units";
    int Amount { get; }
}

public readonly struct Meters : IMeasure<Meters>
{
    public Meters(int amount) => Amount = amount;
    public int Amount { get; }
    public static Meters Zero => new(0);
    public static Meters operator +(Meters a, Meters b) => new(a.Amount + b.Amount);
    public static Meters Parse(string text) => new(int.Parse(text.TrimEnd('m')));
    static string IMeasure<Meters>.Unit => "m";
}

/// <summary>
/// The explicit implementations are not visible as Grams.Zero or Grams.Parse; generic code reaches
/// them through T. Parse scales by 1000, so "2" and "5" total 7000.
/// </summary>
public sealed class Grams : IMeasure<Grams>
{
    private Grams(int amount) => Amount = amount;
    public int Amount { get; }
    static Grams IMeasure<Grams>.Zero => new(0);
    static Grams IMeasure<Grams>.operator +(Grams a, Grams b) => new(a.Amount + b.Amount);
    static Grams IMeasure<Grams>.Parse(string text) => new(int.Parse(text) * 1000);
}

public readonly struct Coins : IAdditionOperators<Coins, Coins, Coins>, IAdditiveIdentity<Coins, Coins>
{
    public Coins(int n) => N = n;
    public int N { get; }
    public static Coins AdditiveIdentity => new(0);
    public static Coins operator +(Coins a, Coins b) => new(a.N + b.N);
}

// Static abstract and static virtual interface members, on script types and through generic math.
public static class StaticAbstracts
{
    /// <summary>
    /// With no items the result is T.Zero.
    /// </summary>
    private static T Total<T>(params string[] items) where T : IMeasure<T>
    {
        var sum = T.Zero;
        foreach (var i in items) sum += T.Parse(i);
        return sum;
    }

    private static string Show<T>(T value) where T : IMeasure<T> => value.Amount + T.Unit;

    private static T SumOf<T>(IEnumerable<T> xs) where T : INumber<T>
    {
        var acc = T.Zero;
        foreach (var x in xs) acc += x;
        // One is added to itself to make two without a conversion, so 1, 2, 3 gives 12.
        return acc * (T.One + T.One);
    }

    private static T Largest<T>(T a, T b) where T : IComparisonOperators<T, T, bool> => a > b ? a : b;

    private static T Add<T>(T[] xs) where T : IAdditionOperators<T, T, T>, IAdditiveIdentity<T, T>
    {
        var acc = T.AdditiveIdentity;
        foreach (var x in xs) acc += x;
        return acc;
    }

    public static string LibraryInterfacesOnScriptTypes() => $"{Add(new[] { new Coins(2), new Coins(5) }).N} {Add(new[] { 1.5, 2.0 })}";

    public static string ScriptImplementations() =>
        $"{Show(Total<Meters>("3m", "4m"))} {Show(Total<Grams>("2", "5"))} {Show(Meters.Zero)}";

    public static string GenericMath() =>
        $"{SumOf(new[] { 1, 2, 3 })} {SumOf(new[] { 0.5, 0.25 })} {SumOf(new long[] { long.MaxValue / 4 })} {Largest(3, 9)} {Largest(2.5f, -1f)} {Largest((byte)200, (byte)100)} {int.CreateChecked(2.0)}";
}
