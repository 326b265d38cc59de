namespace Engine.Web;

/// <summary>Where a fetched body goes: memory, or a file that appears only once complete.</summary>
internal abstract class BodySink : IDisposable
{
    public abstract ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel);

    /// <summary>The body is complete: returns the bytes (memory) or puts the file in place (null).</summary>
    public abstract byte[]? Commit();

    /// <summary>Drops whatever was written; safe to call after <see cref="Commit"/>.</summary>
    public abstract void Dispose();

    public static BodySink Create(string? saveToFile, long expectedLength) =>
        saveToFile is null ? new MemoryBodySink(expectedLength) : new FileBodySink(saveToFile);
}

internal sealed class MemoryBodySink(long expectedLength) : BodySink
{
    // A lying length header must not make us allocate gigabytes up front.
    private const long MaxPreallocation = 16 * 1024 * 1024;

    private readonly MemoryStream buffer = new(expectedLength is > 0 and <= MaxPreallocation ? (int)expectedLength : 0);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel)
    {
        buffer.Write(chunk.Span);
        return ValueTask.CompletedTask;
    }

    public override byte[]? Commit() => buffer.ToArray();

    public override void Dispose() => buffer.Dispose();
}

internal sealed class FileBodySink : BodySink
{
    private readonly string target;
    private readonly string temporary;
    private FileStream? stream;
    private bool committed;

    public FileBodySink(string target)
    {
        this.target = Path.GetFullPath(target);
        var folder = Path.GetDirectoryName(this.target)!;
        Directory.CreateDirectory(folder);
        // Same folder, so the final rename never crosses file systems.
        temporary = Path.Combine(folder, $"{Path.GetFileName(this.target)}.{Guid.NewGuid():N}.tmp");
        stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> chunk, CancellationToken cancel) =>
        stream!.WriteAsync(chunk, cancel);

    public override byte[]? Commit()
    {
        stream!.Flush(flushToDisk: true);
        stream.Dispose();
        stream = null;
        Storage.AtomicFile.Replace(temporary, target);
        committed = true;
        return null;
    }

    public override void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (!committed)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
                // Best effort: a stray .tmp file is never mistaken for the target.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
