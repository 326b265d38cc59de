using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets;

/// <summary>
/// A bundle file open for reading. On Linux it is the bare descriptor: the runtime's own open adds an
/// advisory lock and its release, and a directory check, four system calls that cost as much as reading
/// a small bundle. Nothing here needs the lock: a download replaces a file whole by renaming over it, so
/// a reader sees the old file or the new one.
/// </summary>
internal sealed partial class BundleFile : IDisposable
{
    private const int ReadOnlyCloseOnExec = 0x80000; // O_RDONLY | O_CLOEXEC
    private const int SeekEnd = 2;
    private const int Interrupted = 4; // EINTR

    private readonly int descriptor = -1;
    private readonly SafeFileHandle? handle;

    private BundleFile(string path)
    {
        if (path.Contains('\0'))
        {
            throw new ArgumentException("the path holds a NUL character", nameof(path));
        }

        if (OperatingSystem.IsLinux())
        {
            do
            {
                descriptor = Open(path, ReadOnlyCloseOnExec);
            }
            while (descriptor < 0 && Marshal.GetLastPInvokeError() == Interrupted);

            if (descriptor < 0)
            {
                throw Failure(Marshal.GetLastPInvokeError(), path);
            }
        }
        else
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
    }

    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="DirectoryNotFoundException">A folder on its path is missing.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    /// <exception cref="IOException">Any other failure.</exception>
    public static BundleFile OpenRead(string path) => new(path);

    public long Length()
    {
        if (handle != null)
        {
            return RandomAccess.GetLength(handle);
        }

        long length = Seek(descriptor, 0, SeekEnd);
        return length >= 0 ? length : throw Failure(Marshal.GetLastPInvokeError(), null);
    }

    /// <summary>Reads at most <c>buffer.Length</c> bytes at an offset; 0 at the end of the file.</summary>
    public int ReadAt(Span<byte> buffer, long offset)
    {
        if (handle != null)
        {
            return RandomAccess.Read(handle, buffer, offset);
        }

        while (true)
        {
            nint read = PositionalRead(descriptor, ref MemoryMarshal.GetReference(buffer), buffer.Length, offset);
            if (read >= 0)
            {
                return (int)read;
            }

            int error = Marshal.GetLastPInvokeError();
            if (error != Interrupted)
            {
                throw Failure(error, null);
            }
        }
    }

    public void Dispose()
    {
        handle?.Dispose();
        if (descriptor >= 0)
        {
            _ = Close(descriptor);
        }
    }

    private static Exception Failure(int error, string? path) => error switch
    {
        2 => new FileNotFoundException("file not found", path), // ENOENT
        20 => new DirectoryNotFoundException("a folder on the path is not a folder: " + path), // ENOTDIR
        1 or 13 => new UnauthorizedAccessException("access denied: " + path), // EPERM, EACCES
        21 => new IOException("is a folder: " + path), // EISDIR
        _ => new IOException($"{Marshal.GetPInvokeErrorMessage(error)} ({path ?? "read"})", error),
    };

    // Generated at build time: a runtime-marshalled import compiles its stub when first called, on a start's main thread.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long Seek(int descriptor, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "pread", SetLastError = true)]
    private static partial nint PositionalRead(int descriptor, ref byte buffer, nint count, long offset);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
