/*
 * Checks when the world calls a component's lifecycle methods and how many fixed steps a frame
 * runs. A recorder component appends its tag and the method name to one static list, which each
 * test clears before the part it wants to compare. The tests then add, hide, show or destroy
 * nodes, step the host, and compare the calls. The fixed-step test uses a separate counter,
 * because only the number of steps matters there.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tests.Loop;

[Collection(HostCollection.Name)]
public sealed class LifecycleTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so calls from several recorders land in one list and their relative order can be
        /// compared. It outlives a test, hence the Clear calls after each host is created.
        /// </summary>
        public static readonly List<string> Calls = [];
        public string Tag { get; init; } = "";
        /// <summary>
        /// Runs inside Update, which lets a test change the world in the middle of a frame.
        /// </summary>
        public Action? OnUpdate { get; init; }

        public override void Awake() => Calls.Add(Tag + ".Awake");
        public override void OnEnable() => Calls.Add(Tag + ".OnEnable");
        public override void Start() => Calls.Add(Tag + ".Start");
        public override void FixedUpdate() => Calls.Add(Tag + ".Fixed");
        public override void Update()
        {
            Calls.Add(Tag + ".Update");
            OnUpdate?.Invoke();
        }

        public override void LateUpdate() => Calls.Add(Tag + ".Late");
        public override void OnDisable() => Calls.Add(Tag + ".OnDisable");
        public override void OnDestroy() => Calls.Add(Tag + ".OnDestroy");
    }

    [Fact]
    public void FrameOrderIsAwakeEnableStartFixedUpdateLateThenDisableDestroy()
    {
        using var host = new HeadlessHost { FrameRate = 50 };
        Recorder.Calls.Clear();
        var node = host.World.CreateRoot("n");
        node.AddComponent(new Recorder { Tag = "a" });
        // Awake and OnEnable run within AddComponent itself; Start waits for the next frame.
        Assert.Equal(["a.Awake", "a.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step();
        // 20 ms frame at the default 20 ms fixed step: exactly one fixed step.
        Assert.Equal(["a.Start", "a.Fixed", "a.Update", "a.Late"], Recorder.Calls);

        Recorder.Calls.Clear();
        // Destroy only marks the node: nothing is called at once, and the component still gets one
        // full frame before OnDisable and OnDestroy.
        node.Destroy();
        Assert.Empty(Recorder.Calls);
        host.Step();
        Assert.Equal(["a.Fixed", "a.Update", "a.Late", "a.OnDisable", "a.OnDestroy"], Recorder.Calls);
    }

    [Fact]
    public void ComponentAddedDuringAFrameStartsOnTheNextAndUpdatesKeepCreationOrder()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var node = host.World.CreateRoot("n");
        var added = false;
        node.AddComponent(new Recorder
        {
            Tag = "a",
            OnUpdate = () =>
            {
                // Update runs every frame, so without this flag another "b" would be added in each
                // one.
                if (!added)
                {
                    added = true;
                    node.AddComponent(new Recorder { Tag = "b" });
                }
            },
        });
        node.AddComponent(new Recorder { Tag = "c" });
        host.Step();
        Assert.Contains("b.Awake", Recorder.Calls);
        Assert.DoesNotContain("b.Start", Recorder.Calls);
        Assert.DoesNotContain("b.Update", Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step();
        var updates = Recorder.Calls.Where(c => c.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["a.Update", "c.Update", "b.Update"], updates);
        // Start calls come before the frame's updates, so "b" starts before even "a", which was
        // created earlier, is updated.
        Assert.True(Recorder.Calls.IndexOf("b.Start") < Recorder.Calls.IndexOf("a.Update"));
    }

    [Fact]
    public void HidingAParentDisablesChildrenAndBuildHoldsBackAwake()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        // Between BeginBuild and EndBuild no lifecycle method runs, so a tree can be put together
        // whole before its components wake.
        host.World.BeginBuild();
        var root = host.World.CreateRoot("root");
        var child = root.AddChild("child");
        child.AddComponent(new Recorder { Tag = "c" });
        var hiddenChild = root.AddChild("hidden");
        hiddenChild.SetActive(false);
        hiddenChild.AddComponent(new Recorder { Tag = "h" });
        Assert.Empty(Recorder.Calls);
        host.World.EndBuild();
        Assert.Equal(["c.Awake", "c.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        root.SetActive(false);
        Assert.Equal(["c.OnDisable"], Recorder.Calls);
        Recorder.Calls.Clear();
        root.SetActive(true);
        // "c" was awake before, so showing the root again only enables it. "h" has never been
        // active, so its Awake comes now, just before its first OnEnable.
        hiddenChild.SetActive(true);
        Assert.Equal(["c.OnEnable", "h.Awake", "h.OnEnable"], Recorder.Calls);
    }

    [Theory]
    [InlineData(60, 0, 1)]
    [InlineData(50, 1, 1)]
    [InlineData(25, 2, 2)]
    [InlineData(1, 12, 13)]
    public void FixedStepsFollowTheAccumulator(double fps, int firstFrameSteps, int secondFrameSteps)
    {
        // With the default 20 ms step, 60 fps gives 16.7 ms, too little for a step; the second
        // frame brings the total to 33.3 ms and runs one. At 25 fps each 40 ms frame runs two.
        using var host = new HeadlessHost { FrameRate = fps };
        var counter = host.World.CreateRoot("n").AddComponent(new FixedCounter());
        host.Step();
        Assert.Equal(firstFrameSteps, counter.Steps);
        // Only the test's counter is reset; the time left over in the host carries into the second
        // frame.
        counter.Steps = 0;
        host.Step();
        // At 1 fps the frame is clamped to 250 ms: 12 steps, and the 10 ms carried over makes 13 next.
        Assert.Equal(secondFrameSteps, counter.Steps);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; set; }

        public override void FixedUpdate() => Steps++;
    }
}
