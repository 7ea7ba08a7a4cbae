using System.Diagnostics;
using System.Numerics;
using Nightreel.Desktop.Video;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Raylib_cs;
using EngineCursor = Nightreel.Engine.Input.Cursor;
using EngineImage = Nightreel.Engine.Scene.Image;
using RColor = Raylib_cs.Color;
using SColor = Nightreel.Engine.Scene.Color;

namespace Nightreel.Desktop.Rendering;

/// <summary>
/// Draws the node tree into the 16:9 picture, letter- or pillar-boxed in the window with black bars:
/// depth first, children after their parent, later siblings on top; the picture cursor last.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// At 60 frames per second this is one clean-up every 10 seconds.
    /// </summary>
    private const int PruneEveryFrames = 600;

    /// <summary>
    /// Holds strong references, so a destroyed Text stays in memory until PruneTexts removes it.
    /// </summary>
    private readonly Dictionary<Text, CachedText> texts = [];
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Reused by DrawRadial to avoid an allocation per call. Six points are enough: the start, at
    /// most four corners and the end.
    /// </summary>
    private readonly Vector2[] fan = new Vector2[6];
    private Rect viewport;
    private float scale;
    private int screenHeight;
    private float largestTextPixels;
    private long frames;

    public FontAtlas Fonts { get; } = new();

    public TextureCache Textures { get; } = new();

    /// <summary>Raised after a frame has been presented.</summary>
    public event Action? Presented;

    public void Draw(World world)
    {
        var width = Raylib.GetScreenWidth();
        screenHeight = Raylib.GetScreenHeight();
        viewport = Canvas.Viewport(width, screenHeight);
        scale = viewport.Width / Canvas.ReferenceWidth;

        largestTextPixels = 0;
        Prepare(world);
        Fonts.RequestPixelSize(largestTextPixels);
        if (Fonts.RebuildIfDue(clock.Elapsed.TotalSeconds))
        {
            Prepare(world);
        }

        Raylib.BeginDrawing();
        var drawing = FrameProfile.Start();
        Raylib.ClearBackground(RColor.Black);
        Raylib.BeginScissorMode((int)MathF.Round(viewport.X), (int)MathF.Round(screenHeight - viewport.YMax), (int)MathF.Round(viewport.Width), (int)MathF.Round(viewport.Height));
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            DrawNode(roots[i], 1f);
        }

        Raylib.EndScissorMode();
        DrawPictureCursor();
        FrameProfile.AddDraw(drawing);
        var presenting = FrameProfile.Start();
        Raylib.EndDrawing();
        FrameProfile.AddPresent(presenting);
        Presented?.Invoke();

        if (++frames % PruneEveryFrames == 0)
        {
            PruneTexts();
        }
    }

    public void Dispose()
    {
        Fonts.Dispose();
        Textures.Dispose();
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte: 0.5 becomes 128. The clamp keeps
    /// values outside 0 to 1 from wrapping round in the cast. The extra alpha scales only the
    /// fourth channel.
    /// </summary>
    private static RColor ToRaylib(SColor c, float alpha) => new(
        (byte)Math.Clamp((c.R * 255f) + 0.5f, 0f, 255f),
        (byte)Math.Clamp((c.G * 255f) + 0.5f, 0f, 255f),
        (byte)Math.Clamp((c.B * 255f) + 0.5f, 0f, 255f),
        (byte)Math.Clamp((c.A * alpha * 255f) + 0.5f, 0f, 255f));

    private void Prepare(World world)
    {
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            Prepare(roots[i]);
        }
    }

    /// <summary>Lays out every shown text, so the glyphs it needs are requested before drawing.</summary>
    private void Prepare(Node node)
    {
        // Skips the same hidden nodes as DrawNode but ignores CanvasGroup alpha, so a text still
        // faded out already has its glyphs requested when it fades in.
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Text { Enabled: true } text)
            {
                var layout = Layout(text);
                // Height of the text on screen, with Abs because a mirrored node has a negative
                // scale. Font size 40 at scale 1.5 gives 60 pixels, for which the atlas picks its
                // 64 step.
                var pixels = layout.FontSize * scale * MathF.Abs(node.Rect.WorldScale.Y);
                largestTextPixels = MathF.Max(largestTextPixels, pixels);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Prepare(children[i]);
        }
    }

    private TextLayout Layout(Text text)
    {
        if (!texts.TryGetValue(text, out var cached))
        {
            cached = new CachedText();
            texts[text] = cached;
        }

        var size = text.Node.Rect.Layout;
        var style = new TextStyle(text.FontSize, text.Alignment, text.RichText, text.Wrap, text.BestFit, text.LineSpacing);
        if (cached.Version != Fonts.Version || !string.Equals(cached.Content, text.Content, StringComparison.Ordinal) || cached.Style != style
            || cached.Width != size.Width || cached.Height != size.Height)
        {
            cached.Version = Fonts.Version;
            cached.Content = text.Content;
            cached.Style = style;
            cached.Width = size.Width;
            cached.Height = size.Height;
            var shown = DisplayText.Of(text.Content ?? "", out var rightToLeft);
            cached.Layout.Build(shown, style, size.Width, size.Height, Fonts, rightToLeft);
        }

        return cached.Layout;
    }

    /// <summary>
    /// Draws the node's own components first, then its children on top. alpha is the product of the
    /// enabled groups above: 0.5 inside 0.5 gives 0.25.
    /// </summary>
    private void DrawNode(Node node, float alpha)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
        }

        // Ends the whole subtree, since alpha is only multiplied on the way down and the children
        // would be invisible too.
        if (alpha <= 0f)
        {
            return;
        }

        var rotation = node.Rect.Rotation;
        var rotated = rotation != 0f;
        if (rotated)
        {
            // Rotate about the pivot; children inherit it through the matrix stack.
            var pivot = ScreenPoint(node.Rect.Position);
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0);
            // The angle is negated because y points down on screen, where a positive Rotatef angle
            // turns clockwise. The translations around it move the pivot to the origin and back.
            Rlgl.Rotatef(-rotation, 0, 0, 1);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case EngineImage { Enabled: true } image:
                    DrawImage(image, alpha);
                    break;
                case Text { Enabled: true } text:
                    DrawText(text, alpha);
                    break;
                case VideoDisplay { Enabled: true } video:
                    DrawVideo(video, alpha);
                    break;
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], alpha);
        }

        // Must match the push above. The early returns all come before the push, so the matrix
        // stack stays balanced.
        if (rotated)
        {
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Canvas point (y up) to window pixels (y down).</summary>
    private Vector2 ScreenPoint(Vector2 canvas) =>
        new(viewport.X + (canvas.X * scale), screenHeight - (viewport.Y + (canvas.Y * scale)));

    /// <summary>Canvas rectangle to a window rectangle (top-left origin).</summary>
    private Rectangle ScreenRect(Rect r) =>
        new(viewport.X + (r.X * scale), screenHeight - (viewport.Y + (r.YMax * scale)), r.Width * scale, r.Height * scale);

    private void DrawImage(EngineImage image, float alpha)
    {
        var tint = ToRaylib(image.Color, alpha);
        if (tint.A == 0)
        {
            return;
        }

        Texture2D texture;
        // Without a picture the texture id stays 0 and a plain tinted rectangle is drawn. A
        // picture that the cache has no texture for draws nothing, so no coloured block appears in
        // its place.
        if (image.Picture is null)
        {
            texture = default;
        }
        else if (Textures.Get(image.Picture) is { } t)
        {
            texture = t;
        }
        else
        {
            return;
        }

        var dest = ScreenRect(image.Node.Rect.WorldRect);
        var textured = texture.Id != 0;
        var source = textured ? new Rectangle(0, 0, texture.Width, texture.Height) : new Rectangle(0, 0, 1, 1);
        // Fitted before the fill is applied, so a partial fill cuts the picture itself and not the
        // empty margin around it.
        if (textured && image.PreserveAspect && texture.Height > 0 && dest.Height > 0)
        {
            dest = Fit(dest, texture.Width / (float)texture.Height);
        }

        var worldScale = image.Node.Rect.WorldScale;
        var flipX = worldScale.X < 0;
        var flipY = worldScale.Y < 0;
        if (image.Type == ImageType.Filled)
        {
            var amount = image.FillAmount;
            if (amount <= 0f)
            {
                return;
            }

            switch (image.FillMethod)
            {
                case FillMethod.Radial360:
                    // A full circle needs no fan and leaves the switch for the ordinary rectangle
                    // or texture draw below.
                    if (amount < 1f)
                    {
                        DrawRadial(textured ? texture.Id : Rlgl.GetTextureIdDefault(), dest, amount, image.FillOrigin, tint);
                        return;
                    }

                    break;
                case FillMethod.Horizontal:
                    // Target and source are cut by the same share, so the picture is uncovered and
                    // not squeezed. With a width of 200 and an amount of 0.25, 50 pixels remain:
                    // at the left edge, or 150 pixels further right when the origin is 1.
                    var keepW = dest.Width * amount;
                    var srcW = source.Width * amount;
                    if (image.FillOrigin == 1)
                    {
                        dest.X += dest.Width - keepW;
                        source.X += source.Width - srcW;
                    }

                    dest.Width = keepW;
                    source.Width = srcW;
                    break;
                case FillMethod.Vertical:
                    var keepH = dest.Height * amount;
                    var srcH = source.Height * amount;
                    if (image.FillOrigin != 1)
                    {
                        // Fill from the bottom: keep the lower part (texture rows run top to bottom).
                        dest.Y += dest.Height - keepH;
                        source.Y += source.Height - srcH;
                    }

                    dest.Height = keepH;
                    source.Height = srcH;
                    break;
            }
        }

        if (!textured)
        {
            Raylib.DrawRectangleRec(dest, tint);
            return;
        }

        // A negative source size makes DrawTexturePro mirror the picture. It is applied after the
        // fill has worked with the positive sizes.
        if (flipX)
        {
            source.Width = -source.Width;
        }

        if (flipY)
        {
            source.Height = -source.Height;
        }

        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>
    /// Largest rectangle of the given aspect centred in the box. A 4:3 picture in a 1600 by 900 box
    /// is limited by height: it becomes 1200 wide and starts 200 from the left. The box height and
    /// the aspect must be above zero.
    /// </summary>
    private static Rectangle Fit(Rectangle box, float aspect)
    {
        var boxAspect = box.Width / box.Height;
        if (aspect > boxAspect)
        {
            var h = box.Width / aspect;
            return new Rectangle(box.X, box.Y + ((box.Height - h) / 2), box.Width, h);
        }

        var w = box.Height * aspect;
        return new Rectangle(box.X + ((box.Width - w) / 2), box.Y, w, box.Height);
    }

    /// <summary>
    /// A clockwise radial fill of a rectangle: origin 0 starts at the top, 1 at the bottom. Drawn as a
    /// triangle fan from the centre through the rectangle's corners that the sweep passes.
    /// </summary>
    private void DrawRadial(uint textureId, Rectangle dest, float amount, int origin, RColor tint)
    {
        var cx = dest.X + (dest.Width / 2);
        var cy = dest.Y + (dest.Height / 2);
        var hw = dest.Width / 2;
        var hh = dest.Height / 2;

        // Angles on screen (y down), clockwise positive; -90 degrees is up.
        var start = origin == 1 ? MathF.PI / 2 : -MathF.PI / 2;
        var end = start + (amount * MathF.Tau);
        var count = 0;
        fan[count++] = Edge(start);
        // Corner angles in the order top right, bottom right, bottom left, top left. They depend
        // on the rectangle's shape and are 45 degrees off the axes only for a square.
        Span<float> corners = [MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw)];
        var passed = 0;
        for (var c = 0; c < 4; c++)
        {
            var a = corners[c];
            // Lifts the angle by full turns until it lies after the start, so it can be compared
            // with end. For a square filled from the top, the top left corner goes from -135 to
            // 225 degrees.
            while (a <= start)
            {
                a += MathF.Tau;
            }

            if (a < end)
            {
                // Compacts in place: passed never exceeds c, so no corner is overwritten before it
                // has been read.
                corners[passed++] = a;
            }
        }

        // Needed when the fill starts at the bottom: a square's corners then come out as 315, 405,
        // 135 and 225 degrees, and the fan would cross itself.
        corners[..passed].Sort();
        for (var c = 0; c < passed; c++)
        {
            fan[count++] = Edge(corners[c]);
        }

        fan[count++] = Edge(end);

        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Neighbouring points form one triangle with the centre. A quarter fill of a square from
        // the top has three points (top middle, top right corner, right middle) and so two
        // triangles. The later point goes first because the fan runs clockwise, while raylib culls
        // triangles that are not counter-clockwise.
        for (var i = 0; i + 1 < count; i++)
        {
            Vertex(new Vector2(cx, cy));
            Vertex(fan[i + 1]);
            Vertex(fan[i]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);

        // Point where a ray from the centre meets the border: the nearer of the vertical and the
        // horizontal side wins. A direction almost parallel to a side gets MaxValue instead of a
        // division by nearly zero, so straight up only the top edge counts.
        Vector2 Edge(float angle)
        {
            var dx = MathF.Cos(angle);
            var dy = MathF.Sin(angle);
            var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
            var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
            var t = MathF.Min(tx, ty);
            return new Vector2(cx + (dx * t), cy + (dy * t));
        }

        void Vertex(Vector2 p)
        {
            // The texture coordinate follows from the position in the rectangle, so the picture
            // stays still while the sweep uncovers it.
            Rlgl.TexCoord2f((p.X - dest.X) / dest.Width, (p.Y - dest.Y) / dest.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawText(Text text, float alpha)
    {
        if (text.Color.A * alpha <= 0f || string.IsNullOrEmpty(text.Content) || Fonts.PixelSize == 0)
        {
            return;
        }

        var layout = Layout(text);
        var rect = text.Node.Rect;
        var worldScale = rect.WorldScale;
        var kx = scale * MathF.Abs(worldScale.X);
        var ky = scale * MathF.Abs(worldScale.Y);
        var box = ScreenRect(rect.WorldRect);
        var atlasPixels = (float)Fonts.PixelSize;
        var baseTint = ToRaylib(text.Color, alpha);
        var outline = text.Outline ? MathF.Max(1f, layout.FontSize * ky * 0.05f) : 0f;
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(baseTint.A * 0.85f));
        var glyphs = layout.Glyphs;

        for (var pass = outline > 0 ? 0 : 1; pass < 2; pass++)
        {
            for (var i = 0; i < glyphs.Count; i++)
            {
                var placed = glyphs[i];
                if (!Fonts.TryGet(placed.Codepoint, out var g) || g.Source.Width <= 0)
                {
                    if (pass == 1 && Fonts.IsMissing(placed.Codepoint))
                    {
                        MissingBox(box, placed, kx, ky, baseTint);
                    }

                    continue;
                }

                var px = placed.Size / atlasPixels;
                var x = box.X + (placed.X * kx) + (g.OffsetX * px * kx);
                var y = box.Y + (placed.Y * ky) + (g.OffsetY * px * ky);
                var w = g.Width * px * kx;
                var h = g.Height * px * ky;
                var italic = (placed.Style & GlyphStyle.Italic) != 0 ? h * 0.2f : 0f;
                var bold = (placed.Style & GlyphStyle.Bold) != 0 ? MathF.Max(1f, placed.Size * kx * 0.035f) : 0f;
                var texture = Fonts.Texture(g.Font);
                if (pass == 0)
                {
                    for (var o = 0; o < 8; o++)
                    {
                        var (ox, oy) = Offsets[o];
                        Glyph(texture, g.Source, x + (ox * outline), y + (oy * outline), w + bold, h, italic, shadow);
                    }

                    continue;
                }

                var tint = (placed.Style & GlyphStyle.Colored) != 0
                    ? ToRaylib(placed.Color, text.Color.A * alpha)
                    : baseTint;
                Glyph(texture, g.Source, x, y, w, h, italic, tint);
                if (bold > 0)
                {
                    Glyph(texture, g.Source, x + bold, y, w, h, italic, tint);
                }
            }
        }
    }

    // A glyph no font has shows as an empty box, so a missing letter is seen rather than dropped.
    private static void MissingBox(Rectangle box, PlacedGlyph placed, float kx, float ky, RColor tint)
    {
        var size = placed.Size;
        var rect = new Rectangle(
            box.X + ((placed.X + (size * 0.08f)) * kx),
            box.Y + ((placed.Y + (size * 0.2f)) * ky),
            size * (FontAtlas.MissingAdvance - 0.16f) * kx,
            size * 0.7f * ky);
        Raylib.DrawRectangleLinesEx(rect, MathF.Max(1f, size * ky * 0.06f), tint);
    }

    /// <summary>
    /// Eight directions around the glyph; 0.7 is about 1 divided by the square root of 2, so the
    /// diagonal copies lie about as far out as the straight ones.
    /// </summary>
    private static readonly (float X, float Y)[] Offsets =
        [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    /// <summary>
    /// Draws one quad with texture coordinates from 0 to 1. The skew moves only the two top
    /// corners, which slants the glyph while its foot stays in place. The corners run top left,
    /// bottom left, bottom right, top right, counter-clockwise as raylib expects.
    /// </summary>
    private static void Glyph(Texture2D texture, Rectangle source, float x, float y, float w, float h, float skew, RColor tint)
    {
        var u0 = source.X / texture.Width;
        var v0 = source.Y / texture.Height;
        var u1 = (source.X + source.Width) / texture.Width;
        var v1 = (source.Y + source.Height) / texture.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x + skew, y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x + w + skew, y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawVideo(VideoDisplay display, float alpha)
    {
        if (display.Player is not IVideoTexture { HasFrame: true } video || video.Width <= 0 || video.Height <= 0)
        {
            return;
        }

        var box = ScreenRect(display.Node.Rect.WorldRect);
        var dest = Fit(box, video.Width / (float)video.Height);
        if (dest.Width < box.Width - 0.5f || dest.Height < box.Height - 0.5f)
        {
            // Bars only where the picture leaves some: with a software rasteriser every full-window
            // fill costs as much as the picture itself.
            Raylib.DrawRectangleRec(box, new RColor((byte)0, (byte)0, (byte)0, (byte)(255 * alpha)));
        }

        var tint = ToRaylib(display.Color with { A = 1f }, 1f);

        // The frame's fourth byte is undefined: draw it opaque, with blending off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(video.Texture, new Rectangle(0, 0, video.Width, video.Height), dest, Vector2.Zero, 0f, tint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void DrawPictureCursor()
    {
        if (!EngineCursor.Visible || EngineCursor.Picture is null || Textures.Get(EngineCursor.Picture) is not { } texture)
        {
            return;
        }

        // The hot spot is subtracted so that this point of the picture lies under the mouse. Whole
        // pixels keep the picture from being blurred by filtering.
        var at = Raylib.GetMousePosition() - EngineCursor.HotSpot;
        Raylib.DrawTextureV(texture, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), RColor.White);
    }

    /// <summary>
    /// Collects the destroyed texts first and removes them afterwards, so the dictionary is not
    /// changed while its keys are enumerated. The list is created only when there is something to
    /// remove.
    /// </summary>
    private void PruneTexts()
    {
        List<Text>? dead = null;
        foreach (var text in texts.Keys)
        {
            if (text.IsDestroyed)
            {
                (dead ??= []).Add(text);
            }
        }

        if (dead is not null)
        {
            foreach (var t in dead)
            {
                texts.Remove(t);
            }
        }
    }

    private sealed class CachedText
    {
        public TextLayout Layout { get; } = new();

        /// <summary>
        /// Starts at -1, which no atlas version equals because those count up from 0, so the first
        /// Layout call builds.
        /// </summary>
        public int Version { get; set; } = -1;

        public string? Content { get; set; }

        public TextStyle Style { get; set; }

        public float Width { get; set; }

        public float Height { get; set; }
    }
}
