/*
 * Accepts requests on a loopback port from construction until disposal and runs the given handler
 * for each. One background task waits for requests and starts a further task per request, so a
 * slow handler does not hold up the next one. The response is closed here once the handler has
 * finished, so handlers need not do it.
 */
using System.Net;
using System.Net.Sockets;

namespace Nightreel.Tests;

/// <summary>A small web server on the loopback address for tests; each request goes to the handler.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handle)
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(async () =>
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
                    // Stopping or closing the listener makes the pending wait throw, which is how
                    // Dispose ends this loop.
                    return;
                }

                _ = Task.Run(async () =>
                {
                    try
                    {
                        await handle(context);
                        context.Response.Close();
                    }
                    catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                    {
                        // The client has gone or the listener was closed, so the connection is
                        // dropped instead of ended in good order.
                        context.Response.Abort();
                    }
                });
            }
        });
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    /// <summary>A loopback port nobody listens on right now.</summary>
    public static int FreePort()
    {
        // Port 0 asks the system to pick a free port, which can be read once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
