using System.Text;

namespace ScriptCorpus;

public struct Particle
{
    public Vec2 Position, Velocity;
}

// Small workloads used both as oracle cases and as the interpreter's benchmark kernels.
public static class Kernels
{
    public static int Recursion() => (int)Arithmetic.Fibonacci(20);

    public static int IntegerLoop()
    {
        int acc = 0;
        for (int i = 0; i < 20000; i++)
        {
            acc += i * 7 % 13;
            acc ^= i << 3;
        }
        return acc;
    }

    public static int FieldsAndArrays()
    {
        var data = new int[256];
        var holder = new Node(0);
        for (int round = 0; round < 40; round++)
            for (int i = 0; i < data.Length; i++)
            {
                data[i] += i + round;
                holder.Value += data[i] & 15;
            }
        return holder.Value + data[100];
    }

    public static int VirtualCalls()
    {
        Shape[] shapes = { new Circle(1), new Rect(2, 3), new Square(2) };
        IValue[] values = { new ClassValue { V = 1 }, new StructValue { V = 2 } };
        double area = 0;
        int total = 0;
        for (int i = 0; i < 3000; i++)
        {
            area += shapes[i % 3].Area();
            total += values[i & 1].Get();
        }
        return (int)area + total;
    }

    public static int StringBuilding()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 500; i++) sb.Append("item").Append(i).Append(';');
        var s = sb.ToString();
        return s.Length + s.IndexOf("item250", StringComparison.Ordinal);
    }

    public static int StructVectors()
    {
        var ps = new Particle[64];
        for (int i = 0; i < ps.Length; i++) ps[i].Velocity = new Vec2(i * 0.5f, -i * 0.25f);
        for (int step = 0; step < 20; step++)
            for (int i = 0; i < ps.Length; i++)
            {
                ps[i].Position = ps[i].Position + ps[i].Velocity * 0.1f;
                ps[i].Velocity.Y -= 0.01f;
            }
        float sum = 0;
        foreach (var p in ps) sum += p.Position.X + p.Position.Y;
        return (int)(sum * 1000);
    }

    public static int DictionaryUse()
    {
        var d = new Dictionary<int, int>();
        for (int i = 0; i < 2000; i++) d[i % 300] = d.TryGetValue(i % 300, out var v) ? v + i : i;
        int sum = 0;
        foreach (var kv in d) sum += kv.Value % 1000;
        return sum;
    }
}
