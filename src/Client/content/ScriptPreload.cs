using System.Security.Cryptography;
using Client.ScriptHost;
using ICSharpCode.SharpZipLib;
using Engine.Runtime;
using ScriptVM;

namespace Client.Content;

/// <summary>
/// Parses and binds the script assembly on a pool thread while the start-up sequence runs and waits on the network,
/// and translates its entry, so the launch only enters it. Nothing here checks or reports: the launch reads and
/// checks the bytes as always and takes the domain only when they are the same bytes and it was bound for the
/// same player; otherwise it is dropped. The binding's log line is logged when the launch takes the domain.
/// </summary>
internal sealed class ScriptPreload
{
    private static ScriptPreload? pending;
    private static Task<ScriptDomain>? domainAhead;

    private readonly Task<(byte[] Bytes, ScriptDomain Domain, Player? Player, float? WrapTime)?> parsed;
    private readonly TaskCompletionSource<Player?> playerKnown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool downloaded;

    private ScriptPreload(Func<byte[]?> read, bool downloaded)
    {
        this.downloaded = downloaded;
        // Begun before the player is made, the parse goes on and the binding waits for it.
        if (Player.HasCurrent) KnowPlayer();
        parsed = Task.Run<(byte[], ScriptDomain, Player?, float?)?>(() =>
        {
            // The core library's metadata, which the parse needs last, is read beside the whole of it.
            ThreadPool.UnsafeQueueUserWorkItem(_ => ScriptModule.PrepareNativeMetadata(), (object?)null, preferLocal: false);
            // The assembly is read and parsed on another thread while the domain is set up here.
            var reading = Task.Run(() => read() is { } bytes ? (bytes, ScriptAssemblyLoader.Read(bytes)) : ((byte[] Bytes, ScriptModule Module)?)null);
            var domain = TakeDomain();
            // What is bound names native members only, so it goes in on another thread while the assembly is loaded.
            var binding = Task.Run(() =>
            {
                var boundFor = playerKnown.Task.GetAwaiter().GetResult();
                return (boundFor, ILScriptBinder.BindQuietly(domain, boundFor));
            });
            try
            {
                // Done while the assembly is still being read, before its first type needs it.
                ScriptDomain.PrepareObjectStorage();
                var assembly = reading.GetAwaiter().GetResult();
                if (assembly is not { } found)
                {
                    DisposeAfter(binding, domain);
                    return null;
                }

                var (bytes, module) = found;
                domain.Load(module);
                var (player, wrapTime) = binding.GetAwaiter().GetResult();
                PrepareEntry(domain);
                return (bytes, domain, player, wrapTime);
            }
            catch
            {
                DisposeAfter(binding, domain);
                throw;
            }
        });
    }

    /// <summary>
    /// Starts setting up the domain a launch loads the script into, the longest part of a preload, before anything
    /// else of the client is known; the preload or the launch's own load takes it. Any thread.
    /// </summary>
    internal static void MakeDomainAhead()
    {
        var made = new Task<ScriptDomain>(() => new ScriptDomain());
        if (Interlocked.CompareExchange(ref domainAhead, made, null) == null)
            made.Start(TaskScheduler.Default);
    }

    /// <summary>Whether a domain <see cref="MakeDomainAhead"/> began is still waiting for its launch.</summary>
    internal static bool HasDomainAhead => Volatile.Read(ref domainAhead) != null;

    /// <summary>The domain <see cref="MakeDomainAhead"/> made, once; else a new one.</summary>
    internal static ScriptDomain TakeDomain() =>
        Interlocked.Exchange(ref domainAhead, null)?.GetAwaiter().GetResult() ?? new ScriptDomain();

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
            {
                pending.KnowPlayer();
                return;
            }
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

    /// <summary>
    /// The domain parsed from <paramref name="current"/> and bound for the current player, or null (and whatever
    /// was parsed is dropped). Main thread.
    /// </summary>
    public static ScriptDomain? Take(byte[] current)
    {
        var preload = pending;
        pending = null;
        if (preload == null)
            return null;
        preload.KnowPlayer();
        (byte[] Bytes, ScriptDomain Domain, Player? Player, float? WrapTime)? result;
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
        if (ReferenceEquals(done.Player, CurrentPlayer()) && (ReferenceEquals(current, done.Bytes) || current.AsSpan().SequenceEqual(done.Bytes)))
        {
            ILScriptBinder.LogBinding(done.WrapTime);
            return done.Domain;
        }
        done.Domain.Dispose();
        return null;
    }

    private static void DisposeAfter(Task binding, ScriptDomain domain) => binding.ContinueWith(_ => domain.Dispose(), TaskScheduler.Default);

    private static Player? CurrentPlayer() => Player.HasCurrent ? Player.Current : null;

    // The player the domain is bound for: the current one when the launcher or the launch first asks. Main thread.
    private void KnowPlayer() => playerKnown.TrySetResult(CurrentPlayer());

    // The first translation pays the translator's own first run and the host types' lookups; a failure is the
    // launch's to report, when it translates the entry again. What the entry calls is found and translated beside it on
    // two more pool threads, so its first run on the main thread translates little; a method both reach is translated
    // once, by whichever comes first.
    private static void PrepareEntry(ScriptDomain domain)
    {
        try
        {
            var entry = domain.GetType(GameLauncher.ScriptEntryType)?.FindMethod(GameLauncher.ScriptEntryMethod, 2);
            if (entry == null)
                return;
            ThreadPool.UnsafeQueueUserWorkItem(PrepareCallees, (domain, entry), preferLocal: false);
            entry.Prepare();
        }
        catch (Exception)
        {
        }
    }

    private const int CalleeWorkers = 2;

    private static void PrepareCallees((ScriptDomain Domain, ScriptMethod Entry) of)
    {
        List<ScriptMethod> callees;
        try
        {
            callees = ScriptCallees.Of(of.Domain, of.Entry, depth: 3, most: 64);
        }
        catch (Exception)
        {
            return;
        }

        for (int worker = 1; worker < CalleeWorkers; worker++)
        {
            var share = callees.Where((_, i) => i % CalleeWorkers == worker).ToList();
            ThreadPool.UnsafeQueueUserWorkItem(PrepareAll, share, preferLocal: false);
        }
        PrepareAll(callees.Where((_, i) => i % CalleeWorkers == 0).ToList());
    }

    private static void PrepareAll(List<ScriptMethod> methods)
    {
        foreach (var method in methods)
        {
            try
            {
                method.Prepare();
            }
            catch (Exception)
            {
                // The call that reaches it translates it again and reports what is wrong.
            }
        }
    }

    private static byte[]? ReadDownloaded(string path)
    {
        try
        {
            var zipped = File.ReadAllBytes(path);
            // The launch checks this file's md5 on the main thread; the first digest of the process loads the
            // crypto library, which is paid here instead, beside the unzip and the parse rather than before them.
            ThreadPool.UnsafeQueueUserWorkItem(bytes => MD5.HashData(bytes), zipped, preferLocal: false);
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
        old?.playerKnown.TrySetResult(null);
        old?.parsed.ContinueWith(t => t.Result?.Domain.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
