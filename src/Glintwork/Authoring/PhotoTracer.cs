using Glintwork.Localisation;
using System.Diagnostics;
using NetTopologySuite.Geometries;
using Glintwork.Strips;

namespace Glintwork.Authoring;

public enum TraceDetail { Low, Mid, High }

public sealed record PhotoTraceOptions
{
    public const int MinColours = 4, MaxColours = 12;
    public int Colours { get; init; } = 8;
    public TraceDetail Detail { get; init; } = TraceDetail.Mid;
    /// <summary>The picture is kept between these strip counts by widening or narrowing the coils.</summary>
    public int MinStrips { get; init; } = 100;
    public int MaxStrips { get; init; } = 1500;

    public static TraceDetail ParseDetail(string? word) => word?.Trim().ToLowerInvariant() switch
    {
        null or "" or "mid" or "medium" => TraceDetail.Mid,
        "low" => TraceDetail.Low,
        "high" => TraceDetail.High,
        _ => throw new AuthoringException($"--detail is low, mid or high, not '{word}'"),
    };
}

public sealed record PhotoTraceResult(string Text, int Colours, int Strips, double Spacing, TimeSpan Elapsed);

/// <summary>
/// Turns a photo into a quilling picture: its colours are quantised, each colour's connected areas found, and
/// each area filled with paper strips (outline, inward coils, or a centre strip where it is narrow), written as a
/// catalogue-style SVG.
/// </summary>
public static class PhotoTracer
{
    /// <summary>Closest the coils come (canvas units): a strip is 4 units wide.</summary>
    public const double MinSpacing = 4.4;

    /// <summary>Length of the straight steps strips are written in (canvas units).</summary>
    public const float StepLength = 0.6f;

    private sealed record Settings(int WorkSide, double Spacing, double MinRegionShare);

    private static Settings For(TraceDetail d) => d switch
    {
        TraceDetail.Low => new(180, 9.0, 0.0030),
        TraceDetail.High => new(340, 5.5, 0.0007),
        _ => new(260, 7.0, 0.0014),
    };

    public static PhotoTraceResult TraceFile(string path, PhotoTraceOptions? options = null)
        => Trace(PhotoImage.FromFile(path), options, SvgNormaliser.TitleFromFileName(path));

    public static PhotoTraceResult Trace(PhotoImage photo, PhotoTraceOptions? options = null, string? title = null)
    {
        options ??= new PhotoTraceOptions();
        if (options.Colours < PhotoTraceOptions.MinColours || options.Colours > PhotoTraceOptions.MaxColours)
            throw new AuthoringException($"--colors is {PhotoTraceOptions.MinColours} to {PhotoTraceOptions.MaxColours}, not {options.Colours}");
        var clock = Stopwatch.StartNew();
        var settings = For(options.Detail);

        var small = photo.Downsample(settings.WorkSide);
        int w = small.Width, h = small.Height;
        var (palette, labels) = ColourQuantiser.Quantise(small, options.Colours);
        labels = RegionMap.ModeFilter(labels, w, h, palette.Length);
        labels = RegionMap.ModeFilter(labels, w, h, palette.Length);
        RegionMap.AbsorbSmall(labels, w, h, Math.Max(4, (int)(w * h * settings.MinRegionShare)));

        // Pixel corners to the canvas: the longer side fills it less a margin, the other is centred.
        const double margin = 10;
        double scale = (CatalogueSvgWriter.Canvas - 2 * margin) / Math.Max(w, h);
        double ox = (CatalogueSvgWriter.Canvas - w * scale) / 2, oy = (CatalogueSvgWriter.Canvas - h * scale) / 2;
        var factory = new GeometryFactory(new PrecisionModel(), 0);
        var regions = RegionMap.Trace(labels, w, h, (x, y) => new Coordinate(ox + x * scale, oy + y * scale), factory);

        // Top to bottom, then left to right: a player fills the picture area by area.
        regions = regions.OrderBy(r => Math.Round(r.Shape.EnvelopeInternal.MinY / 40)).ThenBy(r => r.Shape.EnvelopeInternal.MinX).ToList();

        double spacing = settings.Spacing;
        List<SvgContour>[] filled = FillAll(regions, spacing);
        for (int attempt = 0; attempt < 6; attempt++)
        {
            int count = filled.Sum(f => f.Count);
            if (count > options.MaxStrips) spacing *= 1.25;
            // Never closer than a strip's width and a little gap: paper strips lie side by side, not over each other.
            else if (count < options.MinStrips && spacing / 1.25 >= MinSpacing) spacing /= 1.25;
            else break;
            filled = FillAll(regions, spacing);
        }

        // Palette order: the colour covering most of the picture first.
        var area = new double[palette.Length];
        foreach (var r in regions) area[r.Colour] += r.Pixels;
        var colourOrder = Enumerable.Range(0, palette.Length).OrderByDescending(c => area[c]).ToList();
        var strips = new List<AuthoredStrip>();
        foreach (var c in colourOrder)
            for (int i = 0; i < regions.Count; i++)
                if (regions[i].Colour == c)
                    foreach (var contour in filled[i]) strips.Add(new AuthoredStrip(palette[c], QuillingFill.Densify(contour, StepLength)));
        if (strips.Count == 0) throw new AuthoringException("The photo gave no areas large enough to fill with strips.", new Reason("ID_REASON_PHOTO_NO_AREAS"));

        // Steps of 0.6 units need no more than a tenth of a unit.
        var text = CatalogueSvgWriter.Write(strips, title, decimals: 1);
        int colours = strips.Select(s => s.Colour).Distinct().Count();
        return new PhotoTraceResult(text, colours, strips.Count, spacing, clock.Elapsed);
    }

    private static List<SvgContour>[] FillAll(List<Region> regions, double spacing)
    {
        var result = new List<SvgContour>[regions.Count];
        Parallel.For(0, regions.Count, i => result[i] = QuillingFill.Fill(regions[i].Shape, spacing));
        return result;
    }
}
