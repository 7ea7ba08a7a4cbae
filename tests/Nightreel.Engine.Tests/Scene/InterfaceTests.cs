/*
 * Covers rectangle layout, pointer input on buttons and sliders, and cloning of node trees. Each
 * test builds its nodes in a fresh headless host, and the input tests send clicks or separate
 * press and release steps through it. Expected positions rest on a 1920x1080 layout space with y
 * growing upwards from the bottom edge. MakeButton builds the centred buttons for the overlap test
 * and hands back a way to read their click counts.
 */
using System.Numerics;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tests.Scene;

[Collection(HostCollection.Name)]
public sealed class InterfaceTests
{
    [Fact]
    public void RectsFollowAnchorsPivotAndScale()
    {
        using var host = new HeadlessHost();
        var panel = host.World.CreateRoot("panel");
        // The anchor and pivot are both the bottom right corner: the right edge is at 1920 - 20 =
        // 1900, so the left edge is at 1900 - 400 = 1500.
        panel.Rect.Place(new Vector2(1, 0), new Vector2(400, 200), new Vector2(-20, 20), new Vector2(1, 0));
        Assert.Equal(new Rect(1500, 20, 400, 200), panel.Rect.WorldRect);

        var child = panel.AddChild("child");
        child.Rect.Stretch();
        // Scaling works about the pivot at (1900, 20), so the halved panel spans 1700 to 1900. The
        // stretched child fills the panel and has to follow it.
        panel.Rect.LocalScale = new Vector2(0.5f, 0.5f);
        Assert.Equal(new Rect(1700, 20, 200, 100), child.Rect.WorldRect);
        Assert.Same(child, host.World.Find("panel/child"));
        // A bare name also finds a node that is not a root.
        Assert.Same(child, host.World.Find("child"));
    }

    [Fact]
    public void ClickReachesTheTopMostButtonOnlyWhenReleasedOverIt()
    {
        // Clicks at (960, 540) hit the centred buttons although the screen is 1280x960, so pointer
        // positions are in layout units, not in screen pixels.
        using var host = new HeadlessHost { ScreenWidth = 1280, ScreenHeight = 960 };
        var back = MakeButton(host, "back", out var backClicks);
        // Both buttons cover the same area; the one created later lies on top and takes the click.
        var front = MakeButton(host, "front", out var frontClicks);
        host.Step();
        host.Click(new Vector2(960, 540));
        Assert.Equal(0, backClicks());
        Assert.Equal(1, frontClicks());

        // Press on it, release elsewhere: no click.
        host.PointAt(new Vector2(960, 540));
        host.ScriptedInput.ButtonDown(0);
        host.Step();
        host.PointAt(new Vector2(10, 10));
        host.ScriptedInput.ButtonUp(0);
        host.Step();
        Assert.Equal(1, frontClicks());

        // A group that blocks nothing lets the press through to the one behind.
        front.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        host.Click(new Vector2(960, 540));
        Assert.Equal(1, backClicks());
    }

    [Fact]
    public void ButtonHandlersCanBeRemovedAndSlidersFollowTheDrag()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateRoot("b");
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        node.AddComponent(new Image());
        var button = node.AddComponent(new Button());
        var count = 0;
        void Handler() => count++;
        button.OnClick.AddListener(Handler);
        // Each use of Handler makes a new delegate, but delegates with the same target and method
        // are equal, so removal finds the listener.
        button.OnClick.RemoveListener(Handler);
        host.Click(new Vector2(960, 540));
        Assert.Equal(0, count);

        var sliderNode = host.World.CreateRoot("s");
        sliderNode.Rect.Place(new Vector2(0.5f, 0.2f), new Vector2(1000, 40), Vector2.Zero);
        sliderNode.AddComponent(new Image());
        var slider = sliderNode.AddComponent(new Slider());
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        // The slider is 1000 wide around x = 960, so it starts at 460. A click 750 further along
        // gives 750 / 1000 = 0.75.
        host.Click(new Vector2(460 + 750, 216));
        Assert.Equal(0.75f, slider.Value, 3);
        // Press and release at the same spot have to report one change, not two.
        Assert.Single(seen);
    }

    [Fact]
    public void ClonesAreIndependentAndPointIntoThemselves()
    {
        using var host = new HeadlessHost();
        var template = host.World.CreateRoot("template");
        var label = template.AddChild("label").AddComponent(new Text { Content = "hi" });
        // The component refers to a label inside the template's own tree, which is the reference
        // that cloning has to redirect to the copy's label.
        var holder = template.AddComponent(new Holder { Label = label });
        var list = host.World.CreateRoot("list");
        var copy = template.Clone(list, "item");
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, copiedHolder);
        Assert.Same(copy.Find("label")!.GetComponent<Text>(), copiedHolder.Label);
        copiedHolder.Label!.Content = "changed";
        Assert.Equal("hi", label.Content);
        Assert.Same(list, copy.Parent);
    }

    private sealed class Holder : Component
    {
        public Text? Label;
    }

    /// <summary>
    /// The returned function reads the captured counter on each call, so it gives the current
    /// number of clicks, not the number at creation.
    /// </summary>
    private static Node MakeButton(HeadlessHost host, string name, out Func<int> clicks)
    {
        var node = host.World.CreateRoot(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        node.AddComponent(new Image());
        var button = node.AddComponent(new Button());
        var count = 0;
        button.OnClick.AddListener(() => count++);
        clicks = () => count;
        return node;
    }
}
