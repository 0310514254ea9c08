/*
 * Parses SVG text and flattens it into a scene of cubic contours with one resolved stroke colour
 * per shape. Read chains the two halves: Load streams the text through Validate, then lets the
 * parser read it again into a document; Build walks that document. One Builder makes a single
 * depth-first pass in which MakeShape turns geometry elements into contours while ids, bounds and
 * problems pile up in its fields, so the scene object can be made only after the walk. The order
 * of nodes, contours and pieces made here becomes the order of the import's strips and points.
 */
using System.Globalization;
using Glintwork.Localisation;
using System.Runtime.CompilerServices;
using System.Xml;
using Svg;
using Svg.Pathing;

namespace Glintwork.Strips;

/// <summary>
/// Reads SVG text into an <see cref="SvgSceneInfo"/>. SVG text may come from a content server, so the XML is
/// read with a locked-down reader first: no external DTD or entity is ever resolved, internal entities may
/// expand only a little, and the size and nesting depth are capped. Every rejection is an <see cref="SvgImportException"/>.
/// Geometry is taken in each element's own user units: transforms and the viewport are not applied.
/// </summary>
public static class SvgSceneReader
{
    /// <summary>Largest accepted SVG text, in characters.</summary>
    public const int MaxInputChars = 8 * 1024 * 1024;
    /// <summary>Deepest accepted element nesting.</summary>
    public const int MaxDepth = 256;
    /// <summary>Characters that internal entity references may expand to, in all.</summary>
    public const int MaxEntityChars = 64 * 1024;

    /// <summary>
    /// The three settings are static on SvgDocument, so they hold for the whole process. An
    /// explicit static constructor runs before the first call to a method of this class, hence
    /// before Load opens a document.
    /// </summary>
    static SvgSceneReader()
    {
        // The parser's own defaults would follow external images and <use> references; we never want that.
        SvgDocument.ResolveExternalXmlEntites = ExternalType.None;
        SvgDocument.ResolveExternalImages = ExternalType.None;
        SvgDocument.ResolveExternalElements = ExternalType.None;
    }

    /// <summary>
    /// Validate and Load both build their reader from these settings, so the two passes apply the
    /// same limits; a change here affects both. CloseInput disposes the StringReader together with
    /// the XML reader.
    /// </summary>
    internal static XmlReaderSettings SafeSettings() => new()
    {
        DtdProcessing = DtdProcessing.Parse,   // drawing tools declare internal entities; they must still import
        XmlResolver = null,                    // never read an external DTD or entity (file or network)
        MaxCharactersFromEntities = MaxEntityChars,
        MaxCharactersInDocument = (long)MaxInputChars * 2,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>Parses with the locked-down reader; the document is what the Svg.Custom parser made of it.</summary>
    public static SvgDocument Load(string svgText)
    {
        // The checks run from cheap to costly: null and length before any XML work, then the
        // streaming pass, and only then the parser, which builds a whole document in memory.
        if (svgText is null) throw new SvgImportException("No SVG text was given.", new Reason("ID_REASON_SVG_EMPTY"));
        if (svgText.Length > MaxInputChars)
            throw new SvgImportException($"The SVG text is too large ({svgText.Length} characters; the limit is {MaxInputChars}).",
                new Reason("ID_REASON_SVG_TOO_LONG", svgText.Length.ToString(CultureInfo.InvariantCulture), MaxInputChars.ToString(CultureInfo.InvariantCulture)));
        Validate(svgText);
        SvgDocument? doc;
        try
        {
            // Validate has read its own reader to the end, so the text is read a second time from
            // the start.
            using var reader = XmlReader.Create(new StringReader(svgText), SafeSettings());
            doc = SvgDocument.Open<SvgDocument>(reader);
        }
        catch (Exception ex) when (ex is not SvgImportException)
        {
            // Whatever the parser throws is wrapped here, with the cause kept as inner exception,
            // so that callers need to handle one exception type. The filter lets an
            // SvgImportException through with its own reason intact.
            throw new SvgImportException($"The SVG parser rejected the text: {ex.Message}", ex, new Reason("ID_REASON_SVG_BROKEN"));
        }
        return doc ?? throw new SvgImportException("The SVG text has no svg root element.", new Reason("ID_REASON_SVG_NO_ROOT"));
    }

    /// <summary>
    /// A full streaming pass that expands every entity and checks the depth. The parser itself does not
    /// always expand entity text, so this pass is what makes an entity bomb fail fast.
    /// </summary>
    private static void Validate(string svgText)
    {
        try
        {
            using var reader = XmlReader.Create(new StringReader(svgText), SafeSettings());
            bool sawRoot = false;
            // Both counters are long because their product is compared with the limit below;
            // 180,000 elements times a few tens of thousands of rules would already overflow an
            // int.
            long elements = 0, rules = 0;
            // Depth of the open style element, or -1 outside one; no node has depth -1, so the
            // end-tag test below cannot match by accident.
            int styleDepth = -1;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    // Counted before the parser builds its document, which is the costly part for this many.
                    if (++elements > ImportLimits.MaxElements)
                        throw new PictureTooLargeException($"The picture has more than {ImportLimits.MaxElements} elements; the limit is {ImportLimits.MaxElements}.",
                            new Reason("ID_REASON_TOO_MANY_ELEMENTS", ImportLimits.MaxElements.ToString(CultureInfo.InvariantCulture)));
                    // An empty style element has no end tag to reset styleDepth, so it must not
                    // set it; otherwise text after it would be counted as style rules.
                    if (reader.LocalName == "style" && !reader.IsEmptyElement) styleDepth = reader.Depth;
                }
                else if (reader.NodeType == XmlNodeType.EndElement && reader.Depth == styleDepth) styleDepth = -1;
                else if (styleDepth >= 0 && reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                    rules += reader.Value.AsSpan().Count('{');
                // Only the first element is tested. LocalName ignores a prefix, so a root written
                // as svg:svg passes too.
                if (!sawRoot && reader.NodeType == XmlNodeType.Element)
                {
                    sawRoot = true;
                    if (reader.LocalName != "svg")
                        throw new SvgImportException($"The SVG text has no svg root element (it starts with <{reader.Name}>).",
                            new Reason("ID_REASON_SVG_NO_ROOT"));
                }
                if (reader.Depth > MaxDepth)
                    throw new SvgImportException($"The SVG text nests deeper than {MaxDepth} levels (line {LineOf(reader)}).",
                        new Reason("ID_REASON_SVG_TOO_DEEP", MaxDepth.ToString(CultureInfo.InvariantCulture)));
                // Asking for the value makes the reader work through the complete text, entities
                // included, so that their characters count towards the limit; the loop below does
                // the same for attributes. It comes after the element tests because
                // MoveToNextAttribute moves the reader off the element.
                _ = reader.Value;
                if (reader.HasAttributes)
                    while (reader.MoveToNextAttribute()) _ = reader.Value;
            }
            // Tested after the loop because a style element may come before most of the elements
            // it applies to. Each opening brace counts as one rule: 1,000 braces over 2,000
            // elements make exactly 2,000,000 pairs and pass, one element more is refused.
            if (rules * elements > ImportLimits.MaxStyleRuleElementPairs)
                throw new PictureTooLargeException($"The picture's style sheet is too heavy: {rules} rules over {elements} elements " +
                    $"({rules * elements} pairs to match; the limit is {ImportLimits.MaxStyleRuleElementPairs}).",
                    new Reason("ID_REASON_STYLE_TOO_HEAVY", rules.ToString(CultureInfo.InvariantCulture), elements.ToString(CultureInfo.InvariantCulture)));
        }
        catch (XmlException ex) when (ex.Message.Contains("MaxCharactersFromEntities", StringComparison.Ordinal))
        {
            // The exceeded limit has no exception type of its own, so the filter knows it by the
            // setting's name in the message. This catch must stay ahead of the general one, which
            // would take the exception first; the player's reason is the same, only the log detail
            // differs.
            throw new SvgImportException($"The SVG text expands its entities beyond {MaxEntityChars} characters.", ex, new Reason("ID_REASON_SVG_BROKEN"));
        }
        catch (XmlException ex)
        {
            throw new SvgImportException($"The SVG text is not well-formed XML: {ex.Message}", ex, new Reason("ID_REASON_SVG_BROKEN"));
        }
    }

    private static int LineOf(XmlReader reader) => reader is IXmlLineInfo li ? li.LineNumber : 0;

    public static SvgSceneInfo Read(string svgText) => Build(Load(svgText));

    public static SvgSceneInfo Build(SvgDocument doc)
    {
        // The builder gathers state during Visit and its lists go into the scene uncopied, so each
        // scene needs a new builder, and its fields are read only after Visit returns.
        var b = new Builder(doc);
        var root = b.Visit(doc, excludedFromBounds: false);
        // Without a single finite point Min and Max are still the infinities they started from, so
        // the scene gets zero bounds instead.
        return new SvgSceneInfo(root, b.NodeIds, b.HasBounds ? b.Min : Vec2.Zero, b.HasBounds ? b.Max : Vec2.Zero, b.Problems);
    }

    /// <summary>Also used by tools that read an editor's drawing shape by shape (the same geometry and paint rules).</summary>
    internal sealed class Builder
    {
        private readonly SvgDocument doc;
        /// <summary>
        /// The lengths that 100% stands for, horizontally and vertically, in user units.
        /// </summary>
        private readonly float percentW, percentH;
        public readonly List<SvgSceneNode> NodeIds = new();
        public readonly List<string> Problems = new();
        /// <summary>
        /// Starts inside out, so that the first point passed to Grow becomes both minimum and
        /// maximum.
        /// </summary>
        public Vec2 Min = new(float.PositiveInfinity), Max = new(float.NegativeInfinity);
        public bool HasBounds;

        public Builder(SvgDocument doc)
        {
            this.doc = doc;
            // Percentages need a reference box; the view box when there is one, else a 100 x 100 window.
            var vb = doc.ViewBox;
            // With a view box 200 wide, 25% comes to 50; without one it comes to 25.
            percentW = vb.Width > 0 ? vb.Width : 100f;
            percentH = vb.Height > 0 ? vb.Height : 100f;
        }

        /// <summary>
        /// Recurses parent first, which gives NodeIds its document order. The import takes strips
        /// from the direct children of nodes in that list, so a shape becomes a strip through its
        /// parent's id: a path inside a group with an id is found, while a path's own id does not
        /// help it if its group has none. Text that came through Load nests no deeper than Validate
        /// allows, which bounds the recursion.
        /// </summary>
        public SvgSceneNode Visit(SvgElement e, bool excludedFromBounds)
        {
            string? id = string.IsNullOrEmpty(e.ID) ? null : e.ID;
            var node = new SvgSceneNode(e.GetType().Name, id);
            if (id != null) NodeIds.Add(node);   // registered before the elements inside it
            var shape = MakeShape(e);
            if (shape != null)
            {
                node.Shapes.Add(shape);
                if (!excludedFromBounds) AddBounds(shape);
            }
            // Content of definitions, clip paths, markers, patterns, symbols and masks is left out
            // of the bounds at every level below, since the flag is handed down. Its nodes and
            // shapes still join the tree, and the import walk does not look at this flag.
            bool childExcluded = excludedFromBounds || e is SvgDefinitionList || e is SvgClipPath || e is SvgMarker
                                 || e is SvgPatternServer || e is SvgSymbol || e is SvgMask;
            foreach (var child in e.Children)
                node.Children.Add(Visit(child, childExcluded));
            return node;
        }

        /// <summary>
        /// A cubic stays within the hull of its control points, so the box holds the whole curve
        /// but can be larger than it. P0 is left out because each piece starts where the one before
        /// ended. The size feeds the import's tessellation tolerances, so a different box can
        /// change the points of every strip in a picture.
        /// </summary>
        private void AddBounds(SvgShape shape)
        {
            foreach (var c in shape.Contours)
            {
                Grow(c.Start);
                foreach (var s in c.Curves) { Grow(s.P1); Grow(s.P2); Grow(s.P3); }
            }
        }

        private void Grow(Vec2 p)
        {
            // One infinite coordinate would make the size, and the tolerances derived from it,
            // infinite; a point with either coordinate not finite is dropped whole.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return;
            Min = Vec2.Min(Min, p);
            Max = Vec2.Max(Max, p);
            HasBounds = true;
        }

        internal SvgShape? MakeShape(SvgElement e)
        {
            // SvgPolyline must be matched before SvgPolygon, because a polyline is a polygon to
            // the parser, as the casts show, and would otherwise be closed.
            List<SvgContour>? contours = e switch
            {
                SvgPath p => PathContours(Parsed(p, "d", static e => ((SvgPath)e).PathData)),
                SvgRectangle r => RectContours(r),
                SvgCircle c => EllipseContours(U(c.CenterX, true), U(c.CenterY, false), U(c.Radius, true), U(c.Radius, false)),
                SvgEllipse el => EllipseFromElement(el),
                SvgLine l => LineContours(l),
                SvgPolyline pl => PolyContours(Parsed(pl, "points", static e => ((SvgPolygon)e).Points), closed: false),
                SvgPolygon pg => PolyContours(Parsed(pg, "points", static e => ((SvgPolygon)e).Points), closed: true),
                _ => null,
            };
            // Null means the element is not geometry and its node gets no shape. A geometry
            // element with nothing to draw returns an empty list instead and still becomes a
            // shape, which the import reports and skips if it is stroked.
            if (contours == null) return null;
            return new SvgShape(ElementName(e), contours, ResolveStroke(e));
        }

        private static string ElementName(SvgElement e) => e switch
        {
            SvgPath => "path", SvgRectangle => "rect", SvgCircle => "circle", SvgEllipse => "ellipse",
            SvgLine => "line", SvgPolyline => "polyline", SvgPolygon => "polygon", _ => e.GetType().Name,
        };

        // ---- attribute values ----

        // The parser's getters test every value for "inherit" by turning it back into text, which for path data
        // and point lists means printing the whole list again, the largest part of a big picture's reading. A
        // parsed list or a colour prints as numbers, "none" or a colour, never as "inherit", so for those the
        // getter's answer is the stored value itself, read here directly.
        [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Attributes")]
        private static extern SvgAttributeCollection AttributesOf(SvgElement e);

        /// <summary>The element's own parsed <paramref name="name"/> when it is stored as a <typeparamref name="T"/>;
        /// otherwise (absent, inherited, a reference) whatever the parser's <paramref name="getter"/> makes of it.</summary>
        internal static T? Parsed<T>(SvgElement e, string name, Func<SvgElement, T?> getter) where T : class
            => AttributesOf(e).TryGetValue(name, out var value) && value is T parsed ? parsed : getter(e);

        /// <summary>The stroke as <see cref="SvgElement.Stroke"/> gives it: an own colour directly, anything else
        /// (an explicit "inherit", a reference, no stroke of its own) through the getter.</summary>
        internal static SvgPaintServer? StrokeOf(SvgElement e)
            => AttributesOf(e).TryGetValue("stroke", out var value) && value is SvgColourServer colour
               && !ReferenceEquals(colour, SvgPaintServer.Inherit)
                ? colour
                : e.Stroke;

        // ---- stroke paint ----

        private SvgStroke? ResolveStroke(SvgElement e)
        {
            var server = StrokeOf(e);
            // Explicit "inherit" normally arrives resolved; follow the parents if it does not.
            for (var p = e.Parent; ReferenceEquals(server, SvgPaintServer.Inherit) && p != null; p = p.Parent)
                server = p.Stroke;
            var colour = PaintColour(server, e);
            if (colour == null) return null;
            var c = colour.Value;
            // Opacity multiplies the colour's own alpha: 0.5 on a half-transparent colour gives
            // 0.25.
            float opacity = Math.Clamp(e.StrokeOpacity, 0f, 1f);
            return new SvgStroke(new Color(c.R, c.G, c.B, c.A * opacity));
        }

        /// <summary>
        /// Null means no stroke, and the import then skips the shape. Color.Clear is different: the
        /// shape counts as stroked, with colour (0, 0, 0, 0), and still makes a strip. The result
        /// for gradients and patterns therefore decides whether their shapes appear in the map at
        /// all.
        /// </summary>
        internal Color? PaintColour(SvgPaintServer? server, SvgElement e)
        {
            // "none" is a shared black colour server: compare by reference before looking at colours.
            if (server is null || ReferenceEquals(server, SvgPaintServer.None) || ReferenceEquals(server, SvgPaintServer.NotSet)
                || ReferenceEquals(server, SvgPaintServer.Inherit))
                return null;
            switch (server)
            {
                case SvgColourServer cs:
                    return FromDrawing(cs.Colour);
                case SvgDeferredPaintServer d:
                    {
                        string ref_ = d.DeferredId ?? "";
                        if (ref_.Trim().Equals("currentColor", StringComparison.OrdinalIgnoreCase))
                            return CurrentColour(e);
                        // The target is tried first, then the fallback: "url(#x) red" gives red
                        // when nothing has the id x. The problem is recorded only when there is no
                        // fallback either.
                        var target = LookUp(ref_);
                        if (target is SvgGradientServer || target is SvgPatternServer) return Color.Clear;
                        if (target is SvgColourServer tc) return FromDrawing(tc.Colour);
                        if (d.FallbackServer != null) return PaintColour(d.FallbackServer, e);
                        Problems.Add($"unknown paint \"{ref_}\" on {Describe(e)}: no stroke");
                        return null;
                    }
                case SvgGradientServer:
                case SvgPatternServer:
                    return Color.Clear;
                default:
                    Problems.Add($"unknown paint \"{server}\" on {Describe(e)}: no stroke");
                    return null;
            }
        }

        private static Color CurrentColour(SvgElement e)
        {
            for (SvgElement? p = e; p != null; p = p.Parent)
            {
                var c = p.Color;
                // Null, Inherit and NotSet let the search climb to the parent; a real colour ends
                // it here. Anything else, "none" included, stops the climb on the next line and
                // gives black.
                if (c is SvgColourServer cs && !ReferenceEquals(c, SvgPaintServer.None)) return FromDrawing(cs.Colour);
                if (c != null && !ReferenceEquals(c, SvgPaintServer.Inherit) && !ReferenceEquals(c, SvgPaintServer.NotSet)) break;
            }
            return Color.Black;   // the initial value of 'color'
        }

        /// <summary>
        /// Accepts both "url(#a)" and "#a", with or without quotes: "url('#a')" is cut to "'#a'",
        /// then "#a", then looked up as "a". When the bracket is not closed, the rest of the text
        /// is used.
        /// </summary>
        internal SvgElement? LookUp(string reference)
        {
            string s = reference.Trim();
            if (s.StartsWith("url(", StringComparison.OrdinalIgnoreCase))
            {
                int close = s.IndexOf(')');
                s = close > 4 ? s[4..close] : s[4..];
            }
            s = s.Trim().Trim('\'', '"').Trim();
            if (s.StartsWith('#')) s = s[1..];
            else return null;   // only same-document references; never fetch
            return s.Length == 0 ? null : doc.GetElementById(s);
        }

        private static Color FromDrawing(System.Drawing.Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

        private static string Describe(SvgElement e)
            => string.IsNullOrEmpty(e.ID) ? $"<{ElementName(e)}>" : $"<{ElementName(e)} id=\"{e.ID}\">";

        // ---- units ----

        internal float U(SvgUnit u, bool horizontal)
        {
            // Absolute units follow 96 user units to the inch, so 72pt, 2.54cm and 6pc all give
            // 96. Em and ex use fixed sizes, whatever the element's font; pixels and plain numbers
            // pass through unchanged.
            float v = u.Value;
            return u.Type switch
            {
                SvgUnitType.Inch => v * 96f,
                SvgUnitType.Centimeter => v * 96f / 2.54f,
                SvgUnitType.Millimeter => v * 96f / 25.4f,
                SvgUnitType.Point => v * 96f / 72f,
                SvgUnitType.Pica => v * 16f,
                SvgUnitType.Em => v * 16f,
                SvgUnitType.Ex => v * 8f,
                SvgUnitType.Percentage => v / 100f * (horizontal ? percentW : percentH),
                _ => v,
            };
        }

        // ---- basic shapes as contours of cubic pieces ----

        private static List<SvgContour> LineContours(SvgLine l, Func<SvgUnit, bool, float> u)
        {
            var a = new Vec2(u(l.StartX, true), u(l.StartY, false));
            var b = new Vec2(u(l.EndX, true), u(l.EndY, false));
            var c = new SvgContour(a);
            c.Curves.Add(CubicSegment.Line(a, b));
            return new List<SvgContour> { c };
        }

        private List<SvgContour> LineContours(SvgLine l) => LineContours(l, U);

        private List<SvgContour> PolyContours(SvgPointCollection? pts, bool closed)
        {
            var result = new List<SvgContour>();
            if (pts == null || pts.Count < 2) return result;
            // Coordinates come as a flat x, y list, so point i is at 2i and 2i + 1. A single point
            // gives a contour with a start and no curves.
            int n = pts.Count / 2;   // an odd trailing coordinate is ignored
            var first = new Vec2(U(pts[0], true), U(pts[1], false));
            var c = new SvgContour(first);
            var cur = first;
            for (int i = 1; i < n; i++)
            {
                var p = new Vec2(U(pts[2 * i], true), U(pts[2 * i + 1], false));
                c.Curves.Add(CubicSegment.Line(cur, p));
                cur = p;
            }
            if (closed)
            {
                // A list that already repeats its first point gets no closing line, which would
                // have zero length: three distinct corners give three lines whether or not the
                // first is written again at the end.
                if (cur != first) c.Curves.Add(CubicSegment.Line(cur, first));
                c.Closed = true;
            }
            result.Add(c);
            return result;
        }

        private List<SvgContour> RectContours(SvgRectangle r)
        {
            float x = U(r.X, true), y = U(r.Y, false), w = U(r.Width, true), h = U(r.Height, false);
            var result = new List<SvgContour>();
            // Written as a negated comparison so that NaN is refused along with zero and negative
            // sizes.
            if (!(w > 0) || !(h > 0)) return result;   // not rendered
            bool hasRx = r.ContainsAttribute("rx"), hasRy = r.ContainsAttribute("ry");
            float rx = hasRx ? U(r.CornerRadiusX, true) : 0f, ry = hasRy ? U(r.CornerRadiusY, false) : 0f;
            // A missing radius copies the other one after unit conversion, so rx="10%" on a
            // 200-wide box gives 20 both ways. The clamp comes after the copy and limits each to
            // its own side: a 30 by 100 rectangle with rx 20 ends with rx 15 and ry 20.
            if (hasRx && !hasRy) ry = rx;
            if (hasRy && !hasRx) rx = ry;
            rx = Math.Clamp(rx, 0f, w / 2f);
            ry = Math.Clamp(ry, 0f, h / 2f);
            var c = new SvgContour(new Vec2(x + rx, y));
            var cur = c.Start;
            // Both helpers draw from cur and then move it, so the calls below must stay in outline
            // order.
            void LineTo(Vec2 p) { c.Curves.Add(CubicSegment.Line(cur, p)); cur = p; }
            void CornerTo(Vec2 p) { ArcToCubics(cur, rx, ry, 0f, false, true, p, c.Curves); cur = p; }
            if (rx > 0 && ry > 0)
            {
                // Runs clockwise on screen from the right end of the top-left corner. The last
                // corner ends on the start point, so no closing line is needed.
                LineTo(new Vec2(x + w - rx, y));
                CornerTo(new Vec2(x + w, y + ry));
                LineTo(new Vec2(x + w, y + h - ry));
                CornerTo(new Vec2(x + w - rx, y + h));
                LineTo(new Vec2(x + rx, y + h));
                CornerTo(new Vec2(x, y + h - ry));
                LineTo(new Vec2(x, y + ry));
                CornerTo(new Vec2(x + rx, y));
            }
            else
            {
                LineTo(new Vec2(x + w, y));
                LineTo(new Vec2(x + w, y + h));
                LineTo(new Vec2(x, y + h));
                LineTo(new Vec2(x, y));
            }
            c.Closed = true;
            result.Add(c);
            return result;
        }

        private List<SvgContour> EllipseFromElement(SvgEllipse el)
            => EllipseContours(U(el.CenterX, true), U(el.CenterY, false), U(el.RadiusX, true), U(el.RadiusY, false));

        private static List<SvgContour> EllipseContours(float cx, float cy, float rx, float ry)
        {
            var result = new List<SvgContour>();
            if (!(rx > 0) || !(ry > 0)) return result;
            // Four quarter arcs clockwise on screen from the rightmost point, as the SVG path equivalent does.
            const float k = 0.55228475f;
            // The factor k is 4/3 tan(π/8), the value ArcToCubics works out for a quarter turn.
            // Each tangent below is the outline's direction at the point of the same index, scaled
            // by the radii.
            var pts = new[] { new Vec2(cx + rx, cy), new Vec2(cx, cy + ry), new Vec2(cx - rx, cy), new Vec2(cx, cy - ry) };
            var tangents = new[] { new Vec2(0, ry), new Vec2(-rx, 0), new Vec2(0, -ry), new Vec2(rx, 0) };
            var c = new SvgContour(pts[0]);
            for (int i = 0; i < 4; i++)
            {
                int j = (i + 1) % 4;
                // For radius 10 round the origin the first piece is (10, 0), (10, 5.52), (5.52,
                // 10), (0, 10). The index j wraps, so the fourth piece ends exactly on the start
                // point.
                c.Curves.Add(new CubicSegment(pts[i], pts[i] + tangents[i] * k, pts[j] - tangents[j] * k, pts[j]));
            }
            c.Closed = true;
            result.Add(c);
            return result;
        }

        // ---- path data ----

        internal static List<SvgContour> PathContours(SvgPathSegmentList? data)
        {
            var result = new List<SvgContour>();
            if (data == null) return result;
            // Here cur is the pen position, start is where Z returns to, and c is the open
            // contour, null when none is open.
            Vec2 cur = Vec2.Zero, start = Vec2.Zero;
            SvgContour? c = null;
            Vec2? lastCubicCtrl = null, lastQuadCtrl = null;

            SvgContour Open()
            {
                // Opens a contour at the pen when a drawing command has none, as after Z. Callers
                // must call it before they move cur, or the contour would start at the segment's
                // end.
                if (c == null) { c = new SvgContour(cur); result.Add(c); start = cur; }
                return c;
            }
            // Relative points count from the pen at the start of the segment, so a segment's
            // points are all converted before cur changes.
            Vec2 Abs(System.Drawing.PointF p, bool rel) => rel ? cur + new Vec2(p.X, p.Y) : new Vec2(p.X, p.Y);
            static bool IsNaN(System.Drawing.PointF p) => float.IsNaN(p.X) || float.IsNaN(p.Y);

            foreach (var seg in data)
            {
                // Both stay null unless this segment is a curve of that kind, so a move, line, arc
                // or close ends the reflection of control points.
                Vec2? nextCubic = null, nextQuad = null;
                switch (seg)
                {
                    case SvgMoveToSegment m:
                        // A move opens its contour at once, so a move that nothing follows leaves
                        // a contour with a start and no curves.
                        cur = Abs(m.End, m.IsRelative);
                        c = new SvgContour(cur);
                        result.Add(c);
                        start = cur;
                        break;
                    case SvgClosePathSegment:
                        if (c != null)
                        {
                            if (cur != start) c.Curves.Add(CubicSegment.Line(cur, start));
                            c.Closed = true;
                        }
                        // The pen returns to the start even without a closing line, so a relative
                        // move after Z counts from there.
                        cur = start;
                        c = null;   // a drawing command after Z starts a new subpath at the same point
                        break;
                    case SvgLineSegment l:
                        {
                            var e = l.End;
                            // A NaN coordinate keeps the pen's value, which serves horizontal and
                            // vertical lines: from (3, 4), an absolute x of 10 with y NaN ends at
                            // (10, 4), a relative one at (13, 4).
                            float x = float.IsNaN(e.X) ? cur.X : (l.IsRelative ? cur.X + e.X : e.X);
                            float y = float.IsNaN(e.Y) ? cur.Y : (l.IsRelative ? cur.Y + e.Y : e.Y);
                            var p = new Vec2(x, y);
                            Open().Curves.Add(CubicSegment.Line(cur, p));
                            cur = p;
                            break;
                        }
                    case SvgCubicCurveSegment cc:
                        {
                            // A NaN control point marks a smooth curve: the previous cubic's
                            // second control point is mirrored through the pen. With the pen at
                            // (10, 0) and that point at (8, 3), the result is (12, -3). After any
                            // other segment the pen itself is used.
                            var c1 = IsNaN(cc.FirstControlPoint)
                                ? (lastCubicCtrl is { } lc ? 2 * cur - lc : cur)
                                : Abs(cc.FirstControlPoint, cc.IsRelative);
                            var c2 = Abs(cc.SecondControlPoint, cc.IsRelative);
                            var end = Abs(cc.End, cc.IsRelative);
                            Open().Curves.Add(new CubicSegment(cur, c1, c2, end));
                            cur = end;
                            nextCubic = c2;
                            break;
                        }
                    case SvgQuadraticCurveSegment q:
                        {
                            var ctrl = IsNaN(q.ControlPoint)
                                ? (lastQuadCtrl is { } lq ? 2 * cur - lq : cur)
                                : Abs(q.ControlPoint, q.IsRelative);
                            var end = Abs(q.End, q.IsRelative);
                            // Raises the quadratic to a cubic with the same curve: (0, 0), (3, 3),
                            // (6, 0) becomes (0, 0), (2, 2), (4, 2), (6, 0). The quadratic's own
                            // control point is what is remembered for the next reflection, not
                            // these two.
                            Open().Curves.Add(new CubicSegment(cur, cur + (ctrl - cur) * (2f / 3f), end + (ctrl - end) * (2f / 3f), end));
                            cur = end;
                            nextQuad = ctrl;
                            break;
                        }
                    case SvgArcSegment a:
                        {
                            var end = Abs(a.End, a.IsRelative);
                            ArcToCubics(cur, a.RadiusX, a.RadiusY, a.Angle, a.Size == SvgArcSize.Large,
                                a.Sweep == SvgArcSweep.Positive, end, Open().Curves);
                            cur = end;
                            break;
                        }
                }
                lastCubicCtrl = nextCubic;
                lastQuadCtrl = nextQuad;
            }
            return result;
        }

        /// <summary>An elliptical arc (endpoint form) as cubic pieces of at most a quarter turn each.</summary>
        internal static void ArcToCubics(Vec2 p0, float rxIn, float ryIn, float angleDeg, bool largeArc, bool sweep, Vec2 p1,
            List<CubicSegment> output)
        {
            if (p0 == p1) return;   // an arc to its own start draws nothing
            double rx = Math.Abs((double)rxIn), ry = Math.Abs((double)ryIn);
            // A zero radius cannot bend, and the divisions below need both radii to be nonzero, so
            // the arc becomes a straight line.
            if (rx == 0 || ry == 0 || double.IsNaN(rx) || double.IsNaN(ry)) { output.Add(CubicSegment.Line(p0, p1)); return; }
            double phi = angleDeg * Math.PI / 180.0, cos = Math.Cos(phi), sin = Math.Sin(phi);
            // Half the vector between the endpoints is turned into the ellipse's own axes, where
            // the centre is easiest to find.
            double dx2 = (p0.X - (double)p1.X) / 2, dy2 = (p0.Y - (double)p1.Y) / 2;
            double x1p = cos * dx2 + sin * dy2, y1p = -sin * dx2 + cos * dy2;
            double lambda = x1p * x1p / (rx * rx) + y1p * y1p / (ry * ry);
            // Above 1 the radii are too small to reach both ends and grow just enough: from (0, 0)
            // to (10, 0) with radius 1, lambda is 25 and the radii become 5, a half circle.
            if (lambda > 1) { double s = Math.Sqrt(lambda); rx *= s; ry *= s; }
            double num = rx * rx * ry * ry - rx * rx * y1p * y1p - ry * ry * x1p * x1p;
            double den = rx * rx * y1p * y1p + ry * ry * x1p * x1p;
            // Rounding can push the numerator slightly below zero, most easily after the radii
            // were scaled up; without Max the root would be NaN and spoil every point.
            double coef = den == 0 ? 0 : Math.Sqrt(Math.Max(0, num / den));
            // Two ellipses fit the endpoints; the sign picks the centre that agrees with the two
            // flags.
            if (largeArc == sweep) coef = -coef;
            double cxp = coef * rx * y1p / ry, cyp = -coef * ry * x1p / rx;
            double cx = cos * cxp - sin * cyp + (p0.X + (double)p1.X) / 2;
            double cy = sin * cxp + cos * cyp + (p0.Y + (double)p1.Y) / 2;
            double ux = (x1p - cxp) / rx, uy = (y1p - cyp) / ry, vx = (-x1p - cxp) / rx, vy = (-y1p - cyp) / ry;
            double theta1 = Math.Atan2(uy, ux);
            // Gives the signed turn from start to end within half a turn either way; the next
            // lines add or take a full turn when its sign disagrees with the sweep, so -90 degrees
            // becomes 270 for a positive sweep.
            double dtheta = Math.Atan2(ux * vy - uy * vx, ux * vx + uy * vy);
            if (!sweep && dtheta > 0) dtheta -= 2 * Math.PI;
            else if (sweep && dtheta < 0) dtheta += 2 * Math.PI;
            // 270 degrees gives three pieces and 100 degrees two of 50. The small subtraction
            // keeps a quarter turn that rounding made a hair too long from being split in two.
            int n = Math.Max(1, (int)Math.Ceiling(Math.Abs(dtheta) / (Math.PI / 2) - 1e-9));
            // The sign of k follows delta, which points the control arms the right way for arcs
            // that run backwards.
            double delta = dtheta / n, k = 4.0 / 3.0 * Math.Tan(delta / 4);
            Vec2 Point(double t) => new((float)(cx + rx * Math.Cos(t) * cos - ry * Math.Sin(t) * sin),
                                        (float)(cy + rx * Math.Cos(t) * sin + ry * Math.Sin(t) * cos));
            Vec2 Deriv(double t) => new((float)(-rx * Math.Sin(t) * cos - ry * Math.Cos(t) * sin),
                                        (float)(-rx * Math.Sin(t) * sin + ry * Math.Cos(t) * cos));
            Vec2 from = p0;
            for (int i = 0; i < n; i++)
            {
                double t1 = theta1 + i * delta, t2 = t1 + delta;
                // The last piece ends on the given endpoint rather than the computed one, so the
                // next segment joins without a gap and the exact comparison with the start at Z
                // still works.
                Vec2 to = i == n - 1 ? p1 : Point(t2);
                output.Add(new CubicSegment(from, from + Deriv(t1) * (float)k, to - Deriv(t2) * (float)k, to));
                from = to;
            }
        }
    }
}
