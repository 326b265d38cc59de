namespace ScriptCorpus;

// Struct initializers boxed straight away, through the compiler's temp local: each box must be a
// value of its own, whatever is done to the others and however often the temp is reused.
public static class BoxedInitializerTemps
{
    public interface IBumped
    {
        void Bump();
    }

    public struct Tagged : IBumped
    {
        public int V;
        public string? Name;
        public void Bump() => V += 100;
        public override string ToString() => Name + ":" + V;
    }

    // Small enough to run in its callers' frames: its temp shares their slots.
    private static IValue Make(int v) => new StructValue { V = v };

    private static object MakeTagged(int v, string name) => new Tagged { V = v, Name = name };

    public static string ReusedInLoop()
    {
        var values = new IValue[5];
        for (int k = 0; k < values.Length; k++) values[k] = new StructValue { V = k };
        values[1].Bump();
        values[3].Bump();
        var objects = new object[6];
        for (int k = 0; k < 3; k++)
        {
            objects[2 * k] = new Tagged { V = k, Name = "t" };
            objects[2 * k + 1] = new Tagged { V = k, Name = null };
        }
        foreach (var o in objects) ((IBumped)o).Bump();
        return string.Join(",", values.Select(v => v.ToString())) + " " + string.Join(",", objects);
    }

    public static string InlinedMakers()
    {
        IValue a = Make(1), b = Make(2);
        a.Bump();
        var c = Make(3);
        object x = MakeTagged(4, "x"), y = MakeTagged(5, "yy");
        ((IBumped)x).Bump();
        var local = new StructValue { V = 9 };
        IValue boxed = local;
        boxed.Bump();
        local.V++;
        return $"{a} {b} {c} {x} {y} {boxed} {local}";
    }

    public static string AcrossHandlers()
    {
        var list = new object[4];
        try
        {
            list[0] = new StructValue { V = 1 };
            list[1] = new Tagged { V = 2, Name = "in" };
            throw new InvalidOperationException("x");
        }
        catch (InvalidOperationException)
        {
            list[2] = new StructValue { V = 3 };
        }
        finally
        {
            list[3] = new Tagged { V = 4 };
        }
        foreach (var v in list)
        {
            if (v is IBumped t) t.Bump();
            else ((IValue)v).Bump();
        }
        return string.Join(",", list);
    }
}
