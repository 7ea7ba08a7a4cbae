using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Nightreel.Desktop.Tests.Delivery;

/// <summary>
/// A plain web server on the loopback address that serves the files of a folder, honours range requests
/// and can be told to send slowly or to break off part way.
/// </summary>
public sealed class PackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string folder;

    public PackServer(string folder)
    {
        this.folder = folder;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>Bytes sent per 50 ms; 0 sends at full speed.</summary>
    public int BytesPer50Ms { get; set; }

    /// <summary>When set, a response breaks off after this many bytes of its body.</summary>
    public long? BreakAfter { get; set; }

    public bool IgnoreRanges { get; set; }

    /// <summary>Answers a range request with the whole pack labelled as a part from byte 0.</summary>
    public bool WrongRange { get; set; }

    /// <summary>The Range header of each request, "" when there was none.</summary>
    public ConcurrentQueue<string> Ranges { get; } = new();

    public void Dispose()
    {
        if (listener.IsListening)
        {
            listener.Stop();
            listener.Close();
        }
    }

    private async Task Accept()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            var path = Path.Combine(folder, name);
            var range = context.Request.Headers["Range"] ?? "";
            Ranges.Enqueue(range);
            if (!File.Exists(path))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }

            var bytes = await File.ReadAllBytesAsync(path);
            long from = 0;
            if (!IgnoreRanges && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
            {
                from = WrongRange ? 0 : long.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
            }

            response.ContentLength64 = bytes.Length - from;
            var sent = 0L;
            var body = bytes.AsMemory((int)from);
            while (sent < body.Length)
            {
                var chunk = (int)Math.Min(BytesPer50Ms > 0 ? BytesPer50Ms : 1 << 20, body.Length - sent);
                if (BreakAfter is { } limit && sent + chunk > limit)
                {
                    await response.OutputStream.WriteAsync(body.Slice((int)sent, (int)(limit - sent)));
                    await response.OutputStream.FlushAsync();
                    response.Abort();
                    return;
                }

                await response.OutputStream.WriteAsync(body.Slice((int)sent, chunk));
                sent += chunk;
                if (BytesPer50Ms > 0)
                {
                    await Task.Delay(50);
                }
            }

            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            response.Abort();
        }
    }
}
