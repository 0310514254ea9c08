using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.Scenes;
using Glintwork.Tests.Services;
using Glintwork.UI;
using Glintwork.UI.Gallery;
using Glintwork.Services;
using Glintwork.Core;
using Glintwork.Painting;

namespace Glintwork.Tests.App;

/// <summary>
/// The real main scene over a small catalogue, headless at 540 x 960 (canvas units are twice the pixels),
/// with the run-long services, a recording native bridge and scripted input.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public Engine E { get; }
    public RecordingNativeBridge Bridge { get; }
    public Glintwork.Tests.Share.RecordingUrlOpener Urls { get; } = new();
    public ScriptedInput Input { get; }
    public List<ItemData> Catalogue { get; }

    /// <param name="catalogue">Picture names; a name starting with "r:" is a reward picture, "n:" a new one.</param>
    /// <param name="before">Runs before the scene is built (preferences, files).</param>
    /// <param name="beforeStart">Runs after the scene is built, before its first frame.</param>
    public MenuWorld(string[]? catalogue = null, Action<Engine>? before = null, Action<MenuWorld>? beforeStart = null, bool dev = false)
    {
        E = Engine.CreateHeadless();
        E.Player.RethrowCallbackErrors = true;
        E.Services.Set(new ScreenInfo(540, 960));
        Bridge = ServicesKit.Bridge(E);
        E.Services.Set<IUrlOpener>(Urls);
        DevOptions.Install(E, dev, null);
        Input = ScriptedInput.Attach(E);
        before?.Invoke(E);
        new SceneObject("GPLocalizeMgr").AddComponent<GPLocalizeMgr>();
        new SceneObject("ResMgr").AddComponent<ResMgr>();
        ServicesBootstrap.Install(E);
        MainScene.Build(E);
        Catalogue = (catalogue ?? ["flower_daisy", "r:cat_curl", "n:bird_robin", "fish_tropical", "bee_honeycomb"])
            .Select(Record).ToList();
        for (int i = 0; i < Catalogue.Count; i++) Catalogue[i].index = i + 1;
        MyDataSourceManager.Instance!.items = Catalogue;
        beforeStart?.Invoke(this);
        Step();
        Bridge.Calls.Clear();
    }

    public static ItemData Record(string code)
    {
        var d = new ItemData { thumbnailpath = "", activeTime = "" };
        if (code.StartsWith("r:", StringComparison.Ordinal)) { d.templateType = (int)TemplateType.Reward; code = code[2..]; }
        else if (code.StartsWith("n:", StringComparison.Ordinal)) { d.isNew = true; code = code[2..]; }
        d.picName = code;
        return d;
    }

    public GalleryCanvas Gallery => GalleryCanvas.Instance!;
    public WorksUI Works => WorksUI.Instance!;
    public UIController Controller => UIController.Instance!;
    public RecyclingListView List => ListViewManager.instance!.loopListView!;

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) E.Player.Step(1f / 60f); }
    public void Run(float seconds) => E.Player.Run(seconds);

    /// <summary>
    /// Frames until the painting screen has read its picture in: the import runs on a worker, so the frames it
    /// takes follow the clock on the wall, not the engine's.
    /// </summary>
    public void UntilOpened(float maxSeconds = 20)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (Controller.gamingUI is { IsOpening: true })
        {
            Assert.True(wall.Elapsed.TotalSeconds < maxSeconds, $"the picture did not open within {maxSeconds} s");
            Step();
        }
    }

    /// <summary>The catalogue tile showing a picture (its row must be on screen).</summary>
    public Item Tile(string picName)
        => List.ShownRows.Values.SelectMany(r => r.GetComponent<ListItem>()?.items ?? [])
            .First(i => i.SceneObject.ActiveSelf && i.itemData?.picName == picName);

    /// <summary>Presses and releases the mouse over the centre of a UI element.</summary>
    public void Tap(Component c)
    {
        var r = ((RectTransform)c.Transform).ScreenRect;
        Input.MouseDown(r.Center); Step();
        Input.MouseUp(); Step();
    }

    public List<string?> EventNames() => ServicesKit.Events(Bridge).Select(e => e.Name).ToList();

    public float OverlayAlpha => Gallery.translation!.Alpha;
    public bool OverlayActive => Gallery.translation!.SceneObject.ActiveSelf;
    public float MenuAlpha => Controller.menuUI!.MCanvasGroup!.Alpha;

    public void Dispose() => E.Dispose();
}
