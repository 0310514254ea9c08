using System.Diagnostics;
using System.Globalization;
using System.Text;
using Glintwork.Strips;

// Import and painting-step benchmarks. Machines are noisy, so each figure that has a target is a ratio
// measured in this same run. `--quick` runs fewer repetitions.
bool quick = args.Contains("--quick");
// `--paint` or `--import` run only that part.
bool paintOnly = args.Contains("--paint"), importOnly = args.Contains("--import");
// `--report` prints, at the end, one table of every figure with a target (baseline, now, target, verdict);
// `--scene` runs only the scene part (opening, leaving and idling on pictures of growing size).
bool reportOnly = args.Contains("--report"), sceneOnly = args.Contains("--scene");
// Collects rows from the benches that receive it. A full run prints the table only with --report,
// while several single-part flags print it before they return.
var report = new Report();
using var engine = Engine.CreateHeadless();   // scene objects for the painting step
int reps = quick ? 3 : 9;
// Must be set before the first measurement, as Bench reads it for each warm-up.
Bench.WarmMs = quick ? 150 : 400;
// Both settings are needed: this one covers threads started later, the next one the current
// thread. Together they keep a decimal point in the figures whatever the machine's locale.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

Console.WriteLine($"Glintwork bench ({(quick ? "quick" : "full")}, median of {reps}; .NET {Environment.Version}, {Environment.ProcessorCount} cores)");
Console.WriteLine();

// ---- import per picture ----
string svgDir = Path.Combine(AppContext.BaseDirectory, "content", "SVG");
// Ordinal order gives the same sequence under any locale, which the digest's ALL line relies on.
// If the directory is missing the list is empty and the generated pictures still run.
var pictures = Directory.Exists(svgDir)
    ? Directory.GetFiles(svgDir, "*.svg").OrderBy(p => p, StringComparer.Ordinal).Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllText(p))).ToList()
    : new List<(string, string)>();
var stress = ("stress (generated, 1600 strips)", Pictures.Stress(1600));

// `--trace` runs only the photo tracer's figures.
if (args.Contains("--trace")) { TraceBench.Run(quick); return; }
// `--faults` runs only the fault-handling figures (saving after every strip, refusing heavy pictures).
if (args.Contains("--faults")) { FaultBench.Run(quick, report); report.Print(Console.Out); return; }
// `--soak` plays ten pictures in a row in the game's window and checks that memory stays flat (many minutes).
if (args.Contains("--soak"))
{
    SoakBench.Run(report, svgDir);
    report.Print(Console.Out);
    return;
}
if (args.Contains("--game"))
{
    GameBench.Run(quick, report, svgDir);
    report.Print(Console.Out);
    return;
}
// `--startup` runs only the start-up figures (the game's first frame against a bare window's).
if (args.Contains("--startup"))
{
    if (GameBench.Exe() is { } game) StartupBench.Run(game, quick, report);
    else Console.WriteLine("glintwork is not built (dotnet build -c Release): skipped");
    report.Print(Console.Out);
    return;
}
// `--works` runs only the works page's memory figure (few works against many).
if (args.Contains("--works"))
{
    WorksBench.Run(quick, report);
    report.Print(Console.Out);
    return;
}
if (args.Contains("--blur"))
{
    ShadowBlurBench.Run(quick, report);
    report.Print(Console.Out);
    return;
}
if (sceneOnly)
{
    SceneBench.Run(quick, report);
    report.Print(Console.Out);
    return;
}
if (args.Contains("--digest"))
{
    Digest.Run(pictures.Append(stress).Append(("long contour", Pictures.LongContour(5000))));
    return;
}
if (args.Contains("--probe")) Probe.Run(stress.Item2, reps);
if (args.Contains("--probe") && pictures.Any(p => p.Item1 == "stress_sequins")) Probe.Run(pictures.First(p => p.Item1 == "stress_sequins").Item2, reps);
if (!paintOnly)
{
Console.WriteLine("Import: Svg.Custom parse alone vs the whole import (parse included); ours = import - parse");
Console.WriteLine($"{"picture",-34} {"strips",7} {"parse ms",9} {"import ms",10} {"ours/parse",11}");
double worstRatio = 0, parseSum = 0, importSum = 0;
var builtInRatios = new List<double>();
foreach (var (name, text) in pictures.Append(stress))
{
    int strips = SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null).StripCount;
    var m = Bench.Medians(reps, () => Svg.SvgDocument.FromSvg<Svg.SvgDocument>(text), () => SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null));
    double parse = m[0], import = m[1];
    double ratio = (import - parse) / parse;
    worstRatio = Math.Max(worstRatio, ratio);
    if (!ReferenceEquals(text, stress.Item2)) { parseSum += parse; importSum += import; builtInRatios.Add(ratio); }
    Console.WriteLine($"{name,-34} {strips,7} {parse,9:0.000} {import,10:0.000} {ratio,11:0.00}");
}
if (builtInRatios.Count > 0)
{
    // One picture's ratio at a fraction of a millisecond is noise; the sum over the set is the steady figure.
    builtInRatios.Sort();
    double summed = (importSum - parseSum) / parseSum;
    Console.WriteLine($"  all {builtInRatios.Count} built-in pictures: our work = {summed:0.00} x the parse, summed (median picture {builtInRatios[builtInRatios.Count / 2]:0.00}, worst {builtInRatios[^1]:0.00})");
    report.Add($"import per picture, {builtInRatios.Count} built-in pictures summed: our work / the parse (as the game calls it)",
        $"Svg.Custom parse: {parseSum:0.0} ms in all", $"{summed:0.00}x (median picture {builtInRatios[builtInRatios.Count / 2]:0.00}x, worst {builtInRatios[^1]:0.00}x)",
        "<= 1.20x", summed <= 1.2);
}
}
// The stress target is measured on the picture set's own stress picture (the one with the most strips, at least
// 1,500), and on the generated one for comparison.
var stressCandidates = new List<(string, string)>();
var biggest = pictures.Select(p => (p.Item1, p.Item2, Strips: SvgImport.BuildColorGroups(SvgSceneReader.Read(p.Item2), null).StripCount))
    .OrderByDescending(p => p.Strips).FirstOrDefault();
if (biggest.Strips >= 1500) stressCandidates.Add((biggest.Item1, biggest.Item2));
stressCandidates.Add(stress);
if (!paintOnly)
{
foreach (var (stressName, text) in stressCandidates)
{
    Console.WriteLine($"{stressName}:");
    // Interleaved runs: a burst of load on the shared machine hits every figure alike, so the ratios stay meaningful.
    var doc = SvgSceneReader.Load(text);
    var scene = SvgSceneReader.Build(doc);
    int stressReps = quick ? 9 : 41;
    int workers = Math.Min(SvgImport.MaxWorkers, Environment.ProcessorCount);
    var m = Bench.Medians(stressReps,
        () => Svg.SvgDocument.FromSvg<Svg.SvgDocument>(text),
        // The game's call first after the parse (the pool's threads asleep, as when a picture opens), then again at once (awake).
        () => SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null, parallel: true),
        () => SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null, parallel: true),
        () => SvgImport.BuildColorGroups(SvgSceneReader.Read(text), null, parallel: false),
        () => SvgSceneReader.Load(text),
        () => SvgSceneReader.Build(doc),
        () => SvgImport.BuildColorGroups(scene, null, parallel: true),
        () => SvgImport.BuildColorGroups(scene, null, parallel: false));
    double parse = m[0], import = m[1], awake = m[2], single = m[3];
    Console.WriteLine($"  breakdown: safe load {m[4]:0.000} ms (parse alone {parse:0.000}), scene build {m[5]:0.000} ms, walk {m[6]:0.000} ms ({m[7]:0.000} ms on the calling thread)");
    double r = (import - parse) / parse;
    double r1 = (single - parse) / parse;
    double rAwake = (awake - parse) / parse;
    Console.WriteLine($"  our import work = {r:0.00} x the parse with {workers} worker threads (target <= 1.00)  [{(r <= 1.0 ? "OK" : "OVER")}]");
    Console.WriteLine($"  the same right after another import (the workers awake): {awake:0.000} ms, {rAwake:0.00} x the parse");
    Console.WriteLine($"  on the calling thread only: {single:0.000} ms, {r1:0.00} x the parse (target <= 1.20)  [{(r1 <= 1.2 ? "OK" : "OVER")}]");
    report.Add($"import of {stressName} on the calling thread only: our work / the parse", $"Svg.Custom parse: {parse:0.00} ms",
        $"{single:0.00} ms, {r1:0.00}x", "<= 1.20x", r1 <= 1.2);
    report.Add($"import of {stressName} with {workers} worker threads (as the game runs it): our work / the parse", $"Svg.Custom parse: {parse:0.00} ms",
        $"{import:0.00} ms, {r:0.00}x (right after another import: {rAwake:0.00}x)", "<= 1.00x", r <= 1.0);
}
Console.WriteLine();
}

if (!paintOnly)
{
// ---- one long contour ----
Console.WriteLine("One long contour (outline vertices -> de-duplicated points): time should double, not quadruple");
double t50 = 0, t100 = 0;
foreach (int vertices in new[] { 50_000, 100_000 })
{
    // Each line point gives about two outline vertices, so half the number is asked for. The count
    // printed below is the one actually produced.
    string text = Pictures.LongContour(vertices / 2);
    var scene = SvgSceneReader.Read(text);
    int count = 0;
    // LongContour writes one group holding one path, so the first entry at each level reaches the
    // only shape.
    foreach (var c in scene.NodeIDs[0].Children[0].Shapes[0].Contours)
        count += StrokeTessellator.TessellateContour(c, SvgImport.ComputeTessellationOptions(scene, 10000, 1f)).Count;
    // The scene has already been read, so this time leaves out the parse.
    double walk = Bench.Median(reps, () => SvgImport.BuildColorGroups(scene, null));
    var list = StrokeTessellator.TessellateContour(scene.NodeIDs[0].Children[0].Shapes[0].Contours[0], SvgImport.ComputeTessellationOptions(scene, 10000, 1f));
    var dd = new PointDeduplicator();
    // Clearing first makes each repetition start empty; otherwise the points of the last round
    // would already be known and the work would differ.
    double dedup = Bench.Median(reps, () => { dd.Clear(); dd.AddRange(list); });
    if (vertices == 50_000) t50 = walk; else t100 = walk;
    Console.WriteLine($"  {count,7} vertices: walk {walk,8:0.000} ms, de-duplication alone {dedup,8:0.000} ms");
}
Console.WriteLine($"  100k / 50k = {t100 / t50:0.00} (about 2 expected)");
Console.WriteLine();
}

if (!importOnly)
{
if (args.Contains("--probe")) PaintProbe.Run(reps);
// ---- painting step (no renderer: polyline to distance, a flat ribbon, edges and the sweep) ----
Console.WriteLine("Painting step without the GPU: draw to distance, bake the line into a new mesh, extrude, recolour, free the old mesh");
Console.WriteLine($"{"strip points",13} {"step us",9} {"bytes/step",11}");
{
    // One shared warm-up so that the first row is not paying for the JIT.
    var warmStrip = Pictures.Strip(100);
    var warmStep = new PaintStep();
    // Cycles through distances from 0 to 0.9 of the strip, so the warm-up meets short and long
    // lines alike.
    Bench.Median(reps, () => { for (int i = 0; i < 50; i++) warmStep.Run(warmStrip, warmStrip.TotalDis * (i % 10) / 10f); });
}
foreach (int n in new[] { 50, 200, 1000 })
{
    var strip = Pictures.Strip(n);
    var step = new PaintStep();
    // Twenty steps per timing make a short step measurable. The quotient is milliseconds per step,
    // and the table multiplies by 1000 for microseconds.
    double ms = Bench.Median(reps, () => { for (int i = 0; i < 20; i++) step.Run(strip, strip.TotalDis); }) / 20;
    long bytes = Bench.Allocated(() => step.Run(strip, strip.TotalDis));
    Console.WriteLine($"{n,13} {ms * 1000,9:0.0} {bytes,11}");
}
if (biggest.Strips >= 1500)
{
    // The stress picture's own strips, 200 of them (every n-th), painted half way in one frame.
    var all = SvgImport.BuildColorGroups(SvgSceneReader.Read(biggest.Item2), null).AllStrips().ToList();
    // Integer arithmetic spreads the 200 picks over the whole list: with 1,764 strips the indices
    // run 0, 8, 17 and so on up to 1755. The last index stays below the count.
    var strips = Enumerable.Range(0, 200).Select(i => all[i * all.Count / 200]).ToArray();
    var step = new PaintStep();
    double frame = Bench.Median(reps, () => { foreach (var s in strips) step.Run(s, s.TotalDis * 0.5f); });
    // A 60 fps frame lasts 16.67 ms, so a quarter of it is about 4.17 ms.
    double budget = 1000.0 / 60 / 4;
    Console.WriteLine($"  200 strips of {biggest.Item1} ({strips.Average(s => s.path.Count):0.0} points on average) in one frame: {frame:0.000} ms = {frame / budget:0.00} x a quarter of a 60 fps frame [{(frame <= budget ? "OK" : "OVER")}]");
}
foreach (int n in new[] { 50, 200 })
{
    var strips = Enumerable.Range(0, 200).Select(_ => Pictures.Strip(n)).ToArray();
    // One line takes all 200 strips in turn here, so each step replaces the mesh of the strip
    // before it.
    var step = new PaintStep();
    double frame = Bench.Median(reps, () => { foreach (var s in strips) step.Run(s, s.TotalDis * 0.5f); });
    double budget = 1000.0 / 60 / 4;
    Console.WriteLine($"  200 strips of {n} points in one frame: {frame:0.000} ms = {frame / budget:0.00} x a quarter of a 60 fps frame [{(frame <= budget ? "OK" : "OVER")}]");
    if (n != 200) continue;
    // As in the game: every strip its own line and mesh, each run one more frame of painting (1/60 s at the painting speed).
    var own = strips.Select(_ => new PaintStep()).ToArray();
    var dis = new float[strips.Length];
    // Starting lengths are staggered in tenths of the strip, so a measured frame mixes barely
    // begun strips with nearly finished ones.
    for (int i = 0; i < dis.Length; i++) dis[i] = strips[i].TotalDis * (i % 10) / 10f;
    double frameOwn = Bench.Median(reps, () =>
    {
        for (int i = 0; i < strips.Length; i++)
        {
            var b = strips[i];
            // Advance for one frame: a fixed part plus a part that grows with the strip. A strip
            // of length 8 moves (0.9 + 5 * 0.7) / 60, about 0.073. The distances carry over
            // between repetitions, and a strip that passes its end starts again at 0, so there is
            // painting left to measure however long the warm-up runs.
            dis[i] += (3f * 0.3f + (b.TotalDis * 0.5f / 0.8f) * 0.7f) / 60f;
            if (dis[i] > b.TotalDis) dis[i] = 0;
            own[i].Run(b, dis[i]);
        }
    });
    Console.WriteLine($"  200 strips of {n} points, each its own line, painting on: {frameOwn:0.000} ms = {frameOwn / budget:0.00} x a quarter of a 60 fps frame");
}
}

if (!paintOnly && !importOnly)
{
    SoundBench.Run(quick);
    ShadowBlurBench.Run(quick, report);
    TraceBench.Run(quick);
    SceneBench.Run(quick, report);
    WorksBench.Run(quick, report);
    if (reportOnly) GameBench.Run(quick, report, svgDir);
}
if (reportOnly) report.Print(Console.Out);

static class Bench
{
    public static int WarmMs = 300;

    /// <summary>
    /// Expects reps of at least 1. An odd number gives the true middle, an even one the upper of
    /// the two middle values.
    /// </summary>
    public static double Median(int reps, Action a)
    {
        // Warm up long enough for the JIT to reach optimised code (tiering waits for ~30 calls and a pause).
        var warm = Stopwatch.StartNew();
        int calls = 0;
        // Both conditions must be met, so a slow action still runs 40 times: at 100 ms a call the
        // warm-up alone takes 4 s.
        while (calls < 40 || warm.ElapsedMilliseconds < WarmMs) { a(); calls++; if (calls % 10 == 0) Thread.Sleep(1); }
        var times = new double[reps];
        for (int i = 0; i < reps; i++)
        {
            // Start each run from a clean heap so that one run's garbage is not collected on the next one's time.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var sw = Stopwatch.StartNew();
            a();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[reps / 2];
    }

    /// <summary>
    /// The lambda's block body returns nothing, so the call binds to the Action overload and not
    /// back to this one.
    /// </summary>
    public static double Median<T>(int reps, Func<T> f) => Median(reps, () => { _ = f(); });

    /// <summary>Medians of several actions measured in turn within each repetition (A B C, A B C, ...).</summary>
    public static double[] Medians(int reps, params Func<object?>[] actions)
    {
        foreach (var a in actions) Median(1, () => { _ = a(); });   // warm-up of each
        var times = actions.Select(_ => new double[reps]).ToArray();
        for (int i = 0; i < reps; i++)
            for (int k = 0; k < actions.Length; k++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // Worker threads left spinning by an action on workers would otherwise share the cores with the next one.
                Thread.Sleep(2);
                var sw = Stopwatch.StartNew();
                _ = actions[k]();
                times[k][i] = sw.Elapsed.TotalMilliseconds;
            }
        return times.Select(t => { Array.Sort(t); return t[reps / 2]; }).ToArray();
    }

    /// <summary>
    /// The first call pays for one-time allocations and is not counted. The counter belongs to the
    /// calling thread, so memory allocated on worker threads does not show up.
    /// </summary>
    public static long Allocated(Action a)
    {
        a();
        long before = GC.GetAllocatedBytesForCurrentThread();
        a();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}

/// <summary>
/// One painting step as the strip renderer does it (GrayLineStore.SetPaperBezierByDis on the game's line blueprint,
/// no GPU): the points up to the painted distance, the line's ribbon baked into a fresh mesh, the sweep, the
/// recolour, and the replaced mesh freed.
/// </summary>
sealed class PaintStep
{
    readonly LineRenderer line;
    readonly GrayLineStore store;
    readonly MeshFilter filter;

    /// <summary>
    /// Needs a running engine, since it creates scene objects. The filter is looked up once and
    /// kept, because a step exchanges its mesh and not the filter.
    /// </summary>
    public PaintStep()
    {
        line = StripBlueprints.CreateLine("bench line");
        store = new SceneObject("bench strip").AddComponent<GrayLineStore>();
        filter = line.GetComponentInChildren<MeshFilter>()!;
    }

    /// <summary>
    /// Reads the mesh after the step, when the filter holds the new one. Consecutive calls share
    /// the same line, so each redraws what the last one left.
    /// </summary>
    public int Run(YaBezier b, float dis)
    {
        store.SetPaperBezierByDis(b, line, dis);
        return filter.SharedMesh!.VertexCount;
    }
}

/// <summary>
/// Generates test input that is the same on each run: SVG texts for import and a ready strip for
/// painting. Numbers are written with the invariant culture, since a decimal comma would break the
/// SVG coordinates.
/// </summary>
static class Pictures
{
    static readonly string[] Palette = { "#e63946", "#f1a208", "#2a9d8f", "#264653", "#8ab17d", "#e76f51", "#6d597a", "#b56576" };

    /// <summary>A 500 x 500 picture of coils, petals, rings and lines, as many strips as asked.</summary>
    public static string Stress(int strips)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><g id=\"art\" fill=\"none\">");
        // The fixed seed keeps the picture identical between runs, so timings and digests can be
        // compared.
        var rng = new Random(7);
        for (int i = 0; i < strips; i++)
        {
            string c = Palette[i % Palette.Length];
            float x = rng.Next(20, 480), y = rng.Next(20, 480), r = rng.Next(4, 30);
            // Shapes repeat every 4 strips and colours every 8, so a given colour goes with one
            // kind of shape, and 8 or more strips use the whole palette.
            switch (i % 4)
            {
                case 0: sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{x}\" cy=\"{y}\" r=\"{r}\" stroke=\"{c}\"/>"); break;
                case 1: sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x} {y} c {r} {-r} {2 * r} {r} {3 * r} 0 s {r} {r} {2 * r} 0\" stroke=\"{c}\"/>"); break;
                case 2: sb.Append(CultureInfo.InvariantCulture, $"<path d=\"M{x} {y} a {r} {r / 2} 30 1 1 {r} {r} q {r} {r} {2 * r} 0 z\" stroke=\"{c}\"/>"); break;
                default: sb.Append(CultureInfo.InvariantCulture, $"<polyline points=\"{x},{y} {x + r},{y + r} {x + 2 * r},{y}\" stroke=\"{c}\"/>"); break;
            }
        }
        return sb.Append("</g></svg>").ToString();
    }

    /// <summary>One path of <paramref name="points"/> distinct line points (two outline vertices each), folding back on itself now and then.</summary>
    public static string LongContour(int points)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\"><g id=\"art\"><path stroke=\"#000\" d=\"M0 0");
        for (int i = 1; i < points; i++)
        {
            // Rows of 1,000 points, 0.5 apart, with rows 2 apart and odd points raised by 0.25.
            // The integer division picks the row: point 2501 lies at x = 250.5, y = 4.25.
            float x = (i % 1000) * 0.5f, y = (i / 1000) * 2f + (i % 2) * 0.25f;
            sb.Append(CultureInfo.InvariantCulture, $" L{x} {y}");
            // Goes back to point i - 5 and returns to i, which adds repeated positions for the
            // de-duplication to find. The first fold is at i = 97, so the index stays positive.
            if (i % 97 == 0) sb.Append(CultureInfo.InvariantCulture, $" L{((i - 5) % 1000) * 0.5f} {((i - 5) / 1000) * 2f + ((i - 5) % 2) * 0.25f} L{x} {y}");
        }
        return sb.Append("\"/></g></svg>").ToString();
    }

    /// <summary>
    /// A sine wave from x = -2 to 2. With one point the divisor is held at 1, so t is 0 and the
    /// point lies at x = -2; with zero points the path stays empty.
    /// </summary>
    public static YaBezier Strip(int points)
    {
        var b = new YaBezier(new Color32(10, 20, 30, 255));
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)Math.Max(1, points - 1);
            b.path.Add(new Vec3(-2f + 4f * t, MathF.Sin(t * 12f) * 0.8f, 0));
        }
        return b;
    }
}
/// <summary>
/// Splits the import's cost into tessellation, single attribute reads on the parsed SVG tree, and
/// the walk with and without worker threads. The printed figures help to tell which of them weighs
/// most for a given picture.
/// </summary>
static class Probe
{
    public static void Run(string text, int reps)
    {
        var scene = SvgSceneReader.Read(text);
        var o = SvgImport.ComputeTessellationOptions(scene, 10000, 1f);
        var shapes = scene.NodeIDs.SelectMany(n => n.Children).SelectMany(c => c.Shapes).ToList();
        var list = new List<Vec2>();
        long total = 0;
        // The total is reset in each repetition, so it ends as the vertex count of one pass. The
        // list is reused to keep its growth out of the timing.
        double tess = Bench.Median(reps, () => { total = 0; foreach (var s in shapes) foreach (var c in s.Contours) { list.Clear(); StrokeTessellator.TessellateContour(c, o, list); total += list.Count; } });
        var doc = SvgSceneReader.Load(text);
        // Listed once in advance, so the attribute timings below do not include walking the tree.
        var all = doc.Descendants().ToList();
        double walkTree = Bench.Median(reps, () => { int k = 0; foreach (var e in doc.Descendants()) k += e.Children.Count; return k; });
        double stroke = Bench.Median(reps, () => { int k = 0; foreach (var e in all) if (e.Stroke != null) k++; return k; });
        double op = Bench.Median(reps, () => { float k = 0; foreach (var e in all) k += e.StrokeOpacity; return k; });
        double id = Bench.Median(reps, () => { int k = 0; foreach (var e in all) k += e.ID?.Length ?? 0; return k; });
        double has = Bench.Median(reps, () => { int k = 0; foreach (var e in all) if (e.ContainsAttribute("rx")) k++; return k; });
        double pathData = Bench.Median(reps, () => { int k = 0; foreach (var e in all) if (e is Svg.SvgPath p) k += p.PathData.Count; return k; });
        double circ = Bench.Median(reps, () => { float k = 0; foreach (var e in all) if (e is Svg.SvgCircle c) k += c.CenterX.Value + c.Radius.Value; return k; });
        double pts = Bench.Median(reps, () => { int k = 0; foreach (var e in all) if (e is Svg.SvgPolygon c) k += c.Points.Count; return k; });
        double color = Bench.Median(reps, () => { int k = 0; foreach (var e in all) if (e.Color != null) k++; return k; });
        Console.WriteLine($"probe: tree {walkTree:0.000}, Stroke {stroke:0.000}, StrokeOpacity {op:0.000}, ID {id:0.000}, ContainsAttribute {has:0.000}, PathData {pathData:0.000}, circle attrs {circ:0.000}, points {pts:0.000}, Color {color:0.000} ms");
        double wseq = Bench.Median(reps, () => SvgImport.BuildColorGroups(scene, null, parallel: false));
        double wpar = Bench.Median(reps, () => SvgImport.BuildColorGroups(scene, null, parallel: true));
        Console.WriteLine($"probe: walk on the calling thread {wseq:0.000} ms, with worker threads {wpar:0.000} ms");
        Console.WriteLine($"probe: tessellation alone {tess:0.000} ms for {total} vertices, {shapes.Sum(s => s.Contours.Sum(c => c.Curves.Count(k => !k.IsLine)))} curves");
    }
}
static class PaintProbe
{
    /// <summary>Where a painting step's time goes, for 200 strips of 200 points painted half way (one frame's work).</summary>
    public static void Run(int reps)
    {
        var strips = Enumerable.Range(0, 200).Select(_ => Pictures.Strip(200)).ToArray();
        var line = StripBlueprints.CreateLine("probe line");
        var filter = line.GetComponentInChildren<MeshFilter>()!;
        var ex = filter.SceneObject.GetComponent<MeshExtrusionMono>()!;
        var pts = new List<Vec3>();
        // Room for 200 points: two vertices each, and six indices for each of up to 199 segments,
        // which is 1,194.
        var v = new Vec3[400]; var t = new int[1200];
        var mats = MeshExtrusion.SectionMatrices(MeshExtrusion.BuildSections(Vec3.Zero, Vec3.UnitZ, 0.3f, 1), Vec3.UnitZ, Mat4.Identity);
        // Draws the strip up to half its length: the stored points through index, then the exact
        // point at that distance as the end of the line.
        void Points(YaBezier b)
        {
            var p = b.GetPosWithDis(b.TotalDis * 0.5f, out int index);
            pts.Clear();
            for (int i = 0; i <= index && i < b.path.Count; i++) pts.Add(b.path[i]);
            pts.Add(p);
            line.SetPoints(pts);
        }
        // Has to run before the ribbon, section and sweep timings, because it leaves the last
        // strip's points on the line and those work on them.
        double points = Bench.Median(reps, () => { foreach (var s in strips) Points(s); });
        double find = Bench.Median(reps, () => { foreach (var s in strips) { _ = line.GetComponentInChildren<MeshFilter>(includeInactive: true); _ = filter.SceneObject.GetComponent<MeshExtrusionMono>(); } });
        double meshes = Bench.Median(reps, () => { foreach (var s in strips) { var old = filter.SharedMesh; filter.SharedMesh = new Mesh(); if (old != null) EngineObject.DestroyImmediate(old); } });
        // Fills v and t, which the sweep below reads.
        double bake = Bench.Median(reps, () => { foreach (var s in strips) line.BakeRibbon(v, default, default, t); });
        double sections = Bench.Median(reps, () => { foreach (var s in strips) _ = MeshExtrusion.SectionMatrices(MeshExtrusion.BuildSections(line.Transform.Position, line.Transform.Forward, 0.3f, 1), line.Transform.Forward, line.Transform.WorldToLocal); });
        int n = line.PositionCount;
        Vec3[] ov = []; Color[] oc = []; int[] ot = [];
        // Takes just the filled part of the buffers, 2n vertices and 6(n - 1) indices. The results
        // stay in ov, oc and ot for the mesh setters.
        double sweep = Bench.Median(reps, () => { foreach (var s in strips) MeshExtrusion.ExtrudeRibbon(v.AsSpan(0, 2 * n), t.AsSpan(0, 6 * (n - 1)), mats, false, Color.White, out ov, out oc, out ot); });
        var m = new Mesh();
        double set = Bench.Median(reps, () => { foreach (var s in strips) { m.Clear(); m.Vertices = ov; m.Colors = oc; m.Triangles = ot; } });
        // Works on the mesh as the setter timing left it, so the order of these two matters.
        double normals = Bench.Median(reps, () => { foreach (var s in strips) m.RecalculateNormals(); });
        var step = new PaintStep();
        var frames = new double[30];
        int gc0 = GC.CollectionCount(0), gc1 = GC.CollectionCount(1), gc2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        // Reads the process's minor page faults from Linux's /proc. Splitting after the closing
        // bracket skips the process name, which may contain spaces. Where the file cannot be read
        // the result is -1 both times, and the difference printed is 0.
        static long MinorFaults() { try { return long.Parse(File.ReadAllText("/proc/self/stat").Split(") ")[1].Split(' ')[7]); } catch { return -1; } }
        long faults = MinorFaults();
        // Unlike Bench.Median this forces no collection between frames, so the garbage of earlier
        // frames is paid for here, as the collection counts and pause time show.
        for (int f = 0; f < frames.Length; f++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var s in strips) step.Run(s, s.TotalDis * 0.5f);
            frames[f] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(frames);
        Console.WriteLine($"paint probe: 30 frames in a row (no forced collection): median {frames[15]:0.000} ms, best {frames[0]:0.000}, worst {frames[^1]:0.000}; " +
            $"collections {GC.CollectionCount(0) - gc0}/{GC.CollectionCount(1) - gc1}/{GC.CollectionCount(2) - gc2}, paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms, {MinorFaults() - faults} page faults");
        Console.WriteLine($"paint probe (200 strips x {n} drawn points): points {points:0.000}, look-ups {find:0.000}, new/free mesh {meshes:0.000}, ribbon {bake:0.000}, sections {sections:0.000}, sweep {sweep:0.000}, mesh setters {set:0.000}, normals {normals:0.000} ms");
    }
}
