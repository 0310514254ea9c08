using Raylib_cs;
using PColor = Glintwork.Platform.Color;
using PTexture = Glintwork.Platform.Texture2D;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Image = Glintwork.Platform.Image;

namespace Glintwork.Desktop.UI;

/// <summary>
/// Draws every active canvas over the 3D frame, in the event system's order (sort order, then hierarchy):
/// sprite-less images as rounded panels (anti-aliased corner textures made here, nine-sliced so corners keep
/// their pixel size), soft drop shadows, sprites (simple, sliced, filled horizontally, vertically or
/// radially), raw images and texts, each with its canvas groups' alpha, clipped by masks, pixel-snapped.
/// Screen y runs down in raylib; the UI's y runs up, so everything is flipped here.
/// </summary>
public static class RaylibUiPainter
{
    static Fonts? fonts;
    static bool fontsTried;
    static readonly List<UiDrawItem> paintItems = new();
    /// <summary>
    /// Keyed by corner radius in whole pixels. Entries are kept, so a radius that repeats costs a
    /// lookup and no new texture.
    /// </summary>
    static readonly Dictionary<int, PTexture> panelCorners = new();
    static readonly Dictionary<(int, int), PTexture> shadowCorners = new();

    /// <summary>The fonts (after the first paint), for callers that measure text with the real metrics.</summary>
    public static Fonts? Fonts => fonts;

    /// <summary>Called once per frame inside BeginDrawing/EndDrawing, after all cameras.</summary>
    public static void Paint(Engine engine, int screenWidth, int screenHeight)
    {
        EnsureFonts(engine);
        // One list for every frame: painting makes no garbage.
        var items = paintItems;
        UiWalker.Collect(engine, items);
        if (items.Count == 0) return;
        foreach (var it in items) if (it.Graphic is Text t) fonts!.Require(t.Content);
        fonts!.RebuildIfNeeded();

        // raylib queues vertices and draws them later, so what the cameras left queued is flushed
        // before the state changes; otherwise it would be drawn without culling and depth test.
        Rlgl.DrawRenderBatchActive();
        // The y flip and the two radial fill directions give triangles of either winding, and
        // culling would drop some of them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        UiRect? clip = null;
        bool scissor = false;
        try
        {
            foreach (var it in items)
            {
                if (it.Clip != clip)
                {
                    if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                    clip = it.Clip;
                    if (clip is { } c)
                    {
                        float s = it.Canvas.ScaleFactor;
                        // Rounds outward so that partly covered pixels stay visible, and flips y:
                        // with a screen 720 pixels high, scale 2 and a clip from y 10 to 60.25, y0
                        // is floor(599.5) = 599 and y1 is 700, a height of 101.
                        int x0 = (int)MathF.Floor(c.X * s), x1 = (int)MathF.Ceiling(c.XMax * s);
                        int y0 = (int)MathF.Floor(screenHeight - c.YMax * s), y1 = (int)MathF.Ceiling(screenHeight - c.Y * s);
                        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                        scissor = true;
                    }
                }
                if (it.Alpha <= 0.001f) continue;
                // A failure costs one graphic: it is logged with its name, and the remaining items
                // are still painted.
                try { Draw(it, screenHeight); }
                catch (Exception e) { engine.Log.Error($"Drawing '{it.Graphic.Name}' failed: {e.Message}"); }
            }
        }
        finally
        {
            if (scissor) Raylib.EndScissorMode();
            // The UI's queued vertices must be drawn before culling and depth test come back.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthTest();
        }
    }

    /// <summary>
    /// Starts rasterising the fonts on a worker thread, before the window is open (the host does, so that the
    /// first paint only makes the textures); without it the first paint does all of it.
    /// </summary>
    public static void PrepareFonts(Engine engine)
    {
        if (fontsTried || fonts != null) return;
        fonts = new Fonts(engine.Log);
        fonts.BeginLoad(engine.Resources.LoadText("MultiLanguage"));
    }

    internal static void EnsureFonts(Engine engine)
    {
        if (fontsTried) { if (fonts != null && engine.Services.Get<IFontMetrics>() == null) engine.Services.Set<IFontMetrics>(fonts); return; }
        fontsTried = true;
        if (fonts == null) PrepareFonts(engine);
        fonts!.FinishLoad();
        engine.Services.Set<IFontMetrics>(fonts);
        engine.Log.Info($"UI fonts: {fonts.RegularPath ?? "raylib built-in"}{(fonts.HasCjkFont ? " with a CJK font" : ", no CJK font installed")}");
    }

    /// <summary>Screen-space geometry of a graphic: its rect corners in pixels, y down.</summary>
    readonly struct Geo
    {
        public readonly Mat4 M; // local -> screen pixels (y down)
        public readonly float Scale; // pixels per local unit
        public readonly float RotationDeg; // raylib's clockwise degrees
        public Geo(RectTransform rt, float canvasScale, int screenH)
        {
            // Scale and flip come first, then the shift by the screen height. With scale 2 and
            // height 720, canvas point (10, 20) goes to (20, -40) and then to (20, 680).
            var toScreen = Mat4.CreateScale(canvasScale, -canvasScale, 1) * Mat4.CreateTranslation(0, screenH, 0);
            M = rt.LocalToCanvas * toScreen;
            // Length of the local x axis after the transform, so radii, blur and text size follow
            // the horizontal scale.
            Scale = new Vec2(M.M11, M.M12).Length();
            // Angle of that same axis. As y is already flipped, a counter-clockwise turn in the UI
            // comes out negative.
            RotationDeg = MathF.Atan2(M.M12, M.M11) * 180f / MathF.PI;
        }
        public Vec2 P(float x, float y) { var v = Vec3.Transform(new Vec3(x, y, 0), M); return new Vec2(v.X, v.Y); }
        public bool Axial => MathF.Abs(RotationDeg) < 0.01f;
        /// <summary>A local rect as a screen rect (y down), for unrotated drawing.</summary>
        public Rectangle Rect(UiRect r)
        {
            // Local top left and bottom right; Min and Abs keep the size positive when a scale
            // mirrors the rect.
            var a = P(r.X, r.YMax);
            var b = P(r.XMax, r.Y);
            return new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        }
    }

    static void Draw(UiDrawItem it, int screenH)
    {
        var g = it.Graphic;
        var geo = new Geo(g.RectTransform, it.Canvas.ScaleFactor, screenH);
        var tint = g.Color * g.StateTint;
        tint = tint.WithAlpha(tint.A * it.Alpha);

        // Drawn first so that it lies beneath its graphic. A Text gets no shadow here.
        if (g.SceneObject.GetComponent<Shadow>() is { Enabled: true } sh && g is Image or RawImage)
            DrawShadow(g, sh, geo, it.Alpha);

        switch (g)
        {
            case Image img: DrawImage(img, geo, tint); break;
            case RawImage raw: DrawRaw(raw, geo, tint); break;
            case Text text: DrawText(text, geo, tint); break;
        }
    }

    /// <summary>
    /// Clamps each channel, since a tint above 1 would otherwise not fit the byte: 1.2 gives 306,
    /// stored as 255.
    /// </summary>
    static RlColor C(PColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Rounds the edges, not the size, so rects that share an edge still meet. X 10.4 with width
    /// 10.4 has edges 10 and 21, hence width 11.
    /// </summary>
    static Rectangle Snap(Rectangle r)
    {
        float x0 = MathF.Round(r.X), y0 = MathF.Round(r.Y), x1 = MathF.Round(r.X + r.Width), y1 = MathF.Round(r.Y + r.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- panels and shadows ----

    static void DrawShadow(Graphic g, Shadow sh, Geo geo, float groupAlpha)
    {
        var r = g.RectTransform.Rect;
        float radius = g is Image { Sprite: null } img ? img.CornerRadius : 0;
        float blurPx = MathF.Max(1, sh.Blur * geo.Scale);
        var dst = geo.Rect(r);
        float dx = sh.EffectDistance.X * geo.Scale, dy = -sh.EffectDistance.Y * geo.Scale;
        float rPx = MathF.Min(radius * geo.Scale, MathF.Min(dst.Width, dst.Height) / 2);
        // The blurred edge straddles the shape's edge: grow by half the blur.
        var grown = new Rectangle(dst.X + dx - blurPx / 2, dst.Y + dy - blurPx / 2, dst.Width + blurPx, dst.Height + blurPx);
        // The corner holds the rounding plus the whole fade. With radius 12 and blur 8, R is 20:
        // alpha is 1 up to distance 12, one half at 16 and 0 at 20. Distance 16 lies on the
        // shape's own edge, because the rect grew by 4.
        int R = (int)MathF.Ceiling(rPx + blurPx);
        var tex = ShadowCorner(R, (int)MathF.Ceiling(blurPx));
        var col = sh.EffectColor;
        // The graphic's own alpha counts too, so a fading panel takes its shadow along.
        NineSlice(Gpu(tex), R, Snap(grown), R, C(col.WithAlpha(col.A * groupAlpha * g.Color.A)));
    }

    static void DrawPanel(Image img, Geo geo, RlColor col)
    {
        var r = img.RectTransform.Rect;
        // The rect is cut to the filled part and then drawn like a whole panel. Width 200 from X 0
        // with FillAmount 0.25 covers 0 to 50, or 150 to 200 when FillOrigin is 1.
        if (img.Type == ImageType.Filled && img.FillMethod != FillMethod.Radial360)
        {
            // A rounded bar that grows from its origin keeps its rounded ends.
            float f = img.FillAmount;
            if (f <= 0) return;
            if (img.FillMethod == FillMethod.Horizontal)
                r = img.FillOrigin == 1 ? new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new UiRect(r.X, r.Y, r.Width * f, r.Height);
            else
                r = img.FillOrigin == 1 ? new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new UiRect(r.X, r.Y, r.Width, r.Height * f);
        }
        if (!geo.Axial)
        {
            // Rotated panels are plain rectangles turned about their centre: raylib puts the
            // origin (w/2, h/2) at the given position, so that position is the centre.
            var c = geo.P(r.Center.X, r.Center.Y);
            float w = r.Width * geo.Scale, h = r.Height * geo.Scale;
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, w, h), new Vec2(w / 2, h / 2), geo.RotationDeg, col);
            return;
        }
        var dst = Snap(geo.Rect(r));
        if (dst.Width <= 0 || dst.Height <= 0) return;
        float rPx = MathF.Min(img.CornerRadius * geo.Scale, MathF.Min(dst.Width, dst.Height) / 2);
        if (img.OutlineWidth > 0)
        {
            // raylib takes the radius as a fraction of half the shorter side: 6 pixels on a bar 40
            // high is 0.3. An outlined panel draws its line only, no fill.
            float roundness = MathF.Min(dst.Width, dst.Height) <= 0 ? 0 : 2 * rPx / MathF.Min(dst.Width, dst.Height);
            Raylib.DrawRectangleRoundedLinesEx(dst, roundness, 24, MathF.Max(1, img.OutlineWidth * geo.Scale), col);
            return;
        }
        if (img.Type == ImageType.Filled && img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1) { DrawFilled(img, Gpu(White), (0, 0, 1, 1), geo, col); return; }
        int R = (int)MathF.Round(rPx);
        if (R <= 0) { Raylib.DrawRectangleRec(dst, col); return; }
        NineSlice(Gpu(PanelCorner(R)), R, dst, R, col);
    }

    /// <summary>A (2R+2)-square texture: four anti-aliased quarter circles of radius R around a solid centre.</summary>
    static PTexture PanelCorner(int R)
    {
        // Limits a texture to 1026 pixels a side, and comes before the lookup so that the key
        // matches the texture made.
        R = Math.Min(R, 512);
        if (panelCorners.TryGetValue(R, out var t)) return t;
        t = RoundTexture(R, 1f);
        panelCorners[R] = t;
        return t;
    }

    static PTexture ShadowCorner(int R, int blur)
    {
        // A fade is at least 1 pixel and at most as wide as the corner that holds it.
        R = Math.Min(R, 512); blur = Math.Clamp(blur, 1, R);
        if (shadowCorners.TryGetValue((R, blur), out var t)) return t;
        t = RoundTexture(R, blur);
        shadowCorners[(R, blur)] = t;
        return t;
    }

    /// <summary>Coverage falls from 1 to 0 over <paramref name="ramp"/> pixels at distance R from each corner centre.</summary>
    static PTexture RoundTexture(int R, float ramp)
    {
        // Two corners plus two texels between them, which NineSlice stretches into edges and
        // centre.
        int n = 2 * R + 2;
        var t = new PTexture(n, n) { Name = "UiRound" };
        var px = t.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance to the nearest corner circle's centre, inside the corner squares only.
                float fx = x + 0.5f, fy = y + 0.5f;
                // In a corner square this is the circle's centre; between the corners it equals
                // the pixel itself, so that axis adds no distance and the fade runs straight along
                // the edges.
                float cx = fx < R ? R : fx > n - R ? n - R : fx;
                float cy = fy < R ? R : fy > n - R ? n - R : fy;
                float d = MathF.Sqrt((fx - cx) * (fx - cx) + (fy - cy) * (fy - cy));
                // A ramp of 1 gives an anti-aliased rim one pixel wide. For R 4, pixel (1, 0) lies
                // 4.30 from its centre (4, 4), so alpha is 0.20, while (0, 0) at 4.95 gets 0.
                // Wider ramps fall from R - ramp to R.
                float a = ramp <= 1 ? Math.Clamp(R - d + 0.5f, 0, 1) : SmoothFall((d - (R - ramp)) / ramp);
                int i = (y * n + x) * 4;
                // White even where alpha is 0, so the draw tint alone sets the colour and
                // filtering does not darken the rim.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        t.Apply();
        return t;

        static float SmoothFall(float k) { k = Math.Clamp(k, 0, 1); return 1 - k * k * (3 - 2 * k); }
    }

    /// <summary>Nine pieces: corners keep <paramref name="borderPx"/> pixels, edges and centre stretch.</summary>
    static void NineSlice(RlTexture tex, float srcBorder, Rectangle dst, float borderPx, RlColor col, Rectangle? srcRect = null)
    {
        var s = srcRect ?? new Rectangle(0, 0, tex.Width, tex.Height);
        // When the target is too small for two borders, they shrink to half its shorter side, and
        // the source border by the same factor: 20 on a target 30 high becomes 15 in both, so
        // corners are not squeezed.
        float b = MathF.Min(borderPx, MathF.Min(dst.Width, dst.Height) / 2);
        float sb = srcBorder * (borderPx <= 0 ? 1 : b / borderPx);
        if (borderPx > 0) sb = srcBorder * b / borderPx;
        float[] sx = [s.X, s.X + sb, s.X + s.Width - sb, s.X + s.Width];
        float[] sy = [s.Y, s.Y + sb, s.Y + s.Height - sb, s.Y + s.Height];
        float[] dx = [dst.X, dst.X + b, dst.X + dst.Width - b, dst.X + dst.Width];
        float[] dy = [dst.Y, dst.Y + b, dst.Y + dst.Height - b, dst.Y + dst.Height];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float w = dx[i + 1] - dx[i], h = dy[j + 1] - dy[j];
                if (w <= 0 || h <= 0) continue;
                Raylib.DrawTexturePro(tex, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], w, h), Vec2.Zero, 0, col);
            }
    }

    // ---- images ----

    static readonly PTexture White = MakeWhite();
    /// <summary>
    /// One white texel lets the textured triangles of DrawFilled draw a plain colour.
    /// </summary>
    static PTexture MakeWhite() { var t = new PTexture(1, 1) { Name = "UiWhite" }; t.Fill(new Color32(255, 255, 255, 255)); t.Apply(); return t; }

    static void DrawImage(Image img, Geo geo, PColor tint)
    {
        var col = C(tint);
        if (img.Sprite == null) { DrawPanel(img, geo, col); return; }
        var sp = img.Sprite;
        var tex = Gpu(sp.Texture);
        var src = new Rectangle(sp.Rect.X, sp.Rect.Y, sp.Rect.W, sp.Rect.H);
        if (img.Type == ImageType.Filled)
        {
            var tw = sp.Texture.Width; var th = sp.Texture.Height;
            DrawFilled(img, tex, (sp.Rect.X / tw, sp.Rect.Y / th, sp.Rect.W / tw, sp.Rect.H / th), geo, col);
            return;
        }
        var r = img.DrawRect;
        if (img.Type == ImageType.Sliced && sp.Border != Vec4.Zero && geo.Axial)
        {
            // One width serves all four sides, so the largest is used: (4, 8, 4, 8) slices at 8. A
            // border texel covers one local unit.
            float border = MathF.Max(MathF.Max(sp.Border.X, sp.Border.Y), MathF.Max(sp.Border.Z, sp.Border.W));
            NineSlice(tex, border, Snap(geo.Rect(r)), border * geo.Scale, col, src);
            return;
        }
        DrawQuad(tex, src, r, geo, col);
    }

    static void DrawRaw(RawImage raw, Geo geo, PColor tint)
    {
        var col = C(tint);
        var t = raw.Texture;
        if (t == null || t.IsDestroyed) { Raylib.DrawRectangleRec(Snap(geo.Rect(raw.RectTransform.Rect)), col); return; }
        var uv = raw.UvRect;
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.W * t.Width, uv.H * t.Height);
        DrawQuad(Gpu(t), src, raw.RectTransform.Rect, geo, col);
    }

    static void DrawQuad(RlTexture tex, Rectangle src, UiRect r, Geo geo, RlColor col)
    {
        if (geo.Axial)
        {
            var dst = Snap(geo.Rect(r));
            // Geo's flip makes M22 negative for an upright graphic, so a positive value means a
            // mirrored y. A negative source size makes raylib mirror the texture.
            bool flipX = geo.M.M11 < 0, flipY = geo.M.M22 > 0; // mirrored by a negative scale
            if (flipX) src = new Rectangle(src.X, src.Y, -src.Width, src.Height);
            if (flipY) src = new Rectangle(src.X, src.Y, src.Width, -src.Height);
            Raylib.DrawTexturePro(tex, src, dst, Vec2.Zero, 0, col);
            return;
        }
        var c = geo.P(r.Center.X, r.Center.Y);
        float w = r.Width * geo.Scale, h = r.Height * geo.Scale;
        Raylib.DrawTexturePro(tex, src, new Rectangle(c.X, c.Y, w, h), new Vec2(w / 2, h / 2), geo.RotationDeg, col);
    }

    /// <summary>Horizontal, vertical or radial part of an image, as triangles with texture coordinates.</summary>
    static void DrawFilled(Image img, RlTexture tex, (float U, float V, float W, float H) uv, Geo geo, RlColor col)
    {
        float f = img.FillAmount;
        if (f <= 0) return;
        var r = img.DrawRect;
        var poly = new List<Vec2>(); // local points in 0..1 of the rect (y up)
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float a = img.FillOrigin == 1 ? 1 - f : 0, b = img.FillOrigin == 1 ? 1 : f;
                    poly.AddRange([new(a, 0), new(b, 0), new(b, 1), new(a, 1)]);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float a = img.FillOrigin == 1 ? 1 - f : 0, b = img.FillOrigin == 1 ? 1 : f;
                    poly.AddRange([new(0, a), new(1, a), new(1, b), new(0, b)]);
                    break;
                }
            default:
                {
                    // Origin: 0 bottom, 1 right, 2 top, 3 left; angles counter-clockwise from +x.
                    float start = img.FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f } * MathF.PI / 180f;
                    // Angles grow counter-clockwise, so a clockwise fill sweeps negative.
                    float sweep = f * MathF.PI * 2 * (img.FillClockwise ? -1 : 1);
                    // A step is at most 5.625 degrees: a full turn takes 64 steps, a quarter 16.
                    int steps = Math.Max(2, (int)MathF.Ceiling(64 * f));
                    poly.Add(new(0.5f, 0.5f));
                    for (int i = 0; i <= steps; i++)
                    {
                        float ang = start + sweep * i / steps;
                        var d = new Vec2(MathF.Cos(ang), MathF.Sin(ang));
                        // Stretches the unit direction until it meets the square: at 45 degrees
                        // both parts are 0.707, k is 0.707 and the point is (1, 1).
                        float k = 0.5f / MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)); // to the square's edge
                        poly.Add(new Vec2(0.5f, 0.5f) + d * k);
                    }
                    break;
                }
        }
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(0x0004); // triangles
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        void V(Vec2 p)
        {
            var s = geo.P(r.X + p.X * r.Width, r.Y + p.Y * r.Height);
            // p has y up while texture rows run from the top, so p.Y = 1 reads the first row,
            // uv.V.
            Rlgl.TexCoord2f(uv.U + p.X * uv.W, uv.V + (1 - p.Y) * uv.H);
            Rlgl.Vertex2f(s.X, s.Y);
        }
        // The radial shape is a fan around its centre, poly[0]; the others are four corners, split
        // into triangles 0-1-2 and 0-2-3.
        if (img.FillMethod == FillMethod.Radial360)
            for (int i = 1; i + 1 < poly.Count; i++) { V(poly[0]); V(poly[i]); V(poly[i + 1]); }
        else { V(poly[0]); V(poly[1]); V(poly[2]); V(poly[0]); V(poly[2]); V(poly[3]); }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- texts ----

    static void DrawText(Text text, Geo geo, PColor tint)
    {
        var col = C(tint);
        // Nothing to see (a title waiting to fade in): its face's atlas is not made a texture before it shows.
        if (text.Content.Length == 0 || col.A == 0) return;
        var placed = text.GetPlacedLines(out float size, out _);
        float px = size * geo.Scale;
        if (px < 1) return;
        float pad = Fonts.TopPad(px);
        foreach (var (line, topLeft) in placed)
        {
            var p = geo.P(topLeft.X, topLeft.Y);
            float x = p.X, y = MathF.Round(p.Y + pad);
            foreach (var rune in line.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                float adv = fonts!.Advance(cp, size, text.Weight) * geo.Scale;
                if (cp != ' ')
                {
                    var font = fonts.FontFor(cp, text.Weight, px);
                    Raylib.DrawTextCodepoint(font, cp, new Vec2(MathF.Round(x), y), px, col);
                }
                x += adv;
            }
        }
    }

    // ---- textures ----

    /// <summary>The GPU copy of a texture (shared with the 3D renderer; re-uploaded when its pixels change).</summary>
    static RlTexture Gpu(PTexture t) => Glintwork.Desktop.Rendering.RaylibTextureCache.Get(t);
}
