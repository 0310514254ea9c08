using System.Globalization;
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Scenes;
using Glintwork.Services;
using Glintwork.UI.Gallery;

/// <summary>
/// The menu's memory with many works: the main scene headless at 540 x 960, its works page scrolled from top to
/// bottom with every work's captured picture (512 x 512, as the game writes them) on disk. The managed heap held
/// after the scroll, with few works and with many, gives what one more work costs; and again once the menu has
/// turned back to the catalogue (where it is after each picture painted), where the works page shows nothing.
/// </summary>
static class WorksBench
{
    public static void Run(bool quick, Report report)
    {
        Console.WriteLine();
        Console.WriteLine("Works page: managed heap held after scrolling the page from top to bottom (540x960, headless)");
        byte[] png;
        // The picture is made in an engine of its own: the benches before this one leave none current.
        using (var maker = Engine.CreateHeadless())
        {
            var picture = new Texture2D(maker, 512, 512, TextureFormat.RGBA32);
            // Bands of colour with grey outlines, not a flat fill: a flat picture decodes faster than a painted one.
            for (int y = 0; y < 512; y++)
                for (int x = 0; x < 512; x++)
                {
                    float r = MathF.Sqrt((x - 256) * (x - 256) + (y - 200) * (y - 200)) / 18f;
                    float edge = MathF.Abs(r - MathF.Round(r));
                    byte band = (byte)((int)r * 37 % 200);
                    picture.SetPixel32(x, y, edge < 0.12f ? new Color32(120, 120, 120, 255) : new Color32((byte)(55 + band), (byte)(200 - band / 2), (byte)(90 + (x + y) % 7), 255));
                }
            png = picture.EncodeToPNG();
            Console.WriteLine($"  each work's picture: 512 x 512, {png.Length / 1024} KB as PNG");
        }
        int one = 2, few = 20, many = quick ? 150 : 300;
        // The first engine of the process pays for statics and shared pools: a run to warm up, not measured.
        Held(one, png);
        var (_, awayOne) = Held(one, png);
        var turnMs = new List<double>();
        var (heapFew, awayFew) = Held(few, png, turnMs);
        var (heapMany, awayMany) = Held(many, png);
        double perWork = (heapMany - heapFew) / (double)(many - few);
        Console.WriteLine($"  {few} works: {heapFew / 1048576.0:0.0} MB; {many} works: {heapMany / 1048576.0:0.0} MB; one more work: {perWork / 1024:0.0} KB");
        report.Add($"managed heap per work on the works page ({few} vs {many} works, scrolled through)", $"{few} works: {heapFew / 1048576.0:0.0} MB",
            $"{perWork / 1024:0.0} KB a work", "< 16 KB a work (a record, not a tile)", perWork < 16 * 1024);
        // Fewer works than a screenful against a full page: out of view, the page's tiles hold no pictures.
        double perWorkAway = (awayFew - awayOne) / (double)(few - one);
        Console.WriteLine($"  turned back to the catalogue: {one} works: {awayOne / 1048576.0:0.0} MB; {few} works: {awayFew / 1048576.0:0.0} MB; {many} works: {awayMany / 1048576.0:0.0} MB; one more work: {perWorkAway / 1024:0.0} KB");
        report.Add($"managed heap per work on the catalogue page after visiting the works page ({one} vs {few} works)", $"{one} works: {awayOne / 1048576.0:0.0} MB",
            $"{perWorkAway / 1024:0.0} KB a work", "< 16 KB a work (no pictures out of view)", perWorkAway < 16 * 1024);
        turnMs.Sort();
        double turn = turnMs[turnMs.Count / 2];
        Console.WriteLine($"  turning to the works page ({few} works, the tiles in view read from disk): median {turn:0.0} ms, slowest {turnMs[^1]:0.0} ms");
        report.Add($"turning to the works page: the tap's frame reads the pictures in view ({few} works of 512 x 512, 540x960)", "-",
            $"{turn:0.0} ms (median of {turnMs.Count})", "< 16 ms (within one frame)", turn < 16);
    }

    /// <summary>Managed heap held after scrolling the works page to its end, and after turning back to the catalogue.</summary>
    static (long OnWorks, long Away) Held(int works, byte[] png, List<double>? turnMs = null)
    {
        long held, away;
        using (var e = Engine.CreateHeadless())
        {
            e.Services.Set(new ScreenInfo(540, 960));
            var records = new List<ItemData>();
            for (int k = 0; k < works; k++)
            {
                string name = "work_" + k.ToString("000", CultureInfo.InvariantCulture);
                records.Add(new ItemData { picName = name, thumbnailpath = "", activeTime = "" });
                File.WriteAllBytes(Path.Combine(e.Folders.DataPath, name + ".png"), png);
                e.Prefs.SetFloat("Item" + name + "Completion", 0.5f);
            }
            e.Prefs.SetString(WorksUI.WorksKey, WorksUI.ToWorksJson(records));
            new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
            new SceneObject("ResMgr").AddComponent<ResMgr>();
            e.Services.Set<Glintwork.Platform.INativeBridge>(new Glintwork.Platform.RecordingNativeBridge());
            e.Services.Set<IUrlOpener>(new NoUrlOpener());
            ServicesBootstrap.Install(e);
            MainScene.Build(e);
            e.Player.Step(1f / 60);
            var gallery = GalleryCanvas.Instance!;
            gallery.OnClickWorks();
            var scroll = gallery.works!.GetComponentInChildren<ScrollRect>()!;
            var content = scroll.Content!;
            Settle(e);
            // A fling's pace, a row every few frames, down to the oldest work.
            for (float y = 0; y < content.Size.Y; y += 120)
            {
                content.AnchoredPosition = new Vec2(content.AnchoredPosition.X, y);
                e.Player.Step(1f / 60);
            }
            Settle(e);
            held = HeapHeld();
            gallery.OnClickGallery();
            Settle(e);
            away = HeapHeld();
            // Turning to the page reads the pictures in view in that frame: what the tap's frame pays for it.
            for (int round = 0; turnMs != null && round < 9; round++)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                gallery.OnClickWorks();
                turnMs.Add(sw.Elapsed.TotalMilliseconds);
                Settle(e);
                gallery.OnClickGallery();
                Settle(e);
            }
            GC.KeepAlive(gallery);
        }
        return (held, away);
    }

    static long HeapHeld()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>Frames until every picture asked for has loaded (and the tiles' short wait has passed).</summary>
    static void Settle(Engine e)
    {
        for (int frames = 0, quiet = 0; frames < 60 * 60 && (frames < 30 || quiet < 3); frames++)
        {
            e.Player.Step(1f / 60);
            quiet = e.Http.InFlight == 0 && e.MainThread.PendingCount == 0 ? quiet + 1 : 0;
            if (quiet == 0) Thread.Sleep(1);
        }
    }
}
