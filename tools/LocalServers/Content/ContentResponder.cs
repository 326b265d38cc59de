using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace LocalServers.Content;

/// <summary>Answers one request: logs it, applies the path's fault, then serves the file.</summary>
internal sealed class ContentResponder(
    ContentRoot root,
    RequestLog log,
    ContentFaultTable faults,
    StallGate stalls,
    TimeSpan stallCap,
    CancellationToken stopping)
{
    private const int ChunkSize = 64 * 1024;

    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        log.Add(new ContentRequest(request.Method, path, request.QueryString.HasValue ? request.QueryString.Value![1..] : ""));

        // One request per connection: a closed connection then always reaches the client as a failure,
        // instead of being retried quietly on a fresh one.
        context.Response.Headers.Connection = "close";
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var token = cancel.Token;
        try
        {
            await AnswerAsync(context, path, faults.Take(path), token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            context.Abort();
        }
        catch (Exception e)
        {
            // Kestrel's own logging is off, so a fault in this server would otherwise be a silent 500.
            Console.Error.WriteLine($"content server: {request.Method} {path}: {e.GetType().Name}: {e.Message}");
            throw;
        }
    }

    private async Task AnswerAsync(HttpContext context, string path, ContentFault? fault, CancellationToken token)
    {
        var response = context.Response;
        switch (fault?.Kind)
        {
            case ContentFaultKind.Refuse:
                context.Abort();
                return;
            case ContentFaultKind.NotFound:
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case ContentFaultKind.ServerError:
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case ContentFaultKind.Stall when fault.AtByte is null:
                await stalls.HoldAsync(stallCap, token);
                break;
        }

        bool head = HttpMethods.IsHead(context.Request.Method);
        if (!head && !HttpMethods.IsGet(context.Request.Method))
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }
        if (path == ContentServer.WarmUpPath)
        {
            // Answered without an error, so the client's first request costs no exceptions.
            response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        if (!root.TryResolve(path, out var file))
        {
            response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        if (!File.Exists(file))
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        long length = source.Length;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = "application/octet-stream";
        response.ContentLength = length;
        if (head)
            return;

        var kind = fault?.Kind;
        long cutAt = kind switch
        {
            // A stall without a byte count was already held before the head.
            ContentFaultKind.Stall => fault!.AtByte is long at ? Math.Min(at, length) : -1,
            ContentFaultKind.DropMidBody or ContentFaultKind.Truncate => Math.Min(fault!.AtByte ?? length / 2, length),
            _ => -1,
        };

        if (kind == ContentFaultKind.DropMidBody)
        {
            await DropAsync(context, source, length, cutAt, token);
            return;
        }

        await response.StartAsync(token);
        if (cutAt >= 0)
        {
            var release = stalls.Ticket();
            await CopyAsync(source, response, cutAt, corrupt: false, token);
            await response.Body.FlushAsync(token);
            switch (kind)
            {
                case ContentFaultKind.Truncate:
                    // Ending with fewer bytes than announced; the server closes the connection after it.
                    return;
                case ContentFaultKind.Stall:
                    await stalls.HoldAsync(release, stallCap, token);
                    break;
            }
        }
        await CopyAsync(source, response, long.MaxValue, corrupt: kind == ContentFaultKind.WrongBytes, token);
    }

    /// <summary>
    /// Writes the head and the first bytes straight to the socket, then cuts the connection. Going around
    /// the server's own output buffer makes sure those bytes really left before the cut.
    /// </summary>
    private static async Task DropAsync(HttpContext context, FileStream source, long length, long cutAt, CancellationToken token)
    {
        var socket = context.Features.Get<IConnectionSocketFeature>()?.Socket
            ?? throw new InvalidOperationException("the transport gives no socket to drop");
        var part = new byte[cutAt];
        await source.ReadExactlyAsync(part, token);
        var head = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n");
        await socket.SendAsync(head, SocketFlags.None, token);
        await socket.SendAsync(part, SocketFlags.None, token);
        socket.Shutdown(SocketShutdown.Both);
        context.Abort();
    }

    private static async Task CopyAsync(FileStream source, HttpResponse response, long limit, bool corrupt, CancellationToken token)
    {
        var buffer = new byte[ChunkSize];
        long left = limit - source.Position;
        while (left > 0)
        {
            int read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token);
            if (read == 0)
                return;
            if (corrupt)
            {
                for (int i = 0; i < read; i++)
                    buffer[i] ^= 0xFF;
            }
            await response.Body.WriteAsync(buffer.AsMemory(0, read), token);
            left -= read;
        }
    }
}
