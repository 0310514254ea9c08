using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.UI.Gallery;
using Glintwork.CameraControl;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Services;
using Glintwork.Strips;

namespace Glintwork.Demo;

/// <summary>What the self-playing demo is asked to do.</summary>
public sealed class DemoOptions
{
    /// <summary>The picture to play; none plays the first tile of the catalogue that opens without a video.</summary>
    public string? PicName { get; init; }
    /// <summary>Pictures to play one after another, through the menu (when given, <see cref="PicName"/> is not used).</summary>
    public IReadOnlyList<string> PicNames { get; init; } = [];
    /// <summary>
    /// How many different pictures to play in a row when none are named: the catalogue's free tiles in order,
    /// those not finished before first.
    /// </summary>
    public int Pictures { get; init; } = 1;
    /// <summary>Ask the app to quit once the demo is back on the menu (or has failed).</summary>
    public bool QuitWhenDone { get; init; }
    /// <summary>Longest wait for one step (a screen to appear, a button to become tappable).</summary>
    public float StepTimeoutSeconds { get; init; } = 30f;
    /// <summary>Longest time the painting may go without a new finished strip.</summary>
    public float StallTimeoutSeconds { get; init; } = 40f;
    /// <summary>Longest time for the whole run.</summary>
    public float TotalTimeoutSeconds { get; init; } = 1800f;
    /// <summary>
    /// After each picture, rest this long on the menu (at least <see cref="DemoDriver.RestFrames"/> frames, and until
    /// nothing is loading any more) before going on, then raise <see cref="DemoDriver.RestedOnMenu"/>: a soak
    /// measures there, once the game has put the picture away. None by default.
    /// </summary>
    public float MenuRestSeconds { get; init; }
    /// <summary>Seed of the pauses and the little camera moves (the same seed plays the same way).</summary>
    public int Seed { get; init; } = 7;
}

public enum DemoOutcome { Running, Done, Failed }

/// <summary>
/// Plays a picture by itself through pointer events only, as a kiosk or a trailer would: it taps the
/// picture's catalogue tile (scrolling the list when needed), selects colours on the palette, long-presses
/// the start markers it sees (panning toward those it does not), now and then pans or zooms a little,
/// lets the completion, replay and share screen run, and presses Continue back to the menu.
/// It reads the screens' state only to decide where to press; it is the engine's only input source.
/// </summary>
public sealed class DemoDriver
{
    readonly Engine engine;
    readonly DemoOptions options;
    readonly Random random;
    readonly IEnumerator<object?> script;
    double startTime = double.NaN;
    Vec2? lastPress;

    public ScriptedInput Input { get; }
    public DemoOutcome Outcome { get; private set; } = DemoOutcome.Running;
    /// <summary>Why the demo stopped, when it failed.</summary>
    public string? FailureReason { get; private set; }
    /// <summary>The picture being played, once decided.</summary>
    public string? PictureName { get; private set; }
    /// <summary>Pictures painted to the end and left through the share screen, in order.</summary>
    public List<string> PicturesPainted { get; } = new();
    /// <summary>Raised each time a picture is painted and the menu is back.</summary>
    public event Action<DemoDriver>? PicturePainted;
    /// <summary>Raised after each picture once the demo has rested on the menu (<see cref="DemoOptions.MenuRestSeconds"/>).</summary>
    public event Action<DemoDriver>? RestedOnMenu;
    /// <summary>
    /// The least frames a rest on the menu lasts: more than the frames a renderer keeps the GPU copy of
    /// something no longer drawn, so that what the picture left on the GPU has gone when the rest ends.
    /// </summary>
    public const int RestFrames = 300;
    /// <summary>Presses that started a strip.</summary>
    public int StripsStarted { get; private set; }
    /// <summary>Every press, drag and wheel step, for tests and the log.</summary>
    public int PointerPresses { get; private set; }
    /// <summary>Raised once, when the outcome is decided.</summary>
    public event Action<DemoDriver>? Finished;

    DemoDriver(Engine engine, DemoOptions options)
    {
        this.engine = engine;
        this.options = options;
        random = new Random(options.Seed);
        // The driver's stage decides this frame's pointer state before the scripted source feeds it.
        engine.Player.InputStages.Add(_ => Advance());
        Input = ScriptedInput.Attach(engine);
        script = Run().GetEnumerator();
    }

    /// <summary>Makes a demo the engine's input source; it starts playing as soon as the main scene is up.</summary>
    public static DemoDriver Attach(Engine engine, DemoOptions? options = null) => new(engine, options ?? new DemoOptions());

    // The engine's double clock: the float one rounds differently at different ages of the run, so that a wait of a
    // whole number of frames (0.35 s is 21) would last one frame more or less depending on when it began, and a
    // picture played twice would be played differently.
    double Now => engine.Time.NowPrecise;
    ScreenInfo Screen => ScreenInfo.Of(engine);
    Vec2 ScreenSize => new(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
    Vec2 ScreenCentre => ScreenSize * 0.5f;
    EventSystem Events => EventSystem.Of(engine);

    void Advance()
    {
        if (Outcome != DemoOutcome.Running) return;
        if (double.IsNaN(startTime)) startTime = Now;
        try
        {
            if (Now - startTime > options.TotalTimeoutSeconds)
                throw new DemoStepFailed($"the whole run took longer than {options.TotalTimeoutSeconds:0} s");
            if (!script.MoveNext()) Finish(DemoOutcome.Done, null);
        }
        catch (DemoStepFailed e)
        {
            Finish(DemoOutcome.Failed, e.Message);
        }
    }

    void Finish(DemoOutcome outcome, string? reason)
    {
        Outcome = outcome;
        FailureReason = reason;
        Input.MouseUp();
        if (outcome == DemoOutcome.Done)
            engine.Log.Info(PicturesPainted.Count > 1
                ? $"demo: done: {PicturesPainted.Count} pictures painted ({string.Join(", ", PicturesPainted)}; {StripsStarted} strips started, {PointerPresses} presses) in {Now - startTime:0.0} s"
                : $"demo: done: '{PictureName}' painted ({StripsStarted} strips started, {PointerPresses} presses) in {Now - startTime:0.0} s");
        else
            engine.Log.Error($"demo: stopped: {reason}");
        if (options.QuitWhenDone) engine.Player.RequestQuit();
        Finished?.Invoke(this);
    }

    void Say(string message) => engine.Log.Info("demo: " + message);

    // ---- the script: one yield is one frame ----

    IEnumerable<object?> Run()
    {
        Say("waiting for the menu");
        foreach (var f in WaitUntil(() => engine.Scenes.ActiveBuildIndex == MainScene.BuildIndex, "the main scene to load")) yield return f;
        foreach (var f in WaitUntil(() => ListViewManager.instance?.loopListView != null && MyDataSourceManager.Instance != null && Gaming.Instance != null,
                     "the catalogue list")) yield return f;

        var names = options.PicNames.Count > 0 ? options.PicNames : options.PicName is { } one ? [one] : null;
        int count = names?.Count ?? Math.Max(1, options.Pictures);
        for (int k = 0; k < count; k++)
        {
            var item = ChoosePicture(names?[k]);
            PictureName = item.picName;
            int position = MyDataSourceManager.Instance!.items.IndexOf(item);
            Say($"playing '{item.picName}' (catalogue position {position + 1}){(count > 1 ? $", picture {k + 1} of {count}" : "")}");

            foreach (var f in OpenPicture(item, position)) yield return f;
            foreach (var f in PaintPicture()) yield return f;
            foreach (var f in FinishOnShareScreen()) yield return f;
            PicturesPainted.Add(item.picName!);
            PicturePainted?.Invoke(this);
            if (options.MenuRestSeconds > 0)
            {
                foreach (var f in RestOnMenu()) yield return f;
                RestedOnMenu?.Invoke(this);
            }
        }
    }

    ItemData ChoosePicture(string? name)
    {
        var items = MyDataSourceManager.Instance!.items;
        if (items.Count == 0) throw new DemoStepFailed("the catalogue is empty");
        if (name != null)
        {
            var named = items.FirstOrDefault(i => i?.picName == name)
                        ?? throw new DemoStepFailed($"no tile for picture '{name}' in the catalogue ({items.Count} pictures)");
            if (IsLocked(named) && !RewardedVideo.GrantsDirectly(engine)) throw new DemoStepFailed(LockedReason(name));
            return named;
        }
        // A locked reward picture would open a video offer, not the picture; a run plays each picture once.
        var free = items.Where(i => i != null && !IsLocked(i) && !PicturesPainted.Contains(i.picName!)).ToList();
        return free.FirstOrDefault(i => PlayerPrefs.GetInt(Item.CompletedKey(i.picName)) != 1) ?? free.FirstOrDefault()
               ?? throw new DemoStepFailed(PicturesPainted.Count == 0 ? "every picture of the catalogue is locked behind a video"
                   : $"no other free picture to play after {PicturesPainted.Count}");
    }

    /// <summary>The tile's own rule: a reward picture opens only once unlocked or started.</summary>
    static bool IsLocked(ItemData i)
        => i.IsReward && PlayerPrefs.GetInt(Item.UnlockKey(i.picName)) != 1 && PlayerPrefs.GetInt(Item.ColouredKey(i.picName)) != 1;

    static string LockedReason(string? name) => $"'{name}' is a reward picture that a video unlocks, and no video is available here";

    // ---- the menu ----

    IEnumerable<object?> OpenPicture(ItemData item, int position)
    {
        var gaming = Gaming.Instance!;
        double deadline = Now + options.StepTimeoutSeconds * 2;
        int taps = 0;
        while (!IsPaintingOpen(gaming, item))
        {
            if (Now > deadline)
                throw new DemoStepFailed($"the painting screen did not open for '{item.picName}' after {taps} taps on its tile"
                                         + (ListCoveredBy() is { } cover ? $" (the catalogue is covered by '{cover}')" : ""));
            var gallery = GalleryCanvas.Instance;
            // The rate-us pop-up comes after a few finished pictures: "later", as a player on a run would.
            if (gallery?.commentPopUp is { ActiveInHierarchy: true } comment)
            {
                if (comment.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Later") is not { } later)
                    throw new DemoStepFailed("the rate-us pop-up has no Later button");
                Say("the rate-us pop-up: later");
                foreach (var f in TapWhenTappable(later.Transform, "the pop-up's Later")) yield return f;
                foreach (var f in WaitUntil(() => gallery.commentPopUp is not { ActiveInHierarchy: true }, "the rate-us pop-up to close")) yield return f;
                continue;
            }
            // A picture played before opens its pop-up first: continue it, or restart a finished one.
            if (gallery?.viewOnClickPopUp is { ActiveInHierarchy: true })
            {
                foreach (var f in AnswerViewPopUp(gallery)) yield return f;
                continue;
            }
            if (gallery?.rewardUnlockPopUp is { ActiveInHierarchy: true } popUp)
            {
                // Where the reward comes at once, the picture is unlocked as a player would: with the pop-up's button.
                if (!RewardedVideo.GrantsDirectly(engine) || popUp.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Watch") is not { } unlock)
                    throw new DemoStepFailed(LockedReason(item.picName));
                Say("the picture is a reward: unlocking it");
                foreach (var f in TapWhenTappable(unlock.Transform, "the unlock button")) yield return f;
                foreach (var f in WaitUntil(() => IsPaintingOpen(gaming, item), "the unlocked picture to open")) yield return f;
                continue;
            }
            if (Gaming.Instance is { } g && g.MCanvasGroup is { Alpha: > 0f })
            {
                yield return null; // opening: the painting screen is fading in
                continue;
            }
            var tile = FindTile(item);
            if (tile == null || !FullyInside(tile, ListViewport()))
            {
                // A drag over something in front of the list would not move it: wait for it to go.
                if (ListCoveredBy() != null) { yield return null; continue; }
                foreach (var f in ScrollListToward(position, tile)) yield return f;
                continue;
            }
            var centre = ((RectTransform)(tile.m_Button?.Transform ?? tile.Transform)).ScreenRect.Center;
            if (!Hits(centre, tile.Transform))
            {
                yield return null; // covered (splash, overlay, pop-up): wait until it is tappable
                continue;
            }
            taps++;
            Say($"tapping the tile of '{item.picName}'");
            foreach (var f in Tap(centre)) yield return f;
            bool taken = false;
            foreach (var f in WaitUntil(() => taken = IsPaintingOpen(gaming, item) || gallery?.viewOnClickPopUp is { ActiveInHierarchy: true }
                                              || gallery?.rewardUnlockPopUp is { ActiveInHierarchy: true }
                                              || gallery?.translation is { SceneObject.ActiveInHierarchy: true }, null, 1.2f)) yield return f;
            // The tile ignores taps shortly after it was set up: nothing happened, so tap again.
            if (!taken) continue;
            foreach (var f in WaitUntil(() => IsPaintingOpen(gaming, item) || gallery?.viewOnClickPopUp is { ActiveInHierarchy: true }
                                              || gallery?.rewardUnlockPopUp is { ActiveInHierarchy: true },
                         null, options.StepTimeoutSeconds)) yield return f;
        }
        Say("painting screen open");
    }

    static bool IsPaintingOpen(Gaming gaming, ItemData item)
        => gaming.MCanvasGroup is { Alpha: >= 1f } && !gaming.IsOpening && gaming.saveDataName == item.picName && gaming.Strips().Length > 0;

    IEnumerable<object?> AnswerViewPopUp(GalleryCanvas gallery)
    {
        var button = gallery.continueView is { ActiveInHierarchy: true } c ? c : gallery.restartView;
        if (button == null) throw new DemoStepFailed("the picture's pop-up has neither continue nor restart");
        Say(button == gallery.continueView ? "the picture was started before: continuing it" : "the picture was finished before: restarting it");
        foreach (var f in TapWhenTappable(button.Transform, "the pop-up's button")) yield return f;
        if (button != gallery.restartView) yield break;
        foreach (var f in WaitUntil(() => gallery.confimPopUp is { ActiveInHierarchy: true } && gallery.confim_Button != null, "the restart confirmation")) yield return f;
        foreach (var f in TapWhenTappable(gallery.confim_Button!.Transform, "the confirmation")) yield return f;
        foreach (var f in WaitUntil(() => gallery.viewOnClickPopUp is not { ActiveInHierarchy: true }, "the pop-up to close")) yield return f;
    }

    static Item? FindTile(ItemData item)
    {
        var list = ListViewManager.instance?.loopListView;
        if (list == null) return null;
        foreach (var row in list.ShownRows.Values)
            foreach (var tile in row.GetComponent<ListItem>()?.items ?? [])
                if (tile.SceneObject.ActiveInHierarchy && ReferenceEquals(tile.itemData, item)) return tile;
        foreach (var row in list.ShownRows.Values)
            foreach (var tile in row.GetComponent<ListItem>()?.items ?? [])
                if (tile.SceneObject.ActiveInHierarchy && tile.itemData?.picName == item.picName) return tile;
        return null;
    }

    /// <summary>The name of what takes touches at the middle of the catalogue instead of the list, or null.</summary>
    string? ListCoveredBy()
    {
        var list = ListViewManager.instance?.loopListView;
        if (list == null) return null;
        var view = list.ScrollRect.Viewport.ScreenRect;
        if (view.Height <= 1) return null;
        var g = Events.RaycastGraphic(view.Center);
        if (g == null || g.Transform == list.ScrollRect.Transform || g.Transform.IsChildOf(list.ScrollRect.Transform)) return null;
        // Name the pop-up or screen, not the card or image hit inside it.
        var t = g.Transform;
        while (t.Parent != null && t.Parent.GetComponent<Canvas>() == null && t.SceneObject.Name is "Card" or "Image" or "Background") t = t.Parent;
        return t.SceneObject.Name;
    }

    static UiRect ListViewport()
    {
        var list = ListViewManager.instance?.loopListView;
        return list == null ? default : list.ScrollRect.Viewport.ScreenRect;
    }

    static bool FullyInside(Component c, UiRect area)
    {
        var r = ((RectTransform)c.Transform).ScreenRect;
        return r.Y >= area.Y - 0.5f && r.YMax <= area.YMax + 0.5f && r.X >= area.X - 0.5f && r.XMax <= area.XMax + 0.5f;
    }

    /// <summary>One drag of the catalogue toward the tile's row (rows grow downward from row 0, the banner).</summary>
    IEnumerable<object?> ScrollListToward(int position, Item? tile)
    {
        var list = ListViewManager.instance!.loopListView!;
        var view = list.ScrollRect.Viewport.ScreenRect;
        if (view.Height <= 1) { yield return null; yield break; }
        int row = ListViewManager.instance!.RowOf(position);
        float dy; // finger movement, y up: moving up brings later rows in
        if (tile != null)
        {
            var r = ((RectTransform)tile.Transform).ScreenRect;
            // Centre the tile's row in the list.
            dy = view.Center.Y - r.Center.Y;
        }
        else
        {
            int shownMax = list.ShownRows.Count > 0 ? list.ShownRows.Keys.Max() : 0;
            int shownMin = list.ShownRows.Count > 0 ? list.ShownRows.Keys.Min() : 0;
            dy = row > shownMax ? view.Height * 0.6f : row < shownMin ? -view.Height * 0.6f : view.Height * 0.3f;
        }
        dy = Math.Clamp(dy, -view.Height * 0.6f, view.Height * 0.6f);
        if (MathF.Abs(dy) < 4f) dy = MathF.Sign(dy) * 4f;
        var from = new Vec2(view.Center.X, view.Center.Y - dy / 2);
        Say($"scrolling the catalogue toward row {row}");
        foreach (var f in Drag(from, from + new Vec2(0, dy), 0.35f, holdAfter: 0.15f)) yield return f;
        // Let it settle, so that the next look at the tiles is where they stay.
        double until = Now + 1.5;
        while (Now < until && list.ScrollRect.Velocity.Length() > 1f) yield return null;
    }

    // ---- the painting ----

    IEnumerable<object?> PaintPicture()
    {
        var gaming = Gaming.Instance!;
        var orbit = MorvelOrbit.Instance;
        // The opening camera move and the markers' fade-in.
        foreach (var f in WaitUntil(() => GalleryCanvas.Instance?.translation is not { SceneObject.ActiveInHierarchy: true }, "the cover to lift")) yield return f;
        foreach (var f in WaitFor(2.8f)) yield return f;

        int total = gaming.Strips().Length;
        Say($"{total} strips in {gaming.Toggles().Length} colours");
        int lastFinished = -1;
        double lastProgress = Now;
        int sinceLook = 0, missesInRow = 0;
        int nextLook = random.Next(4, 8);

        while (!gaming.isWin)
        {
            int finished = gaming.Strips().Count(s => s.isFinish);
            if (finished != lastFinished) { lastFinished = finished; lastProgress = Now; }
            if (Now - lastProgress > options.StallTimeoutSeconds)
                throw new DemoStepFailed($"no strip was painted for {options.StallTimeoutSeconds:0} s ({finished} of {total} done)");
            if (gaming.MCanvasGroup is not { Alpha: >= 1f }) { yield return null; continue; }
            if (orbit != null && (!orbit.userCanGestures || orbit.resetRoutine is { IsDone: false })) { yield return null; continue; }

            // The colour: the selected one while it has strips left, else the first unfinished toggle.
            var toggle = gaming.CurrentToggle;
            if (toggle == null || toggle.disable)
            {
                var want = gaming.Toggles().FirstOrDefault(t => !t.disable);
                if (want == null) { yield return null; continue; } // every colour is done or running out
                foreach (var f in SelectColour(gaming, want)) yield return f;
                continue;
            }

            var candidates = gaming.Strips().Where(s => !s.isFinish && s.paintPoint is { isGray: false } && s.IsActiveAndEnabled).ToList();
            if (candidates.Count == 0) { yield return null; continue; } // the colour's last strips are still growing

            var cam = Camera.Main;
            if (cam == null) { yield return null; continue; }
            var target = PickOnScreen(cam, candidates);
            if (target == null)
            {
                missesInRow++;
                foreach (var f in BringIntoView(cam, candidates, missesInRow)) yield return f;
                continue;
            }

            var (store, at) = target.Value;
            foreach (var f in LongPress(at)) yield return f;
            if (store.isFinish) { StripsStarted++; missesInRow = 0; }
            else
            {
                missesInRow++;
                Say($"a press at ({at.X:0}, {at.Y:0}) did not start strip {store.allIndex}");
                if (missesInRow % 3 == 0) foreach (var f in Zoom(at, +2)) yield return f;
            }
            foreach (var f in WaitFor(0.2f + (float)random.NextDouble() * 0.35f)) yield return f;

            // Now and then a little look around, as a player would.
            if (++sinceLook >= nextLook && !gaming.isWin)
            {
                sinceLook = 0;
                nextLook = random.Next(4, 9);
                foreach (var f in LookAround()) yield return f;
            }
        }
        Say("picture complete");
    }

    IEnumerable<object?> SelectColour(Gaming gaming, ToggleColorSelect want)
    {
        var scroll = gaming.scroll?.SceneObject.GetComponent<ScrollRect>();
        var view = scroll != null ? scroll.Viewport.ScreenRect : default;
        var rect = ((RectTransform)want.Transform).ScreenRect;
        if (scroll != null && view.Width > 1 && (rect.Center.X < view.X + rect.Width * 0.4f || rect.Center.X > view.XMax - rect.Width * 0.4f))
        {
            // The swatch is outside the palette's visible part: drag the palette toward it.
            float dx = Math.Clamp(view.Center.X - rect.Center.X, -view.Width * 0.7f, view.Width * 0.7f);
            var from = new Vec2(view.Center.X - dx / 2, view.Center.Y);
            Say($"scrolling the palette toward colour {want.index}");
            foreach (var f in Drag(from, from + new Vec2(dx, 0), 0.3f, holdAfter: 0.15f)) yield return f;
            foreach (var f in WaitFor(0.4f)) yield return f;
            yield break;
        }
        if (!Hits(rect.Center, want.Transform)) { yield return null; yield break; }
        Say($"selecting colour {want.index}");
        foreach (var f in Tap(rect.Center)) yield return f;
        foreach (var f in WaitUntil(() => want.toggle is { IsOn: true } || want.disable || gaming.CurrentToggle != null, null, 2f)) yield return f;
    }

    /// <summary>The paintable marker to press: on screen, clear of the controls, nearest the last press.</summary>
    (GrayLineStore Store, Vec2 At)? PickOnScreen(Camera cam, List<GrayLineStore> candidates)
    {
        var size = ScreenSize;
        var margin = size * 0.05f;
        var from = lastPress ?? ScreenCentre;
        (GrayLineStore, Vec2)? best = null;
        float bestD = float.MaxValue;
        foreach (var s in candidates)
        {
            var p3 = cam.WorldToScreenPoint(s.paintPoint!.Transform.Position);
            if (p3.Z <= 0) continue;
            var p = new Vec2(p3.X, p3.Y);
            if (p.X < margin.X || p.Y < margin.Y || p.X > size.X - margin.X || p.Y > size.Y - margin.Y) continue;
            if (Events.IsPointerOverUi(p)) continue;
            float d = Vec2.DistanceSquared(p, from);
            if (d < bestD) { bestD = d; best = (s, p); }
        }
        return best;
    }

    /// <summary>No paintable marker is in reach: pan toward the nearest one, or zoom out when panning keeps failing.</summary>
    IEnumerable<object?> BringIntoView(Camera cam, List<GrayLineStore> candidates, int attempt)
    {
        var centre = ScreenCentre;
        if (attempt > 0 && attempt % 5 == 0)
        {
            Say("no marker in reach: zooming out");
            foreach (var f in Zoom(FreeSpot(centre), -4)) yield return f;
            yield break;
        }
        Vec2? nearest = null;
        float bestD = float.MaxValue;
        foreach (var s in candidates)
        {
            var p3 = cam.WorldToScreenPoint(s.paintPoint!.Transform.Position);
            var p = new Vec2(p3.X, p3.Y);
            if (p3.Z <= 0) continue;
            float d = Vec2.DistanceSquared(p, centre);
            if (d < bestD) { bestD = d; nearest = p; }
        }
        if (nearest is not { } target) { foreach (var f in Zoom(FreeSpot(centre), -4)) yield return f; yield break; }
        // The picture follows the finger: dragging from the marker's side toward the centre brings it in.
        var move = centre - target;
        float max = MathF.Min(ScreenSize.X, ScreenSize.Y) * 0.45f;
        if (move.Length() > max) move = Vec2.Normalize(move) * max;
        if (move.Length() < 30f) move = move.Length() > 0 ? Vec2.Normalize(move) * 30f : new Vec2(0, 30f);
        var start = FreeSpot(centre - move / 2, awayFromMarkers: true);
        Say($"panning toward a marker at ({target.X:0}, {target.Y:0})");
        foreach (var f in Drag(start, start + move, 0.4f, holdAfter: 0.1f)) yield return f;
        foreach (var f in WaitFor(0.5f)) yield return f;
    }

    IEnumerable<object?> LookAround()
    {
        var centre = ScreenCentre;
        if (random.Next(2) == 0)
        {
            var dir = new Vec2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            if (dir.Length() < 0.1f) dir = new Vec2(1, 0);
            var move = Vec2.Normalize(dir) * MathF.Min(ScreenSize.X, ScreenSize.Y) * (0.08f + (float)random.NextDouble() * 0.08f);
            var start = FreeSpot(centre - move / 2, awayFromMarkers: true);
            Say("a little pan");
            foreach (var f in Drag(start, start + move, 0.5f, holdAfter: 0.1f)) yield return f;
        }
        else
        {
            int notches = random.Next(2) == 0 ? 1 : -1;
            Say(notches > 0 ? "a little zoom in" : "a little zoom out");
            foreach (var f in Zoom(FreeSpot(centre), notches)) yield return f;
        }
        foreach (var f in WaitFor(0.4f)) yield return f;
    }

    /// <summary>
    /// A point near <paramref name="p"/> on the picture, not on a control, away from the screen's edge and,
    /// for a press that is meant to pan, away from the markers it would otherwise start.
    /// </summary>
    Vec2 FreeSpot(Vec2 p, bool awayFromMarkers = false)
    {
        var size = ScreenSize;
        var margin = size * 0.1f;
        var markers = awayFromMarkers ? PaintableMarkersOnScreen() : [];
        float clear = MathF.Max(48f, MathF.Min(size.X, size.Y) * 0.09f);
        Vec2 Clamp(Vec2 q) => Vec2.Clamp(q, margin, size - margin);
        bool Free(Vec2 q) => !Events.IsPointerOverUi(q) && markers.TrueForAll(m => Vec2.Distance(m, q) > clear);
        p = Clamp(p);
        if (Free(p)) return p;
        for (int ring = 1; ring <= 8; ring++)
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                var q = Clamp(p + new Vec2(MathF.Cos(a), MathF.Sin(a)) * ring * size.Y * 0.05f);
                if (Free(q)) return q;
            }
        return Clamp(p);
    }

    List<Vec2> PaintableMarkersOnScreen()
    {
        var list = new List<Vec2>();
        if (Camera.Main is not { } cam || Gaming.Instance is not { } gaming) return list;
        foreach (var s in gaming.Strips())
        {
            if (s.isFinish || s.paintPoint is not { isGray: false } marker) continue;
            var p = cam.WorldToScreenPoint(marker.Transform.Position);
            if (p.Z > 0) list.Add(new Vec2(p.X, p.Y));
        }
        return list;
    }

    // ---- the share screen ----

    IEnumerable<object?> FinishOnShareScreen()
    {
        Say("waiting for the replay and the share screen");
        Button? cont = null;
        foreach (var f in WaitUntil(() =>
                 {
                     var share = ShareCanvas.Instance;
                     if (share == null || share.MCanvasGroup is not { Alpha: >= 1f, BlocksRaycasts: true }) return false;
                     cont = share.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.SceneObject.Name == "Continue");
                     return cont != null;
                 }, "the share screen", options.StepTimeoutSeconds * 4)) yield return f;
        foreach (var f in WaitFor(1.2f)) yield return f; // a moment on the finished picture
        Say("pressing Continue");
        foreach (var f in TapWhenTappable(cont!.Transform, "Continue")) yield return f;
        foreach (var f in WaitUntil(() => MenuUI.Instance?.MCanvasGroup is { Alpha: >= 1f }
                                          && ShareCanvas.Instance?.MCanvasGroup is not { Alpha: > 0f }
                                          && GalleryCanvas.Instance?.translation is not { SceneObject.ActiveInHierarchy: true },
                     "the menu after the share screen")) yield return f;
        Say("back on the menu");
    }

    // ---- pointer primitives ----

    bool Hits(Vec2 p, Transform target)
    {
        var g = Events.RaycastGraphic(p);
        return g != null && (g.Transform == target || g.Transform.IsChildOf(target));
    }

    IEnumerable<object?> TapWhenTappable(Transform target, string what)
    {
        var centre = ((RectTransform)target).ScreenRect.Center;
        foreach (var f in WaitUntil(() => Hits(centre = ((RectTransform)target).ScreenRect.Center, target), what + " to be tappable")) yield return f;
        foreach (var f in Tap(centre)) yield return f;
    }

    IEnumerable<object?> Tap(Vec2 p)
    {
        PointerPresses++;
        Input.MouseMove(p);
        yield return null;
        Input.MouseDown(p);
        yield return null;
        yield return null;
        Input.MouseUp();
        yield return null;
    }

    /// <summary>Press, hold still for the long press's minimum duration, release.</summary>
    IEnumerable<object?> LongPress(Vec2 p)
    {
        PointerPresses++;
        lastPress = p;
        float hold = MorvelOrbit.Instance?.longPressGesture.MinimumDurationSeconds ?? 0f;
        Input.MouseMove(p);
        yield return null;
        Input.MouseDown(p);
        yield return null;
        double until = Now + hold;
        while (Now < until) yield return null;
        yield return null;
        Input.MouseUp();
        yield return null;
    }

    IEnumerable<object?> Drag(Vec2 from, Vec2 to, float seconds, float holdAfter)
    {
        PointerPresses++;
        Input.MouseMove(from);
        yield return null;
        Input.MouseDown(from);
        yield return null;
        double t0 = Now;
        while (true)
        {
            float k = (float)Math.Clamp((Now - t0) / Math.Max(seconds, 1e-3f), 0, 1);
            // Eased, so that the move starts and ends softly like a finger.
            float e = k * k * (3 - 2 * k);
            Input.MouseMove(Vec2.Lerp(from, to, e));
            yield return null;
            if (k >= 1f) break;
        }
        double until = Now + holdAfter;
        while (Now < until) yield return null;
        Input.MouseUp();
        yield return null;
    }

    IEnumerable<object?> Zoom(Vec2 at, int notches)
    {
        PointerPresses++;
        Input.MouseMove(at);
        yield return null;
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Input.Wheel(Math.Sign(notches));
            foreach (var f in WaitFor(0.08f)) yield return f;
        }
        // The wheel pinch ends a moment after the last notch.
        foreach (var f in WaitFor(InputSystem.WheelPinchEndDelay + 0.3f)) yield return f;
    }

    IEnumerable<object?> RestOnMenu()
    {
        Say($"resting on the menu for {options.MenuRestSeconds:0.#} s");
        double until = Now + options.MenuRestSeconds, limit = until + options.StepTimeoutSeconds;
        // Settled means nothing is still loading either (thumbnails are read off the main thread), for a
        // frame after the last answer, so that what waited on it has run.
        int quiet = 0;
        for (int frames = 0; frames < RestFrames || Now < until || quiet < 2; frames++)
        {
            quiet = engine.Http.InFlight == 0 && engine.MainThread.PendingCount == 0 ? quiet + 1 : 0;
            if (Now > limit) break;
            yield return null;
        }
    }

    internal IEnumerable<object?> WaitFor(float seconds)
    {
        double until = Now + seconds;
        while (Now < until) yield return null;
    }

    /// <summary>Waits for a condition; with a description a time-out fails the demo, without one it just ends the wait.</summary>
    IEnumerable<object?> WaitUntil(Func<bool> condition, string? what, float? timeout = null)
    {
        float limit = timeout ?? options.StepTimeoutSeconds;
        double deadline = Now + limit;
        while (!condition())
        {
            if (Now > deadline)
            {
                if (what == null) yield break;
                throw new DemoStepFailed($"gave up waiting for {what} after {limit:0} s");
            }
            yield return null;
        }
    }

    sealed class DemoStepFailed(string message) : Exception(message);
}
