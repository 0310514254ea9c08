using System.Diagnostics;
using System.Globalization;
using System.Text;
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Services;
using Glintwork.Strips;

/// <summary>
/// The game's main scene without a window: opening and leaving pictures of growing size, and the idle
/// painting screen's logic time and garbage per frame. Pictures are square grids of sequins, like
/// `stress_sequins`.
/// </summary>
static class SceneBench
{
    /// <summary>Side lengths of the sequin grids: 1,764 / 5,041 / 10,000 / 19,881 / 50,176 strips.</summary>
    public static readonly int[] Sides = [42, 71, 100, 141, 224];

    public static string Grid(int side)
    {
        var sb = new StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"500\" height=\"500\" viewBox=\"0 0 500 500\"><g id=\"art\" stroke-width=\"5\">");
        string[] palette = ["#b36b94", "#d9738b", "#ef8f82", "#f2b872", "#9fc98a", "#6fb3b8", "#7a8fd1", "#a27ccf"];
        float step = 488f / side, r = step * 0.34f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                // Colour bands, so that one colour's markers cluster as in the built-in picture.
                string c = palette[(x * palette.Length / side + y * 3 / side) % palette.Length];
                sb.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{6 + (x + 0.5f) * step:0.##}\" cy=\"{6 + (y + 0.5f) * step:0.##}\" r=\"{r:0.##}\" stroke=\"{c}\" fill=\"none\"/>");
            }
        return sb.Append("</g></svg>").ToString();
    }

    /// <summary>A headless engine holding the game's main scene at 540 x 960.</summary>
    public sealed class World : IDisposable
    {
        public readonly Engine E;
        public Gaming G => Gaming.Instance!;

        public World()
        {
            E = Engine.CreateHeadless();
            E.Services.Set(new ScreenInfo(540, 960));
            new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
            new SceneObject("ResMgr").AddComponent<ResMgr>();
            // The platform services a host registers; the bench has no desktop to hand out.
            E.Services.Set<Glintwork.Platform.INativeBridge>(new Glintwork.Platform.RecordingNativeBridge());
            E.Services.Set<IUrlOpener>(new NoUrlOpener());
            ServicesBootstrap.Install(E);
            MainScene.Build(E);
            E.Player.Step(1f / 60);
        }

        /// <summary>As the catalogue opens a picture: over frames (each 1/60 s long) until it is read in, then one more.</summary>
        public void Open(string name, string svg)
        {
            G.curItemData = new ItemData { picName = name, thumbnailpath = "", activeTime = "" };
            G.BeginShow(svg, name);
            while (G.IsOpening) E.Player.Step(1f / 60);
            E.Player.Step(1f / 60);
        }

        /// <summary>The same picture read in at once (<see cref="Gaming.Show"/>), then one frame: the baseline of <see cref="Open"/>.</summary>
        public void OpenAtOnce(string name, string svg)
        {
            G.curItemData = new ItemData { picName = name, thumbnailpath = "", activeTime = "" };
            G.Show(svg, name);
            E.Player.Step(1f / 60);
        }

        public int StripCount => LineGrayPivot.Instance!.Transform.ChildCount;

        /// <summary>Back to the menu, frames stepped at once until the strips are gone.</summary>
        public void Leave()
        {
            G.OnClickBackButton();
            for (int i = 0; i < 600 && (StripCount > 0 || PaperQuillingPivot.Instance!.Transform.ChildCount > 0); i++) E.Player.Step(1f / 30);
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) E.Player.Step(1f / 60); }

        public void Dispose() => E.Dispose();
    }

    public static void Run(bool quick, Report report)
    {
        Console.WriteLine();
        Console.WriteLine("Scene: open (over frames as the catalogue does, and at once with Show, each with its first frame) and leave");
        Console.WriteLine("(Back until the strips are gone) sequin grids, headless");
        Console.WriteLine($"{"strips",8} {"open s",8} {"at once s",10} {"leave s",8} {"idle frame ms",14} {"bytes/frame",12} {"gen2/100",9}");
        using var w = new World();
        // Warm-up: one small picture opened both ways and left, so the first row does not pay for the JIT.
        w.Open("warm", Grid(12)); w.Frames(30); w.Leave();
        w.OpenAtOnce("warm", Grid(12)); w.Frames(30); w.Leave();
        double budget = quick ? 20 : 60;   // seconds; bigger sizes are skipped once one size is this slow
        var opens = new Dictionary<int, double>();
        var atOnces = new Dictionary<int, double>();
        var leaves = new Dictionary<int, double>();
        foreach (int side in Sides)
        {
            int strips = side * side;
            string svg = Grid(side);
            GC.Collect();
            var sw = Stopwatch.StartNew();
            w.OpenAtOnce("grid" + side, svg);
            double atOnce = sw.Elapsed.TotalSeconds;
            atOnces[strips] = atOnce;
            w.Leave();
            GC.Collect();
            sw.Restart();
            w.Open("grid" + side, svg);
            double open = sw.Elapsed.TotalSeconds;
            opens[strips] = open;
            // Past the markers' fade-in (0.8 s + 1.5 s), then idle.
            w.Frames(200);
            double frameMs = double.NaN; long bytes = -1; int gen2 = 0;
            if (strips <= 20000)
            {
                int frames = strips > 5000 ? 30 : 100;
                GC.Collect();
                int g2 = GC.CollectionCount(2);
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                w.Frames(frames);
                frameMs = sw.Elapsed.TotalMilliseconds / frames;
                bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
                gen2 = GC.CollectionCount(2) - g2;
                if (strips == 1764) { report.Add("memory allocated per idle frame (1,764 strips, headless)", "-", $"{bytes / 1024.0:0.0} KB", "< 16 KB", bytes < 16 * 1024); report.Add("full collections in 100 idle frames (1,764 strips)", "-", gen2.ToString(CultureInfo.InvariantCulture), "0", gen2 == 0); }
                if (strips == 10000) report.Add("idle frame logic at 10,000 strips (headless, no GPU)", "-", $"{frameMs:0.0} ms", "<= 8 ms (a quarter of a 30 fps frame)", frameMs <= 8.3);
            }
            sw.Restart();
            w.Leave();
            double leave = sw.Elapsed.TotalSeconds;
            leaves[strips] = leave;
            Console.WriteLine($"{strips,8} {open,8:0.000} {atOnce,10:0.000} {leave,8:0.000} {frameMs,14:0.00} {bytes,12} {gen2,9}");
            if (open + leave > budget)
            {
                Console.WriteLine($"  (stopping: {strips} strips took {open + leave:0.0} s)");
                break;
            }
        }
        string Row(Dictionary<int, double> d) => string.Join(" / ", Sides.Select(s => d.TryGetValue(s * s, out var v) ? v.ToString("0.00", CultureInfo.InvariantCulture) : "-")) + " s";
        bool linearOpen = opens.TryGetValue(10000, out var o10) && o10 < 1 && opens.TryGetValue(50176, out var o50) && o50 < 5;
        report.Add("open a picture at 1,764 / 5,041 / 10,000 / 19,881 / 50,176 strips", "-", Row(opens), "10,000 < 1 s, 50,000 < 5 s", linearOpen);
        // Spreading the opening over frames costs the frames between its slices; it must stay near the work itself.
        double spread = opens.Keys.Where(atOnces.ContainsKey).Sum(k => opens[k]), whole = opens.Keys.Where(atOnces.ContainsKey).Sum(k => atOnces[k]);
        report.Add("open over frames against at once, same sizes summed", Row(atOnces), Row(opens), "<= 1.2 x", spread <= 1.2 * whole);
        bool linearLeave = leaves.TryGetValue(1764, out var l1) && l1 < 0.5 && leaves.TryGetValue(50176, out var l50) && l50 < 0.5 * 50176 / 1764 * 1.5;
        report.Add("leave a picture, same sizes", "-", Row(leaves), "< 0.5 s at 1,764; linear after", linearLeave);
    }
}

sealed class NoUrlOpener : IUrlOpener
{
    public bool Open(string url) => false;
}

/// <summary>The rows of `--report`: every figure with its baseline, target and verdict.</summary>
sealed class Report
{
    readonly List<(string Figure, string Baseline, string Now, string Target, bool? Ok)> rows = new();

    public void Add(string figure, string baseline, string now, string target, bool? ok) => rows.Add((figure, baseline, now, target, ok));

    public void Print(TextWriter o)
    {
        o.WriteLine();
        o.WriteLine("| Figure | Baseline in the same run | Now | Target | |");
        o.WriteLine("| --- | --- | --- | --- | --- |");
        foreach (var r in rows)
            o.WriteLine($"| {r.Figure} | {r.Baseline} | {r.Now} | {r.Target} | {(r.Ok is null ? "n/a" : r.Ok.Value ? "OK" : "OVER")} |");
    }
}
