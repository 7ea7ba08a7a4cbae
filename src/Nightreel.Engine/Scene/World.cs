using Nightreel.Engine.Logging;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Tweens;

namespace Nightreel.Engine.Scene;

/// <summary>
/// Everything that lives in the running game: root nodes, their components in creation order, the
/// waiting tasks and the tweens. The loop drives it; <see cref="GameLoop"/> documents the frame order.
/// </summary>
public sealed class World
{
    private readonly List<Node> roots = [];
    private readonly List<Component> components = [];
    private readonly List<Node> destroyQueue = [];
    private readonly List<Component> pendingWake = [];
    private long nextOrder;
    private int buildDepth;

    public World()
    {
        Scheduler = new Scheduler();
        Tweens = new TweenRunner();
    }

    /// <summary>The world the loop runs; set by the host.</summary>
    public static World? Current { get; set; }

    public IReadOnlyList<Node> Roots => roots;

    public Scheduler Scheduler { get; }

    public TweenRunner Tweens { get; }

    /// <summary>Creates a root node.</summary>
    public Node CreateRoot(string name)
    {
        var node = new Node(name);
        node.SetParent(null, this);
        return node;
    }

    /// <summary>Finds a node by name or path among all roots and their subtrees.</summary>
    public Node? Find(string nameOrPath)
    {
        foreach (var root in roots)
        {
            if (root.Name == nameOrPath)
            {
                return root;
            }
        }

        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var first = nameOrPath[..slash];
            return roots.FirstOrDefault(r => r.Name == first)?.Find(nameOrPath[(slash + 1)..]);
        }

        foreach (var root in roots)
        {
            var found = root.Find(nameOrPath);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? FindComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Holds back Awake and OnEnable until the matching <see cref="EndBuild"/>, so a scene builder can wire
    /// references first; the held components then wake in creation order.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0)
        {
            return;
        }

        buildDepth = 0;
        for (var i = 0; i < pendingWake.Count; i++)
        {
            var c = pendingWake[i];
            if (!c.Destroyed && c.Node.ActiveInHierarchy)
            {
                Wake(c);
            }
        }

        pendingWake.Clear();
    }

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.Remove(node);

    internal void Register(Component c)
    {
        c.Order = nextOrder++;
        c.AddedFrame = Time.FrameCount;
        components.Add(c);
        if (!c.Node.ActiveInHierarchy)
        {
            return;
        }

        if (buildDepth > 0)
        {
            pendingWake.Add(c);
            return;
        }

        Wake(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Node.ActiveInHierarchy || c.Destroyed || (buildDepth > 0 && !c.Awoken))
        {
            return;
        }

        if (c.Enabled)
        {
            Wake(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, c.OnDisable);
        }
    }

    internal void OnActiveChanged(Node node, bool wasActive)
    {
        var now = node.ActiveInHierarchy;
        if (now == wasActive)
        {
            return;
        }

        if (now)
        {
            Activate(node);
        }
        else
        {
            // One sweep stops the tasks of the whole subtree.
            Scheduler.StopOwnedBy(node);
            Deactivate(node);
        }
    }

    internal void QueueDestroy(Node node)
    {
        if (!destroyQueue.Contains(node))
        {
            destroyQueue.Add(node);
        }
    }

    internal void OnDestroying(Node node, bool wasActive)
    {
        Scheduler.StopOwnedBy(node);
        foreach (var c in node.Components)
        {
            if (wasActive && c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Safe(c, c.OnDisable);
            }

            if (c.Awoken)
            {
                Safe(c, c.OnDestroy);
            }
        }
    }

    /// <summary>Runs Start on every active component that has not started and was added before this frame.</summary>
    internal void StartPending()
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!c.Started && c.Awoken && c.AddedFrame < Time.FrameCount && c.IsActiveAndEnabled)
            {
                c.Started = true;
                Safe(c, c.Start);
            }
        }
    }

    internal void FixedUpdate() => Each(static c => c.FixedUpdate());

    internal void Update() => Each(static c => c.Update());

    internal void LateUpdate() => Each(static c => c.LateUpdate());

    /// <summary>Carries out the destroys requested during the frame and drops dead components.</summary>
    internal void FlushDestroys()
    {
        if (destroyQueue.Count > 0)
        {
            // Destroying can queue more (OnDestroy handlers); take them in the same pass.
            for (var i = 0; i < destroyQueue.Count; i++)
            {
                destroyQueue[i].DestroyNow();
            }

            destroyQueue.Clear();
        }

        components.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>Destroys every root not marked persistent (a scene change).</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.Persistent)
            {
                root.DestroyNow();
            }
        }

        components.RemoveAll(static c => c.Destroyed);
    }

    private static void Safe(Component c, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            // A failing component must never take the frame down with it.
            Log.Error($"{c.GetType().Name} on '{c.Node}': {e}");
        }
    }

    private void Each(Action<Component> call)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    call(c);
                }
                catch (Exception e)
                {
                    Log.Error($"{c.GetType().Name} on '{c.Node}': {e}");
                }
            }
        }
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            Safe(c, c.Awake);
        }

        if (c.Enabled && !c.EnabledCalled && !c.Destroyed && c.Node.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, c.OnEnable);
        }
    }

    private void Activate(Node node)
    {
        foreach (var c in node.Components.ToArray())
        {
            if (buildDepth > 0 && !c.Awoken)
            {
                if (!pendingWake.Contains(c))
                {
                    pendingWake.Add(c);
                }

                continue;
            }

            Wake(c);
        }

        foreach (var child in node.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                Activate(child);
            }
        }
    }

    private void Deactivate(Node node)
    {
        foreach (var c in node.Components.ToArray())
        {
            if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Safe(c, c.OnDisable);
            }
        }

        foreach (var child in node.Children.ToArray())
        {
            if (child.ActiveSelf)
            {
                Deactivate(child);
            }
        }
    }
}
