using System.Globalization;
using Glintwork.Localisation;
using System.Runtime.InteropServices;
using Glintwork.Effects;

namespace Glintwork.Strips;

/// <summary>
/// Turns a picture's SVG text into the colour groups map: for every stroke colour, the strips drawn in it, in
/// document order. The walk, the de-duplication, the sampling and the world mapping below fix every strip's
/// points and order, which saved progress depends on. Its only state is whether it may use worker threads; the painting screen calls it.
/// </summary>
public sealed class SvgImport : YaSingleMono<SvgImport>
{
    public const int TargetResolution = 10000;
    public const float Multiplier = 1f;
    /// <summary>Every tenth de-duplicated point is kept (plus the first and the last).</summary>
    public const int SampleEvery = 10;

    public ColorGroupsMap GetPaperQuilling(string svgText) => GetBeziersFromSceneInfo(SvgSceneReader.Read(svgText));

    /// <summary>
    /// The import, given up (with <see cref="OperationCanceledException"/>) once <paramref name="cancel"/> is
    /// cancelled: checked after the parse and between shapes, so an opening time-out or the player's Back
    /// ends it within one shape's work.
    /// </summary>
    public ColorGroupsMap GetPaperQuilling(string svgText, CancellationToken cancel)
    {
        var scene = SvgSceneReader.Read(svgText);
        cancel.ThrowIfCancellationRequested();
        return BuildColorGroups(scene, null, AllowParallelTessellation, cancel);
    }

    public ColorGroupsMap GetBeziersFromSceneInfo(SvgSceneInfo sceneInfo) => BuildColorGroups(sceneInfo, null, AllowParallelTessellation);

    /// <summary>Turn off to tessellate this engine's pictures on the calling thread only.</summary>
    public bool AllowParallelTessellation { get; set; } = true;

    /// <summary>The tolerances: they scale with the scene's size so that a 500-unit picture gets 0.0375 and 0.1.</summary>
    public static TessellationOptions ComputeTessellationOptions(SvgSceneInfo sceneInfo, int targetResolution, float multiplier)
    {
        float r = MathF.Max(sceneInfo.BoundsWidth, sceneInfo.BoundsHeight) / 100f / (targetResolution * multiplier);
        return new TessellationOptions(
            StepDistance: float.MaxValue,   // points only where curvature demands them
            MaxCordDeviation: MathF.Max(0.01f, 75f * r),
            MaxTanAngleDeviation: MathF.Max(0.1f, 100f * r),
            SamplingStepSize: 0.01f);
    }

    /// <summary>
    /// Shapes are tessellated on worker threads when a picture has at least this many stroked shapes; the caller
    /// still waits for the whole import, and each shape's points do not depend on which thread made them.
    /// </summary>
    public const int ParallelFromShapes = 64;

    /// <summary>
    /// Worker threads for one import at most. More gain nothing measurable on a few thousand shapes, and on a busy
    /// machine every extra worker is one more that can be held up while the whole import waits for it.
    /// </summary>
    public const int MaxWorkers = 8;

    /// <summary>Shapes a worker takes at a time: a few microseconds of work each, so that taking them costs
    /// little beside their work, and enough runs that the threads share a picture evenly.</summary>
    const int ShapesPerItem = 8;

    /// <summary>The walk. Problems met on the way (for reports) go to <paramref name="problems"/> when given.</summary>
    public static ColorGroupsMap BuildColorGroups(SvgSceneInfo sceneInfo, List<string>? problems)
        => BuildColorGroups(sceneInfo, problems, parallel: true);

    /// <summary>
    /// The walk, on at most <paramref name="maxWorkers"/> worker threads when <paramref name="parallel"/>.
    /// </summary>
    internal static ColorGroupsMap BuildColorGroups(SvgSceneInfo sceneInfo, List<string>? problems, bool parallel,
        CancellationToken cancel = default, int maxWorkers = MaxWorkers)
    {
        var options = ComputeTessellationOptions(sceneInfo, TargetResolution, Multiplier);

        // The walk fixes the order: identified nodes, their direct children, the children's shapes.
        // Shapes without a stroke are skipped here and create nothing.
        var work = new List<(SvgSceneNode Node, SvgSceneNode Child, SvgShape Shape, SvgStroke Stroke)>();
        foreach (var node in sceneInfo.NodeIDs)
            foreach (var child in node.Children)
                foreach (var shape in child.Shapes)
                    if (shape.Stroke is { } stroke)
                        work.Add((node, child, shape, stroke));

        // Limits are checked before the step each one protects: the count before any tessellation, a strip's
        // points contour by contour, the total as strips come in.
        if (work.Count > ImportLimits.MaxStrips)
            throw new PictureTooLargeException($"The picture has {work.Count} strips; the limit is {ImportLimits.MaxStrips}.",
                new Reason("ID_REASON_TOO_MANY_STRIPS", work.Count.ToString(CultureInfo.InvariantCulture), ImportLimits.MaxStrips.ToString(CultureInfo.InvariantCulture)));
        var paths = new List<Vec3>[work.Count];
        // Each strip is made where its points are (on the workers too): the map below only files them in order.
        var strips = new YaBezier?[work.Count];
        long total = 0;
        bool tooMany = false;
        // One shape's strip; false once the picture is known to be too large, so that the walk stops.
        bool Shape(int i, Tessellation t)
        {
            var path = paths[i] = t.Path(work[i].Shape);
            if (path.Count > 0) strips[i] = new YaBezier(work[i].Stroke.Color.ToColor32(), path);
            if (path.Count > ImportLimits.MaxPointsPerStrip || Interlocked.Add(ref total, path.Count) > ImportLimits.MaxPointsPerPicture)
            {
                Volatile.Write(ref tooMany, true);
                return false;
            }
            return true;
        }
        if (parallel && work.Count >= ParallelFromShapes && Environment.ProcessorCount > 1)
        {
            int helpers = Math.Max(0, Math.Min(maxWorkers, Environment.ProcessorCount) - 1);
            // The crew's threads are woken together and may still be awake from the picture's shadow or the last
            // import; the shapes go in runs of a few, so that a thread that wakes late still finds some.
            int run = Math.Max(ShapesPerItem, (work.Count + WorkerCrew.MaxItems - 1) / WorkerCrew.MaxItems);
            var buffers = new Tessellation?[helpers + 1];
            if (!WorkerCrew.Shared.TryRun((work.Count + run - 1) / run, helpers, (item, slot) =>
                {
                    var t = buffers[slot] ??= new Tessellation(options);
                    for (int i = item * run, end = Math.Min(work.Count, i + run); i < end; i++)
                    {
                        if (Volatile.Read(ref tooMany)) return;
                        cancel.ThrowIfCancellationRequested();
                        if (!Shape(i, t)) return;
                    }
                }))
            {
                // Another job holds the crew (an import on another thread): the thread pool instead.
                try
                {
                    var parallelOptions = new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = maxWorkers };
                    Parallel.For(0, work.Count, parallelOptions, () => new Tessellation(options), (i, state, t) =>
                    {
                        if (!Shape(i, t)) state.Stop();
                        return t;
                    }, _ => { });
                }
                catch (AggregateException e) when (e.InnerExceptions.FirstOrDefault(x => x is PictureTooLargeException) is { } limit)
                {
                    throw limit;
                }
            }
        }
        else
        {
            var t = new Tessellation(options);
            for (int i = 0; i < work.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                if (!Shape(i, t)) break;
            }
        }
        if (tooMany)
        {
            int longest = paths.Max(p => p?.Count ?? 0);
            throw longest > ImportLimits.MaxPointsPerStrip
                ? new PictureTooLargeException($"A strip of the picture has more than {ImportLimits.MaxPointsPerStrip} points ({longest}); the limit is {ImportLimits.MaxPointsPerStrip}.",
                    new Reason("ID_REASON_STRIP_TOO_LONG", longest.ToString(CultureInfo.InvariantCulture), ImportLimits.MaxPointsPerStrip.ToString(CultureInfo.InvariantCulture)))
                : new PictureTooLargeException($"The picture's strips have more than {ImportLimits.MaxPointsPerPicture} points in all; the limit is {ImportLimits.MaxPointsPerPicture}.",
                    new Reason("ID_REASON_TOO_MANY_POINTS", ImportLimits.MaxPointsPerPicture.ToString(CultureInfo.InvariantCulture)));
        }

        var map = new ColorGroupsMap();
        for (int i = 0; i < work.Count; i++)
        {
            if (strips[i] is not { } strip)
            {
                // A strip with no point cannot be placed or painted: leave it (and its colour) out.
                var (node, child, shape, _) = work[i];
                problems?.Add($"empty strip: stroked {Describe(child, shape)} under {Describe(node)} has no drawable contour; skipped");
                continue;
            }
            map.GetOrAdd(strip.color).Add(strip);
        }
        return map;
    }

    /// <summary>Per-thread buffers for turning one shape into its strip's world points.</summary>
    private sealed class Tessellation
    {
        private readonly List<Vec2> vertices = new();
        private readonly PointDeduplicator dedup = new();
        private readonly StrokeTessellator.Stepping stepping;

        public Tessellation(in TessellationOptions options) { stepping = new StrokeTessellator.Stepping(options); }

        /// <summary>All contours of a shape go into one path, one after the other.</summary>
        public List<Vec3> Path(SvgShape shape)
        {
            List<Vec3>? path = null;
            var contours = shape.Contours;
            for (int c = 0; c < contours.Count; c++)
            {
                // The outline's second vertex of each pair repeats the first, which leaves the de-duplicated list as
                // it is, so each pair goes in once (a NaN point never equals itself: it still goes in twice).
                vertices.Clear();
                StrokeTessellator.TessellateCentreLine(contours[c], stepping, vertices);
                // One point in ten is kept: far too many are refused before the de-duplication pays for them.
                long estimate = (path?.Count ?? 0) + vertices.Count / SampleEvery;
                if (estimate > ImportLimits.MaxPointsPerStrip)
                    throw new PictureTooLargeException($"A strip of the picture has about {estimate} points; the limit is {ImportLimits.MaxPointsPerStrip}.",
                        new Reason("ID_REASON_STRIP_TOO_LONG", estimate.ToString(CultureInfo.InvariantCulture), ImportLimits.MaxPointsPerStrip.ToString(CultureInfo.InvariantCulture)));
                dedup.Clear();
                dedup.AddAllNaNTwice(CollectionsMarshal.AsSpan(vertices));
                // Sized for what this contour keeps: most shapes have one contour, and their list is then exact.
                int kept = dedup.SampledCount;
                if (path == null) path = new List<Vec3>(kept);
                else path.EnsureCapacity(path.Count + kept);
                dedup.AppendSampled(path);
                // One giant contour is refused after itself, before the next one costs as much again.
                if (path.Count > ImportLimits.MaxPointsPerStrip) break;
            }
            return path ?? new List<Vec3>();
        }
    }

    /// <summary>Keeps positions 0, every multiple of ten and the last, mapped to world units.</summary>
    internal static void AppendSampled(List<Vec2> points, List<Vec3> path)
    {
        int n = points.Count;
        for (int k = 0; k < n; k++)
        {
            if (k != 0 && k % SampleEvery != 0 && k != n - 1) continue;
            path.Add(ToWorld(points[k]));
        }
    }

    /// <summary>The 500-unit canvas centred on the origin, y up, 0.01 world units per SVG unit.</summary>
    public static Vec3 ToWorld(Vec2 svg)
    {
        float x = (svg.X - 250f) * 0.01f;
        float y = ((500f - svg.Y) - 250f) * 0.01f;
        return new Vec3(x, y, 0f);
    }

    private static string Describe(SvgSceneNode node, SvgShape shape)
        => node.Id != null ? $"<{shape.Kind} id=\"{node.Id}\">" : $"<{shape.Kind}>";

    private static string Describe(SvgSceneNode node) => node.Id != null ? $"id \"{node.Id}\"" : node.Name;
}
