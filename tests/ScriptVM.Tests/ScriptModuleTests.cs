/*
 * Checks that enum arguments of attributes decode correctly while many threads read the same
 * assembly bytes. Eight tasks each read their own module and run Describe in their own domain,
 * while a ninth calls PrepareNativeMetadata, and a barrier starts them together so that they
 * contend for the shared core library metadata.
 */
namespace ScriptVM.Tests;

// Reading script assemblies: attribute arguments of native enum types need the core library's metadata,
// which every module of the process shares and which may be read ahead on another thread.
public class ScriptModuleTests
{
    private const string Source = """
        using System;
        using System.IO;
        namespace Host
        {
            [AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, Inherited = false)]
            public sealed class AccessAttribute : Attribute
            {
                public AccessAttribute(FileAccess access) => Access = access;
                public FileAccess Access { get; }
                public DayOfWeek Day { get; set; }
            }

            [Access(FileAccess.ReadWrite, Day = DayOfWeek.Friday)]
            public class Marked
            {
                public static string Describe()
                {
                    var a = (AccessAttribute)typeof(Marked).GetCustomAttributes(typeof(AccessAttribute), false)[0];
                    var usage = (AttributeUsageAttribute)typeof(AccessAttribute).GetCustomAttributes(typeof(AttributeUsageAttribute), false)[0];
                    return a.Access + "/" + a.Day + "/" + usage.ValidOn + "/" + usage.Inherited;
                }
            }
        }
        """;

    /// <summary>
    /// An enum argument is stored as a bare integer, so its type must be known to tell how many
    /// bytes to read and which names to print. Class and Method are combined flags, which print as
    /// "Class, Method".
    /// </summary>
    private const string Expected = "ReadWrite/Friday/Class, Method/False";

    private static readonly Lazy<byte[]> Assembly = new(() => ScriptCompiler.Compile(Source));

    [Fact]
    public async Task Modules_read_on_many_threads_beside_the_core_library_read_ahead_decode_enum_arguments()
    {
        var bytes = Assembly.Value;
        // Nine participants are the eight readers and the one task reading ahead. The count must
        // change with the number of readers, or some tasks would wait at the barrier for ever.
        using var start = new Barrier(9);
        var ahead = Task.Run(() =>
        {
            start.SignalAndWait();
            ScriptModule.PrepareNativeMetadata();
        });
        var reads = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            var module = ScriptModule.Read(bytes);
            using var domain = new ScriptDomain();
            domain.Load(module);
            return (string?)domain.Invoke("Host.Marked", "Describe", null);
        })).ToArray();

        await ahead;
        foreach (var described in await Task.WhenAll(reads)) Assert.Equal(Expected, described);
    }
}
