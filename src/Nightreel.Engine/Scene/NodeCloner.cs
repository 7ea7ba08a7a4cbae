/*
 * Duplicates a node subtree in two passes that share one map from each original to its copy.
 * CopyTree builds the detached copy and fills the map, then Remap redirects the copied components'
 * fields through it. The redirect waits for the complete map because a component may refer to a
 * node copied after it.
 */
using System.Reflection;

namespace Nightreel.Engine.Scene;

/// <summary>Copies a template subtree; fields that point into the template are pointed into the copy.</summary>
internal static class NodeCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    public static Node Clone(Node template, Node? parent, string? name)
    {
        // Keys compare by identity, so a type's own Equals cannot merge two originals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        copy.Name = name ?? template.Name;
        foreach (var (original, clone) in map)
        {
            if (original is Component)
            {
                Remap(clone, map);
            }
        }

        // Attach last, so components wake with their references already pointing into the copy.
        if (parent is not null)
        {
            copy.SetParent(parent);
        }
        else if (template.World is not null)
        {
            // Without a parent, the copy becomes a root of the template's world; a template
            // outside any world yields a detached copy.
            copy.SetParent(null, template.World);
        }

        return copy;
    }

    private static Node CopyTree(Node source, Dictionary<object, object> map)
    {
        var node = new Node(source.Name);
        map[source] = node;
        node.Rect.CopyFrom(source.Rect);
        if (!source.ActiveSelf)
        {
            node.SetActive(false);
        }

        foreach (var c in source.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var copy = c.CloneShallow();
            // If Awoken stayed true, World.Wake would skip Awake; if Started did, StartPending
            // would skip Start.
            ResetState(copy);
            map[c] = copy;
            node.AddClonedComponent(copy);
        }

        foreach (var child in source.Children)
        {
            CopyTree(child, map).SetParent(node);
        }

        return node;
    }

    private static void ResetState(Component c)
    {
        c.Awoken = false;
        c.Started = false;
        c.EnabledCalled = false;
        c.Destroyed = false;
    }

    private static void Remap(object component, Dictionary<object, object> map)
    {
        foreach (var f in Fields(component.GetType()))
        {
            var value = f.GetValue(component);
            // References leading outside the subtree are not in the map and stay as copied. A
            // Slider whose FillRect is a child of the template gets that child's copy.
            if (value is not null && map.TryGetValue(value, out var replacement))
            {
                f.SetValue(component, replacement);
            }
        }
    }

    private static FieldInfo[] Fields(Type type)
    {
        if (FieldCache.TryGetValue(type, out var cached))
        {
            return cached;
        }

        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            // GetFields omits private fields of base types, hence the walk up with DeclaredOnly.
            // Fields typed as collections or interfaces are not collected, so Remap leaves them
            // alone.
            list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(object)));
        }

        var result = list.ToArray();
        FieldCache[type] = result;
        return result;
    }
}
