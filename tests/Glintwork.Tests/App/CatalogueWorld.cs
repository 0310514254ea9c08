using System.Globalization;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.Tests.App;

/// <summary>Sets the culture of the calling flow and restores it.</summary>
sealed class CultureScope : IDisposable
{
    readonly CultureInfo culture, ui;
    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        ui = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }
    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = ui;
    }
}

/// <summary>What one launch left behind.</summary>
sealed record Launch(List<ItemData> Catalogue, Dictionary<string, string> Prefs, int Scene, List<string> Log)
{
    public string[] Names => Catalogue.Select(i => i.picName!).ToArray();
    public string[] NewNames => Catalogue.Where(i => i.isNew).Select(i => i.picName!).ToArray();
}

/// <summary>
/// One install: a data folder that persists across launches, its own built-in catalogue texts and a
/// settable clock. Each <see cref="Run"/> is a fresh process: start-up scene, then the main scene.
/// </summary>
sealed class CatalogueWorld : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "glintwork-cat-" + Guid.NewGuid().ToString("N"));
    public string Content => Path.Combine(Root, "content");
    public string DataPath => Path.Combine(Root, "data");
    public string DbPath => Path.Combine(DataPath, ".db");
    public readonly FixedClock Clock;
    public IRandom? Random;

    public CatalogueWorld(DateTime firstLocal, TimeSpan? localOffset = null, string? data = null, string? update = null)
    {
        Clock = new FixedClock(default, localOffset ?? TimeSpan.Zero);
        Clock.SetLocal(firstLocal);
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "data"), data ?? DefaultData);
        File.WriteAllText(Path.Combine(Content, "update"), update ?? DefaultUpdate);
    }

    public void SetUpdate(string text) => File.WriteAllText(Path.Combine(Content, "update"), text);

    public static string Item(string name, int type, int index = 1, string activeTime = "")
        => $"{{\"picName\":\"{name}\",\"templateType\":{type},\"index\":{index},\"thumbnailpath\":\"\",\"activeTime\":\"{activeTime}\"}}";

    public const string DefaultData = """{"Item":[{"picName":"b1","templateType":0,"index":1,"thumbnailpath":"","activeTime":""},{"picName":"b2","templateType":0,"index":2,"thumbnailpath":"","activeTime":""},{"picName":"b3","templateType":1,"index":3,"thumbnailpath":"","activeTime":""}]}""";

    /// <summary>Specials on 3, 4, 5 (two) and 7 March 2027; a pool of three free and three reward pictures.</summary>
    public static string DefaultUpdate => MakeUpdate(
        groupA: [Item("g1", 0), Item("g2", 0)],
        special: [Item("s3", 0, 1, "03/03/2027"), Item("s4", 0, 1, "03/04/2027"), Item("s5a", 0, 1, "03/05/2027"),
                  Item("s5b", 1, 1, "03/05/2027"), Item("s7", 0, 1, "03/07/2027")],
        recommend: [Item("f1", 0), Item("r1", 1), Item("f2", 0), Item("r2", 1), Item("f3", 0), Item("r3", 1)]);

    public static string MakeUpdate(string[] groupA, string[] special, string[] recommend, string[]? groupB = null)
        => "{\"Test\":{\"Policy\":[{\"percent\":50},{\"percent\":50}],\"GroupA\":[" + string.Join(",", groupA) + "],\"GroupB\":["
           + string.Join(",", groupB ?? [Item("gb1", 0)]) + "]},\"Special\":{\"Item\":[" + string.Join(",", special)
           + "]},\"Recommend\":{\"Item\":[" + string.Join(",", recommend) + "]}}";

    /// <summary>Launches on a local day of March 2027 at the given hour.</summary>
    public Launch RunOn(int marchDay, int hour = 10) { Clock.SetLocal(new DateTime(2027, 3, marchDay, hour, 0, 0)); return Run(); }

    public Launch Run(Action<Engine>? beforeStart = null)
    {
        using var e = Engine.CreateHeadless(dataDir: Root, clock: Clock, random: Random, contentRoot: Content);
        e.Player.RethrowCallbackErrors = true;
        e.Scenes.Register(0, "Startup", _ =>
        {
            new SceneObject("InitPref").AddComponent<InitPref>();
            new SceneObject("SplashDownload").AddComponent<SplashDownload>();
        });
        e.Scenes.Register(1, "Main", _ => new SceneObject("MyDataSourceManager").AddComponent<MyDataSourceManager>());
        beforeStart?.Invoke(e);
        e.Scenes.LoadImmediate(0);
        Assert.True(e.Player.StepUntil(() => e.Scenes.ActiveBuildIndex == 1, maxFrames: 10), "the main scene did not load");
        var list = MyDataSourceManager.Instance!.items.Select(Copy).ToList();
        var prefs = new Dictionary<string, string>();
        foreach (var k in new[] { "LastUpdateListDate", "FirstLaunchDate", "GroupName" })
            if (e.Prefs.HasKey(k)) prefs[k] = e.Prefs.GetString(k);
        foreach (var k in new[] { "TestItemInited", "UpdateCount" })
            if (e.Prefs.HasKey(k)) prefs[k] = e.Prefs.GetInt(k).ToString(CultureInfo.InvariantCulture);
        return new Launch(list, prefs, e.Scenes.ActiveBuildIndex, e.Log.Lines.ToList());
    }

    static ItemData Copy(ItemData i) => new()
    {
        picName = i.picName, templateType = i.templateType, index = i.index,
        thumbnailpath = i.thumbnailpath, activeTime = i.activeTime, isNew = i.isNew,
    };

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch { /* best effort */ }
    }
}
