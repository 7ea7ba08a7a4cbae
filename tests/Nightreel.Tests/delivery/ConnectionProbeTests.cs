/*
 * Checks the connection probe against a loopback server that picks status and body by path, and
 * against addresses that cannot answer at all.
 */
using System.Text;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ConnectionProbeTests
{
    [Fact]
    public void The_probe_gives_80_characters_for_a_2xx_page_and_nothing_otherwise()
    {
        using var server = new LoopbackServer(async context =>
        {
            var (status, body) = context.Request.Url!.AbsolutePath switch
            {
                "/page" => (200, "<html>" + new string('x', 200)),
                "/empty" => (200, ""),
                "/odd" => (299, "almost"),
                "/last" => (298, "last"),
                _ => (404, "not here"),
            };
            context.Response.StatusCode = status;
            await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
        });

        // "<html>" has 6 characters, so 74 of the 200 x's fill up the 80.
        Assert.Equal(("<html>" + new string('x', 74)), ConnectionManager.GetHtmlFromUri(server.Address + "page"));
        // A body shorter than 80 is padded with null characters, so an empty page still differs
        // from a failure, which gives an empty string.
        Assert.Equal(new string('\0', 80), ConnectionManager.GetHtmlFromUri(server.Address + "empty"));
        Assert.Equal("last" + new string('\0', 76), ConnectionManager.GetHtmlFromUri(server.Address + "last"));
        // 299 already counts as a failure while 298 above passes, so the accepted statuses end at
        // 298.
        Assert.Equal("", ConnectionManager.GetHtmlFromUri(server.Address + "odd"));
        Assert.Equal("", ConnectionManager.GetHtmlFromUri(server.Address + "missing"));
        // Neither a port without a listener nor a malformed address may throw; both give the empty
        // string.
        Assert.Equal("", ConnectionManager.GetHtmlFromUri($"http://127.0.0.1:{LoopbackServer.FreePort()}/"));
        Assert.Equal("", ConnectionManager.GetHtmlFromUri("not an address"));
    }
}
