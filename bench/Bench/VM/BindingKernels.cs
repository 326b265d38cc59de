using Engine.Gui;
using Engine.Maths;
using Engine.Scene;

namespace Bench.VM;

// Script loops whose time is mostly native calls into the host: run by the interpreter (with and
// without the generated stubs) and natively.
public static class BindingKernels
{
    public static int Primitives()
    {
        int sum = 0;
        for (int i = 0; i < 1000; i++) sum += Layers.Mask(i & 31);
        return sum;
    }

    public static int Structs()
    {
        var a = new Vector3(1, 2, 3);
        float sum = 0;
        for (int i = 0; i < 1000; i++) sum += Vector3.Dot(a, Vector3.One);
        return (int)sum;
    }

    public static int Objects()
    {
        var style = new ControlStyle("bench");
        for (int i = 0; i < 1000; i++) style.FontSize = style.FontSize + 1;
        return style.FontSize;
    }

    // The three shapes in one kernel, for the interpreter's kernel mix.
    public static int HostCalls() => Primitives() + Structs() + Objects();
}
