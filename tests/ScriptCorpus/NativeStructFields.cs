using System.Numerics;
using System.Runtime.CompilerServices;

namespace ScriptCorpus;

// Fields of native types read and written from every kind of location, each site run many times.
public static class NativeStructFields
{
    private static readonly Plane Ground = new(new Vector3(0, 1, 0), 2);

    private static Vector2 Made(int i) => new(i, -i);

    public static string ReadsOffEveryLocation()
    {
        var local = new Vector2(3, 4);
        var points = new[] { new Vector2(1, 2), new Vector2(5, 6) };
        var plane = new Plane(new Vector3(7, 8, 9), 1);
        float sum = 0;
        for (int i = 0; i < 20; i++)
        {
            sum += Vector2.Add(local, Made(i)).X;
            sum += Made(i).Y;
            sum += local.Y;
            sum += points[i & 1].X;
            sum += plane.Normal.Z + plane.D;
            sum += Ground.Normal.Y + Ground.D;
            sum += Vector3.UnitZ.Z;
        }
        return $"{sum} {DateTime.MinValue.Ticks} {TimeSpan.Zero.Ticks} {string.Empty.Length}";
    }

    // Generic native types: a struct's field and a class's field, by value, updated and by reference.
    public static string GenericFields()
    {
        var pair = (Count: 0, Name: "p");
        var boxes = new[] { new StrongBox<int>(1), new StrongBox<int>(2) };
        var tuples = new (int, long)[3];
        for (int i = 0; i < 10; i++)
        {
            pair.Count += i;
            boxes[i & 1].Value += pair.Count;
            tuples[i % 3].Item2 += boxes[0].Value;
            ref int first = ref tuples[i % 3].Item1;
            first = i;
        }
        return $"{pair} {boxes[0].Value} {boxes[1].Value} {tuples[0]} {tuples[1]} {tuples[2]}";
    }

    // A field of a struct inside a struct, written through the outer local and through an array element.
    public static string NestedStructWrites()
    {
        var plane = new Plane(Vector3.Zero, 0);
        var planes = new Plane[2];
        for (int i = 0; i < 6; i++)
        {
            plane.Normal.X += i;
            plane.D = plane.Normal.X * 2;
            planes[i & 1].Normal.Y += plane.D;
        }
        return $"{plane} {planes[0]} {planes[1]}";
    }

    public static string NullOwnerFails()
    {
        StrongBox<int>? missing = null;
        int total = 0;
        try
        {
            for (int i = 0; i < 3; i++) total += i == 2 ? missing!.Value : i;
        }
        catch (NullReferenceException)
        {
            return $"caught after {total}";
        }
        return "no failure";
    }
}
