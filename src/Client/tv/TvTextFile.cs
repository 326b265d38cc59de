using System.Text;

namespace Client.Tv;

/// <summary>
/// Reads the text files the TV platform names. The paths come from outside, so the file is only ever opened
/// for reading and a file larger than <see cref="MaxBytes"/> is refused rather than read into memory.
/// </summary>
public static class TvTextFile
{
    public const long MaxBytes = 1 << 20;

    /// <summary>The whole file as UTF-8 text; file errors (missing, unreadable, too large) are <see cref="IOException"/>s.</summary>
    public static string ReadAllText(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);

        // Counted while reading, not taken from the length: devices and pipes report none.
        var bytes = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (bytes.Length + read > MaxBytes)
                throw new IOException($"'{path}' holds more than {MaxBytes} bytes, the most a TV configuration file may hold.");
            bytes.Write(buffer, 0, read);
        }

        bytes.Position = 0;
        using var reader = new StreamReader(bytes, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The file's lines as <see cref="File.ReadAllLines(string)"/> splits them.</summary>
    public static string[] ReadAllLines(string path)
    {
        var lines = new List<string>();
        using var reader = new StringReader(ReadAllText(path));
        while (reader.ReadLine() is { } line) lines.Add(line);
        return [.. lines];
    }
}
