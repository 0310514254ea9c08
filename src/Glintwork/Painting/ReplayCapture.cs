using System.Collections;
using Glintwork.CameraControl;
using Glintwork.Effects;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The replay of a finished picture in the player's order, the square PNG capture of the picture (also the
/// thumbnail of a picture left half done), and the picture's shadow. Routines run on <paramref name="screen"/>;
/// the replay ends on the share screen through <paramref name="navigator"/>.
/// </summary>
public sealed class ReplayCapture(Engine engine, Behaviour screen, PictureProgress progress, PictureBoard board, IScreenNavigator navigator)
{
    /// <summary>Seconds over which the replay spreads the strips' starts.</summary>
    public float ReplaySeconds = 10f;
    /// <summary>The camera that renders the picture; the main camera without it.</summary>
    public Camera? CaptureCamera;
    /// <summary>The background object behind the picture, scaled up for the shot.</summary>
    public SceneObject? Background;
    /// <summary>Where the capture camera sits for the shot (local position of its object).</summary>
    public Vec3 CameraPosition = new(0, 0.35f, -33);
    /// <summary>World width the capture shows, whatever the screen's aspect.</summary>
    public float WorldWidth = 4.8f;
    /// <summary>Set when the last capture could not be written (the share screen may say so).</summary>
    public string? LastError;
    /// <summary>The open picture's shadow texture, when it has one.</summary>
    public Texture2D? Shadow;
    /// <summary>Set when the player skipped the last replay: a recording of it does not show the whole painting.</summary>
    public bool LastReplaySkipped;

    static MorvelOrbit? Orbit => MorvelOrbit.Instance is { } o && EngineObject.IsAlive(o) ? o : null;

    /// <summary>Where a picture's capture is stored, or none for a name that cannot be a file name.</summary>
    public static string? CapturePath(string? picName, string? dataFolder = null)
    {
        if (!PicNames.IsSafe(picName))
        {
            Log.Warn($"No capture for a picture named '{picName}': not a safe file name.");
            return null;
        }
        return Path.Combine(dataFolder ?? AppPaths.DataPath, picName + ".png");
    }

    /// <summary>Where the open picture's capture goes, or none.</summary>
    public string? OpenPicturePath => progress.Item is { } item ? CapturePath(item.picName, engine.Folders.DataPath) : null;

    /// <summary>Loads the shadow texture of <paramref name="picName"/> (none for an unsafe name, a missing or unreadable image).</summary>
    public void LoadShadow(string? picName)
    {
        Shadow = null;
        if (!PicNames.IsSafe(picName)) return;
        var bytes = engine.Resources.LoadBytes("Gary/" + picName);
        if (bytes == null) return;
        try { Shadow = Texture2D.FromPng(bytes); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            engine.Log.Warn($"Shadow texture of '{picName}' is not a readable image: {e.Message}");
        }
    }

    public static void HideShadow()
    {
        if (ParallelGaussianBlur.Instance is { } blur && EngineObject.IsAlive(blur)) blur.HideAO();
    }

    /// <summary>
    /// The replay: camera back to the whole picture, every coloured strip removed and regrown in the order the
    /// player finished them over about ten seconds, then the capture, the shadow and the share screen. A tap or
    /// a key skips to the finished picture.
    /// </summary>
    public IEnumerator StartRecordVideo() => StartRecordVideo(skippable: true);

    /// <summary>The replay; one that records the share video runs to its end (<paramref name="skippable"/> false).</summary>
    public IEnumerator StartRecordVideo(bool skippable)
    {
        LastReplaySkipped = false;
        bool Skip() => skippable && SkipAsked();
        if (Orbit is { } orbit)
        {
            orbit.userCanGestures = false;
            orbit.Reset(12, 0.8f);
        }
        float time = engine.Time.Now;
        bool skipped = false;
        // The camera moves back first; a skip here leaves the painted strips as they are.
        while (engine.Time.Now - time < 3f && !(skipped = Skip())) yield return null;

        if (!skipped)
        {
            HideShadow();
            board.ClearPainted();
            board.SetAllLineGray();
            yield return null;

            var order = progress.Sequence.ToArray();
            // Entries that name no strip are passed over without a wait of their own.
            var strips = new List<GrayLineStore>(order.Length);
            foreach (int i in order) if (board.StripAt(i) is { } store) strips.Add(store);
            float interval = ReplaySeconds / order.Length;
            float spread = strips.Count == 0 ? 0f : strips.Count * interval;
            var growing = new List<Routine>(strips.Count);
            int started = 0;
            time = engine.Time.Now;
            // Strip k starts at k intervals: every strip due by now starts in this frame, however many that is,
            // so that the replay lasts its set time whatever the frame rate.
            while (true)
            {
                float elapsed = engine.Time.Now - time;
                while (started < strips.Count && started * interval <= elapsed)
                    growing.Add(screen.StartRoutine(strips[started++].RePaintQuillingToEnd()));
                // The last strips finish growing before the capture.
                if (elapsed >= spread + 1.5f)
                {
                    engine.Log.Info($"Replay of {strips.Count} strips: {elapsed - 1.5f:0.00} s of starts, {elapsed:0.00} s with the last strips' growth");
                    break;
                }
                yield return null;
                if (skipped = Skip()) break;
            }
            if (skipped)
            {
                foreach (var r in growing) screen.StopRoutine(r);
                foreach (var s in strips)
                {
                    s.PaintQuillingFinish();
                    s.paintPoint?.HidePaintPoint();
                }
            }
        }
        if (skipped)
        {
            LastReplaySkipped = true;
            engine.Log.Info("Replay skipped to the finished picture");
        }

        if (OpenPicturePath is { } path) yield return CaptureScreenShotCoroutine(512, path);
        if (Shadow != null && ParallelGaussianBlur.Instance is { } blur && EngineObject.IsAlive(blur)) blur.ShowAO(Shadow);
        navigator.ShowShare();
    }

    /// <summary>A press of the mouse, a new touch or a key in this frame.</summary>
    bool SkipAsked()
    {
        var input = InputSystem.Of(engine);
        if (input.AnyKeyDown || input.GetMouseButtonDown(0) || input.GetMouseButtonDown(1)) return true;
        foreach (var t in input.Touches) if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>
    /// The capture within this call, for when no further frame comes (the game is closing): the camera is
    /// drawn into its target at once, so the routine's waits can be passed over, and the view is put back
    /// on the whole picture without the move the back button makes.
    /// </summary>
    public void CaptureNow(int width, string targetPath)
    {
        // The shot frames the picture from the camera rig's centre: the player's pan and zoom go first.
        Orbit?.ResetNow();
        var shot = CaptureScreenShotCoroutine(width, targetPath);
        while (shot.MoveNext()) { }
    }

    /// <summary>
    /// Renders the picture square (<paramref name="width"/> pixels, transparent background, no start markers)
    /// and writes it as PNG to <paramref name="targetPath"/>, replacing any earlier capture. The square is
    /// framed on the picture, whatever the window's shape. The camera is drawn into the target and put back
    /// at once, so the window's frame still shows the picture and never a cleared, empty view.
    /// </summary>
    public IEnumerator CaptureScreenShotCoroutine(int width, string targetPath)
    {
        var cam = CaptureCamera != null && EngineObject.IsAlive(CaptureCamera) ? CaptureCamera : Camera.Main;
        if (cam == null) { engine.Log.Error("No camera to capture the picture with."); yield break; }
        // The usual spot in the world (the rig may have been moved); the plan's centre is in the world too.
        var usual = cam.Transform.Parent?.TransformPoint(CameraPosition) ?? CameraPosition;
        var plan = CapturePlan.For(board.PictureBounds(), new Vec2(usual.X, usual.Y), WorldWidth);

        var movement = cam.GetComponent<CamMovement>();
        bool movementWasOn = movement != null && movement.Enabled;
        if (movement != null) movement.Enabled = false;
        var position = cam.Transform.LocalPosition;
        cam.Transform.Position = new Vec3(plan.Centre.X, plan.Centre.Y, usual.Z);
        float fov = cam.FieldOfView;
        bool wasOrtho = cam.Orthographic;
        float orthoSize = cam.OrthographicSize;
        cam.Orthographic = true;
        cam.OrthographicSize = plan.OrthographicSize;
        var background = cam.BackgroundColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        // Start markers and the tutorial hand are painting aids, not part of the picture.
        int mask = cam.CullingMask;
        cam.CullingMask = mask & ~(1 << StartPaintPoint.MarkerLayer);
        var bg = Background;
        var bgScale = bg?.Transform.LocalScale;
        if (bg != null) bg.Transform.LocalScale = new Vec3(8, 8, 1);

        // The strips still to paint show as clear grey outlines, as in the catalogue's grey thumbnails: on the
        // painting screen they are a faint half-transparent guide on the paper, which all but vanishes on a tile.
        // A painted strip's outline goes: the colour covers it but for a pale fringe that would whiten the picture.
        var outlines = new List<(LineRenderer Line, Color Start, Color End, bool Enabled)>();
        foreach (var strip in board.Strips())
        {
            if (strip.GetComponent<LineRenderer>() is not { } line) continue;
            outlines.Add((line, line.StartColor, line.EndColor, line.Enabled));
            if (strip.isFinish) { line.Enabled = false; continue; }
            line.StartColor = line.EndColor = GrayLineStore.CaptureOutlineColor.ToColor();
            line.Enabled = true;
        }

        var rt = new RenderTexture(width, width, 32) { Name = "CaptureTarget" };
        var previousTarget = cam.TargetTexture;
        Texture2D? tex = null;
        try
        {
            cam.TargetTexture = rt;
            cam.Render();
            var previousActive = RenderTexture.Active;
            RenderTexture.Active = rt;
            tex = new Texture2D(width, width) { Name = "Capture" };
            tex.ReadPixels(0, 0, width, width, 0, 0);
            tex.Apply();
            RenderTexture.Active = previousActive;
        }
        finally
        {
            Restore();
        }
        yield return Wait.EndOfFrame;

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(targetPath));
            if (dir != null) Directory.CreateDirectory(dir);
            FileIO.WriteAllBytesAtomic(targetPath, tex.EncodeToPNG());
            LastError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The picture is kept in the progress; only its image is missing. Go on with what follows.
            LastError = e.Message;
            engine.Log.Error($"Cannot write the capture {targetPath}: {e.Message}");
        }
        finally
        {
            EngineObject.DestroyImmediate(tex);
        }
        yield return Wait.Seconds(0.7f);

        void Restore()
        {
            cam.Orthographic = wasOrtho;
            cam.OrthographicSize = orthoSize;
            cam.FieldOfView = fov;
            cam.BackgroundColor = background;
            cam.CullingMask = mask;
            cam.Transform.LocalPosition = position;
            if (bg != null && bgScale is { } s) bg.Transform.LocalScale = s;
            foreach (var (line, start, end, enabled) in outlines)
            {
                if (!EngineObject.IsAlive(line)) continue;
                line.StartColor = start; line.EndColor = end; line.Enabled = enabled;
            }
            if (movement != null && movementWasOn) movement.Enabled = true;
            cam.TargetTexture = previousTarget;
            if (RenderTexture.Active == rt) RenderTexture.Active = null;
            EngineObject.DestroyImmediate(rt);
        }
    }
}

/// <summary>
/// The square a capture shows, in world units: the usual square (as wide as the built-in thumbnails, about
/// the usual centre) when the picture fits in it, so tiles match either way; else the square around the
/// picture's bounds with a strip's margin. The target is square too, so the window's shape plays no part.
/// </summary>
public readonly record struct CapturePlan(float OrthographicSize, Vec2 Centre)
{
    /// <summary>Room left round the picture's bounds: the paper's own width and a little air.</summary>
    public const float Margin = 0.1f;

    public static CapturePlan For((Vec2 Min, Vec2 Max)? bounds, Vec2 usualCentre, float worldWidth = 4.8f)
    {
        float half = worldWidth * 0.5f;
        if (bounds is not { } b) return new CapturePlan(half, usualCentre);
        var min = b.Min - new Vec2(Margin); var max = b.Max + new Vec2(Margin);
        bool fits = min.X >= usualCentre.X - half && max.X <= usualCentre.X + half
                    && min.Y >= usualCentre.Y - half && max.Y <= usualCentre.Y + half;
        if (fits) return new CapturePlan(half, usualCentre);
        var size = max - min;
        return new CapturePlan(MathF.Max(size.X, size.Y) * 0.5f, (min + max) * 0.5f);
    }
}
