/*
 * Writes one HTTP request to a local port over a plain socket, collects bytes until the connection
 * ends, and splits them into status, announced length and body. The body is whatever arrived, so
 * it can be shorter than ContentLength when an answer is cut.
 */
using System.Net.Sockets;
using System.Text;

namespace LocalServers.Tests.Content;

/// <summary>Sends a request line exactly as written (no client-side path clean-up) and reads the raw answer.</summary>
public static class RawHttp
{
    public sealed record Answer(int Status, long? ContentLength, byte[] Body);

    public static Answer Send(int port, string method, string target)
    {
        using var client = new TcpClient();
        client.Connect("127.0.0.1", port);
        // If the server keeps the connection open, a read fails after 10 s with an IOException,
        // and the bytes so far are still parsed.
        client.ReceiveTimeout = 10_000;
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes($"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));

        var all = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = stream.Read(buffer)) > 0)
                all.Write(buffer, 0, read);
        }
        catch (IOException)
        {
            // A reset after the bytes we got is part of what the test looks at.
        }

        var bytes = all.ToArray();
        int split = IndexOf(bytes, "\r\n\r\n"u8);
        Assert.True(split >= 0, "no complete response head");
        var head = Encoding.ASCII.GetString(bytes, 0, split).Split("\r\n");
        int status = int.Parse(head[0].Split(' ')[1]);
        // The cast to long? makes a missing header null instead of 0.
        long? length = head.Skip(1)
            .Select(line => line.Split(':', 2))
            .Where(parts => parts[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(parts => (long?)long.Parse(parts[1].Trim()))
            .FirstOrDefault();
        // Skips the four bytes of the blank line that ends the head.
        return new Answer(status, length, bytes[(split + 4)..]);
    }

    private static int IndexOf(byte[] haystack, ReadOnlySpan<byte> needle) => haystack.AsSpan().IndexOf(needle);
}
