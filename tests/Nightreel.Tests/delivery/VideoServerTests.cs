/*
 * Talks to the in-game video server with a real HTTP client while a headless host runs the
 * component that owns it. Start picks a port, adds the component and steps one frame, after which
 * the server listens and its video buffer can be set. Requests are answered off the game loop, so
 * log checks step the host and often poll for a while. The last test goes the whole way from a
 * pack through the bundle loader to the served bytes.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Headless;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class VideoServerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Null until Start has run; Url and the tests read the port from it.
    /// </summary>
    private HttpListenerTest server = null!;

    public void Dispose()
    {
        client.Dispose();
        host.Dispose();
    }

    private HttpListenerTest Start(int? port = null)
    {
        DeliverySettings.VideoPort = port ?? LoopbackServer.FreePort();
        server = host.World.CreateRoot("VideoServer").AddComponent<HttpListenerTest>();
        // The component begins to listen during this frame, and the port stays 0 if it could not.
        host.Step();
        Assert.NotEqual(0, server.Port);
        return server;
    }

    private string Url(string path) => $"http://127.0.0.1:{server.Port}{path}";

    /// <summary>
    /// Steps a frame before reading, so polling this also lets the game loop run and bring in
    /// messages from the server's threads.
    /// </summary>
    private IEnumerable<string> Lines()
    {
        host.Step();
        return host.Logs.Lines.Select(l => l.Text);
    }

    [Fact]
    public async Task Every_get_receives_the_whole_buffer_whatever_its_path_also_two_at_once()
    {
        // The cast wraps at 256, giving a repeating 0 to 255 pattern in which a lost or shifted
        // piece would show.
        Start().VideoBytes = Enumerable.Range(0, 3_000_000).Select(i => (byte)i).ToArray();
        var paths = new[] { "/", "/x?y=1", "/video.mp4" };
        // The three requests are started before any is awaited, so the server has to handle them
        // together.
        var answers = await Task.WhenAll(paths.Select(p => client.GetAsync(Url(p))));
        foreach (var answer in answers)
        {
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(3_000_000, answer.Content.Headers.ContentLength);
            Assert.Equal(server.VideoBytes, await answer.Content.ReadAsByteArrayAsync());
        }

        Assert.Contains("Key: y, Value: 1", Lines());
        Assert.Contains("LocalUrl: /x", Lines());
    }

    [Fact]
    public async Task A_get_before_any_video_is_an_empty_200_and_says_so_in_the_log()
    {
        Start();
        var answer = await client.GetAsync(Url("/"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        // The answer can reach the client before the log line is written, hence the wait of up to
        // five seconds.
        Assert.True(SpinWait.SpinUntil(() => Lines().Contains("No Videobytes"), 5000));
    }

    [Fact]
    public async Task A_post_is_answered_empty_no_sooner_than_a_second_later_and_a_too_large_body_is_refused()
    {
        Start().VideoBytes = [1, 2, 3];
        var clock = Stopwatch.StartNew();
        var answer = await client.PostAsync(Url("/log"), new StringContent("hello server", Encoding.UTF8));
        Assert.True(clock.ElapsedMilliseconds >= HttpListenerTest.PostDelayMs, $"answered after {clock.ElapsedMilliseconds} ms");
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Empty(await answer.Content.ReadAsByteArrayAsync());
        Assert.True(SpinWait.SpinUntil(() => Lines().Contains("hello server"), 5000));

        // One byte over the limit is the smallest body that must be refused.
        var large = await client.PostAsync(Url("/log"), new ByteArrayContent(new byte[HttpListenerTest.MaxBodyBytes + 1]));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, large.StatusCode);
        // A normal request afterwards shows that the refusal left the server and its buffer as
        // they were.
        Assert.Equal([1, 2, 3], await client.GetByteArrayAsync(Url("/")));
    }

    [Fact]
    public async Task A_client_that_goes_away_mid_answer_does_not_stop_the_server()
    {
        // Large enough not to fit into the socket buffers, so the server is still sending when the
        // client leaves.
        Start().VideoBytes = new byte[20_000_000];
        using (var socket = new TcpClient("127.0.0.1", server.Port))
        {
            var stream = socket.GetStream();
            stream.Write("GET / HTTP/1.1\r\nHost: x\r\n\r\n"u8);
            // Waits for the first bytes, which proves that the answer has begun before the
            // connection is cut.
            _ = stream.Read(new byte[1000]);
            // A linger time of zero makes closing send a reset, so the server's write fails
            // instead of ending quietly.
            socket.Client.LingerState = new LingerOption(true, 0);
        }

        Assert.Equal(20_000_000, (await client.GetByteArrayAsync(Url("/"))).Length);
    }

    [Fact]
    public void A_taken_port_moves_the_server_to_the_next_free_one()
    {
        var port = LoopbackServer.FreePort();
        // Holds the port for the whole test, so the server's first choice must fail.
        var taken = new TcpListener(IPAddress.Loopback, port);
        taken.Start();
        try
        {
            Start(port);
            Assert.NotEqual(port, server.Port);
            // The search goes upwards from the wanted port, by PortsTried steps at most.
            Assert.InRange(server.Port, port + 1, port + HttpListenerTest.PortsTried);
            Assert.Contains(Lines(), l => l.Contains($"port {port} is taken", StringComparison.Ordinal));
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public async Task Only_the_loopback_address_is_served()
    {
        Start().VideoBytes = [1];
        // Picks the first IPv4 address of a working network card, or null on a machine that has
        // loopback alone.
        var outside = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        Assert.Equal([1], await client.GetByteArrayAsync(Url("/")));
        if (outside is null)
        {
            return;
        }

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Nothing listens on that address, so the system refuses the connection at once; a server
        // bound to all addresses would accept it.
        var refused = Assert.Throws<SocketException>(() => socket.Connect(outside, server.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Fact]
    public async Task The_bundle_loader_finds_a_video_with_or_without_its_ending_and_fills_the_buffer()
    {
        using var packs = new PackFixture();
        new PackService(packs.Packs).Install();
        Start();
        var loader = host.World.CreateRoot("Loader").AddComponent(new BundleLoader { BundleStructure = PackCatalog.Read(packs.Packs).Elements() });
        // v3 is the fourth video, and the fixture's catalog ties it to the fourth pack. The name
        // is found with or without ".mp4", and an unknown one gives an empty string.
        Assert.Equal("installtime4bundle", loader.PackOf("v3.mp4"));
        Assert.Equal("installtime4bundle", loader.PackOf("v3"));
        Assert.Equal("", loader.PackOf("nowhere"));

        loader.LoadBundle("v3.mp4");
        // Up to 200 quick frames are tried first. If the load needs more real time, the wait goes
        // on for up to five seconds and keeps stepping, since the load moves forward with the
        // frames.
        Assert.True(host.StepUntil(() => server.VideoBytes is not null, 200) || SpinWait.SpinUntil(() =>
        {
            host.Step();
            return server.VideoBytes is not null;
        }, 5000));
        Assert.Equal(PackFixture.Bytes("v3"), server.VideoBytes);
        Assert.Contains("Loaded: videos/v3.bytes", Lines());
        Assert.Equal(PackFixture.Bytes("v3"), await client.GetByteArrayAsync(Url("/")));
    }
}
