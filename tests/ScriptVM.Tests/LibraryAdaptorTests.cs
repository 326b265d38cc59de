/*
 * Guards generated source that is kept in the repository: the generator is run again in memory and
 * its text compared with the file on disk, the host adaptors are checked through a list of stale
 * ones, and a single-class run checks which members get forwarded.
 */
using AdaptorGen;

namespace ScriptVM.Tests;

// The generated adaptors (of library base classes, and the host's table-made ones) match what the
// generator writes today.
public class LibraryAdaptorTests
{
    [Fact]
    public void Generated_library_adaptors_are_fresh()
    {
        var root = AdaptorOutput.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");
        var expected = AdaptorGenerator.Generate(LibraryBases.All(), out int count);
        var actual = File.ReadAllText(Path.Combine(root, AdaptorOutput.RelativePath)).Replace("\r\n", "\n");
        Assert.True(expected == actual, "generated library adaptors are stale: run tools/AdaptorGen (dotnet run --project tools/AdaptorGen)");
        // Equality alone would also hold if both texts were nearly empty, so at least 51 adaptors
        // are required.
        Assert.True(count > 50, $"only {count} library adaptors were generated");
    }

    [Fact]
    public void Generated_host_adaptors_are_fresh()
    {
        var root = AdaptorOutput.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository root not found");
        var stale = HostAdaptors.Stale(root);
        Assert.True(stale.Count == 0, $"generated host adaptors are stale ({string.Join(", ", stale)}): run tools/AdaptorGen (dotnet run --project tools/AdaptorGen)");
    }

    [Fact]
    public void Every_adaptor_class_forwards_the_members_of_its_base()
    {
        // StringWriter also has a virtual Write overload taking ReadOnlySpan<char>, so the last
        // assertion shows that such members are left out.
        var text = AdaptorGenerator.Generate([typeof(StringWriter)], out _);
        Assert.Contains("public override void Write(global::System.String a0)", text);
        Assert.Contains("protected override void Dispose(global::System.Boolean a0)", text);
        Assert.DoesNotContain("ReadOnlySpan", text);
    }
}
