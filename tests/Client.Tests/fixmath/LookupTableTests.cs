/*
 * Checks four integer tables in two ways. Checksums fix the exact contents, and separate tests
 * recompute the rules: 1024 · cos, asin and atan of i / 1024, and 16 · √i rounded down. The last
 * test shows that the trigonometric values stay clear of the points where rounding would flip. A
 * deliberate change to a table therefore needs a new checksum and matching rule tests.
 */
using Client.FixMath;

namespace Client.Tests.FixMath;

/// <summary>
/// The tables are built from their rules at start-up; these tests pin what comes out, so a changed
/// rule or a different math library cannot shift the results peers compare against.
/// </summary>
public class LookupTableTests
{
    public static TheoryData<string, int, ulong> Checksums => new()
    {
        { "cos", 3217, 0x06E3A6496D403CFDUL },
        { "asin", 1025, 0x77158066BE8FF1C9UL },
        { "atan", 1025, 0x73C6FDDF51665E4EUL },
        { "sqrt", 256, 0xD71382C98FC57EE5UL },
    };

    [Theory]
    [MemberData(nameof(Checksums))]
    public void Table_contents_are_pinned(string name, int length, ulong checksum)
    {
        int[] table = Table(name);
        Assert.Equal(length, table.Length);
        Assert.Equal(checksum, Fnv1a(table));
    }

    [Fact]
    public void Cosine_table_follows_its_rule_with_the_one_exception()
    {
        int[] cos = XTriangleTable.cosTable;
        Assert.Equal([1024, 1024, 1023], cos[..3]);
        Assert.Equal(724, cos[804]);
        Assert.Equal([1, 0], cos[1607..1609]);
        // Separates rounding down from truncation: entry 1609 is about −0.5, which truncation
        // would turn into 0.
        Assert.All(cos[1609..], v => Assert.True(v < 0));
        Assert.Equal([-1024, -1024], cos[^2..]);
        // Starts at 2 because entry 1 is the exception: its exact value is just under 1024, yet
        // the table holds 1024 instead of 1023.
        for (int i = 2; i < cos.Length; i++)
        {
            double exact = 1024 * Math.Cos(i / 1024.0);
            Assert.InRange(exact - cos[i], 0, 1);
        }
    }

    [Fact]
    public void Arc_tables_follow_their_rules()
    {
        Assert.Equal([0, 1, 2], XTriangleTable.asinTable[..3]);
        Assert.Equal([1563, 1608], XTriangleTable.asinTable[^2..]);
        Assert.Equal([0, 1], XTriangleTable.atanTable[..2]);
        Assert.Equal(804, XTriangleTable.atanTable[^1]);
        Assert.Equal([0, 16, 22, 27, 32], XIntMath.sqrtTable[..5]);
        Assert.Equal(255, XIntMath.sqrtTable[^1]);
        for (int i = 0; i < 256; i++)
        {
            int root = XIntMath.sqrtTable[i];
            // Tests the rounded-down root without floating point. For entry 2, 22² = 484 is at
            // most 512 and 23² = 529 is above it.
            Assert.True(root * root <= 256 * i && (root + 1) * (root + 1) > 256 * i, $"sqrt entry {i}");
        }
    }

    [Fact]
    public void No_rule_value_lies_near_a_rounding_boundary()
    {
        // Far enough that a math library one or two units off in the last place gives the same table.
        const double margin = 1e-9;
        // Entry 0 is exactly 1024, on a boundary by nature, and entry 1 does not follow the rule,
        // so both are skipped.
        for (int i = 2; i < 3217; i++)
        {
            double v = 1024 * Math.Cos(i / 1024.0);
            Assert.True(Math.Abs(v - Math.Round(v)) > margin, $"cos entry {i}");
        }

        for (int i = 1; i <= 1024; i++)
        {
            double asin = 1024 * Math.Asin(i / 1024.0);
            Assert.True(Math.Abs(asin - Math.Round(asin)) > margin, $"asin entry {i}");
            double atan = 1024 * Math.Atan(i / 1024.0);
            // The arctangent is rounded to nearest, so its boundaries lie at halves; cosine and
            // arcsine round down, so theirs are whole numbers.
            Assert.True(Math.Abs(atan - Math.Floor(atan) - 0.5) > margin, $"atan entry {i}");
        }
    }

    private static int[] Table(string name) => name switch
    {
        "cos" => XTriangleTable.cosTable,
        "asin" => XTriangleTable.asinTable,
        "atan" => XTriangleTable.atanTable,
        _ => XIntMath.sqrtTable,
    };

    /// <summary>
    /// Computes 64-bit FNV-1a over each entry's four bytes, lowest first. Shifting fixes that order
    /// on any machine, and the multiplication relies on wrapping at 64 bits.
    /// </summary>
    private static ulong Fnv1a(int[] table)
    {
        ulong hash = 14695981039346656037UL;
        foreach (int value in table)
        {
            for (int b = 0; b < 4; b++)
            {
                hash ^= (byte)((uint)value >> (8 * b));
                hash *= 1099511628211UL;
            }
        }

        return hash;
    }
}
