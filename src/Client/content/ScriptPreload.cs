using System.Security.Cryptography;
using Client.ScriptHost;
using ICSharpCode.SharpZipLib;
using ScriptVM;

namespace Client.Content;

/// <summary>
/// Parses the script assembly on a pool thread while the start-up sequence runs and waits on the network, so the
/// launch only binds and enters it. Nothing here checks or reports: the launch reads and checks the bytes
/// as always and takes the parsed domain only when they are the same bytes; otherwise it is dropped.
/// </summary>
internal sealed class ScriptPreload
{
    private static ScriptPreload? pending;

    private readonly Task<(byte[] Bytes, ScriptDomain Domain)?> parsed;
    private readonly bool downloaded;

    private ScriptPreload(Func<byte[]?> read, bool downloaded)
    {
        this.downloaded = downloaded;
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

    /// <summary>
    /// Starts parsing the copy the launch would read now: the downloaded one, else (unless
    /// <paramref name="downloadedOnly"/>) the built-in one. A parse of the downloaded copy already under way
    /// goes on, since the launch compares the bytes anyway. Main thread.
    /// </summary>
    public static void Start(bool downloadedOnly = false)
    {
        string name = PathUtil.DllScriptBundleName;
        string? downloaded = PathUtil.GetForceABPath(name);
        if (downloaded != null && File.Exists(downloaded))
        {
            if (pending is { downloaded: true })
                return;
            Discard();
            pending = new ScriptPreload(() => ReadDownloaded(downloaded), downloaded: true);
            return;
        }

        Discard();
        if (downloaded != null && !downloadedOnly && PathUtil.LoadBytes(name) is { } builtIn)
        {
            // The built-in archive is read here, on the main thread, as the bundle system wants.
            pending = new ScriptPreload(() => builtIn, downloaded: false);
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
            var zipped = File.ReadAllBytes(path);
            // The launch checks this file's md5 on the main thread; the first digest of the process loads the
            // crypto library, which is paid here instead.
            _ = MD5.HashData(zipped);
            return PathUtil.Unzip(zipped);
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
