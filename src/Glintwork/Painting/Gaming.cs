using System.Collections;
using Glintwork.Audio;
using Glintwork.CameraControl;
using Glintwork.Services;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The painting screen: opens one picture, reports every finished strip, detects the win and starts the
/// completion sequence. Its members are the screen's public face; the work is done by its parts: reading the
/// picture in (<see cref="Opening"/>), the progress and its saving, the strip renderers (<see cref="Board"/>),
/// the palette, the props and timers, the replay and capture, the completion records and the way out.
/// </summary>
public sealed class Gaming : BaseUI<Gaming>, IStripHost
{
    public const string ToturialFinishKey = PictureProgress.ToturialFinishKey;
    public const string FindToolNumberKey = PaintingProps.FindToolNumberKey;
    public static readonly Color32 White = PictureProgress.White;

    /// <summary>Makes a fresh line object for a strip; the scene may replace the default look.</summary>
    public Func<LineRenderer> linePrefab = () => StripBlueprints.CreateLine();
    public float quillingSpeed { get; set; } = 3f;
    public float quillingTime { get; set; } = 0.8f;
    /// <summary>Hide the grey outlines when the markers fade in (for a scene that shows the picture otherwise).</summary>
    public bool hideOutlinesWithMarkers;

    sealed class Parts
    {
        public readonly PictureProgress Progress;
        public readonly PictureBoard Board;
        public readonly Palette Palette;
        public readonly PaintingProps Props;
        public readonly ReplayCapture Capture;
        public readonly PictureRecords Records;
        public readonly PictureExit Exit;
        public readonly PictureOpening Opening;
        public readonly ProgressSaving Saving;

        public Parts(Gaming screen)
        {
            var engine = screen.Engine;
            var navigator = ScreenNavigator.Of(engine);
            Progress = new PictureProgress(engine.Prefs, engine.Log);
            Board = new PictureBoard(screen);
            Palette = new Palette(Progress, Board);
            Props = new PaintingProps(engine, screen, Board);
            Capture = new ReplayCapture(engine, screen, Progress, Board, navigator);
            Records = new PictureRecords(engine.Prefs, PaintingEvents.Of(engine));
            Exit = new PictureExit(engine, screen, screen.Hide, Progress, Board, Palette, Props, Capture, Records, navigator);
            Opening = new PictureOpening(engine, screen, Progress, Board, Exit);
            Saving = new ProgressSaving(engine, screen, Progress);
        }
    }

    Parts? parts;
    // Made on first use: the scene wires the screen's controls into the parts right after adding it.
    Parts P => parts ??= new Parts(this);

    public PictureProgress Progress => P.Progress;
    public PictureBoard Board => P.Board;
    public Palette Palette => P.Palette;
    public PaintingProps Props => P.Props;
    public ReplayCapture Capture => P.Capture;
    public PictureRecords Records => P.Records;
    public PictureExit Exit => P.Exit;
    public PictureOpening Opening => P.Opening;
    public ProgressSaving Saving => P.Saving;

    // ---- the screen's state, kept by its parts ----

    public ColorGroupsMap yaBezierDic { get => Progress.Map; set => Progress.UseMap(value); }
    public List<int> bezierSequenceArr => Progress.Sequence;
    public string saveDataName { get => Progress.SaveName; set => Progress.SaveName = value; }
    public bool isWin { get => Progress.IsWon; set => Progress.IsWon = value; }
    public bool isClickBack { get => Progress.IsLeaving; set => Progress.IsLeaving = value; }
    /// <summary>The open picture's record; set by the caller before <see cref="Show(string, string)"/>.</summary>
    public ItemData? curItemData { get => Progress.Item; set => Progress.Item = value; }
    public ToggleGroup? content { get => Palette.Content; set => Palette.Content = value; }
    /// <summary>Makes one palette toggle (under <see cref="content"/>).</summary>
    public Func<Transform, ToggleColorSelect>? togglePrefab { get => Palette.TogglePrefab; set => Palette.TogglePrefab = value; }
    public RectTransform? scroll { get => Palette.Scroll; set => Palette.Scroll = value; }
    public SceneObject? toturialHand { get => Palette.Hand; set => Palette.Hand = value; }
    /// <summary>The whole picture's progress bar fill and its count of strips left.</summary>
    public Image? overallProgress { get => Palette.OverallFill; set => Palette.OverallFill = value; }
    public Text? overallLeftText { get => Palette.OverallLeft; set => Palette.OverallLeft = value; }
    /// <summary>Makes one start marker at a world position under a strip's object.</summary>
    public Func<Vec3, Transform, int, StartPaintPoint> paintPointPrefab { get => Board.MarkerFactory; set => Board.MarkerFactory = value; }
    public Image? rewardIcon { get => Props.RewardIcon; set => Props.RewardIcon = value; }
    public SceneObject? findTool_Num { get => Props.CountBadge; set => Props.CountBadge = value; }
    public SceneObject? rewardBadge { get => Props.RewardBadge; set => Props.RewardBadge = value; }
    public Text? findToolNumber_Text { get => Props.CountText; set => Props.CountText = value; }
    public int findToolNumber { get => Props.findToolNumber; set => Props.findToolNumber = value; }
    public bool randomRewardIsShowing { get => Props.PropIsShowing; set => Props.PropIsShowing = value; }
    public float countDown { get => Props.CountDown; set => Props.CountDown = value; }
    public bool canShowRandomProp { get => Props.CanShowProp; set => Props.CanShowProp = value; }
    public int showRandomFrequency { get => Props.RewardsSeen; set => Props.RewardsSeen = value; }
    /// <summary>Makes the random prop (a UI object with a button, a <see cref="RandomProp"/> and a rectangle).</summary>
    public Func<Transform, SceneObject>? randomPropPrefab { get => Props.PropPrefab; set => Props.PropPrefab = value; }
    public SceneObject? randomProp { get => Props.Prop; set => Props.Prop = value; }
    public List<Vec2> movePoints { get => Props.MovePoints; set => Props.MovePoints = value; }
    public Texture2D? aoTexture { get => Capture.Shadow; set => Capture.Shadow = value; }
    public Camera? captureCamera { get => Capture.CaptureCamera; set => Capture.CaptureCamera = value; }
    public SceneObject? bg { get => Capture.Background; set => Capture.Background = value; }
    public float replaySeconds { get => Capture.ReplaySeconds; set => Capture.ReplaySeconds = value; }
    public Vec3 captureCameraPosition { get => Capture.CameraPosition; set => Capture.CameraPosition = value; }
    public float captureWorldWidth { get => Capture.WorldWidth; set => Capture.WorldWidth = value; }
    public string? lastCaptureError { get => Capture.LastError; set => Capture.LastError = value; }
    public ToggleColorSelect? CurrentToggle => Palette.Current;
    /// <summary>The selected colour, when a toggle is on.</summary>
    public Color32? CurrentColor => CurrentToggle is { } t ? t.myColor.ToColor32() : null;
    public int FindToolNumber { get => Props.FindToolNumber; set => Props.FindToolNumber = value; }

    // ---- lifecycle ----

    protected override void Awake()
    {
        base.Awake();
        _ = P;
        StripHost.Current = this;
        Engine.Player.Quitting += RecordWinOnQuit;
        Engine.Player.Quitting += Exit.StoreOnQuit;
    }

    protected override void OnDestroy()
    {
        Engine.Player.Quitting -= RecordWinOnQuit;
        Engine.Player.Quitting -= Exit.StoreOnQuit;
    }
    protected override void Start() => RefreshFindToolUI();
    protected override void OnEnable() => GPAdsManager.OnWatchRewardedCompleted += OnCompleteReward;
    protected override void OnDisable() => GPAdsManager.OnWatchRewardedCompleted -= OnCompleteReward;

    /// <summary>
    /// A won picture is recorded as complete and added to the works when the player continues from the
    /// share screen; closing the game there instead must not lose that record.
    /// </summary>
    void RecordWinOnQuit()
    {
        if (!isWin || curItemData?.picName is not { } name || Records.IsStoredComplete(name)) return;
        RefreshItem(curItemData, 1);
        RefreshMyWork();
    }

    /// <summary>Every seventh frame: the first unfinished colour is selected when none is, and the prop may come.</summary>
    protected override void Update()
    {
        // Nothing to select, count or fit before the picture is read in: the strips are still being made.
        if (IsOpening) return;
        KeepOpeningViewFitted();
        if (Engine.Time.FrameCount % 7 != 0) return;
        Palette.AutoSelect();
        // Strips start growing from presses and the find tool alike; the counts catch up every few frames.
        Palette.RefreshLeft();
        if (Props.PropIsDue(CurrentColorPointsNumber)) ShowRandomProp();
    }

    public LineRenderer InstantiateLine() => linePrefab();

    // ---- opening ----

    /// <summary>
    /// Opens a picture at once: every strip is made before this returns. <see cref="curItemData"/> must be set by the
    /// caller. The catalogue opens pictures with <see cref="BeginShow"/> instead, which keeps the window answering.
    /// </summary>
    public void Show(string svgText, string picName)
    {
        PrepareToOpen(picName);
        if (!Opening.Read(svgText, picName)) return;
        Opened(picName);
    }

    /// <summary>
    /// Opens a picture over the next frames, behind the loading cover, which offers Back meanwhile (as does
    /// Escape): the picture is given up and the menu comes back as it was. <see cref="curItemData"/> must be set.
    /// </summary>
    public void BeginShow(string svgText, string picName)
    {
        PrepareToOpen(picName);
        var navigator = ScreenNavigator.Of(Engine);
        navigator.OfferCancel(CancelOpening);
        Opening.Begin(svgText, picName, () =>
        {
            navigator.OfferCancel(null);
            Opened(picName);
        });
        // Refused or given up, the cover goes with the screen; its Back goes too.
        if (!Opening.InProgress) navigator.OfferCancel(null);
    }

    /// <summary>Whether a picture is still being read in (the painting screen is not open for painting yet).</summary>
    public bool IsOpening => Opening.InProgress;

    void PrepareToOpen(string picName)
    {
        // A picture still being read in gives way to this one.
        Opening.Abandon();
        base.Show();
        FlushProgress();
        CancelInvoke();
        // The last picture's replay, leaving or find-tool strips must not run on into this one.
        StopAllRoutines();
        StripHost.Current = this;
        var data = curItemData;
        TrackThinkEvent.Instance?.UpLoadStartEditor(data?.picName, data?.TemplateTypeWord, data?.isNew ?? false, data?.index ?? 0);
        ReplayCapture.HideShadow();
        Capture.LoadShadow(picName);
        Progress.Begin(picName);
    }

    /// <summary>The picture is read in: palette, cover away, and the opening view (or the win, for a picture painted whole).</summary>
    void Opened(string picName)
    {
        ShowToggleSequinWithBezierDic(yaBezierDic);
        if (MorvelOrbit.Instance is { } orbit && EngineObject.IsAlive(orbit)) orbit.userCanGestures = true;
        ScreenNavigator.Of(Engine).CoverOut(() => AudioManager.Instance?.PlayEnterSound());

        // A picture opened complete was won before, unless its last strip ended while the player was leaving
        // (then this is its first win, and it is reported like one).
        if (!JudgeWin(isStart: !Records.IsStoredComplete(picName)))
        {
            Board.PrepareMarkers();
            if (MorvelOrbit.Instance is { } o && EngineObject.IsAlive(o))
            {
                // The opening view shows the whole picture above the palette, however dense or wide it is.
                if (Board.PictureBounds() is { } bounds) o.MovingLittleBig(2.5f, bounds.Min, bounds.Max, PaletteCover(), TopCover(), FindToolCover(), MarkerPoints());
                else o.MovingLittleBig(2.5f);
            }
            Invoke(nameof(ShowPaintPoint), 0.8f);
            Props.Reset();
        }
        TrackThinkEvent.Instance?.UpLoadUserOpenTemplate();
    }

    /// <summary>The share of the screen's height the palette covers from the bottom (0 without a palette).</summary>
    float PaletteCover()
    {
        if (scroll?.Parent is not RectTransform bar || bar.Canvas is not { } canvas || canvas.ScreenSize.Y <= 0) return 0;
        var r = bar.ScreenRect;
        return Math.Clamp((r.Y + r.Height) / canvas.ScreenSize.Y, 0f, 0.45f);
    }

    (int W, int H) fittedScreen;
    bool refitDue;

    /// <summary>
    /// A window that changes shape while the opening view shows (a desktop window resized) gets the view fitted
    /// again, between the palette and the back button as they are laid out for the new size: the frame after
    /// the change, once the canvas has followed it.
    /// </summary>
    void KeepOpeningViewFitted()
    {
        var screen = ScreenInfo.Of(Engine);
        var size = (screen.Width, screen.Height);
        if (size != fittedScreen) { fittedScreen = size; refitDue = true; return; }
        if (!refitDue) return;
        refitDue = false;
        if (MorvelOrbit.Instance is { } o && EngineObject.IsAlive(o) && Board.PictureBounds() is { } bounds)
            o.RefitOpeningView(bounds.Min, bounds.Max, PaletteCover(), TopCover(), FindToolCover(), MarkerPoints(), 0.3f);
    }

    /// <summary>The find tool's button, over the picture's band at its lower right: the opening view keeps every marker off it.</summary>
    public RectTransform? findToolButton;

    /// <summary>Where the start markers of the strips still to paint stand, on the picture plane.</summary>
    List<Vec2> MarkerPoints()
    {
        var points = new List<Vec2>();
        foreach (var s in Strips())
            if (!s.isFinish && s.bezier is { path.Count: > 0 } b) points.Add(new Vec2(b.path[0].X, b.path[0].Y));
        return points;
    }

    /// <summary>What the find tool's button covers of the screen, with the badge on its corner (none without a button).</summary>
    MorvelOrbit.CornerControl FindToolCover()
    {
        if (findToolButton is not { Canvas: { } canvas } button || !button.SceneObject.ActiveInHierarchy
            || canvas.ScreenSize.X <= 0 || canvas.ScreenSize.Y <= 0) return default;
        var r = button.ScreenRect;
        float left = r.X, top = r.Y + r.Height;
        // The count's badge (or the reward's) stands out over the button's corner.
        foreach (var badge in new[] { findTool_Num, rewardBadge })
            if (badge is { ActiveInHierarchy: true } && badge.Transform is RectTransform b)
            {
                var br = b.ScreenRect;
                left = MathF.Min(left, br.X);
                top = MathF.Max(top, br.Y + br.Height);
            }
        return new MorvelOrbit.CornerControl(Math.Clamp(1f - left / canvas.ScreenSize.X, 0f, 0.5f), Math.Clamp(top / canvas.ScreenSize.Y, 0f, 0.6f));
    }

    /// <summary>The controls along the top (the back button): the opening view keeps the picture below them.</summary>
    public RectTransform? topControls;

    /// <summary>The share of the screen's height the top controls cover from the top (0 without them).</summary>
    float TopCover()
    {
        if (topControls is not { Canvas: { } canvas } top || canvas.ScreenSize.Y <= 0) return 0;
        return Math.Clamp(1f - top.ScreenRect.Y / canvas.ScreenSize.Y, 0f, 0.3f);
    }

    /// <summary>The grey outline of one strip, with its numbered start marker at the strip's first point.</summary>
    public GrayLineStore CreateGrayBezier(YaBezier bezier, int pathIndex, int toggleIndex, Transform parent)
        => Board.CreateGrayBezier(bezier, pathIndex, toggleIndex, parent, GetIndexOfBezierDic(bezier));

    public LineRenderer CreateEmptyBezier(YaBezier bezier, Transform parent, bool withColor) => Board.CreateEmptyBezier(bezier, parent, withColor);

    // ---- progress and win ----

    /// <summary>Appends the saved progress of <paramref name="saveDataName"/> to <see cref="bezierSequenceArr"/>.</summary>
    public List<int>? LoadProgress(string saveDataName) => Progress.Load(saveDataName);
    public void SaveProgress(string saveDataName) => Progress.Save(saveDataName);
    /// <summary>Global index of a strip (its position in the map flattened in order), or -1.</summary>
    public int GetIndexOfBezierDic(YaBezier bezier) => Progress.IndexOf(bezier);
    /// <summary>Painted fraction: the distinct saved indices that name a strip of the picture, over the strips.</summary>
    public float PaintPercent() => Progress.PaintPercent(Board);
    /// <summary>Writes pending progress to disk.</summary>
    public void FlushProgress() => Engine.Prefs.SaveIfDirty();

    /// <summary>Longest an opening may take before the picture is given up (no picture may hold the game).</summary>
    public const float OpeningTimeoutSeconds = PictureOpening.TimeoutSeconds;
    /// <summary>The opening time-out in use (tests shorten it).</summary>
    public float openingTimeout { get => Opening.Timeout; set => Opening.Timeout = value; }
    /// <summary>Gives up the opening in progress (the player pressed Back); nothing once the picture is open.</summary>
    public void CancelOpening() => Opening.Cancel();

    public void FinishOneBezier(YaBezier bezier)
    {
        Saving.Record(bezier);
        HideToturial();
        AudioManager.Instance?.PlayMusicKey();
        if (Board.ColourDone(bezier.color)) Palette.FinishColour(bezier.color);
        JudgeWin(isStart: true);
        StoreWinWhenPainted();
    }

    /// <summary>
    /// The win is the player's from the last strip on: the replay, the recording and the share screen that
    /// follow take many seconds, and closing or losing the game then must not lose the picture. The win is
    /// found when the last strip starts; it is stored once every strip has finished and is in the progress.
    /// </summary>
    void StoreWinWhenPainted()
    {
        if (!isWin || curItemData?.picName is not { } name || Records.IsStoredComplete(name) || PaintPercent() < 1f) return;
        RefreshItem(curItemData, 1);
        RefreshMyWork();
        Engine.Log.Info($"win stored: {name}");
    }

    public bool JudgeWin(bool isStart)
    {
        if (!Progress.CanWin(Board.AllFinished())) return false;
        FinishGame(isStart);
        Board.HideMarkers();
        return true;
    }

    /// <summary>
    /// The completion sequence: controls away, complete sound, then the replay and the share screen. A win
    /// made now (<paramref name="isStart"/>) is reported with the player's count of completed pictures.
    /// </summary>
    public void FinishGame(bool isStart)
    {
        isWin = true;
        Engine.Log.Info("finish game");
        StoreWinWhenPainted();
        Props.Stop();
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
        HideToturial();
        base.Hide();
        GC.Collect();
    }

    // ---- leaving and records ----

    /// <summary>Back: a picture still being read in is given up (the menu comes back); an open one is left.</summary>
    public void OnClickBackButton()
    {
        if (IsOpening)
        {
            CancelOpening();
            return;
        }
        Exit.Leave();
    }
    /// <summary>Detaches and destroys every coloured line.</summary>
    public void CleanPaperQuillingPivot() => Board.ClearPainted();
    /// <summary>Stores a picture's completion records; the catalogue list shows them again.</summary>
    public void RefreshItem(ItemData data, float process) => Records.StoreCompletion(data, process);
    /// <summary>The open picture belongs in the player's works (the works list records it once).</summary>
    public void RefreshMyWork() => Records.AddToWorks(curItemData);
    public bool CheckColoringHasItem(List<ItemData> items) => PictureRecords.Holds(items, curItemData?.picName);

    // ---- palette and strips ----

    public GrayLineStore[] Strips() => Board.Strips();
    public ToggleColorSelect[] Toggles() => Palette.Toggles();
    /// <summary>Rebuilds the palette: one toggle per colour, in map order, numbered from 1.</summary>
    public void ShowToggleSequinWithBezierDic(ColorGroupsMap m) => Palette.Build(m);

    /// <summary>Selects colour <paramref name="c"/> on the strips; the tutorial hand follows until a strip is ever finished.</summary>
    public void SetCurToggleColor(Color32 c)
    {
        Board.SelectColour(c);
        if (!Progress.TutorialDone) Invoke(nameof(ShowToturial), 0.5f);
    }

    public bool ColorFinish(Color32 c) => Progress.ColorFinish(c);
    public Color32 GetIndexColorOfBezierDic(int i) => Progress.ColorOf(i);
    public GrayLineStore? GetIndexLineStore(int i) => Board.StripAt(i);
    public Color32 GetNextKeyFromBezierDic(Color32 k) => Progress.NextColor(k);
    public bool AllToggleOff() => Palette.AllOff();
    /// <summary>Strips of the selected colour still waiting to be painted.</summary>
    public int CurrentColorPointsNumber() => Board.Paintable().Count();
    public void SetAllLineGray() => Board.SetAllLineGray();
    /// <summary>Fades the markers in (after the opening camera move); the grey outlines stay unless told otherwise.</summary>
    public void ShowPaintPoint() => Board.ShowMarkers(hideOutlinesWithMarkers);
    public void CheckInScreen(ToggleColorSelect t) => Palette.CheckInScreen(t);
    public void ShowToturial() => Palette.ShowTutorial();
    public void HideToturial() => Palette.HideTutorial();

    // ---- props, replay and capture ----

    public void RefreshFindToolUI() => Props.RefreshFindToolUI();
    public void OnClickBoomToolButton() => Props.UseFindTool(closing: isWin || isClickBack);
    public IEnumerator CheckTimeOut() => Props.CheckTimeOut();
    public void ShowRandomProp() => Props.ShowRandomProp();
    public List<Vec2> GetMovePositions(int s) => Props.GetMovePositions(s);
    public void ObjMove(Transform t) => Props.ObjMove(t);
    public void OnClickRandomReward() => Props.OnClickRandomReward();
    /// <summary>A rewarded video ended (held only while the screen is enabled).</summary>
    public void OnCompleteReward() => Props.OnCompleteReward();
    /// <summary>The replay that follows a win; a tap or a key skips it.</summary>
    public IEnumerator StartRecordVideo() => Capture.StartRecordVideo();
    /// <summary>The replay; the one that records the share video is not <paramref name="skippable"/>.</summary>
    public IEnumerator StartRecordVideo(bool skippable) => Capture.StartRecordVideo(skippable);
    /// <summary>The player skipped the last replay (a recording of it is not the whole painting).</summary>
    public bool replaySkipped => Capture.LastReplaySkipped;
    public IEnumerator CaptureScreenShotCoroutine(int width, string targetPath) => Capture.CaptureScreenShotCoroutine(width, targetPath);
    /// <summary>Where a picture's capture is stored, or none for a name that cannot be a file name.</summary>
    public static string? CapturePath(string? picName) => ReplayCapture.CapturePath(picName);
}
