/*
 * Walks each enabled canvas's object tree depth first and turns its images, labels and button
 * states into raylib calls. Draw is the entry point: it first uploads the pictures of a newly
 * active scene, then hands the root's children to DrawNode, which recurses. Pixel scale, press
 * offset, greying and text scale travel down as value parameters, so a change made for one node
 * reaches its descendants but not its siblings. The current UI system, the line layout and the
 * clip stack are shared fields that each draw overwrites, so the class is not reentrant. Canvases
 * are drawn in list order; nothing here sorts them.
 */
using System.Numerics;
using Kestrel.Desktop.Typography;
using Kestrel.Engine;
using Kestrel.Engine.Ui;
using Raylib_cs;
using EngineColor = Kestrel.Engine.Color;
using UiImage = Kestrel.Engine.Ui.Image;
using UiText = Kestrel.Engine.Ui.Text;

namespace Kestrel.Desktop.Rendering;

/// <summary>
/// Draws every active canvas of the UI model, lowest sort order first, from the rectangles of the last
/// layout pass (canvas units × the canvas's pixel scale). Per frame it allocates nothing.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    // Button feedback, in canvas units and colour factors.
    private const float PressNudge = 2f;
    /// <summary>
    /// Share of the way to white: a channel of 0.5 becomes 0.5 + 0.5 × 0.14 = 0.57.
    /// </summary>
    private const float HoverLift = 0.14f;
    private const float PressDarken = 0.82f;
    private static readonly EngineColor FocusRing = new(1f, 0.86f, 0.3f, 1f);

    private readonly GameFonts _fonts;
    private readonly ShapePainter _shapes = new();
    private readonly PictureTextures _pictures = new();
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Each entry is already cut to the one below it, so the top entry alone is the clip in force.
    /// </summary>
    private readonly Rectangle[] _clipStack = new Rectangle[16];
    private int _clipDepth;
    /// <summary>
    /// Set at the start of each Draw, before DrawNode reads it; null until then.
    /// </summary>
    private UiSystem _ui = null!;

    public UiRenderer(GameFonts fonts) { _fonts = fonts; }

    public int TextureCount => _pictures.Count;

    public void Draw(GameRuntime runtime)
    {
        _ui = runtime.Ui;
        // A collected scene makes TryGetTarget fail, which counts as a new scene too. With no
        // active scene nothing is uploaded, but the canvases still draw.
        if (runtime.Scenes.Active is { } scene && !(_uploadedFor.TryGetTarget(out var done) && ReferenceEquals(scene, done)))
        {
            // Every picture the scene holds goes up with its first frame, not when a panel first shows it.
            _uploadedFor.SetTarget(scene);
            foreach (var root in scene.Roots) UploadPictures(root);
        }
        var canvases = runtime.Ui.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            _clipDepth = 0;
            var root = canvas.SceneObject;
            var opacity = root.Rect?.WorldOpacity ?? 1f;
            var children = root.Children;
            // Only the root's children are drawn, so an image or label on the canvas object itself
            // does not show.
            for (var c = 0; c < children.Count; c++)
                DrawNode(children[c], canvas.PixelScale, Vector2.Zero, false, 1f, opacity);
        }
        // Raylib queues quads; this submits them before the caller goes on to change graphics
        // state.
        Rlgl.DrawRenderBatchActive();
    }

    // Held weakly: the renderer must not keep a left scene alive.
    private readonly WeakReference<Kestrel.Engine.Scene> _uploadedFor = new(null!);

    /// <summary>
    /// Unlike DrawNode, this also visits inactive objects and disabled images, as those would
    /// otherwise upload when first shown. The returned texture is dropped; only the upload matters.
    /// </summary>
    private void UploadPictures(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiImage { Picture: { } picture }) _pictures.Get(picture);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) UploadPictures(children[i]);
    }

    private void DrawNode(SceneObject o, float px, Vector2 offset, bool grey, float scale, float parentOpacity)
    {
        // Each early return here drops the whole subtree, and comes before any clip is pushed, so
        // pushes and pops stay paired.
        if (!o.ActiveSelf || o.Rect is not { } rect) return;
        var opacity = rect.WorldOpacity;
        if (opacity <= 0.002f) return;
        // Scales accumulate for font size only; boxes come from rect.World. Two nested scales of
        // 0.5 draw a 24-unit label at 6 units.
        scale *= rect.Scale.Y;

        var button = o.GetComponent<Button>();
        var state = ButtonState.Normal;
        if (button is { Enabled: true })
        {
            // Grey is inherited, so the label and icons inside a disabled button fade with it.
            if (!button.Interactable) { state = ButtonState.Disabled; grey = true; }
            else if (_ui.Pressed == button && _ui.Hovered == button) state = ButtonState.Pressed;
            else if (_ui.Hovered == button || _ui.Focused == button) state = ButtonState.Hover;
            // The offset is passed on to the children, so a button's label sinks together with its
            // face.
            if (state == ButtonState.Pressed) offset.Y += PressNudge * px;
        }

        var r = ToPixels(rect.World, px, offset);
        var image = o.GetComponent<UiImage>();
        if (image is { Enabled: true }) DrawImage(image, r, px, opacity, state, grey);
        if (o.GetComponent<UiText>() is { Enabled: true } text) DrawText(text, r, px * scale, opacity, grey);
        // Keyboard and pad focus: a bright ring just outside the button, visible on any background.
        if (button is not null && _ui.Focused == button)
        {
            var grow = 3f * px;
            var ring = new RectF(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
            // The radius grows by the same 3 units as the box, keeping the ring parallel to the
            // corner: radius 8 at px 2 gives 22 pixels.
            var radius = ((image?.CornerRadius ?? 0f) + 3f) * px;
            _shapes.Outline(ring, radius, MathF.Max(2f, 2.5f * px), FocusRing.WithAlpha(opacity));
        }

        var scroll = o.GetComponent<ScrollArea>();
        // Pushed after the node's own image, text and ring, so only its children are clipped.
        if (scroll is { Enabled: true }) PushClip(r);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(children[i], px, offset, grey, scale, opacity);
        if (scroll is { Enabled: true }) PopClip();
    }

    /// <summary>
    /// The offset is already in pixels: Y 100 at px 1.5 with a press nudge of 2 units gives 150 + 3
    /// = 153.
    /// </summary>
    private static RectF ToPixels(RectF r, float px, Vector2 offset) =>
        new(r.X * px + offset.X, r.Y * px + offset.Y, r.Width * px, r.Height * px);

    /// <summary>
    /// Applies state, then grey, then opacity. Disabled has no case because the grey flag does that
    /// work: opaque white at opacity 0.5 becomes 0.7 grey with alpha 0.8 × 0.5 = 0.4.
    /// </summary>
    private static EngineColor Shade(EngineColor c, ButtonState state, bool grey, float opacity)
    {
        switch (state)
        {
            // White takes the colour's own alpha, so hovering brightens a see-through image
            // without making it more solid.
            case ButtonState.Hover: c = EngineColor.Lerp(c, EngineColor.White.WithAlpha(c.A), HoverLift); break;
            case ButtonState.Pressed: c = c.Scaled(PressDarken); break;
        }
        if (grey)
        {
            var l = (c.R * 0.3f + c.G * 0.59f + c.B * 0.11f) * 0.7f;
            c = new EngineColor(l, l, l, c.A * 0.8f);
        }
        return c.WithAlpha(c.A * opacity);
    }

    private void DrawImage(UiImage image, RectF r, float px, float opacity, ButtonState state, bool grey)
    {
        var top = Shade(image.Color, state, grey, opacity);
        var bottom = image.GradientBottom is { } gb ? Shade(gb, state, grey, opacity) : top;
        var radius = image.CornerRadius * px;
        var paint = Paint.Solid(top, bottom);

        if (image.Picture is { } picture)
        {
            var tex = _pictures.Get(picture);
            // A turned picture takes only the top colour and returns early, so fill, rounded
            // corners, gradient and outline do not apply to it.
            if (image.SceneObject.Rect is { Rotation: not 0f } turned)
            {
                if (image.PreserveAspect) r = Fit(r, picture.Width, picture.Height);
                DrawTurned(tex, r, turned.Rotation, top);
                return;
            }
            paint.Texture = tex.Id;
            if (image.PreserveAspect) r = Fit(r, picture.Width, picture.Height);
        }
        if (top.A <= 0 && bottom.A <= 0 && image.OutlineWidth <= 0) return;

        var fill = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal when fill < 1:
                // Texture and box are cut by the same share, so the picture is cropped, not
                // squeezed: 200 pixels at 0.25 show the left quarter in 50.
                paint.Uv = new Rectangle(0, 0, fill, 1);
                r = r with { Size = new Vector2(r.Width * fill, r.Height) };
                break;
            case FillMethod.Vertical when fill < 1:
                // Fills up from the bottom, like a gauge.
                paint.Uv = new Rectangle(0, 1 - fill, 1, fill);
                // At fill 0.3 a box 100 high starts 70 lower and is 30 high, showing the texture
                // from 0.7 to 1.
                r = new RectF(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
                break;
            case FillMethod.Radial when fill < 1:
                _shapes.FillRadial(r, fill, paint);
                return;
        }
        // An empty gauge draws no outline either. Above zero, the outline below follows the
        // cropped box, not the full one.
        if (image.FillMethod != FillMethod.None && fill <= 0) return;
        if (top.A > 0 || bottom.A > 0) _shapes.FillRounded(r, radius, paint);
        if (image.OutlineWidth > 0)
            _shapes.Outline(r, radius, MathF.Max(1f, image.OutlineWidth * px), Shade(image.OutlineColor, ButtonState.Normal, grey, opacity));
    }

    /// <summary>A rotated picture (the prize wheel): drawn as one textured quad turned about its centre.</summary>
    private static void DrawTurned(Texture2D tex, RectF r, float degrees, EngineColor tint)
    {
        var c = r.Center;
        var dest = new Rectangle(c.X, c.Y, r.Width, r.Height);
        var source = new Rectangle(0, 0, tex.Width, tex.Height);
        var color = new Raylib_cs.Color(tint.R8, tint.G8, tint.B8, tint.A8);
        // The origin is half the size, so dest's X and Y name the centre, which is also the pivot.
        Raylib.DrawTexturePro(tex, source, dest, new Vector2(r.Width / 2, r.Height / 2), degrees, color);
    }

    /// <summary>The largest rectangle of the picture's aspect centred in <paramref name="r"/>.</summary>
    private static RectF Fit(RectF r, int w, int h)
    {
        // Guards the divisions below. A 50 × 50 picture in a 200 × 100 box gets s = min(4, 2) = 2,
        // so 100 × 100.
        if (w <= 0 || h <= 0) return r;
        var s = MathF.Min(r.Width / w, r.Height / h);
        var size = new Vector2(w * s, h * s);
        return new RectF(r.Center - size * 0.5f, size);
    }

    /// <summary>The smallest share of its size a one-line label shrinks to so it fits its box.</summary>
    public const float MinFit = 0.6f;

    private void DrawText(UiText text, RectF r, float px, float opacity, bool grey)
    {
        var value = text.Value;
        if (value.Length == 0) return;
        var font = _fonts.Face(text.Bold);
        var size = text.FontSize * px;
        if (size < 1f) return;
        // Fills the shared layout with this label's lines, replacing the previous label's;
        // everything below reads from it.
        _layout.Break(font, value, size, text.Wrap ? r.Width : float.PositiveInfinity);
        // A one-line label wider than its box (a longer translation) shrinks to fit, down to MinFit of its size.
        if (!text.Wrap && r.Width > 1f && _layout.MaxWidth > r.Width)
        {
            // A 150-pixel line in a 120 box scales by 0.8; a 300-pixel one stops at 0.6 and still
            // overflows at about 180.
            size *= MathF.Max(MinFit, r.Width / _layout.MaxWidth);
            // Line widths were measured at the old size, and alignment below needs the new ones.
            _layout.Break(font, value, size, float.PositiveInfinity);
        }
        var lineHeight = size * TextLayout.LineSpacing;
        var block = _layout.BlockHeight(size);
        var y = text.VAlign switch
        {
            TextVAlign.Top => r.Y,
            TextVAlign.Bottom => r.Max.Y - block,
            _ => r.Y + (r.Height - block) * 0.5f,
        };
        // Labels ignore hover and press; only greying and opacity reach them.
        var color = Shade(text.Color, ButtonState.Normal, grey, opacity);
        var shadow = new EngineColor(0, 0, 0, 0.55f * color.A);
        var shadowOffset = MathF.Max(1f, size * 0.06f);
        for (var i = 0; i < _layout.Count; i++)
        {
            ref readonly var line = ref _layout[i];
            var x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Max.X - line.Width,
                _ => r.X + (r.Width - line.Width) * 0.5f,
            };
            // Lines start on whole pixels; the glyph advances within a line stay fractional.
            var origin = new Vector2(MathF.Round(x), MathF.Round(y + i * lineHeight));
            if (text.Shadow) DrawLine(font, value, line.Start, line.End, origin + new Vector2(shadowOffset * 0.6f, shadowOffset), size, shadow);
            DrawLine(font, value, line.Start, line.End, origin, size, color);
        }
    }

    private static void DrawLine(FontAtlas font, string text, int start, int end, Vector2 origin, float size, EngineColor color)
    {
        var scale = size / font.BaseSize;
        var tint = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        var x = origin.X;
        // No step in the header: a code point can take two chars, so the body advances by the
        // length it decoded.
        for (var i = start; i < end;)
        {
            var cp = TextLayout.CodepointAt(text, i, out var len);
            i += len;
            // Skipped before the glyph lookup, and without moving the pen, so such a character
            // leaves no gap.
            if (!GameCharacters.IsDrawable(cp)) continue;
            ref readonly var g = ref font.Get(cp);
            if (cp != ' ')
            {
                var dest = new Rectangle(x + g.OffsetX * scale, origin.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
                Raylib.DrawTexturePro(font.Texture, g.Source, dest, Vector2.Zero, 0f, tint);
            }
            x += g.Advance * scale;
        }
    }

    private void PushClip(RectF r)
    {
        var clip = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (_clipDepth > 0)
        {
            var p = _clipStack[_clipDepth - 1];
            var x0 = MathF.Max(p.X, clip.X); var y0 = MathF.Max(p.Y, clip.Y);
            var x1 = MathF.Min(p.X + p.Width, clip.X + clip.Width); var y1 = MathF.Min(p.Y + p.Height, clip.Y + clip.Height);
            // Rectangles that do not overlap give zero size, hiding the content. Spans 0..100 and
            // 80..150 leave 80..100.
            clip = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        if (_clipDepth < _clipStack.Length) _clipStack[_clipDepth] = clip;
        _clipDepth++;
        Scissor(clip);
    }

    private void PopClip()
    {
        // Raylib keeps one scissor rectangle, not a stack, so leaving an inner area must set the
        // enclosing one again.
        _clipDepth--;
        if (_clipDepth > 0) Scissor(_clipStack[Math.Min(_clipDepth, _clipStack.Length) - 1]);
        else Raylib.EndScissorMode();
    }

    private static void Scissor(Rectangle c) =>
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));

    /// <summary>
    /// The fonts were handed in and are not released here.
    /// </summary>
    public void Dispose() => _pictures.Dispose();
}
