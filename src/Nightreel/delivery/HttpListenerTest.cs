using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The local video server: answers every GET on the loopback address with the whole of
/// <see cref="VideoBytes"/>. It listens on 127.0.0.1 only, on the port of the settings or the next free one;
/// request bodies are bounded, and a request that fails never stops the server. Requests are handled on
/// pool threads; their log lines are written on the main thread.
/// </summary>
public sealed class HttpListenerTest : Component
{
    /// <summary>Ports tried after the one of the settings when it is taken.</summary>
    public const int PortsTried = 100;

    /// <summary>Largest request body read, in bytes; a larger one is answered 413.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>How long a POST waits before its body is read, in ms.</summary>
    public const int PostDelayMs = 1000;

    static HttpListenerTest() => EngineRuntime.RegisterReset(static () =>
    {
        instance?.StopListening();
        instance = null;
    });

    public static HttpListenerTest? instance;

    public HttpListener? listener;
    public Thread? listenerThread;

    /// <summary>The bytes served to GET requests; replaced whole, never changed in place.</summary>
    public volatile byte[]? VideoBytes;

    public List<byte[]> TsBytes = [];

    private readonly ConcurrentQueue<LogLine> lines = new();

    /// <summary>The port listened on; 0 while stopped.</summary>
    public int Port { get; private set; }

    public override void Awake() => instance = this;

    public override void Start()
    {
        Log.Info("Server Starting");
        var first = DeliverySettings.VideoPort;
        for (var port = first; port < first + PortsTried && port <= IPEndPoint.MaxPort; port++)
        {
            var candidate = new HttpListener { AuthenticationSchemes = AuthenticationSchemes.Anonymous, IgnoreWriteExceptions = true };
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                candidate.Start();
            }
            catch (Exception e) when (e is HttpListenerException or SocketException)
            {
                candidate.Close();
                continue;
            }

            listener = candidate;
            Port = port;
            break;
        }

        if (listener is null)
        {
            Log.Error($"Video server: no free port from {first} to {first + PortsTried - 1}");
            return;
        }

        if (Port != first)
        {
            Log.Warning($"Video server: port {first} is taken, using {Port}");
        }

        Log.Info("Server Started");
        Log.Info($"Video server on http://127.0.0.1:{Port}/");
        var running = listener;
        listenerThread = new Thread(() => Accept(running)) { IsBackground = true, Name = "video server" };
        listenerThread.Start();
    }

    public override void Update() => FlushLog();

    public override void OnDestroy()
    {
        StopListening();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Stops the listener; requests in flight end.</summary>
    public void StopListening()
    {
        if (listener is { } l)
        {
            listener = null;
            Port = 0;
            try
            {
                l.Stop();
                l.Close();
            }
            catch (ObjectDisposedException)
            {
            }
        }

        FlushLog();
    }

    private void Accept(HttpListener running)
    {
        while (running.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = running.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (!running.IsListening)
                {
                    return;
                }

                Queue(LogLevel.Warning, $"Video server: accept failed: {e.Message}");
                continue;
            }

            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        try
        {
            Queue(LogLevel.Information, "Method: " + request.HttpMethod);
            Queue(LogLevel.Information, "LocalUrl: " + request.Url?.AbsolutePath);
            foreach (var key in request.QueryString.AllKeys)
            {
                Queue(LogLevel.Information, "Key: " + key + ", Value: " + request.QueryString.GetValues(key)?.FirstOrDefault());
            }

            if (request.HttpMethod == "POST")
            {
                await Task.Delay(PostDelayMs).ConfigureAwait(false);
                if (await ReadBody(request).ConfigureAwait(false) is { } body)
                {
                    Queue(LogLevel.Information, body);
                }
                else
                {
                    response.StatusCode = (int)HttpStatusCode.RequestEntityTooLarge;
                }
            }
            else if (request.HttpMethod == "GET")
            {
                var bytes = VideoBytes;
                if (bytes is not { Length: > 0 })
                {
                    Queue(LogLevel.Information, "No Videobytes");
                }
                else
                {
                    response.ContentLength64 = bytes.Length;
                    await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                }
            }

            response.Close();
        }
        catch (Exception e)
        {
            Queue(LogLevel.Warning, $"Video server: {request.HttpMethod} {request.Url?.AbsolutePath} failed: {e.Message}");
            try
            {
                response.Abort();
            }
            catch (Exception)
            {
                // The connection is gone already; the server goes on.
            }
        }
    }

    /// <summary>The body as text in the declared encoding; null when it is larger than <see cref="MaxBodyBytes"/>.</summary>
    private static async Task<string?> ReadBody(HttpListenerRequest request)
    {
        if (request.ContentLength64 > MaxBodyBytes)
        {
            return null;
        }

        var buffer = new byte[MaxBodyBytes + 1];
        var held = 0;
        var input = request.InputStream;
        int read;
        while (held < buffer.Length && (read = await input.ReadAsync(buffer.AsMemory(held)).ConfigureAwait(false)) > 0)
        {
            held += read;
        }

        return held > MaxBodyBytes ? null : request.ContentEncoding.GetString(buffer, 0, held);
    }

    private void Queue(LogLevel level, string text) => lines.Enqueue(new LogLine(level, text));

    private void FlushLog()
    {
        while (lines.TryDequeue(out var line))
        {
            Log.Write(line.Level, line.Text);
        }
    }
}
