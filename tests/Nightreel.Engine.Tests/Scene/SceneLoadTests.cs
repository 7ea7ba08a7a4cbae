/*
 * Loads scenes by name and by index and checks which root nodes survive. Scenes are registered as
 * functions that build their nodes in the world, so a distinctive root such as "splash" or
 * "manager" shows which scene is present. Background loads are followed through their operation
 * object while the host steps.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tests.Scene;

[Collection(HostCollection.Name)]
public sealed class SceneLoadTests
{
    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowedAndKeepsPersistentRoots()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("start", w => w.CreateRoot("splash"));
        SceneManager.Register("game", w => w.CreateRoot("manager"));
        host.LoadScene("start");
        var holder = host.World.CreateRoot("holder");
        // A persistent root stays through the scene change, as the same object.
        holder.Persistent = true;

        var op = SceneManager.LoadSceneAsync("game");
        op.AllowSceneActivation = false;
        // Ten frames without permission leave the load at 0.9 and the old scene in place.
        host.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.NotNull(host.World.Find("splash"));

        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(host.World.Find("splash"));
        Assert.NotNull(host.World.Find("manager"));
        Assert.Same(holder, host.World.Find("holder"));
        Assert.Equal("game", SceneManager.ActiveScene);

        // Index 0 is the scene registered first, "start".
        SceneManager.LoadScene(0);
        host.Step();
        Assert.NotNull(host.World.Find("splash"));
    }

    [Fact]
    public void UnknownScenesAreLoggedAndChangeNothing()
    {
        using var host = new HeadlessHost();
        SceneManager.Register("start", w => w.CreateRoot("splash"));
        host.LoadScene("start");
        var op = SceneManager.LoadSceneAsync("nowhere");
        SceneManager.LoadScene(7);
        host.Step(5);
        // A load of an unknown scene still ends, so code waiting for it does not wait for ever.
        Assert.True(op.IsDone);
        Assert.NotNull(host.World.Find("splash"));
        // One error comes from the unknown name and one from the index that has no scene.
        Assert.Equal(2, host.Logs.Lines.Count(l => l.Level == Engine.Logging.LogLevel.Error));
    }
}
