/*
 * Builds the scene tree and keeps its links consistent: a node sits either in its parent's child
 * list or, when it has no parent, among the roots of its world. A subtree can be assembled without
 * a world; SetParent then passes the world down through AssignWorld, which registers the
 * components with it. Changes of parent or active flag record the old active state first and
 * report it to the world afterwards. Destroy queues the node with its world, and DestroyNow does
 * the actual teardown, children first.
 */
using System.Collections;
using Nightreel.Engine.Tasks;

namespace Nightreel.Engine.Scene;

/// <summary>An element of the scene tree: a name, a rectangle, children and components.</summary>
public sealed class Node
{
    private readonly List<Node> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public Node(string name)
    {
        Name = name;
        Rect = new RectTransform(this);
    }

    public string Name { get; set; }

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public IReadOnlyList<Component> Components => components;

    public RectTransform Rect { get; }

    /// <summary>The world the node lives in; null for a node not yet added to one.</summary>
    public World? World { get; internal set; }

    /// <summary>Kept across scene loads.</summary>
    public bool Persistent { get; set; }

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Walks up the parents; at the top, a root counts as active only if it is in a world, so a
    /// detached tree is inactive throughout.
    /// </summary>
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? World is not null);

    /// <summary>True when <paramref name="ancestor"/> is this node's parent, grand-parent, ...</summary>
    public bool IsDescendantOf(Node ancestor)
    {
        for (var p = Parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Creates a child node.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this node under <paramref name="parent"/> (null: a root of its world).</summary>
    public void SetParent(Node? parent, World? world = null)
    {
        // Read before any link changes, because the old parent and world decide it; the world gets
        // it at the end for comparison with the new state.
        var wasActive = ActiveInHierarchy;
        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World?.RemoveRoot(this);
        }

        Parent = parent;
        // The parent's world wins, then the argument, then the present world, so SetParent(null)
        // turns a child into a root of the world it is already in.
        var newWorld = parent?.World ?? world ?? World;
        if (parent is not null)
        {
            parent.children.Add(this);
        }
        else
        {
            newWorld?.AddRoot(this);
        }

        // Components are registered only when the world really changes; a move within one world
        // must not register them again.
        if (!ReferenceEquals(newWorld, World))
        {
            AssignWorld(newWorld);
        }

        World?.OnActiveChanged(this, wasActive);
    }

    /// <summary>
    /// A root is looked up among its world's roots; a node with neither parent nor world gives 0.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? World?.Roots.ToList().IndexOf(this) ?? 0;

    /// <summary>Moves the node to the end of its parent's children, so it draws on top.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        World?.OnActiveChanged(this, wasActive);
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        // Node is set before Register so the world sees a component that already has its owner.
        // Without a world, registration waits for AssignWorld.
        component.Node = this;
        components.Add(component);
        World?.Register(component);
        return component;
    }

    public T? GetComponent<T>()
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

    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Yields this node's components before those of its descendants, inactive nodes included. The
    /// lists are read lazily, so adding or removing components or children while enumerating makes
    /// the enumeration throw.
    /// </summary>
    public IEnumerable<T> GetComponentsInChildren<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.Destroyed)
            {
                yield return t;
            }
        }

        foreach (var child in children)
        {
            foreach (var t in child.GetComponentsInChildren<T>())
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Finds a descendant: a plain name searches the whole subtree depth first; a path "a/b" walks children by name.
    /// </summary>
    public Node? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var node = this;
            foreach (var part in nameOrPath.Split('/'))
            {
                // Each part must match a direct child, and the first of that name is taken without
                // backtracking: "a/b" fails if the first "a" has no "b", even when a second "a"
                // has one.
                node = node.children.FirstOrDefault(c => c.Name == part);
                if (node is null)
                {
                    return null;
                }
            }

            return node;
        }

        foreach (var child in children)
        {
            if (child.Name == nameOrPath)
            {
                return child;
            }

            // A child's whole subtree is searched before its next sibling, so a deep match under
            // the first child beats a direct child further on.
            var deep = child.Find(nameOrPath);
            if (deep is not null)
            {
                return deep;
            }
        }

        return null;
    }

    /// <summary>Destroys the node, its children and components at the end of the frame.</summary>
    public void Destroy()
    {
        // With no world there is no queue to wait in, so the teardown happens at once.
        if (World is null)
        {
            DestroyNow();
            return;
        }

        World.QueueDestroy(this);
    }

    /// <summary>Starts a waiting task owned by this node.</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        var scheduler = World?.Scheduler ?? throw new InvalidOperationException($"Node '{Name}' is not in a world.");
        return scheduler.Start(routine, this);
    }

    /// <summary>Copies this subtree under <paramref name="parent"/>; references between its own nodes and components are remapped.</summary>
    public Node Clone(Node? parent, string? name = null) => NodeCloner.Clone(this, parent, name);

    public override string ToString() => Parent is null ? Name : Parent + "/" + Name;

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Taken before IsDestroyed is set, which would make it false. Children go first for the
        // same reason: their own active state depends on this node.
        var wasActive = ActiveInHierarchy;
        // Iterates over a copy because each child removes itself from this list.
        foreach (var child in children.ToArray())
        {
            child.DestroyNow();
        }

        World?.OnDestroying(this, wasActive);
        IsDestroyed = true;
        foreach (var c in components)
        {
            c.Destroyed = true;
        }

        if (Parent is not null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            World?.RemoveRoot(this);
        }
    }

    internal void AddClonedComponent(Component c)
    {
        // Unlike AddComponent, this does not register the component with the world.
        c.Node = this;
        components.Add(c);
    }

    private void AssignWorld(World? world)
    {
        // Set before registering, so a component's node already reports the new world; parents are
        // handled before their children.
        World = world;
        foreach (var c in components)
        {
            world?.Register(c);
        }

        foreach (var child in children)
        {
            child.AssignWorld(world);
        }
    }
}
