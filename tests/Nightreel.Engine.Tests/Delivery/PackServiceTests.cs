/*
 * Drives the pack service and the on-screen joystick through a headless host, frame by frame. The
 * pack tests write a real zip into a temporary folder that belongs to the test instance, request
 * it by name without its extension, and watch the request's status as the host steps. The joystick
 * test feeds scripted pointer input and reads the deflection after each step. Each test creates
 * its host before the service or nodes that depend on it.
 */
using System.IO.Compression;
using System.Numerics;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tests.Delivery;

[Collection(HostCollection.Name)]
public sealed class PackServiceTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("packs").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void ARequestWalksEveryStatusAndListsAssetsInPackOrder()
    {
        using var host = new HeadlessHost();
        // The block closes the archive, which finishes the zip, before the service looks for it.
        using (var zip = ZipFile.Open(Path.Combine(folder, "installtime1bundle.zip"), ZipArchiveMode.Create))
        {
            // The entries are deliberately out of alphabetical order, so a sorted AssetNames would
            // fail the test.
            foreach (var name in new[] { "videos/b.bytes", "videos/a.bytes" })
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(name);
            }
        }

        var service = new PackService(folder) { RetrieveFrames = 2 }.Install();
        var request = service.Request("installtime1bundle");
        var seen = new List<PackStatus> { request.Status };
        // Statuses are sampled once per frame, so each one has to last until the end of some frame
        // to be seen. The limit of ten frames keeps a stuck request from hanging the test.
        for (var i = 0; i < 10 && request.Status != PackStatus.Loaded; i++)
        {
            host.Step();
            if (seen[^1] != request.Status)
            {
                seen.Add(request.Status);
            }
        }

        Assert.Equal([PackStatus.Pending, PackStatus.Retrieving, PackStatus.Available, PackStatus.Loading, PackStatus.Loaded], seen);
        Assert.Equal(1f, request.DownloadProgress);
        var pack = request.Container!;
        Assert.Equal(["videos/b.bytes", "videos/a.bytes"], pack.AssetNames);
        var load = pack.LoadAssetAsync("videos/a.bytes");
        // No frame is stepped while waiting, so the load has to finish without the host's loop.
        Assert.True(SpinWait.SpinUntil(() => load.IsDone, 5000));
        Assert.Equal("videos/a.bytes", System.Text.Encoding.UTF8.GetString(load.Bytes!));
        pack.Release();
        Assert.True(pack.LoadAssetAsync("videos/a.bytes").IsDone);
    }

    [Theory]
    [InlineData("missingbundle")]
    [InlineData("../installtime1bundle")]
    public void UnknownOrEscapingNamesFail(string name)
    {
        using var host = new HeadlessHost();
        var request = new PackService(folder).Install().Request(name);
        host.Step(2);
        Assert.Equal(PackStatus.Failed, request.Status);
    }

    [Fact]
    public void OnScreenStickReportsDeflectionAndReturnsToZero()
    {
        using var host = new HeadlessHost();
        var stickNode = host.World.CreateRoot("stick");
        stickNode.Rect.Place(new Vector2(0.25f, 0.25f), new Vector2(200, 200), Vector2.Zero);
        stickNode.AddComponent(new Image());
        var stick = stickNode.AddComponent(new Joystick());
        host.Step();
        // The stick's centre is at a quarter of 1920x1080, (480, 270), and its half-width is 100,
        // so this point is full deflection to the right.
        host.PointAt(new Vector2(480 + 100, 270));
        host.ScriptedInput.ButtonDown(0);
        host.Step();
        Assert.Equal(1f, stick.Horizontal, 3);
        Assert.Equal(0f, stick.Vertical, 3);
        // 300 below the centre is three times the half-height, which shows that the deflection is
        // clamped to -1.
        host.PointAt(new Vector2(480, 270 - 300));
        host.Step();
        Assert.Equal(-1f, stick.Vertical, 3);
        host.ScriptedInput.ButtonUp(0);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
