using System.Collections;
using System.Globalization;
using Glintwork.Localisation;
using Glintwork.Audio;
using Glintwork.CameraControl;
using Glintwork.Services;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The painting screen: opens one picture (strips, restored progress, palette, camera move), records and
/// saves every finished strip, detects the win and runs the completion sequence, and leaves the picture.
/// The palette, the props and the replay live in the other parts of this class.
/// </summary>
public sealed partial class Gaming : BaseUI<Gaming>, IStripHost
{
    public const string ToturialFinishKey = "ToturialFinish";

    /// <summary>Makes a fresh line object for a strip; the scene may replace the default look.</summary>
    public Func<LineRenderer> linePrefab = () => StripBlueprints.CreateLine();
    public float quillingSpeed { get; set; } = 3f;
    public float quillingTime { get; set; } = 0.8f;
    public ColorGroupsMap yaBezierDic = new();
    public List<int> bezierSequenceArr = new();
    public string saveDataName = "";
    public bool isWin;
    public ToggleGroup? content;
    /// <summary>Makes one palette toggle (under <see cref="content"/>).</summary>
    public Func<Transform, ToggleColorSelect>? togglePrefab;
    /// <summary>Makes one start marker at a world position under a strip's object.</summary>
    public Func<Vec3, Transform, int, StartPaintPoint> paintPointPrefab = PaintPointArt.CreateMarker;
    public ItemData? curItemData;
    public Image? rewardIcon;
    public SceneObject? findTool_Num;
    public Text? findToolNumber_Text;
    public int findToolNumber;
    public SceneObject? toturialHand;
    public Texture2D? aoTexture;
    public bool isClickBack;
    public RectTransform? scroll;
    public Camera? captureCamera;
    public SceneObject? bg;

    // Global index of every strip of the open map, by identity (the map never changes while open).
    readonly Dictionary<YaBezier, int> indexCache = new(ReferenceEqualityComparer.Instance);
    ColorGroupsMap? indexCacheFor;

    /// <summary>The palette toggle that is on (the selected colour), or none.</summary>
    public ToggleColorSelect? CurrentToggle
    {
        get
        {
            foreach (var t in Toggles()) if (t.toggle != null && t.toggle.IsOn) return t;
            return null;
        }
    }

    /// <summary>The selected colour, when a toggle is on.</summary>
    public Color32? CurrentColor => CurrentToggle is { } t ? t.myColor.ToColor32() : null;

    protected override void Awake()
    {
        base.Awake();
        StripHost.Current = this;
        Engine.Player.Quitting += RecordWinOnQuit;
    }

    protected override void OnDestroy() => Engine.Player.Quitting -= RecordWinOnQuit;

    /// <summary>
    /// A won picture is recorded as complete and added to the works when the player continues from the
    /// share screen; closing the game there instead must not lose that record.
    /// </summary>
    void RecordWinOnQuit()
    {
        if (!isWin || curItemData?.picName is not { } name) return;
        if (PlayerPrefs.GetFloat("Item" + name + "Completion") >= 1f) return;
        RefreshItem(curItemData, 1);
        RefreshMyWork();
    }

    protected override void Start() => RefreshFindToolUI();

    protected override void OnEnable() => GPAdsManager.OnWatchRewardedCompleted += OnCompleteReward;
    protected override void OnDisable() => GPAdsManager.OnWatchRewardedCompleted -= OnCompleteReward;

    public LineRenderer InstantiateLine() => linePrefab();

    // ---- opening ----

    /// <summary>Opens a picture; <see cref="curItemData"/> must be set by the caller.</summary>
    public void Show(string svgText, string picName)
    {
        base.Show();
        FlushProgress();
        CancelInvoke();
        // The last picture's replay, leaving or find-tool strips must not run on into this one.
        StopAllRoutines();
        StripHost.Current = this;
        var data = curItemData;
        TrackThinkEvent.Instance?.UpLoadStartEditor(data?.picName, data?.TemplateTypeWord, data?.isNew ?? false, data?.index ?? 0);
        HideShadow();
        aoTexture = LoadShadowTexture(picName);
        isWin = false;
        isClickBack = false;
        saveDataName = picName ?? "";
        bezierSequenceArr.Clear();

        ColorGroupsMap map;
        try
        {
            var importer = SvgImport.Instance ?? new SceneObject("SvgImport").AddComponent<SvgImport>();
            map = importer.GetPaperQuilling(svgText ?? "");
        }
        catch (SvgImportException e)
        {
            // A drawing we cannot read (an empty text after a failed fetch included): say so and go back
            // rather than leave an empty painting screen up.
            Log.Error($"Cannot open picture '{picName}': {e.Message}");
            RefuseToOpen();
            return;
        }
        yaBezierDic = map;
        indexCacheFor = null;

        ClearStrips();
        LoadProgress(saveDataName);

        var parent = GrayRoot.Transform;
        int toggleIndex = 1;
        var painted = new HashSet<int>(bezierSequenceArr);
        foreach (var (_, list) in yaBezierDic)
        {
            int pathIndex = 0;
            foreach (var strip in list)
            {
                // A strip without points has nowhere to start or grow; it gets no renderer.
                if (strip.path.Count > 0)
                {
                    var store = CreateGrayBezier(strip, pathIndex, toggleIndex, parent);
                    if (painted.Contains(store.allIndex)) store.PaintQuillingFinish();
                }
                pathIndex++;
            }
            toggleIndex++;
        }

        ShowToggleSequinWithBezierDic(yaBezierDic);
        if (Orbit is { } orbit) orbit.userCanGestures = true;
        Navigator.CoverOut(() => AudioManager.Instance?.PlayEnterSound());

        if (!JudgeWin(false))
        {
            foreach (var s in Strips())
            {
                s.SetLineShow();
                s.paintPoint?.FadeOff();
            }
            Orbit?.MovingLittleBig(2.5f);
            Invoke(nameof(ShowPaintPoint), 0.8f);
            countDown = 20;
            showRandomFrequency = 0;
            randomRewardIsShowing = false;
            canShowRandomProp = false;
            StopRoutine(nameof(CheckTimeOut));
            StartRoutine(nameof(CheckTimeOut));
        }
        TrackThinkEvent.Instance?.UpLoadUserOpenTemplate();
    }

    void RefuseToOpen()
    {
        ClearStrips();
        ClearPalette();
        yaBezierDic = new ColorGroupsMap();
        indexCacheFor = null;
        Navigator.ShowPrompt(GPLocalizeMgr.Get("ID_LOADING_FAIL"));
        Hide();
        Navigator.ShowMenu();
        Navigator.CoverOut(null);
    }

    static Texture2D? LoadShadowTexture(string? picName)
    {
        if (!PicNames.IsSafe(picName)) return null;
        var bytes = Resources.LoadBytes("Gary/" + picName);
        if (bytes == null) return null;
        try { return Texture2D.FromPng(bytes); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            Log.Warn($"Shadow texture of '{picName}' is not a readable image: {e.Message}");
            return null;
        }
    }

    /// <summary>The grey outline of one strip, with its numbered start marker at the strip's first point.</summary>
    public GrayLineStore CreateGrayBezier(YaBezier bezier, int pathIndex, int toggleIndex, Transform parent)
    {
        var line = CreateEmptyBezier(bezier, parent, false);
        line.SetPoints(bezier.path);
        var store = line.SceneObject.AddComponent<GrayLineStore>();
        store.pathIndex = pathIndex;
        store.color = bezier.color;
        store.bezier = bezier;
        var marker = paintPointPrefab(bezier.path[0], line.Transform, toggleIndex);
        marker.SetColorAndNum(bezier.color, toggleIndex);
        marker.HidePaintPoint();
        store.paintPoint = marker;
        store.allIndex = GetIndexOfBezierDic(bezier);
        return store;
    }

    public LineRenderer CreateEmptyBezier(YaBezier bezier, Transform parent, bool withColor)
        => GrayLineStore.CreateEmptyBezier(this, bezier, parent, withColor);

    // ---- progress ----

    /// <summary>Appends the saved progress of <paramref name="name"/> to <see cref="bezierSequenceArr"/>.</summary>
    public List<int>? LoadProgress(string saveDataName)
    {
        if (string.IsNullOrEmpty(saveDataName)) return null;
        var text = PlayerPrefs.GetString(saveDataName, "");
        if (text.Length == 0) return bezierSequenceArr;
        foreach (var piece in text.Split(','))
        {
            // Only this screen writes the text; a piece that is not a number is skipped, not fatal.
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) bezierSequenceArr.Add(i);
            else Log.Warn($"Progress of '{saveDataName}' has a piece that is not a strip number: '{piece}'");
        }
        return bezierSequenceArr;
    }

    public void SaveProgress(string saveDataName)
    {
        if (string.IsNullOrEmpty(saveDataName)) return;
        PlayerPrefs.SetString(saveDataName, string.Join(",", bezierSequenceArr.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Global index of a strip (its position in the map flattened in order), or -1.</summary>
    public int GetIndexOfBezierDic(YaBezier bezier)
    {
        if (!ReferenceEquals(indexCacheFor, yaBezierDic))
        {
            indexCache.Clear();
            int g = 0;
            foreach (var b in yaBezierDic.AllStrips()) indexCache.TryAdd(b, g++);
            indexCacheFor = yaBezierDic;
        }
        if (indexCache.TryGetValue(bezier, out int i)) return i;
        Log.Warn("未找到对应index");
        return -1;
    }

    /// <summary>
    /// Painted fraction: the distinct saved indices that name a strip of the picture, over the strips.
    /// Indices left over from an older version of the drawing do not count, so the fraction stays in [0, 1].
    /// </summary>
    public float PaintPercent()
    {
        int total = GrayRoot.Transform.ChildCount;
        if (total == 0) return 0f;
        var known = new HashSet<int>();
        foreach (var s in Strips()) known.Add(s.allIndex);
        int painted = bezierSequenceArr.Where(known.Contains).Distinct().Count();
        return (float)painted / total;
    }

    // ---- a strip finished ----

    public void FinishOneBezier(YaBezier bezier)
    {
        if (!PlayerPrefs.HasKey(ToturialFinishKey)) PlayerPrefs.SetInt(ToturialFinishKey, 1);
        HideToturial();
        int i = GetIndexOfBezierDic(bezier);
        if (i >= 0)
        {
            bezierSequenceArr.Add(i);
            SaveProgress(saveDataName);
            // Written to disk shortly after, once for a burst of strips (the find tool finishes many at once),
            // so that a crash loses no more than the last half second of painting.
            if (!IsInvoking(nameof(FlushProgress))) Invoke(nameof(FlushProgress), 0.5f);
        }
        AudioManager.Instance?.PlayMusicKey();

        bool colourDone = true;
        foreach (var s in Strips())
            if (s.color == bezier.color && !s.isFinish) { colourDone = false; break; }
        if (colourDone)
            foreach (var t in Toggles())
                if (t.myColor.ToColor32() == bezier.color && !t.disable) t.FinishThisColor();
        JudgeWin(false);
    }

    public bool JudgeWin(bool isStart)
    {
        foreach (var s in Strips()) if (!s.isFinish) return false;
        // A strip that ends while the player is leaving is saved, but the picture is not won on the way out:
        // the replay would run over the menu. The next opening finds it complete.
        if (isWin || isClickBack) return false;
        FinishGame(isStart);
        foreach (var s in Strips()) s.paintPoint?.HidePaintPoint();
        return true;
    }

    /// <summary>The completion sequence: controls away, complete sound, then the replay and the share screen.</summary>
    public void FinishGame(bool isStart)
    {
        isWin = true;
        Log.Info("finish game");
        StopRoutine(nameof(CheckTimeOut));
        DestroyRandomProp();
        canShowRandomProp = false;
        Hide();
        AudioManager.Instance?.PlayCompleteSound();
        if (isStart && curItemData is { } d)
        {
            TrackThinkEvent.Instance?.UpLoadComplete(d.picName, d.TemplateTypeWord, d.isNew, d.index);
            TrackThinkEvent.Instance?.UpLoadUserCompleteTemplate();
        }
        StartRoutine(StartRecordVideo());
    }

    public override void Hide()
    {
        if (toturialHand != null) toturialHand.SetActive(false);
        base.Hide();
        GC.Collect();
    }

    // ---- leaving ----

    public void OnClickBackButton()
    {
        if (isClickBack) return;
        isClickBack = true;
        Log.Info($"back to menu from '{saveDataName}'");
        if (Orbit is { } orbit)
        {
            orbit.Reset(12, 0.8f);
            orbit.userCanGestures = false;
        }
        StartRoutine(BackToMenu());
        var d = curItemData;
        TrackThinkEvent.Instance?.UpLoadBackMenu(d?.picName, d?.TemplateTypeWord, d?.isNew ?? false, d?.index ?? 0);
    }

    IEnumerator BackToMenu()
    {
        yield return Wait.Seconds(0.8f);
        float p = PaintPercent();
        if (p > 0 && curItemData != null)
        {
            if (CapturePath(curItemData.picName) is { } path) yield return CaptureScreenShotCoroutine(512, path);
            RefreshItem(curItemData, p);
            RefreshMyWork();
        }
        StopRoutine(nameof(CheckTimeOut));
        canShowRandomProp = false;
        Navigator.CoverIn(() =>
        {
            DestroyRandomProp();
            ClearStrips();
            ClearPalette();
            Hide();
            Navigator.ShowMenu();
            Navigator.CoverOut(null);
        });
    }

    /// <summary>Detaches and destroys every coloured line.</summary>
    public void CleanPaperQuillingPivot()
    {
        if (PaperQuillingPivot.Instance is not { } paper || !EngineObject.IsAlive(paper)) return;
        DestroyChildren(paper.Transform);
    }

    void ClearStrips()
    {
        DestroyChildren(GrayRoot.Transform);
        CleanPaperQuillingPivot();
    }

    void ClearPalette()
    {
        if (content != null) DestroyChildren(content.Transform);
    }

    static void DestroyChildren(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            child.Transform.SetParent(null, true);
            EngineObject.Destroy(child);
        }
    }

    // ---- completion records ----

    public void RefreshItem(ItemData data, float process)
    {
        if (data?.picName is not { } name) return;
        PlayerPrefs.SetFloat("Item" + name + "Completion", process);
        PlayerPrefs.SetInt("ItemHasColoring" + name, process > 0 ? 1 : 0);
        if (process == 1f) PlayerPrefs.SetInt("TemplateComplete" + name, 1);
        PlayerPrefs.Save();
        PaintingEvents.Of(Engine).RaiseCompletionStored(data, process);
    }

    /// <summary>The open picture belongs in the player's works (the works list records it once).</summary>
    public void RefreshMyWork()
    {
        if (curItemData is { } item) PaintingEvents.Of(Engine).RaiseWorkPainted(item);
    }

    /// <summary>Writes pending progress to disk.</summary>
    public void FlushProgress() => Platform.Engine.Current.Prefs.SaveIfDirty();

    public bool CheckColoringHasItem(List<ItemData> items)
    {
        var name = curItemData?.picName;
        foreach (var i in items) if (i != null && string.Equals(i.picName, name, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- helpers ----

    static LineGrayPivot GrayRoot => LineGrayPivot.Instance is { } p && EngineObject.IsAlive(p)
        ? p : throw new InvalidOperationException("No LineGrayPivot in the scene.");

    /// <summary>The strip renderers under the grey root, in hierarchy (creation) order.</summary>
    public GrayLineStore[] Strips()
        => LineGrayPivot.Instance is { } p && EngineObject.IsAlive(p) ? p.GetComponentsInChildren<GrayLineStore>(includeInactive: true) : [];

    /// <summary>The palette toggles under <see cref="content"/>, in order.</summary>
    public ToggleColorSelect[] Toggles()
        => content != null && EngineObject.IsAlive(content) ? content.GetComponentsInChildren<ToggleColorSelect>(includeInactive: true) : [];

    static MorvelOrbit? Orbit => MorvelOrbit.Instance is { } o && EngineObject.IsAlive(o) ? o : null;

    /// <summary>Where a picture's capture is stored, or none for a name that cannot be a file name.</summary>
    public static string? CapturePath(string? picName)
    {
        if (!PicNames.IsSafe(picName))
        {
            Log.Warn($"No capture for a picture named '{picName}': not a safe file name.");
            return null;
        }
        return Path.Combine(AppPaths.DataPath, picName + ".png");
    }

    IScreenNavigator Navigator => ScreenNavigator.Of(Engine);
}
