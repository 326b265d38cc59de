/*
 * Compares pairs of refs and reports which name one storage location. RefsToTheSameLocation sets
 * up the locals, arrays, objects and structs, makes the comparisons directly or through Same, and
 * joins the outcomes as 1 or 0 in array order. The position in the string tells the cases apart,
 * so adding or moving a comparison shifts the digits after it.
 */
using System.Runtime.CompilerServices;

namespace ScriptCorpus;

public sealed class TwoCells
{
    public int X;
    public int Y;
    public string? Name;
}

public struct CellPair
{
    public int A;
    public int B;
}

// Unsafe.AreSame over every kind of location a ref can name.
public static class SameLocations
{
    private static int _shared;
    private static int _other = 1;

    /// <summary>
    /// Compares refs that arrive as parameters, so the locations have to survive being passed on;
    /// passing a and b by value would lose them.
    /// </summary>
    private static bool Same(ref int x, ref int y) => Unsafe.AreSame(ref x, ref y);

    public static string RefsToTheSameLocation()
    {
        int a = 1, b = 1;
        var arr = new int[3];
        var names = new string[2];
        var cells = new TwoCells();
        var other = new TwoCells();
        var pair = new CellPair();
        var pairs = new CellPair[2];
        ref int alias = ref arr[1];
        // Equal values must not count: a and b both hold 1 and arr[1] and arr[2] both hold 0, yet
        // those pairs give 0. The first line yields 1,0,1,0.
        var results = new bool[]
        {
            Unsafe.AreSame(ref a, ref a), Unsafe.AreSame(ref a, ref b), Same(ref a, ref a), Same(ref a, ref b),
            Unsafe.AreSame(ref arr[1], ref alias), Unsafe.AreSame(ref arr[1], ref arr[2]), Same(ref arr[0], ref arr[0]),
            Unsafe.AreSame(ref names[0], ref names[0]), Unsafe.AreSame(ref names[0], ref names[1]),
            Unsafe.AreSame(ref cells.X, ref cells.X), Unsafe.AreSame(ref cells.X, ref cells.Y), Unsafe.AreSame(ref cells.X, ref other.X),
            Unsafe.AreSame(ref cells.Name, ref cells.Name), Same(ref cells.Y, ref cells.Y),
            Unsafe.AreSame(ref pair.A, ref pair.A), Unsafe.AreSame(ref pair.A, ref pair.B), Unsafe.AreSame(ref pair, ref pair),
            Unsafe.AreSame(ref pairs[1], ref pairs[1]), Unsafe.AreSame(ref pairs[0], ref pairs[1]), Same(ref pairs[1].B, ref pairs[1].B),
            Unsafe.AreSame(ref _shared, ref _shared), Unsafe.AreSame(ref _shared, ref _other), Same(ref _shared, ref a),
        };
        return string.Join(",", results.Select(r => r ? 1 : 0));
    }
}
