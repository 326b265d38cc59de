/*
 * Turns a file or an array in memory into an open Bundle, in two steps. Run reads and parses,
 * keeping the result in a private field; OnFinish then publishes it and tells the system, which
 * forgets the key of a failed open. Exceptions caught in Run are kept as Failure, which the
 * system's synchronous loads throw.
 */
namespace Engine.Assets;

/// <summary>An asynchronous bundle open. Requests for the same file and offset share one operation.</summary>
public sealed class BundleLoadOperation : LoadOperation
{
    private readonly BundleSystem system;
    private readonly string? path;
    private readonly long offset;
    private readonly byte[]? memory;
    /// <summary>
    /// A reason known before any reading, such as a path that gives no key; Run turns it into an
    /// ordinary failure.
    /// </summary>
    private readonly string? refusal;
    private Bundle? opened;

    internal BundleLoadOperation(BundleSystem system, LoadScheduler scheduler, string source, string? key, string? path, long offset, byte[]? memory, int priority, string? refusal = null)
        : base(scheduler, priority)
    {
        this.refusal = refusal;
        this.system = system;
        Source = source;
        Key = key;
        this.path = path;
        this.offset = offset;
        this.memory = memory;
    }

    /// <summary>The file (with its offset when not 0) or the memory name.</summary>
    public string Source { get; }

    /// <summary>The opened bundle once done, or null when the open failed (see <see cref="LoadOperation.Error"/>).</summary>
    public Bundle? Bundle { get; private set; }

    /// <summary>
    /// Null for memory and refused loads, which are therefore not shared.
    /// </summary>
    internal string? Key { get; }

    internal BundleLoadException? Failure { get; private set; }

    private protected override void Run()
    {
        try
        {
            if (refusal != null)
            {
                throw new BundleLoadException(Source, refusal);
            }

            var bytes = memory ?? BundleParser.ReadFile(path!, offset, Source);
            var (payload, entries) = BundleParser.Parse(bytes, 0, Source);
            opened = new Bundle(system, Source, Key, payload, entries);
        }
        catch (BundleLoadException e)
        {
            Failure = e;
            Error = e.Message;
        }
        catch (Exception e)
        {
            Failure = new BundleLoadException(Source, e.Message, e);
            Error = Failure.Message;
        }
    }

    private protected override void OnFinish()
    {
        // Must be set before OnOpenFinished, which reads Bundle to tell a failed open from a good
        // one.
        Bundle = opened;
        if (Bundle == null && Failure == null)
        {
            Failure = new BundleLoadException(Source, Error ?? "unknown failure");
        }

        system.OnOpenFinished(this);
    }
}
