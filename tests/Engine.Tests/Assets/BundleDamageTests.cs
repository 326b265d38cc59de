/*
 * Checks that a damaged or unreadable bundle is refused with an error that names the source and
 * the reason. One table of damage cases feeds two theories, one opening from a file and one
 * loading asynchronously from memory, so both routes must report the same reason. Each case edits
 * a fresh sample bundle by byte position, which ties the offsets to the header layout and to the
 * sample's first entry. Cases aimed at the entry table recompute the digest after the edit, as the
 * digest check would otherwise stop the load first.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class BundleDamageTests : IDisposable
{
    // Sample layout: 52-byte header, then entry 0 at 52: name length, "config", kind at 59, offset at 60, length at 64.
    private static readonly Dictionary<string, (Func<byte[], byte[]> Damage, string Reason)> Cases = new()
    {
        ["foreign file"] = (_ => Fixtures.Utf8("PK\u0003\u0004 this is a zip, not a bundle, and long enough for a header....."), "unknown magic"),
        ["empty file"] = (_ => Array.Empty<byte>(), "truncated header"),
        ["magic only"] = (b => b[..4], "truncated header"),
        ["header cut short"] = (b => b[..51], "truncated header"),
        ["cut after the header"] = (b => b[..60], "truncated"),
        ["last byte missing"] = (b => b[..^1], "truncated"),
        ["format version"] = (b => SetU16(b, 4, 3), "unsupported format version 3"),
        ["reserved field"] = (b => SetU16(b, 6, 1), "reserved"),
        ["total below header"] = (b => SetI32(b, 8, 10), "total length 10"),
        ["total claims 2 GiB"] = (b => SetI32(b, 8, int.MaxValue), "truncated"),
        ["negative entry count"] = (b => SetI32(b, 12, -1), "entry count"),
        ["huge entry count"] = (b => SetI32(b, 12, int.MaxValue), "entry count"),
        ["negative table length"] = (b => SetI32(b, 16, -1), "entry table length"),
        ["table longer than bundle"] = (b => SetI32(b, 16, b.Length), "entry table length"),
        ["payload byte flipped"] = (b => Flip(b, b.Length - 1), "digest mismatch"),
        ["digest byte flipped"] = (b => Flip(b, 20), "digest mismatch"),
        ["unused digest byte set"] = (b => Flip(b, 40), "digest mismatch"),
        ["first version, payload byte flipped"] = (b => Flip(Fixtures.AsSha256Version(b), b.Length - 1), "digest mismatch"),
        ["first version, table byte flipped"] = (b => Flip(Fixtures.AsSha256Version(b), 53), "digest mismatch"),
        ["name byte flipped"] = (b => Flip(b, 53), "digest mismatch"),
        ["name longer than table"] = (b => Fixtures.Resign(Set(b, 52, 0x7F)), "damaged entry 0 (name length"),
        ["name length never ends"] = (b => Fixtures.Resign(Set(b, 52, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF)), "damaged entry 0 (name length"),
        ["name not UTF-8"] = (b => Fixtures.Resign(Set(b, 53, 0xFF)), "not UTF-8"),
        ["unknown kind"] = (b => Fixtures.Resign(Set(b, 59, 0)), "unknown kind 0"),
        ["negative offset"] = (b => Fixtures.Resign(SetI32(b, 60, -1)), "outside"),
        ["length past payload"] = (b => Fixtures.Resign(SetI32(b, 64, 1000)), "outside"),
        ["length overflows"] = (b => Fixtures.Resign(SetI32(SetI32(b, 60, 5), 64, int.MaxValue)), "outside"),
        ["fewer entries than table"] = (b => Fixtures.Resign(SetI32(b, 12, 3)), "unused bytes"),
        ["more entries than table"] = (b => Fixtures.Resign(SetI32(b, 12, 5)), "damaged entry 4"),
    };

    private readonly TempFolder folder = new();
    private readonly BundleSystem system = new(backgroundWorker: false);

    /// <summary>
    /// Only the names go to the theories, since the damage functions are delegates. Each test looks
    /// its case up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    public void Dispose()
    {
        system.Dispose();
        folder.Dispose();
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Damaged_file_fails_with_an_error_naming_it(string name)
    {
        var (damage, reason) = Cases[name];
        // Sample builds a new array on each call, so damage done in place cannot leak into another
        // case.
        var path = folder.Write("damaged.bundle", damage(Fixtures.Sample()));

        var error = Assert.Throws<BundleLoadException>(() => system.LoadFromFile(path));

        Assert.Contains(path, error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Theory]
    [InlineData("missing file", true)]
    [InlineData("missing folder", true)]
    [InlineData("a file where a folder should be", true)]
    [InlineData("a folder", false)]
    [InlineData("NUL in the name", false)]
    public void A_file_that_cannot_be_read_fails_and_only_an_absent_one_counts_as_missing(string name, bool missing)
    {
        // A good file that also serves as the false folder in one case, and is opened at the end
        // to show that the system still works after a failure.
        var present = folder.Write("plain.file", Fixtures.Sample());
        Directory.CreateDirectory(folder.File("a-folder"));
        string path = name switch
        {
            "missing file" => folder.File("absent.bundle"),
            "missing folder" => folder.File(Path.Combine("absent", "x.bundle")),
            "a file where a folder should be" => Path.Combine(present, "x.bundle"),
            "a folder" => folder.File("a-folder"),
            _ => folder.File("plain.file\0"),
        };

        var error = Assert.Throws<BundleLoadException>(() => system.LoadFromFile(path));
        // Each failure has the same outer exception type, so a caller tells an absent file from an
        // unreadable one by the inner exception.
        Assert.Equal(missing, error.InnerException is FileNotFoundException or DirectoryNotFoundException);
        Assert.NotNull(system.LoadFromFile(present));
    }

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Damaged_memory_fails_the_same_way_asynchronously(string name)
    {
        var (damage, reason) = Cases[name];
        // Nothing is thrown on this route: the failure arrives as a null Bundle and an Error text,
        // under the name passed in here.
        var operation = system.LoadFromMemoryAsync(damage(Fixtures.Sample()), "in-memory");
        system.RunWaitingLoads();
        system.Update();

        Assert.True(operation.IsDone);
        Assert.Null(operation.Bundle);
        Assert.Contains("in-memory", operation.Error);
        Assert.Contains(reason, operation.Error);
    }

    [Fact]
    public void Missing_file_and_offset_past_the_end_name_the_file()
    {
        var missing = folder.File("nowhere.bundle");
        var path = folder.Write("small.bundle", Fixtures.Sample());

        Assert.Contains(missing, Assert.Throws<BundleLoadException>(() => system.LoadFromFile(missing)).Message);
        // The offset is far beyond the small file's end, and the message must give both the path
        // and the offset.
        var past = Assert.Throws<BundleLoadException>(() => system.LoadFromFile(path, 1_000_000));
        Assert.Contains(path, past.Message);
        Assert.Contains("offset 1000000", past.Message);
    }

    [Fact]
    public void A_failed_open_is_not_remembered()
    {
        // 40 bytes end inside the 52-byte header, so the first open fails. The same path is then
        // overwritten with a whole bundle, which would not open if the failure had been cached
        // under the path.
        var path = folder.Write("later.bundle", Fixtures.Sample()[..40]);
        Assert.Throws<BundleLoadException>(() => system.LoadFromFile(path));

        File.WriteAllBytes(path, Fixtures.Sample());

        Assert.Equal(4, system.LoadFromFile(path).Entries.Count);
    }

    /// <summary>
    /// Overwrites bytes in place and returns the same array, so edits can be nested. At 52, a
    /// single 0x7F claims a 127-byte name, while five 0xFF bytes form a length whose continuation
    /// bits never stop.
    /// </summary>
    private static byte[] Set(byte[] b, int at, params byte[] values)
    {
        values.CopyTo(b, at);
        return b;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // XOR with a non-zero value changes the byte whatever it held, so the damage is never a
        // no-op.
        b[at] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// Used for the two 16-bit header fields, the format version at 4 and the reserved field at 6.
    /// </summary>
    private static byte[] SetU16(byte[] b, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(at), value);
        return b;
    }

    /// <summary>
    /// Used for the header's total length at 8, entry count at 12 and table length at 16, and for
    /// the first entry's offset and length at 60 and 64. An offset of 5 with a length of
    /// int.MaxValue makes a 32-bit sum wrap to a negative number, so a plain end check on that sum
    /// would let it through.
    /// </summary>
    private static byte[] SetI32(byte[] b, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
        return b;
    }
}
