using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace LocalServers.Content;

/// <summary>
/// Compiles, on a pool thread, the parts of Kestrel's request path that are never compiled ahead of time (they
/// ask to be compiled fully optimised at first call): the header parser above all, milliseconds that the first
/// request of a run would otherwise wait for. What cannot be found is left to the first request.
/// </summary>
internal static class FirstRequestCode
{
    private const string HeadersType = "Microsoft.AspNetCore.Server.Kestrel.Core.Internal.Http.HttpRequestHeaders";

    public static void CompileAhead() => ThreadPool.UnsafeQueueUserWorkItem(_ => Compile(), null);

    private static void Compile()
    {
        try
        {
            var append = typeof(KestrelServer).Assembly.GetType(HeadersType)?.GetMethod(
                "Append",
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                [typeof(ReadOnlySpan<byte>), typeof(ReadOnlySpan<byte>), typeof(bool)]);
            if (append != null)
                RuntimeHelpers.PrepareMethod(append.MethodHandle);
        }
        catch (Exception e) when (e is AmbiguousMatchException or ArgumentException or TypeLoadException or NotSupportedException)
        {
            // Only the first request's speed depends on it.
        }
    }
}
