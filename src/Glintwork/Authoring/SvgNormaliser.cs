using Glintwork.Localisation;
using System.Numerics;
using Glintwork.Strips;
using Svg;
using Svg.Transforms;

namespace Glintwork.Authoring;

/// <summary>Limits and choices of a normalisation.</summary>
public sealed record NormaliseOptions
{
    /// <summary>The palette holds at most this many colours; more are merged into their nearest.</summary>
    public int MaxColours { get; init; } = 16;
    /// <summary>Shapes whose box is smaller than this on the 500-unit canvas are dropped (specks, stray nodes).</summary>
    public float MinShapeSize { get; init; } = 3f;
    /// <summary>At most this many strips are kept (the largest); a picture with more would not be fun to paint.</summary>
    public int MaxStrips { get; init; } = 3000;
    /// <summary>Free canvas left on every side.</summary>
    public float Margin { get; init; } = 10f;
    /// <summary>Deepest chain of &lt;use&gt; references followed.</summary>
    public int MaxUseDepth { get; init; } = 8;
    /// <summary>Most shapes read in all (references can multiply a small file).</summary>
    public int MaxShapesRead { get; init; } = 50_000;
    /// <summary>Most elements visited in all, references followed included: nested references multiply quickly.</summary>
    public int MaxElementsVisited { get; init; } = 200_000;
}

/// <summary>What a normalisation made: the catalogue-style text and what it did to get there.</summary>
/// <param name="LeftOut">What of the drawing could not be painted, as the player reads it (also among <paramref name="Notes"/>).</param>
public sealed record NormaliseResult(string Text, int Colours, int Strips, IReadOnlyList<string> Notes, IReadOnlyList<Reason>? LeftOut = null);

/// <summary>
/// Turns an SVG drawn in any editor into one that follows the built-in pictures' conventions, so that the game's
/// import (which applies no transforms and reads only strokes directly under an identified element) paints it:
/// transforms are applied to the coordinates, the drawing is fitted and centred into the 500 x 500 canvas from
/// its view box (or its bounds), a filled shape without a stroke is outlined in its fill colour, every strip is
/// written under one identified group, look-alike colours are merged (at most 16) and specks are dropped.
/// Gradients are painted in the average of their stops; text and images are left out (and said so).
/// </summary>
public static class SvgNormaliser
{
    /// <summary>Largest file read, in bytes; the parser's own limit is in characters.</summary>
    public const long MaxFileBytes = SvgSceneReader.MaxInputChars;

    /// <summary>Reads a file with the size cap; the file is only read.</summary>
    public static NormaliseResult NormaliseFile(string path, NormaliseOptions? options = null)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new AuthoringException($"{Path.GetFileName(path)}: no such file", Reason.AboutFile("ID_REASON_NO_FILE", path));
            if (info.Length > MaxFileBytes)
                throw new AuthoringException($"{Path.GetFileName(path)} is too large ({info.Length / 1024 / 1024} MB; pictures up to {MaxFileBytes / 1024 / 1024} MB are read)",
                    Reason.AboutFile("ID_REASON_FILE_TOO_LARGE", path, PhotoImage.Megabytes(info.Length), PhotoImage.Megabytes(MaxFileBytes)));
            // The size above is what the file system says; the read itself stops at the cap and refuses pipes and devices.
            text = CappedFileReader.ReadText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AuthoringException($"{Path.GetFileName(path)} cannot be read: {e.Message}", e, Reason.AboutFile("ID_REASON_CANNOT_READ", path));
        }
        return Normalise(text, TitleFromFileName(path), options);
    }

    /// <summary>A readable title from a file name: "my_cat-drawing.svg" gives "my cat drawing".</summary>
    public static string TitleFromFileName(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        var chars = name.Select(c => char.IsLetterOrDigit(c) ? c : ' ').ToArray();
        var t = string.Join(' ', new string(chars).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return t.Length > 60 ? t[..60] : t;
    }

    public static NormaliseResult Normalise(string svgText, string? title = null, NormaliseOptions? options = null)
    {
        options ??= new NormaliseOptions();
        SvgDocument doc;
        try { doc = SvgSceneReader.Load(svgText); }
        catch (SvgImportException e) { throw new AuthoringException(e.Message, e); }

        var walker = new Walker(doc, options);
        walker.Walk(doc, Matrix3x2.Identity, 1f, 0, new HashSet<SvgElement>());
        walker.AddNotes();
        var raw = walker.Strips;
        var notes = walker.Notes;
        if (raw.Count == 0)
            throw new AuthoringException("The drawing has no shapes to paint" + (notes.Count > 0 ? " (" + string.Join("; ", notes) + ")" : "") + ".",
                new Reason("ID_REASON_NO_SHAPES"));

        // Fit: the view box frames the drawing as its author saw it, unless the drawing spills out of it.
        var (bmin, bmax) = Bounds(raw.Select(r => r.Contour));
        var frameMin = bmin;
        var frameMax = bmax;
        var vb = doc.ViewBox;
        if (vb.Width > 0 && vb.Height > 0)
        {
            var vmin = new Vec2(vb.MinX, vb.MinY);
            var vmax = vmin + new Vec2(vb.Width, vb.Height);
            float slack = 0.02f * MathF.Max(vb.Width, vb.Height);
            if (bmin.X >= vmin.X - slack && bmin.Y >= vmin.Y - slack && bmax.X <= vmax.X + slack && bmax.Y <= vmax.Y + slack)
            { frameMin = vmin; frameMax = vmax; }
            else notes.Add("the drawing spills out of its view box: fitted to the drawing instead");
        }
        var size = frameMax - frameMin;
        float span = MathF.Max(size.X, size.Y);
        if (!(span > 0) || !float.IsFinite(span)) throw new AuthoringException("The drawing has no extent (every shape is a point).", new Reason("ID_REASON_NO_EXTENT"));
        float inner = CatalogueSvgWriter.Canvas - 2 * options.Margin;
        float scale = inner / span;
        var offset = new Vec2(CatalogueSvgWriter.Canvas / 2f) - (frameMin + size / 2f) * scale;
        var fit = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset);

        var placed = new List<(Color32 Colour, SvgContour Contour, float Size, float Length)>();
        int tiny = 0;
        foreach (var r in raw)
        {
            var c = Transform(r.Contour, fit);
            var (mn, mx) = Bounds(new[] { c });
            float extent = MathF.Max(mx.X - mn.X, mx.Y - mn.Y);
            if (!(extent >= options.MinShapeSize)) { tiny++; continue; }
            placed.Add((r.Colour, c, extent, ApproxLength(c)));
        }
        if (tiny > 0) notes.Add($"{tiny} tiny shape{(tiny == 1 ? "" : "s")} dropped");
        if (placed.Count == 0) throw new AuthoringException("Every shape of the drawing is too small to paint.", new Reason("ID_REASON_SHAPES_TOO_SMALL"));
        if (placed.Count > options.MaxStrips)
        {
            // Keep the largest, in drawing order.
            var keep = placed.Select((p, i) => (p.Size, i)).OrderByDescending(t => t.Size).ThenBy(t => t.i)
                .Take(options.MaxStrips).Select(t => t.i).ToHashSet();
            notes.Add($"{placed.Count - options.MaxStrips} of the smallest shapes dropped to keep {options.MaxStrips} strips");
            placed = placed.Where((_, i) => keep.Contains(i)).ToList();
        }

        var weights = new Dictionary<Color32, double>();
        foreach (var p in placed) weights[p.Colour] = weights.GetValueOrDefault(p.Colour) + p.Length;
        var merge = ColourMerger.Merge(weights, options.MaxColours);
        int colours = merge.Values.Distinct().Count();
        if (colours < weights.Count) notes.Add($"{weights.Count} colours merged into {colours}");

        var strips = placed.Select(p => new AuthoredStrip(merge[p.Colour], p.Contour)).ToList();
        var text = CatalogueSvgWriter.Write(strips, title);
        if (text.Length > SvgSceneReader.MaxInputChars)
            throw new AuthoringException("The drawing is too detailed: its strips would not fit in one picture.", new Reason("ID_REASON_TOO_DETAILED"));
        return new NormaliseResult(text, colours, strips.Count, notes, walker.LeftOut);
    }

    internal static SvgContour Transform(SvgContour c, Matrix3x2 m)
    {
        var t = new SvgContour(Vector2.Transform(c.Start, m)) { Closed = c.Closed };
        foreach (var s in c.Curves)
            t.Curves.Add(new CubicSegment(Vector2.Transform(s.P0, m), Vector2.Transform(s.P1, m),
                Vector2.Transform(s.P2, m), Vector2.Transform(s.P3, m), s.IsLine));
        return t;
    }

    /// <summary>Box of the control points (a cubic lies inside them).</summary>
    internal static (Vec2 Min, Vec2 Max) Bounds(IEnumerable<SvgContour> contours)
    {
        Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        void Grow(Vec2 p)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            min = Vec2.Min(min, p); max = Vec2.Max(max, p);
        }
        foreach (var c in contours)
        {
            Grow(c.Start);
            foreach (var s in c.Curves) { Grow(s.P1); Grow(s.P2); Grow(s.P3); }
        }
        return (min, max);
    }

    /// <summary>Length of the control polygons: enough to weigh colours.</summary>
    private static float ApproxLength(SvgContour c)
    {
        float len = 0;
        foreach (var s in c.Curves) len += Vec2.Distance(s.P0, s.P1) + Vec2.Distance(s.P1, s.P2) + Vec2.Distance(s.P2, s.P3);
        return len;
    }

    private sealed class Walker
    {
        private readonly SvgDocument doc;
        private readonly NormaliseOptions options;
        private readonly SvgSceneReader.Builder reader;
        public readonly List<(Color32 Colour, SvgContour Contour)> Strips = new();
        public readonly List<string> Notes = new();
        private int texts, images, invisible, shapesRead, refsCut, visited;

        public Walker(SvgDocument doc, NormaliseOptions options)
        {
            this.doc = doc;
            this.options = options;
            reader = new SvgSceneReader.Builder(doc);
        }

        public void Walk(SvgElement e, Matrix3x2 parent, float opacity, int useDepth, HashSet<SvgElement> inUse)
        {
            if (++visited > options.MaxElementsVisited) return;
            if (e is SvgDefinitionList or SvgClipPath or SvgMask or SvgMarker or SvgPatternServer or SvgSymbol
                or SvgGradientServer or SvgTitle or SvgDescription or SvgDocumentMetadata) return;
            if (e is SvgTextBase) { texts++; return; }
            if (e is SvgImage) { images++; return; }
            if (Hidden(e)) return;

            var m = LocalMatrix(e) * parent;
            float op = opacity * Math.Clamp(float.IsNaN(e.Opacity) ? 1f : e.Opacity, 0f, 1f);

            if (e is SvgUse use)
            {
                FollowUse(use, m, op, useDepth, inUse);
                return;
            }

            var shape = reader.MakeShape(e);
            if (shape != null && ++shapesRead <= options.MaxShapesRead) Emit(e, shape, m, op);
            foreach (var child in e.Children)
                Walk(child, m, op, useDepth, inUse);
        }

        private void FollowUse(SvgUse use, Matrix3x2 m, float op, int useDepth, HashSet<SvgElement> inUse)
        {
            var target = use.ReferencedElement == null ? null : reader.LookUp(use.ReferencedElement.OriginalString);
            if (target == null) return;
            // A reference to an element holding the reference would draw itself for ever.
            if (useDepth >= options.MaxUseDepth || inUse.Contains(target) || use.Parents.Contains(target)) { refsCut++; return; }
            var at = Matrix3x2.CreateTranslation(reader.U(use.X, true), reader.U(use.Y, false)) * m;
            inUse.Add(target);
            if (target is SvgSymbol symbol)
                foreach (var child in symbol.Children) Walk(child, at, op, useDepth + 1, inUse);
            else Walk(target, at, op, useDepth + 1, inUse);
            inUse.Remove(target);
        }

        /// <summary>What the walk left out, in the player's language: one of these with its count.</summary>
        public readonly List<Reason> LeftOut = new();

        void Count(string key, int n)
        {
            if (n > 0) LeftOut.Add(new Reason(key + (n == 1 ? "_ONE" : "_MANY"), n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }

        /// <summary>What the walk left out, for the player.</summary>
        public void AddNotes()
        {
            if (texts > 0) Notes.Add($"{texts} text element{(texts == 1 ? "" : "s")} left out (turn text into paths in the editor to paint it)");
            if (images > 0) Notes.Add($"{images} embedded image{(images == 1 ? "" : "s")} left out");
            if (invisible > 0) Notes.Add($"{invisible} shape{(invisible == 1 ? "" : "s")} with neither a visible stroke nor fill left out");
            Count("ID_REASON_LEFT_OUT_TEXT", texts);
            Count("ID_REASON_LEFT_OUT_IMAGE", images);
            Count("ID_REASON_LEFT_OUT_INVISIBLE", invisible);
            if (refsCut > 0) Notes.Add($"{refsCut} nested or circular <use> reference{(refsCut == 1 ? "" : "s")} not followed");
            if (shapesRead > options.MaxShapesRead) Notes.Add($"only the first {options.MaxShapesRead} shapes were read");
            if (visited > options.MaxElementsVisited) Notes.Add($"only the first {options.MaxElementsVisited} elements were read (references nest too deeply)");
        }

        private static bool Hidden(SvgElement e)
        {
            var d = e.Display?.Trim();
            if (string.Equals(d, "none", StringComparison.OrdinalIgnoreCase)) return true;
            var v = e.Visibility?.Trim();
            return string.Equals(v, "hidden", StringComparison.OrdinalIgnoreCase) || string.Equals(v, "collapse", StringComparison.OrdinalIgnoreCase);
        }

        private void Emit(SvgElement e, SvgShape shape, Matrix3x2 m, float opacity)
        {
            // A stroke of width zero draws nothing: such a shape shows only its fill.
            bool stroked = !(e.StrokeWidth.Value <= 0);
            var colour = (stroked ? Paint(e.Stroke, e, fill: false, Math.Clamp(e.StrokeOpacity, 0f, 1f) * opacity) : null)
                         ?? Paint(e.Fill, e, fill: true, Math.Clamp(e.FillOpacity, 0f, 1f) * opacity);
            if (colour == null) { invisible++; return; }
            foreach (var c in shape.Contours)
            {
                if (c.Curves.Count == 0) continue;
                Strips.Add((colour.Value, Transform(c, m)));
            }
        }

        /// <summary>The opaque colour a paint shows on white paper, or null when it paints nothing visible.</summary>
        private Color32? Paint(SvgPaintServer? server, SvgElement e, bool fill, float alpha)
        {
            for (var p = e.Parent; ReferenceEquals(server, SvgPaintServer.Inherit) && p != null; p = p.Parent)
                server = fill ? p.Fill : p.Stroke;
            Color? c;
            if (server is null || ReferenceEquals(server, SvgPaintServer.NotSet))
                c = fill ? Color.Black : null;   // the initial fill is black; the initial stroke is none
            else if (Gradient(server) is { } g) c = AverageStops(g);
            else c = reader.PaintColour(server, e);
            if (c == null) return null;
            float a = c.Value.A * alpha;
            if (a < 0.05f) return null;
            // Paper strips are opaque: show the colour as it looked over white.
            var v = c.Value;
            return new Color(v.R * a + (1 - a), v.G * a + (1 - a), v.B * a + (1 - a), 1f).ToColor32();
        }

        private SvgGradientServer? Gradient(SvgPaintServer server) => server switch
        {
            SvgGradientServer g => g,
            SvgDeferredPaintServer d => reader.LookUp(d.DeferredId ?? "") as SvgGradientServer,
            _ => null,
        };

        private Color? AverageStops(SvgGradientServer g)
        {
            // A gradient may take its stops from another one it refers to.
            for (int hops = 0; g.Stops.Count == 0 && g.InheritGradient != null && hops < 8; hops++)
            {
                if (reader.LookUp(g.InheritGradient.DeferredId ?? "") is not SvgGradientServer next) break;
                g = next;
            }
            if (g.Stops.Count == 0) return null;
            float r = 0, gg = 0, b = 0, a = 0;
            foreach (var s in g.Stops)
            {
                var sc = s.GetColor(g);
                float so = Math.Clamp(s.StopOpacity, 0f, 1f) * sc.A / 255f;
                r += sc.R / 255f * so; gg += sc.G / 255f * so; b += sc.B / 255f * so; a += so;
            }
            if (a <= 0) return Color.Clear;
            return new Color(r / a, gg / a, b / a, a / g.Stops.Count);
        }

        private Matrix3x2 LocalMatrix(SvgElement e)
        {
            var m = Matrix3x2.Identity;
            if (e is SvgFragment f && !ReferenceEquals(e, doc))
            {
                // A nested svg: its position, and its own view box fitted into its box.
                var vb = f.ViewBox;
                var at = Matrix3x2.CreateTranslation(reader.U(f.X, true), reader.U(f.Y, false));
                float w = reader.U(f.Width, true), h = reader.U(f.Height, false);
                if (vb.Width > 0 && vb.Height > 0 && w > 0 && h > 0)
                {
                    float s = MathF.Min(w / vb.Width, h / vb.Height);
                    at = Matrix3x2.CreateTranslation(-vb.MinX, -vb.MinY) * Matrix3x2.CreateScale(s) * at;
                }
                m = at;
            }
            if (e.Transforms is { Count: > 0 } list)
            {
                // "a b c" applies c first: with row vectors the product runs the other way.
                var t = Matrix3x2.Identity;
                foreach (var tr in list) t = ToMatrix(tr) * t;
                m = t * m;
            }
            return m;
        }

        private static Matrix3x2 ToMatrix(SvgTransform t) => t switch
        {
            SvgTranslate tr => Matrix3x2.CreateTranslation(tr.X, tr.Y),
            SvgScale sc => Matrix3x2.CreateScale(sc.X, sc.Y),
            SvgRotate ro => Matrix3x2.CreateRotation(ro.Angle * MathF.PI / 180f, new Vector2(ro.CenterX, ro.CenterY)),
            SvgSkew sk => new Matrix3x2(1, MathF.Tan(sk.AngleY * MathF.PI / 180f), MathF.Tan(sk.AngleX * MathF.PI / 180f), 1, 0, 0),
            SvgMatrix mx when mx.Points.Count >= 6 => new Matrix3x2(mx.Points[0], mx.Points[1], mx.Points[2], mx.Points[3], mx.Points[4], mx.Points[5]),
            _ => Matrix3x2.Identity,
        };
    }
}
