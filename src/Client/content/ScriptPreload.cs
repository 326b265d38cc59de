using Client.ScriptHost;
using ICSharpCode.SharpZipLib;
using ScriptVM;

namespace Client.Content;

/// <summary>
/// Parses the script assembly on a pool thread while the start-up sequence waits on the network, so the
/// launch only binds and enters it. Nothing here checks or reports: the launch reads and checks the bytes
/// as always and takes the parsed domain only when they are the same bytes; otherwise it is dropped.
/// </summary>
internal sealed class ScriptPreload
{
    private static ScriptPreload? pending;

    private readonly Task<(byte[] Bytes, ScriptDomain Domain)?> parsed;

    private ScriptPreload(Func<byte[]?> read)
    {
        parsed = Task.Run<(byte[], ScriptDomain)?>(() =>
        {
            var bytes = read();
            if (bytes == null)
                return null;
            var domain = new ScriptDomain();
            try
            {
                ScriptAssemblyLoader.Load(domain, bytes);
                return (bytes, domain);
            }
            catch
            {
                domain.Dispose();
                throw;
            }
        });
    }

    /// <summary>Starts parsing the copy the launch would read now: the downloaded one, else the built-in one. Main thread.</summary>
    public static void Start()
    {
        Discard();
        string name = PathUtil.DllScriptBundleName;
        if (PathUtil.GetForceABPath(name) is not { } downloaded)
            return;
        if (File.Exists(downloaded))
        {
            pending = new ScriptPreload(() => ReadDownloaded(downloaded));
        }
        else if (PathUtil.LoadBytes(name) is { } builtIn)
        {
            // The built-in archive is read here, on the main thread, as the bundle system wants.
            pending = new ScriptPreload(() => builtIn);
        }
    }

    /// <summary>The domain parsed from <paramref name="current"/>, or null (and whatever was parsed is dropped).</summary>
    public static ScriptDomain? Take(byte[] current)
    {
        var preload = pending;
        pending = null;
        if (preload == null)
            return null;
        (byte[] Bytes, ScriptDomain Domain)? result;
        try
        {
            result = preload.parsed.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A parse failure is left to the launch's own load, which reports it.
            return null;
        }

        if (result is not { } done)
            return null;
        if (ReferenceEquals(current, done.Bytes) || current.AsSpan().SequenceEqual(done.Bytes))
            return done.Domain;
        done.Domain.Dispose();
        return null;
    }

    private static byte[]? ReadDownloaded(string path)
    {
        try
        {
            return PathUtil.Unzip(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or SharpZipBaseException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Discard()
    {
        var old = pending;
        pending = null;
        old?.parsed.ContinueWith(t => t.Result?.Domain.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
