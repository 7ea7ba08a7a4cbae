using System.Numerics;

namespace Nightreel.Engine.Scene;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Layout of a node inside its parent's rectangle, in reference-canvas units (1920 x 1080, y up):
/// anchors are fractions of the parent, the pivot a fraction of this rectangle.
/// </summary>
public sealed class RectTransform
{
    private readonly Node node;

    internal RectTransform(Node node) => this.node = node;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond what the anchors span.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Anchors at one point of the parent with a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>Rectangle in the parent's local frame, before scale.</summary>
    public Rect LocalRect(Rect parent)
    {
        var minX = parent.X + (parent.Width * AnchorMin.X);
        var minY = parent.Y + (parent.Height * AnchorMin.Y);
        var maxX = parent.X + (parent.Width * AnchorMax.X);
        var maxY = parent.Y + (parent.Height * AnchorMax.Y);
        var w = maxX - minX + SizeDelta.X;
        var h = maxY - minY + SizeDelta.Y;
        var refX = minX + ((maxX - minX) * Pivot.X);
        var refY = minY + ((maxY - minY) * Pivot.Y);
        var px = refX + AnchoredPosition.X;
        var py = refY + AnchoredPosition.Y;
        return new Rect(px - (w * Pivot.X), py - (h * Pivot.Y), w, h);
    }

    /// <summary>This node's rectangle before any scale, in the coordinates its parent lays out in.</summary>
    public Rect Layout => LocalRect(node.Parent?.Rect.Layout ?? Canvas.Bounds);

    /// <summary>Rectangle on the canvas with the scale of this node and every ancestor applied (rotation ignored).</summary>
    public Rect WorldRect
    {
        get
        {
            var layout = Layout;
            var a = ToWorld(new Vector2(layout.X, layout.Y), layout);
            var b = ToWorld(new Vector2(layout.XMax, layout.YMax), layout);
            return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    /// <summary>Maps a point of this node's layout coordinates onto the canvas.</summary>
    public Vector2 ToWorld(Vector2 point) => ToWorld(point, Layout);

    /// <summary>Product of this node's and its ancestors' scales.</summary>
    public Vector2 WorldScale => node.Parent is null ? LocalScale : LocalScale * node.Parent.Rect.WorldScale;

    /// <summary>World position of the pivot on the canvas; setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get
        {
            var r = WorldRect;
            return new Vector2(r.X + (r.Width * Pivot.X), r.Y + (r.Height * Pivot.Y));
        }

        set => AnchoredPosition += value - Position;
    }

    public float WorldRotation => Rotation + (node.Parent?.Rect.WorldRotation ?? 0);

    private Vector2 ToWorld(Vector2 point, Rect layout)
    {
        var pivot = new Vector2(layout.X + (layout.Width * Pivot.X), layout.Y + (layout.Height * Pivot.Y));
        var scaled = pivot + ((point - pivot) * LocalScale);
        return node.Parent is null ? scaled : node.Parent.Rect.ToWorld(scaled);
    }

    internal void CopyFrom(RectTransform other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        SizeDelta = other.SizeDelta;
        AnchoredPosition = other.AnchoredPosition;
        LocalScale = other.LocalScale;
        Rotation = other.Rotation;
    }
}

/// <summary>The reference canvas and its fit into the window (letter- or pillar-boxed at 16:9).</summary>
public static class Canvas
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    public static Rect Bounds => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// The 16:9 picture inside a window of the given pixel size: offset and size in pixels, measured
    /// from the window's bottom-left corner.
    /// </summary>
    public static Rect Viewport(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        }

        var scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        var w = ReferenceWidth * scale;
        var h = ReferenceHeight * scale;
        return new Rect((screenWidth - w) / 2, (screenHeight - h) / 2, w, h);
    }

    /// <summary>Window pixels (origin bottom-left) to canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 pixels, int screenWidth, int screenHeight)
    {
        var vp = Viewport(screenWidth, screenHeight);
        return new Vector2((pixels.X - vp.X) / vp.Width * ReferenceWidth, (pixels.Y - vp.Y) / vp.Height * ReferenceHeight);
    }

    /// <summary>Window pixels (origin bottom-left) to fractions of the picture (0..1 inside it).</summary>
    public static Vector2 ScreenToPicture(Vector2 pixels, int screenWidth, int screenHeight)
    {
        var c = ScreenToCanvas(pixels, screenWidth, screenHeight);
        return new Vector2(c.X / ReferenceWidth, c.Y / ReferenceHeight);
    }
}
