using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;

namespace Nightreel.Engine.Scene;

/// <summary>
/// Routes the primary pointer to interface elements: the top-most element under it (last drawn)
/// receives the press; a button clicks when the release comes over it; a slider follows a drag.
/// </summary>
public static class EventSystem
{
    private static Node? pressed;

    /// <summary>True when the last press landed on an interface element (gameplay may ignore that press).</summary>
    public static bool PressOnElement { get; private set; }

    internal static void Process(World world)
    {
        var screen = Input.Input.MousePosition;
        var pos = Canvas.ScreenToCanvas(screen, Application.ScreenWidth, Application.ScreenHeight);
        var e = new PointerEvent(pos, screen, 0);

        // The tree is searched only on a press or a release, not on every frame.
        if (Input.Input.GetMouseButtonDown(0))
        {
            pressed = Raycast(world, pos);
            PressOnElement = pressed is not null;
            if (pressed is not null)
            {
                foreach (var c in pressed.Components)
                {
                    switch (c)
                    {
                        case Button b when b.Interactable && Interactable(pressed):
                            b.IsPressed = true;
                            break;
                        case Slider s when s.Interactable && Interactable(pressed):
                            DragSlider(s, pos);
                            break;
                    }

                    (c as IPointerHandler)?.OnPointerDown(e);
                }
            }
        }
        else if (pressed is not null && Input.Input.GetMouseButton(0))
        {
            foreach (var c in pressed.Components)
            {
                if (c is Slider s && s.Interactable && !pressed.IsDestroyed)
                {
                    DragSlider(s, pos);
                }

                (c as IDragHandler)?.OnDrag(e);
            }
        }

        if (Input.Input.GetMouseButtonUp(0) && pressed is not null)
        {
            var node = pressed;
            pressed = null;
            var hit = Raycast(world, pos);
            var over = hit is not null && (ReferenceEquals(hit, node) || hit.IsDescendantOf(node));
            foreach (var c in node.Components.ToArray())
            {
                (c as IPointerHandler)?.OnPointerUp(e);
                if (node.IsDestroyed || !node.ActiveInHierarchy)
                {
                    continue;
                }

                switch (c)
                {
                    case Button b:
                        b.IsPressed = false;
                        if (over && b.Interactable && b.IsActiveAndEnabled && Interactable(node))
                        {
                            b.OnClick.Invoke();
                        }

                        break;
                    case Toggle t when over && t.Interactable && Interactable(node):
                        t.IsOn = !t.IsOn;
                        break;
                }
            }
        }
    }

    /// <summary>The top-most element under a canvas point that takes the pointer, or null.</summary>
    public static Node? Raycast(World world, Vector2 canvasPoint)
    {
        for (var i = world.Roots.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(world.Roots[i], canvasPoint);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    internal static void Reset()
    {
        pressed = null;
        PressOnElement = false;
    }

    private static Node? Raycast(Node node, Vector2 p)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is { BlocksRaycasts: false })
        {
            return null;
        }

        var children = node.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(children[i], p);
            if (hit is not null)
            {
                return hit;
            }
        }

        if (!TakesPointer(node) || !node.Rect.WorldRect.Contains(p))
        {
            return null;
        }

        // The press goes to the nearest node that handles it: a button's picture belongs to the button.
        for (var n = node; n is not null; n = n.Parent)
        {
            if (Handles(n))
            {
                return n;
            }
        }

        return node;
    }

    // Index loops: a foreach over the read-only view would allocate an enumerator per node per frame.
    private static bool TakesPointer(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static bool Handles(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Button or Slider or Toggle or IPointerHandler or IDragHandler)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Interactable(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private static void DragSlider(Slider s, Vector2 pos)
    {
        var r = s.Node.Rect.WorldRect;
        if (r.Width > 0)
        {
            s.NormalizedValue = Math.Clamp((pos.X - r.X) / r.Width, 0f, 1f);
        }
    }
}
