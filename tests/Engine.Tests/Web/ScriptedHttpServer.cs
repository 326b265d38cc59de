/*
 * Listens on a loopback port and lets a test-supplied delegate write each response straight to the
 * socket. The constructor starts the accept loop, which hands each connection to ServeAsync; that
 * reads the request head, records it in Requests and then runs the delegate. The connection closes
 * when the delegate returns. Dispose cancels the token that the loop and the delegates share,
 * which releases a response that is stalled on purpose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A raw HTTP/1.1 responder on 127.0.0.1 whose answers are scripted per test, down to the byte,
/// so stalls, short bodies and dropped connections can be produced exactly.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<ScriptedRequest, Stream, CancellationToken, Task> respond;
    private readonly CancellationTokenSource stop = new();

    public ScriptedHttpServer(Func<ScriptedRequest, Stream, CancellationToken, Task> respond)
    {
        this.respond = respond;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    /// <summary>
    /// Filled from connection tasks while the test thread reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<ScriptedRequest> Requests { get; } = new();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    public static async Task WriteHead(Stream stream, int status, long? contentLength, CancellationToken token)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(HttpStatusCode)status}\r\n");
        // A null length leaves the header out, so the client can tell the end of the body by the
        // connection closing.
        if (contentLength is long length)
            head.Append($"Content-Length: {length}\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token);
        await stream.FlushAsync(token);
    }

    public static async Task WriteFull(Stream stream, int status, byte[] body, CancellationToken token)
    {
        await WriteHead(stream, status, body.Length, token);
        await stream.WriteAsync(body, token);
        await stream.FlushAsync(token);
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener surfaces as an exception from the
                // accept, and that ends the loop.
                return;
            }
            // Not awaited, so a stalled response does not keep other connections from being
            // accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadHeadAsync(stream);
                // Recorded before responding, so a test can see the request even if the response
                // never comes.
                Requests.Enqueue(request);
                await respond(request, stream, stop.Token);
            }
            catch (Exception)
            {
                // The client went away or the test ended; either is fine here.
            }
        }
    }

    private async Task<ScriptedRequest> ReadHeadAsync(Stream stream)
    {
        // Reading one byte at a time stops exactly at the blank line and leaves whatever follows
        // in the stream.
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
                throw new IOException("closed before the request head ended");
            head.Add(one[0]);
        }
        // "GET /a?1 HTTP/1.1" splits into the method "GET" and the target "/a?1".
        var firstLine = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
        return new ScriptedRequest(firstLine[0], firstLine[1]);
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';
}

public sealed record ScriptedRequest(string Method, string Target);
