using System.Collections;
using Glintwork.Strips;

namespace Glintwork.CameraControl;

/// <summary>A multicast callback without arguments.</summary>
public delegate void YaButtonEventHandler();

/// <summary>
/// Turns touches on the picture into painting (a press starts the nearest paintable strip of the selected
/// colour), panning (dragging the pressed finger) and zooming (pinching), and offers the scripted camera
/// moves of the painting screen. It never moves the camera itself: it keeps a pan offset and a zoom depth
/// and hands them to <see cref="CamMovement"/>.
/// </summary>
public sealed class MorvelOrbit : YaSingleMono<MorvelOrbit>
{
    public enum State { GamingUI = 0, TexSelectUI = 1, ModelSelectUI = 2 }

    [Flags]
    public enum GestureState { Rotate = 1, Move = 4, Scale = 8 }

    /// <summary>Name of the picture's collider: the first thing a press's ray must hit.</summary>
    public const string PlaneName = "plane";
    /// <summary>How far a press's ray reaches.</summary>
    public const float RayLength = 100f;
    public const float defaultARZoomAmount = 0.1f;

    public CamMovement? camMovement;
    /// <summary>The gesture gate: while false every gesture callback returns at once.</summary>
    public bool userCanGestures = true;
    public float zoomSpeed = 5f;
    public float paintZoomAmount = -36f;
    /// <summary>The whole picture's depth in a window of <see cref="ReferenceAspect"/> (or any, without one).</summary>
    public float minZoomAmount = -48f;
    /// <summary>
    /// Width over height of the window <see cref="minZoomAmount"/> is made for (0: any). A narrower window backs
    /// the whole view off in proportion, so the picture's width still fits instead of being cut at the sides.
    /// </summary>
    public float ReferenceAspect;
    public float maxZoomAmount = -15f;
    public float zoomAmount;
    public Vec2 moveEdge = new(8, 8);
    public float modelOffsetY;
    public Vec2 moveAmount;
    public readonly LongPressGestureRecognizer longPressGesture = new();
    public readonly PanGestureRecognizer panMoveGesture = new();
    public readonly ScaleGestureRecognizer scaleGesture = new();
    public bool flipMode;
    public bool painting;
    public bool pauseGesture;
    /// <summary>The touch probe: moved to the touched point; its box decides which markers are in reach.</summary>
    public Collider? ball;
    public Vec3? lastPos;
    public Vec2 startMovement;
    public GrayLineStore? paintingGrayLineStore;
    public RaycastHit[]? hits;
    public Ray ray;
    public readonly List<GrayLineStore> canPaintsequins = new();
    public event YaButtonEventHandler? OnMoveScaleEvent;
    public float autoScaleTime = -999f;
    float arZoomAmount = defaultARZoomAmount;
    public State state = State.ModelSelectUI;
    public Routine? resetRoutine;
    bool registered;

    /// <summary>The camera rays are cast from: the animator's camera, else the main camera.</summary>
    public Camera? MainCamera => camMovement != null ? camMovement.GetComponent<Camera>() ?? Camera.Main : Camera.Main;

    /// <summary>The farthest depth: the whole picture, fitted to this window (<see cref="ReferenceAspect"/>).</summary>
    public float WholeView
    {
        get
        {
            float aspect = MainCamera is { } cam && cam.Aspect > 0 ? cam.Aspect : 0f;
            return ReferenceAspect > 0 && aspect > 0 && aspect < ReferenceAspect ? minZoomAmount * ReferenceAspect / aspect : minZoomAmount;
        }
    }

    public float ZoomAmount
    {
        get => zoomAmount;
        set => zoomAmount = Math.Clamp(value, WholeView, maxZoomAmount);
    }

    public Vec2 MoveAmount
    {
        get => moveAmount;
        set => moveAmount = new Vec2(Math.Clamp(value.X, -moveEdge.X, moveEdge.X), Math.Clamp(value.Y, -moveEdge.Y, moveEdge.Y));
    }

    public bool IsGeneralView => MathF.Abs(zoomAmount - WholeView) < 0.1f;

    public float ARZoomAmount
    {
        get => arZoomAmount;
        set => arZoomAmount = Math.Clamp(value, 0.065f, 5f);
    }

    protected override void Awake()
    {
        base.Awake();
        zoomAmount = WholeView;
    }

    protected override void Start()
    {
        zoomAmount = WholeView;
        panMoveGesture.MinimumNumberOfTouchesToTrack = 2;
        panMoveGesture.StateUpdated += PanMoveGestureCallback;
        longPressGesture.MinimumDurationSeconds = 0f;
        longPressGesture.StateUpdated += LongPressGestureCallback;
        scaleGesture.StateUpdated += ScaleGestureCallback;
        var dispatcher = GestureDispatcher.Of(Engine);
        dispatcher.Add(panMoveGesture);
        dispatcher.Add(longPressGesture);
        dispatcher.Add(scaleGesture);
        panMoveGesture.AllowSimultaneousExecution(scaleGesture);
        longPressGesture.AllowSimultaneousExecutionWithAllGestures();
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (!registered) return;
        var dispatcher = GestureDispatcher.Of(Engine);
        dispatcher.Remove(panMoveGesture);
        dispatcher.Remove(longPressGesture);
        dispatcher.Remove(scaleGesture);
    }

    // A reset routine stopped from outside (its object deactivated) no longer holds the gestures.
    bool Closed => !userCanGestures || resetRoutine is { IsDone: false };

    float Now => Engine.Time.Now;

    // Touching the picture wants smooth frames; a rate the host fixed (--target-fps) stays.
    void AskForFullFrameRate()
    {
        if (!DevOptions.For(Engine).KeepFrameRate) Engine.Time.TargetFrameRate = 60;
    }

    // ---- recognizer callbacks ----

    public void LongPressGestureCallback(GestureRecognizer gesture)
    {
        if (Closed) return;
        switch (gesture.State)
        {
            case Platform.GestureState.Began: PressBegan(gesture); break;
            case Platform.GestureState.Executing: PressMoved(gesture); break;
            case Platform.GestureState.Ended:
                paintingGrayLineStore = null;
                painting = false;
                pauseGesture = false;
                lastPos = null;
                break;
        }
    }

    void PressBegan(GestureRecognizer gesture)
    {
        AskForFullFrameRate();
        startMovement = moveAmount;
        var cam = MainCamera;
        if (cam == null) return;
        ray = cam.ScreenPointToRay(new Vec2(gesture.FocusX, gesture.FocusY));
        hits = RaycastPicture(ray);
        if (hits.Length == 0 || hits[0].Name != PlaneName) return;
        if (ball == null) return;
        ball.Transform.Position = hits[0].Point;
        // Re-enabling makes the probe's box follow its new position at once.
        ball.Enabled = false;
        ball.Enabled = true;
        if (paintingGrayLineStore != null && paintingGrayLineStore.isFinish) return;

        // The marker drawn under the finger wins (markers keep a size on screen and fan out), then the nearest start.
        var under = StartMarkers.Of(Engine).MarkerAt(new Vec2(gesture.FocusX, gesture.FocusY), m => !m.isGray && Paintable(StoreOf(m)));
        if (StoreOf(under) is { } pressed && Paintable(pressed))
        {
            paintingGrayLineStore = pressed;
            StartRoutine(pressed.PaintQuillingToEnd(0));
            return;
        }

        canPaintsequins.Clear();
        var pivot = LineGrayPivot.Instance;
        if (pivot == null || !EngineObject.IsAlive(pivot)) return;
        var box = ball.Bounds;
        foreach (var store in pivot.GetComponentsInChildren<GrayLineStore>())
        {
            if (!store.IsActiveAndEnabled || store.isFinish) continue;
            var marker = store.paintPoint;
            if (marker == null || marker.isGray) continue;
            if (box.Contains(marker.Transform.Position)) canPaintsequins.Add(store);
        }
        if (canPaintsequins.Count == 0) return;

        // Nearest marker first; on equal distances the earlier strip in the hierarchy wins.
        var centre = ball.Transform.Position;
        var best = canPaintsequins[0];
        float bestDistance = Vec3.Distance(centre, best.paintPoint!.Transform.Position);
        for (int i = 1; i < canPaintsequins.Count; i++)
        {
            float d = Vec3.Distance(centre, canPaintsequins[i].paintPoint!.Transform.Position);
            if (d < bestDistance) { best = canPaintsequins[i]; bestDistance = d; }
        }
        paintingGrayLineStore = best;
        // Only this press needs the candidates: kept, they would hold strips of a picture already left.
        canPaintsequins.Clear();
        StartRoutine(best.PaintQuillingToEnd(0));
    }

    static GrayLineStore? StoreOf(StartPaintPoint? marker) => marker?.Transform.Parent?.SceneObject.GetComponent<GrayLineStore>();

    static bool Paintable(GrayLineStore? s) => s != null && s.IsActiveAndEnabled && !s.isFinish;

    /// <summary>Every collider along the ray, nearest first; the probe itself is never a target.</summary>
    RaycastHit[] RaycastPicture(Ray r)
    {
        var all = Physics.RaycastAll(Engine, r, RayLength);
        if (ball == null) return all;
        return Array.FindAll(all, h => h.Collider != ball);
    }

    void PressMoved(GestureRecognizer gesture)
    {
        if (pauseGesture) return;
        var cam = MainCamera;
        if (cam == null) return;
        float distance = -cam.Transform.LocalPosition.Z;
        var a = cam.ScreenToWorldPoint(new Vec3(gesture.StartFocusX, gesture.StartFocusY, distance));
        var b = cam.ScreenToWorldPoint(new Vec3(gesture.FocusX, gesture.FocusY, distance));
        lastPos ??= b;
        MoveAmount = new Vec2(a.X - b.X + startMovement.X, a.Y - b.Y + startMovement.Y);
        if (camMovement != null) camMovement.moveAmount = moveAmount;
        lastPos = b;
    }

    public void ScaleGestureCallback(GestureRecognizer gesture)
    {
        if (Closed) return;
        if (gesture.State == Platform.GestureState.Began)
        {
            AskForFullFrameRate();
            OnMoveScaleEvent?.Invoke();
        }
        else if (gesture.State == Platform.GestureState.Executing)
        {
            float multiplier = gesture is ScaleGestureRecognizer s ? s.ScaleMultiplier : 1f;
            zoomAmount = Math.Clamp(zoomAmount + zoomSpeed * (multiplier - 1f), WholeView, maxZoomAmount);
            if (camMovement != null) camMovement.targetZ = zoomAmount;
        }
    }

    /// <summary>Two-finger pan: recognised so that it can run beside the pinch; it moves nothing.</summary>
    public void PanMoveGestureCallback(GestureRecognizer gesture)
    {
    }

    // ---- scripted moves ----

    /// <summary>A scripted zoom; dropped when less than its own duration passed since the last accepted one.</summary>
    public void AutoScaleGesture(float zoom, float time)
    {
        if (Now - autoScaleTime < time) return;
        autoScaleTime = Now;
        zoomAmount = Math.Clamp(zoom, WholeView, maxZoomAmount);
        if (camMovement != null) camMovement.AnimSetTargetZ(zoomAmount, time);
        OnMoveScaleEvent?.Invoke();
    }

    /// <summary>The opening move: from the whole picture to the painting zoom, centred.</summary>
    public void MovingLittleBig(float time)
    {
        AutoScaleGesture(paintZoomAmount, time);
        MoveAmount = new Vec2(0, modelOffsetY);
        camMovement?.AnimSetMoveAmount(moveAmount, time);
    }

    /// <summary>
    /// The opening move for a picture whose strips lie within <paramref name="min"/> to <paramref name="max"/>
    /// on the picture plane, with the lower <paramref name="coveredBelow"/> of the screen's height under the
    /// palette and as much kept free above it: the picture in the middle of the screen (<see cref="OpeningView"/>).
    /// </summary>
    public void MovingLittleBig(float time, Vec2 min, Vec2 max, float coveredBelow)
        => MovingLittleBig(time, min, max, coveredBelow, coveredBelow);

    /// <summary>
    /// The opening move fitted between the palette (the lower <paramref name="coveredBelow"/> of the screen's
    /// height) and the controls at the top (the upper <paramref name="coveredAbove"/>): as near as the whole
    /// picture still shows in the band between them, and panned so that it sits in the middle of that band.
    /// </summary>
    public void MovingLittleBig(float time, Vec2 min, Vec2 max, float coveredBelow, float coveredAbove)
        => MovingLittleBig(time, min, max, coveredBelow, coveredAbove, default, null);

    /// <summary>
    /// The opening move fitted as above, with none of the start <paramref name="markers"/> under a control in the lower
    /// right corner of the band (<paramref name="corner"/>, see <see cref="OpeningView(Vec2, Vec2, float, float, CornerControl, IReadOnlyList{Vec2})"/>).
    /// </summary>
    public void MovingLittleBig(float time, Vec2 min, Vec2 max, float coveredBelow, float coveredAbove, CornerControl corner, IReadOnlyList<Vec2>? markers)
    {
        var (zoom, move) = OpeningView(min, max, coveredBelow, coveredAbove, corner, markers);
        AutoScaleGesture(zoom, time);
        MoveAmount = move;
        camMovement?.AnimSetMoveAmount(moveAmount, time);
        openingFit = (zoomAmount, moveAmount);
    }

    (float Zoom, Vec2 Move)? openingFit;

    /// <summary>
    /// Whether the camera is still where the last fitted opening put it (or on its way there): the player has
    /// neither zoomed nor panned since, and no reset has moved it away.
    /// </summary>
    public bool AtOpeningView
        => openingFit is { } f && MathF.Abs(zoomAmount - f.Zoom) < 1e-3f && Vec2.Distance(moveAmount, f.Move) < 1e-3f;

    /// <summary>
    /// Fits the opening view again (the window changed shape) over <paramref name="time"/>, if the camera is
    /// still at it; a view the player chose is left alone. True when it moved.
    /// </summary>
    public bool RefitOpeningView(Vec2 min, Vec2 max, float coveredBelow, float coveredAbove, float time)
        => RefitOpeningView(min, max, coveredBelow, coveredAbove, default, null, time);

    /// <summary>As above, the start <paramref name="markers"/> kept off a control in the lower right corner too.</summary>
    public bool RefitOpeningView(Vec2 min, Vec2 max, float coveredBelow, float coveredAbove, CornerControl corner, IReadOnlyList<Vec2>? markers, float time)
    {
        if (!AtOpeningView) return false;
        var (zoom, move) = OpeningView(min, max, coveredBelow, coveredAbove, corner, markers);
        camMovement?.StopAnim();
        ZoomAmount = zoom;
        MoveAmount = move;
        if (camMovement != null)
        {
            camMovement.AnimSetTargetZ(zoomAmount, time);
            camMovement.AnimSetMoveAmount(moveAmount, time);
        }
        openingFit = (zoomAmount, moveAmount);
        return true;
    }

    /// <summary>Room kept around a picture's strips in the opening view: the start markers reach past their strips.</summary>
    public const float OpeningMargin = 0.3f;
    /// <summary>The least share of the screen's height left to the picture, however much the controls cover.</summary>
    public const float LeastFreeBand = 0.2f;
    /// <summary>
    /// Air in pixels kept between the picture and the controls above and below it: a start marker keeps its size on screen
    /// whatever the depth, so one on the picture's edge reaches this far beyond it.
    /// </summary>
    public const float OpeningScreenMargin = MarkerLayout.MinDiameterPx;

    /// <summary>
    /// The depth and pan at which the rectangle <paramref name="min"/> to <paramref name="max"/> (plus
    /// <see cref="OpeningMargin"/>) shows whole in the band of the screen between the lower
    /// <paramref name="coveredBelow"/> and the upper <paramref name="coveredAbove"/> of its height, centred
    /// in it: the nearest such depth, never nearer than the painting zoom nor farther than the whole view.
    /// </summary>
    public (float Zoom, Vec2 Move) OpeningView(Vec2 min, Vec2 max, float coveredBelow, float coveredAbove)
        => Fit(min, max, coveredBelow, coveredAbove, 0f).View;

    /// <summary>
    /// A control standing in the band over the picture at its lower right (the find tool): it covers the right
    /// <see cref="Width"/> of the screen's width up to <see cref="Top"/> of its height from the bottom.
    /// </summary>
    public readonly record struct CornerControl(float Width, float Top);

    /// <summary>
    /// The opening view as <see cref="OpeningView(Vec2, Vec2, float, float)"/>, with none of the start
    /// <paramref name="markers"/> (world points on the picture plane; null: they may be anywhere on the picture) under
    /// <paramref name="corner"/>. That view as it is when none falls there; otherwise either the band's floor is raised
    /// to the control's top or both sides give up the control's width (the picture stays centred), whichever shows the
    /// picture nearer: a tall window loses little height to the first, a wide one little width to the second.
    /// </summary>
    public (float Zoom, Vec2 Move) OpeningView(Vec2 min, Vec2 max, float coveredBelow, float coveredAbove, CornerControl corner, IReadOnlyList<Vec2>? markers)
    {
        var plain = Fit(min, max, coveredBelow, coveredAbove, 0f);
        if (corner.Width <= 0 || corner.Top <= 0 || (markers != null && !AnyUnder(plain.View, corner, markers))) return plain.View;
        var raised = Fit(min, max, MathF.Max(coveredBelow, corner.Top), coveredAbove, 0f);
        var narrowed = Fit(min, max, coveredBelow, coveredAbove, corner.Width);
        // Either keeps the markers off by construction unless its depth was capped at the whole view; then the one
        // that does is taken first.
        if (markers != null)
        {
            bool raisedClear = !AnyUnder(raised.View, corner, markers), narrowedClear = !AnyUnder(narrowed.View, corner, markers);
            if (raisedClear != narrowedClear) return raisedClear ? raised.View : narrowed.View;
        }
        return raised.Distance <= narrowed.Distance ? raised.View : narrowed.View;
    }

    /// <summary>Whether a marker's disc, seen from <paramref name="view"/>, would touch the corner control (with a marker's diameter of air).</summary>
    bool AnyUnder((float Zoom, Vec2 Move) view, CornerControl corner, IReadOnlyList<Vec2> markers)
    {
        if (MainCamera is not { } cam || cam.PixelWidth <= 0 || cam.PixelHeight <= 0) return true;
        float halfH = -view.Zoom * MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float halfW = halfH * (cam.Aspect > 0 ? cam.Aspect : 1f);
        if (halfH <= 0) return true;
        // A marker keeps its size on screen whatever the depth: its disc reaches this far, in shares of the screen.
        float airX = OpeningScreenMargin * 1.5f / cam.PixelWidth, airY = OpeningScreenMargin * 1.5f / cam.PixelHeight;
        float left = 1f - corner.Width - airX, top = corner.Top + airY;
        for (int i = 0; i < markers.Count; i++)
        {
            float x = 0.5f + (markers[i].X - view.Move.X) / (2f * halfW), y = 0.5f + (markers[i].Y - view.Move.Y) / (2f * halfH);
            if (x >= left && y <= top) return true;
        }
        return false;
    }

    /// <summary>The fit itself, with <paramref name="sides"/> of the screen's width kept clear on either side.</summary>
    ((float Zoom, Vec2 Move) View, float Distance) Fit(Vec2 min, Vec2 max, float coveredBelow, float coveredAbove, float sides)
    {
        var centre = (min + max) * 0.5f;
        if (MainCamera is not { } cam) return ((paintZoomAmount, centre), -paintZoomAmount);
        float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        float aspect = cam.Aspect > 0 ? cam.Aspect : 1f;
        float halfW = (max.X - min.X) * 0.5f + OpeningMargin;
        float halfH = (max.Y - min.Y) * 0.5f + OpeningMargin;
        float below = Math.Clamp(coveredBelow, 0f, 1f), above = Math.Clamp(coveredAbove, 0f, 1f);
        float band = 1f - below - above;
        if (band < LeastFreeBand)
        {
            // Controls over most of the screen: a band of the least height, in the same proportions.
            float s = below + above > 0 ? (1f - LeastFreeBand) / (below + above) : 0f;
            below *= s; above *= s; band = LeastFreeBand;
        }
        // The markers' pixels come off the band, so that none touches the palette or the back button; the
        // window's sides have no controls: there a marker's disc need only stay on screen.
        float py = cam.PixelHeight > 0 ? OpeningScreenMargin / cam.PixelHeight : 0f;
        float px = cam.PixelWidth > 0 ? OpeningScreenMargin * 0.5f / cam.PixelWidth : 0f;
        float fitBand = MathF.Max(band - 2f * py, band * 0.5f);
        // Beside a control, as beside the palette, a marker's whole diameter of air.
        float fitWidth = MathF.Max(sides > 0 ? 1f - 2f * (Math.Clamp(sides, 0f, 0.25f) + 2f * px) : 1f - 2f * px, 0.5f);
        float distance = MathF.Max(halfW / (tan * aspect * fitWidth), halfH / (tan * fitBand));
        float zoom = Math.Clamp(-distance, WholeView, paintZoomAmount);
        // The band's middle lies this far above the screen's middle, in world units at the depth taken.
        float halfView = -zoom * tan;
        float lift = (below + band * 0.5f - 0.5f) * 2f * halfView;
        return ((zoom, new Vec2(centre.X, centre.Y - lift)), distance);
    }

    /// <summary>Toggles between the whole picture and the painting zoom.</summary>
    public void MoveGeneralView()
    {
        if (IsGeneralView)
        {
            AutoScaleGesture(paintZoomAmount, 0.6f);
            return;
        }
        AutoScaleGesture(WholeView, 0.6f);
        MoveAmount = new Vec2(0, modelOffsetY);
        camMovement?.AnimSetMoveAmount(moveAmount, 0.6f);
    }

    public void ScaleFromGeneralView()
    {
        if (IsGeneralView) AutoScaleGesture(paintZoomAmount, 0.6f);
    }

    /// <summary>Zooms to the painting depth and pans to <paramref name="pos"/> (a found strip).</summary>
    public IEnumerator FindToolMoveToPos(Vec2 pos)
    {
        AutoScaleGesture(paintZoomAmount, 0.6f);
        MoveAmount = pos;
        camMovement?.AnimSetMoveAmount(moveAmount, 0.6f);
        yield return Wait.Seconds(0.6f);
    }

    public void SetFlipMode(bool b) => flipMode = b;

    /// <summary>The rest of the current press's movement is ignored until it ends.</summary>
    public void StopPressing()
    {
        painting = true;
        pauseGesture = true;
    }

    /// <summary>
    /// The picture's strips are put away: what the last press pointed at is forgotten. A press whose end came while
    /// the gate was closed (the picture won under the finger) would otherwise keep its strip until the next press.
    /// </summary>
    public void ForgetPicture()
    {
        paintingGrayLineStore = null;
        hits = null;
        canPaintsequins.Clear();
    }

    public void AllGestureReset()
    {
        longPressGesture.Reset();
        panMoveGesture.Reset();
        scaleGesture.Reset();
    }

    public void SetState(State s, bool inMenu)
    {
        float depth;
        switch (s)
        {
            case State.GamingUI:
                depth = WholeView * 0.8f;
                state = State.GamingUI;
                break;
            case State.TexSelectUI:
                depth = WholeView * 0.9f;
                Reset(GestureState.Move, 0.8f);
                state = State.TexSelectUI;
                break;
            case State.ModelSelectUI:
                depth = WholeView;
                Reset(GestureState.Move, 0.8f);
                state = State.ModelSelectUI;
                break;
            default:
                depth = zoomAmount;
                break;
        }
        zoomAmount = Math.Clamp(inMenu ? WholeView : depth, WholeView, maxZoomAmount);
        if (camMovement != null) camMovement.targetZ = zoomAmount;
    }

    /// <summary>Pans and/or zooms back over <paramref name="resetTime"/>; gestures are ignored meanwhile.</summary>
    public void Reset(GestureState gestureState, float resetTime)
    {
        openingFit = null;
        if (resetRoutine != null) StopRoutine(resetRoutine);
        resetRoutine = null;
        var r = StartRoutine(Reset2(gestureState, resetTime));
        // A routine that could not start (inactive object) must not close the gestures for good.
        resetRoutine = r.IsDone ? null : r;
    }

    /// <summary>
    /// Pan and zoom back to the whole picture at once, for when no further frame comes to animate them (the
    /// game is closing and the picture's thumbnail is taken now).
    /// </summary>
    public void ResetNow()
    {
        openingFit = null;
        if (resetRoutine != null) StopRoutine(resetRoutine);
        resetRoutine = null;
        MoveAmount = new Vec2(0, modelOffsetY);
        ZoomAmount = WholeView;
        camMovement?.JumpTo(moveAmount, zoomAmount);
    }

    /// <summary>The same with the flags as a number (12 = move and scale).</summary>
    public void Reset(int gestureState, float resetTime) => Reset((GestureState)gestureState, resetTime);

    IEnumerator Reset2(GestureState gestureState, float resetTime)
    {
        if (gestureState.HasFlag(GestureState.Move))
        {
            MoveAmount = new Vec2(0, modelOffsetY);
            camMovement?.StopAnim();
            camMovement?.AnimSetMoveAmount(moveAmount, resetTime);
        }
        if (gestureState.HasFlag(GestureState.Scale))
        {
            ZoomAmount = WholeView;
            camMovement?.AnimSetTargetZ(zoomAmount, resetTime);
        }
        yield return Wait.Seconds(resetTime);
        resetRoutine = null;
    }
}
