using System.Numerics;
using Raylib_cs;
using Wobblepath.Engine.Desktop.Fonts;
using Wobblepath.Engine.Desktop.Platform;
using Wobblepath.Engine.UI;

namespace Wobblepath.Engine.Desktop.Rendering;

/// <summary>Draws the screen interface of a canvas with raylib's 2D batch, after the 3D pass.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly FallbackFont font;
    private readonly GpuTextures textures;
    private float screenH;
    private float k;
    private double time;
    private readonly Dictionary<UiLabel, OutlinedText> outlined = new(ReferenceEqualityComparer.Instance);
    private int draws;

    /// <summary>
    /// Binds again the target the interface is drawn into, after an outlined label was drawn into a
    /// picture of its own; null draws outlines straight onto the target, copy by copy.
    /// </summary>
    public Action? RebindTarget { get; set; }

    /// <summary>An outlined label drawn once into a picture, which is shown until its text, size, colours or layout change.</summary>
    private sealed class OutlinedText
    {
        public int[] Text = [];
        public float Px;
        public RlColor Color, Outline;
        public Vector2[] Lines = [];
        public RenderTexture2D Picture;
        public int LastDraw;
    }

    internal UiRenderer(FallbackFont font, GpuTextures textures)
    {
        this.font = font;
        this.textures = textures;
    }

    public FallbackFont Font => font;

    /// <summary>
    /// Draws the canvas's interface for a screen of the given size; with <paramref name="withWorld"/>
    /// only its images drawn with the world (<see cref="UiImage.DrawnWithWorld"/>), else all the rest.
    /// </summary>
    public void Draw(UiCanvas canvas, int screenWidth, int screenHeight, double seconds, bool withWorld = false)
    {
        if (!withWorld && ++draws % 256 == 0) ForgetUnused();
        if (!canvas.IsActiveAndEnabled) return;
        screenH = screenHeight;
        k = canvas.Scale;
        time = seconds;
        var order = canvas.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var l = order[i];
            if (l.IsDestroyed || l.LayoutStamp != UiModule.LayoutFrame || !l.Owner.ActiveInTree) continue;
            float alpha = l.EffectiveAlpha;
            if (alpha <= 0.001f) continue;
            var comps = l.Owner.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                if (!comps[c].IsActiveAndEnabled) continue;
                switch (comps[c])
                {
                    case UiImage img when img.DrawnWithWorld == withWorld: DrawImage(l, img, alpha); break;
                    case UiTextField tf when !withWorld: DrawTextField(l, tf, alpha); break;
                    case UiSlider s when !withWorld && s.FillImage is null: DrawSlider(l, s, alpha); break;
                }
            }
            if (withWorld) continue;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is UiLabel label && label.IsActiveAndEnabled) DrawLabel(l, label, alpha);
        }
    }

    private Vector2 Screen(Vector2 canvasPoint) => new(canvasPoint.X * k, screenH - canvasPoint.Y * k);

    /// <summary>A local rect of the element on screen: centre, size and clockwise angle in degrees.</summary>
    private (Vector2 Center, Vector2 Size, float Degrees) Place(UiLayout l, UiRect local)
    {
        var m = l.ToCanvas;
        var a = Screen(Vector2.Transform(new Vector2(local.X, local.Y), m));
        var b = Screen(Vector2.Transform(new Vector2(local.X + local.Width, local.Y), m));
        var d = Screen(Vector2.Transform(new Vector2(local.X, local.Y + local.Height), m));
        var c = Screen(Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), m));
        var center = (a + b + c + d) * 0.25f;
        float w = Vector2.Distance(a, b), h = Vector2.Distance(a, d);
        float deg = MathF.Atan2(b.Y - a.Y, b.X - a.X) * 180f / MathF.PI;
        return (center, new Vector2(w, h), deg);
    }

    // Below 4 raylib picks a corner's segments by its radius, so that the outline stays within half a
    // pixel of the arc: 4 for a 27-pixel corner where a fixed 12 drew three times the thin slices,
    // each of which a software rasteriser pays for.
    private const int CornerSegments = 0;

    private static RlColor Rl(Color c, float alpha) => DesktopWindow.ToRl(c.WithAlpha(c.A * alpha));

    private void DrawImage(UiLayout l, UiImage img, float alpha)
    {
        var r = l.Rect;
        float f = img.Fill == FillAxis.None ? 1f : img.FillShare;
        if (f <= 0) return;
        var local = img.Fill switch
        {
            FillAxis.Horizontal => r with { Width = r.Width * f },
            FillAxis.Vertical => r with { Height = r.Height * f },
            _ => r,
        };
        var tint = img.Color;
        if (l.Owner.Find<UiButton>() is { } b)
        {
            if (!b.CanInteract) tint = tint * new Color(0.7f, 0.7f, 0.7f, 0.8f);
            else if (b.IsPressed) tint = tint * new Color(0.85f, 0.85f, 0.85f, 1f);
        }
        var col = Rl(tint, alpha);

        if (img.Sprite is { } sprite)
        {
            var tex = textures.GetRaylib(sprite.Texture);
            if (tex.Id == 0) return;
            var src = sprite.Region.Width > 0 ? sprite.Region : new UiRect(0, 0, tex.Width, tex.Height);
            if (img.SliceBorder > 0 && DrawSliced(l, img, tex, src, f, col)) return;
            if (img.Fill == FillAxis.Horizontal) src = src with { Width = src.Width * f };
            else if (img.Fill == FillAxis.Vertical) src = src with { Y = src.Y + src.Height * (1 - f), Height = src.Height * f };
            if (img.KeepAspect && src.Height > 0 && local.Height > 0)
            {
                float ar = src.Width / src.Height;
                if (local.Width / local.Height > ar) { float w = local.Height * ar; local = local with { X = local.X + (local.Width - w) / 2, Width = w }; }
                else { float h = local.Width / ar; local = local with { Y = local.Y + (local.Height - h) / 2, Height = h }; }
            }
            if (!CropToVisible(ref src, ref local, textures.VisibleRegion(sprite.Texture))) return;
            var (c, s, deg) = Place(l, local);
            bool plain = BeginUntinted(col);
            Raylib.DrawTexturePro(tex, new Rectangle(src.X, src.Y, src.Width, src.Height), new Rectangle(c.X, c.Y, s.X, s.Y), s / 2, deg, col);
            EndUntinted(plain);
            return;
        }

        var (center, size, degrees) = Place(l, local);
        if (img.CornerRadius > 0 && MathF.Abs(degrees) < 0.01f)
        {
            float rad = img.CornerRadius * k;
            float roundness = Math.Clamp(2 * rad / MathF.Max(1, MathF.Min(size.X, size.Y)), 0, 1);
            Raylib.DrawRectangleRounded(new Rectangle(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y), roundness, CornerSegments, col);
        }
        else if (col.A == 255)
        {
            // an opaque plain box (a loading screen's backdrop) is copied, not blended: blending
            // sends a software rasteriser down its slow path for every pixel of it
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, degrees, col);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, size.X, size.Y), size / 2, degrees, col);
        }
    }

    private static float OutlineWidth(float px) => MathF.Max(1.5f, px * 0.05f);

    // Eight outline copies and the text blend over every pixel of each glyph's box nine times; drawn
    // once into a picture of their own (colours premultiplied by alpha, so blending that picture
    // over the screen gives what the copies gave), the label costs one quad a frame.
    private void DrawOutlined(UiLabel label, ReadOnlySpan<int> cps, int lines, float lineH, float top, Vector2 c, Vector2 size, float px, float alpha)
    {
        float o = OutlineWidth(px);
        Span<Vector2> pos = stackalloc Vector2[Math.Min(lines, 64)];
        Span<float> widths = stackalloc float[pos.Length];
        float minX = float.MaxValue, maxX = float.MinValue;
        int start = 0;
        for (int line = 0; line < pos.Length; line++)
        {
            int end = start;
            while (end < cps.Length && cps[end] != '\n') end++;
            float w = font.Measure(cps[start..end], px);
            float x = label.Horizontal switch
            {
                TextAlign.Start => c.X - size.X / 2,
                TextAlign.End => c.X + size.X / 2 - w,
                _ => c.X - w / 2,
            };
            pos[line] = new Vector2(x, top + line * lineH);
            widths[line] = w;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x + w);
            start = end + 1;
        }
        float blockH = lineH * (pos.Length - 1) + px;
        // whole pixels, so the picture is shown texel for texel
        var origin = new Vector2(MathF.Floor(minX - o - 1), MathF.Floor(top - o - 1));
        int pw = (int)MathF.Ceiling(maxX + o + 1 - origin.X) + 1, ph = (int)MathF.Ceiling(top + blockH + o + 1 - origin.Y) + 1;
        if (pw <= 0 || ph <= 0) return;
        var solid = Rl(label.Color, 1f);
        var edge = Rl(label.Outline, 1f);

        if (!outlined.TryGetValue(label, out var cached))
        {
            cached = new OutlinedText();
            outlined.Add(label, cached);
        }
        cached.LastDraw = draws;
        bool same = cached.Picture.Id != 0 && cached.Px == px && cached.Color.Equals(solid) && cached.Outline.Equals(edge)
            && cps.SequenceEqual(cached.Text) && cached.Lines.Length == pos.Length
            && cached.Picture.Texture.Width == pw && cached.Picture.Texture.Height == ph;
        for (int i = 0; same && i < pos.Length; i++)
            same = Vector2.DistanceSquared(cached.Lines[i], pos[i] - origin) < 1e-4f;
        if (!same)
        {
            if (cached.Picture.Id == 0 || cached.Picture.Texture.Width != pw || cached.Picture.Texture.Height != ph)
            {
                if (cached.Picture.Id != 0) Raylib.UnloadRenderTexture(cached.Picture);
                // blue first, so that it is blended on a software rasteriser's fast path (BeginUntinted)
                cached.Picture = DesktopWindow.BlueFirstTarget(pw, ph, depth: false) ?? Raylib.LoadRenderTexture(pw, ph);
                Raylib.SetTextureFilter(cached.Picture.Texture, Raylib_cs.TextureFilter.Point);
            }
            cached.Text = cps.ToArray();
            cached.Px = px;
            cached.Color = solid;
            cached.Outline = edge;
            cached.Lines = new Vector2[pos.Length];
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginTextureMode(cached.Picture);
            Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
            // colour blends as usual, alpha adds up as coverage: the picture holds premultiplied colour
            Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
            start = 0;
            for (int line = 0; line < pos.Length; line++)
            {
                int end = start;
                while (end < cps.Length && cps[end] != '\n') end++;
                var seg = cps[start..end];
                var at = pos[line] - origin;
                cached.Lines[line] = at;
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4;
                    font.Draw(seg, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, edge);
                }
                font.Draw(seg, at, px, solid);
                start = end + 1;
            }
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            RebindTarget!();
        }
        byte fade = (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255);
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        var tex = cached.Picture.Texture;
        var dim = new RlColor(fade, fade, fade, fade);
        bool plain = BeginUntinted(dim);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(origin.X, origin.Y, tex.Width, tex.Height), Vector2.Zero, 0, dim);
        EndUntinted(plain);
        Raylib.EndBlendMode();
    }

    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    /// <summary>Frees the pictures of labels that have not been drawn for a while (gone, hidden, or a scene away).</summary>
    private void ForgetUnused()
    {
        List<UiLabel>? stale = null;
        foreach (var (label, text) in outlined)
            if (draws - text.LastDraw > 512 || label.IsDestroyed) (stale ??= new()).Add(label);
        if (stale is null) return;
        foreach (var label in stale)
        {
            if (outlined.Remove(label, out var text) && text.Picture.Id != 0) Raylib.UnloadRenderTexture(text.Picture);
        }
    }

    public void Dispose()
    {
        foreach (var text in outlined.Values)
            if (text.Picture.Id != 0) Raylib.UnloadRenderTexture(text.Picture);
        outlined.Clear();
        if (samplingOnly.Id != 0) Raylib.UnloadShader(samplingOnly);
        samplingOnly = default;
    }

    /// <summary>
    /// Shrinks a sprite's source rect (texture pixels, y down) to its visible part and the element's
    /// local rect (canvas units, y up) with it, so a picture that fades out well inside its box (the
    /// victory rays) blends only over the pixels it colours. False when nothing of it is visible.
    /// </summary>
    public static bool CropToVisible(ref UiRect src, ref UiRect local, UiRect visible)
    {
        if (src.Width <= 0 || src.Height <= 0) return false;
        float sx0 = MathF.Max(src.X, visible.X), sx1 = MathF.Min(src.X + src.Width, visible.X + visible.Width);
        float sy0 = MathF.Max(src.Y, visible.Y), sy1 = MathF.Min(src.Y + src.Height, visible.Y + visible.Height);
        if (sx1 <= sx0 || sy1 <= sy0) return false;
        float left = (sx0 - src.X) / src.Width, right = (src.X + src.Width - sx1) / src.Width;
        float top = (sy0 - src.Y) / src.Height, bottom = (src.Y + src.Height - sy1) / src.Height;
        local = new UiRect(local.X + left * local.Width, local.Y + bottom * local.Height,
            local.Width * (1 - left - right), local.Height * (1 - top - bottom));
        src = new UiRect(sx0, sy0, sx1 - sx0, sy1 - sy0);
        return true;
    }

    /// <summary>Nine quads: fixed corners, stretched edges and centre. Only for unrotated elements; false lets the caller stretch.</summary>
    private bool DrawSliced(UiLayout l, UiImage img, Texture2D tex, UiRect src, float fill, RlColor col)
    {
        var r = l.Rect;
        var local = img.Fill switch
        {
            // never thinner than it is tall, so a small share still shows as a rounded dot
            FillAxis.Horizontal => r with { Width = MathF.Max(r.Width * fill, MathF.Min(r.Height, r.Width)) },
            FillAxis.Vertical => r with { Height = MathF.Max(r.Height * fill, MathF.Min(r.Width, r.Height)) },
            _ => r,
        };
        var (c, size, deg) = Place(l, local);
        if (MathF.Abs(deg) > 0.01f) return false;
        float b = MathF.Min(img.SliceBorder, MathF.Min(src.Width, src.Height) / 2);
        // corners keep one canvas unit per texture pixel, shrunk together when the box is too small for them
        float db = b * k * MathF.Min(1f, MathF.Min(size.X, size.Y) / MathF.Max(1e-3f, 2 * b * k));
        float x0 = c.X - size.X / 2, y0 = c.Y - size.Y / 2;
        Span<float> sx = [src.X, src.X + b, src.X + src.Width - b, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + b, src.Y + src.Height - b, src.Y + src.Height];
        Span<float> dx = [x0, x0 + db, x0 + size.X - db, x0 + size.X];
        Span<float> dy = [y0, y0 + db, y0 + size.Y - db, y0 + size.Y];
        bool plain = BeginUntinted(col);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (dx[i + 1] - dx[i] <= 0 || dy[j + 1] - dy[j] <= 0) continue;
                Raylib.DrawTexturePro(tex,
                    new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), Vector2.Zero, 0, col);
            }
        EndUntinted(plain);
        return true;
    }

    // A picture drawn untinted takes a shader that only samples: with its texture stored blue first
    // (GpuTextures), a software rasteriser blends it on its fast path, several times cheaper than
    // raylib's shader, which multiplies by the tint. The result is the same.
    private Shader samplingOnly;

    private bool BeginUntinted(RlColor col)
    {
        if (col.R != 255 || col.G != 255 || col.B != 255 || col.A != 255) return false;
        if (samplingOnly.Id == 0)
            samplingOnly = Raylib.LoadShaderFromMemory((string?)null, DesktopWindow.SamplingOnlyFragment);
        Raylib.BeginShaderMode(samplingOnly);
        return true;
    }

    private static void EndUntinted(bool began)
    {
        if (began) Raylib.EndShaderMode();
    }

    private void DrawSlider(UiLayout l, UiSlider s, float alpha)
    {
        var r = l.Rect;
        var (c, size, _) = Place(l, r);
        var bar = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        Raylib.DrawRectangleRounded(bar, 1f, CornerSegments, Rl(s.Background, alpha));
        if (s.Value > 0)
        {
            var fill = bar with { Width = MathF.Max(bar.Height, bar.Width * s.Value) };
            Raylib.DrawRectangleRounded(fill, 1f, CornerSegments, Rl(s.FillColor, alpha));
        }
    }

    private void DrawTextField(UiLayout l, UiTextField tf, float alpha)
    {
        var (c, size, _) = Place(l, l.Rect);
        var box = new Rectangle(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        Raylib.DrawRectangleRounded(box, 0.3f, CornerSegments, Rl(tf.Background, alpha));
        if (tf.IsFocused) Raylib.DrawRectangleRoundedLinesEx(box, 0.3f, CornerSegments, 3, Rl(new Color(0.2f, 0.5f, 1f), alpha));
        bool empty = tf.Text.Length == 0;
        var text = empty ? tf.Placeholder : tf.Text;
        Span<int> cps = stackalloc int[Math.Min(text.Length, 128)];
        int n = 0;
        foreach (var rune in text.EnumerateRunes()) { if (n == cps.Length) break; cps[n++] = rune.Value; }
        float px = tf.FontSize * k;
        font.Require(cps[..n]);
        var color = empty ? new Color(0.5f, 0.5f, 0.5f) : tf.TextColor;
        float x = box.X + px * 0.4f;
        font.Draw(cps[..n], new Vector2(x, c.Y - px / 2), px, Rl(color, alpha));
        if (tf.IsFocused && ((int)(time * 2) & 1) == 0)
        {
            float cx = x + (empty ? 0 : font.Measure(cps[..n], px)) + 2;
            Raylib.DrawRectangle((int)cx, (int)(c.Y - px * 0.45f), 3, (int)(px * 0.9f), Rl(tf.TextColor, alpha));
        }
    }

    private void DrawLabel(UiLayout l, UiLabel label, float alpha)
    {
        var cps = label.Codepoints;
        if (cps.Length == 0) return;
        font.Require(cps);
        var (c, size, _) = Place(l, l.Rect);
        float scaleY = size.Y / MathF.Max(1e-3f, l.Rect.Height * k);
        float px = label.FontSize * k * (float.IsFinite(scaleY) && scaleY > 0 ? scaleY : 1f);
        if (px < 1) return;

        int lines = 1;
        foreach (var cp in cps) if (cp == '\n') lines++;
        float lineH = px * 1.15f;
        float blockH = lineH * (lines - 1) + px;
        float top = label.Vertical switch
        {
            TextAlign.Start => c.Y - size.Y / 2,
            TextAlign.End => c.Y + size.Y / 2 - blockH,
            _ => c.Y - blockH / 2,
        };
        var color = Rl(label.Color, alpha);
        var outline = label.Outline.A > 0 ? Rl(label.Outline, alpha) : default;
        if (label.Outline.A > 0 && RebindTarget is not null)
        {
            DrawOutlined(label, cps, lines, lineH, top, c, size, px, alpha);
            return;
        }
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = start;
            while (end < cps.Length && cps[end] != '\n') end++;
            var seg = cps[start..end];
            float w = font.Measure(seg, px);
            float x = label.Horizontal switch
            {
                TextAlign.Start => c.X - size.X / 2,
                TextAlign.End => c.X + size.X / 2 - w,
                _ => c.X - w / 2,
            };
            var pos = new Vector2(x, top + line * lineH);
            if (label.Outline.A > 0)
            {
                // eight directions: four diagonal copies alone leave gaps that read as a doubled glyph
                float o = OutlineWidth(px);
                for (int d = 0; d < 8; d++)
                {
                    float a = d * MathF.PI / 4;
                    font.Draw(seg, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, outline);
                }
            }
            font.Draw(seg, pos, px, color);
            start = end + 1;
        }
    }
}
