/*
 * Reads and writes memory through raw pointers to stack blocks, pinned arrays and strings, and
 * locals, and returns what it finds. PointerHolder keeps such a pointer in an object, but it does
 * not own the memory.
 */
namespace ScriptCorpus;

public unsafe class PointerHolder
{
    public int* Cursor;
    public int Count;
}

// Unsafe code over stack memory, fixed arrays and strings, and variables' addresses.
public static unsafe class Pointers
{
    public static int IssueSnippet()
    {
        byte* p = stackalloc byte[4];
        p[2] = 7;
        return p[2] == 7 ? 100 : -1;
    }

    public static string StackallocArithmetic()
    {
        int* squares = stackalloc int[8];
        for (int i = 0; i < 8; i++) squares[i] = i * i;
        int sum = 0;
        for (int* q = squares; q < squares + 8; q++) sum += *q;
        long* wide = stackalloc long[2];
        wide[1] = long.MaxValue;
        double* d = stackalloc double[3];
        *(d + 1) = 2.5;
        d[2] = d[1] * 2;
        // One past the last element, used only for subtraction; the difference counts ints, so it
        // is 8 and not 32.
        var end = squares + 8;
        return $"{sum} {end - squares} {squares[7]} {wide[1]} {wide[0]} {d[2]} {*(squares + 3)} {(squares != null)}";
    }

    public static string BytesOfWiderValues()
    {
        int* one = stackalloc int[1];
        *one = 0x01020304;
        byte* b = (byte*)one;
        var parts = new List<int>();
        // On a little-endian machine the low byte comes first, giving 4, 3, 2, 1. The bytes are
        // collected before the upper half is overwritten, which turns the value into 0A0B0304.
        for (int i = 0; i < 4; i++) parts.Add(b[i]);
        short* halves = (short*)one;
        halves[1] = 0x0A0B;
        return string.Join(",", parts) + " " + (*one).ToString("X8") + " " + halves[0];
    }

    public static string FixedArraysAndStrings()
    {
        var numbers = new[] { 1, 2, 3, 4 };
        fixed (int* p = numbers)
        {
            for (int i = 0; i < numbers.Length; i++) p[i] *= 10;
            *(p + 3) += 1;
        }
        int letters = 0;
        fixed (char* c = "hello")
        {
            for (char* q = c; *q != '\0' && q < c + 5; q++) if (*q == 'l') letters++;
        }
        var bytes = new byte[3];
        // Pins the array through its middle element, so only index 1 becomes 9.
        fixed (byte* b = &bytes[1]) *b = 9;
        return $"{string.Join(",", numbers)} {letters} {string.Join(",", bytes)}";
    }

    public static string AddressOfVariables()
    {
        int x = 5;
        int* px = &x;
        *px += 2;
        double y = 1.5;
        double* py = &y;
        *py *= 4;
        // Both pointers name x, and the tuple reads both before writing, so x stays 7.
        Swap(&x, &x);
        var holder = new PointerHolder();
        int* block = stackalloc int[3];
        holder.Cursor = block;
        // Stores first, then advances the pointer held in the object; after three rounds it is
        // three ints past block, which gives Count = 3. The pointer is valid only while this
        // method runs.
        for (int i = 0; i < 3; i++) *holder.Cursor++ = i + 1;
        holder.Count = (int)(holder.Cursor - block);
        return $"{x} {y} {holder.Count} {block[2]} {*px}";
    }

    private static void Swap(int* a, int* b) => (*a, *b) = (*b, *a);

    public static string CallsOnPointedAtValues()
    {
        byte* p = stackalloc byte[2];
        p[1] = 1;
        return p[1].ToString() + " " + sizeof(long);
    }
}
