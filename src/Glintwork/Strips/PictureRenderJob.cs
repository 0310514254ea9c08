using System.Collections;

namespace Glintwork.Strips;

/// <summary>What an off-screen render of one picture should produce.</summary>
public sealed record PictureRenderRequest(string SvgText, string? PngPath, string? VideoPath, bool Grey, int Size = 512,
    float ReplaySeconds = 10f, int VideoFrameRate = 60, bool QuitWhenDone = false);

/// <summary>
/// Paints a picture without a player and writes its capture (and the recording of its painting): the
/// `render` verb, and the tool that makes the built-in grey thumbnails.
/// </summary>
public sealed class PictureRenderJob : Behaviour
{
    /// <summary>The colour strips are drawn in for grey thumbnails and shadows.</summary>
    public static readonly Color32 GreyStrip = new(214, 214, 214, 255);

    public bool Done { get; private set; }
    public string? Error { get; private set; }
    public string? WrittenPng { get; private set; }
    public string? WrittenVideo { get; private set; }

    public static PictureRenderJob Start(Engine engine, PictureRenderRequest request)
    {
        var scene = PictureScene.Build(engine, request.Grey ? Color.Clear : PictureScene.PaperColor);
        if (SvgImport.Instance == null) new SceneObject("SvgImport").AddComponent<SvgImport>();
        var job = new SceneObject("PictureRenderJob").AddComponent<PictureRenderJob>();
        job.quitWhenDone = request.QuitWhenDone;
        job.StartRoutine(job.Run(scene, request));
        return job;
    }

    IEnumerator Run(PictureScene scene, PictureRenderRequest req)
    {
        ColorGroupsMap map;
        try { map = SvgImport.Instance!.GetPaperQuilling(req.SvgText); }
        catch (SvgImportException e) { Fail(e.Message); yield break; }
        if (req.Grey)
        {
            var grey = new ColorGroupsMap();
            foreach (var b in map.AllStrips()) grey.GetOrAdd(GreyStrip).Add(new YaBezier(GreyStrip, b.path));
            map = grey;
        }
        scene.Stage.Load(map);
        foreach (var s in scene.Stage.Strips) s.SetLineHide();
        // Nobody watches the window: the camera draws only what is captured.
        scene.Camera.CaptureOnly = true;

        Mp4Recorder? recorder = null;
        CameraFrameSource? frames = null;
        string? videoResult = null;
        bool videoDone = false;
        if (req.VideoPath != null)
        {
            recorder = new Mp4Recorder(req.Size, req.Size, req.VideoFrameRate, 0, 0, p => { videoResult = p; videoDone = true; }, engine: Engine);
            // One video frame per engine frame: the host steps a fixed 1/frame-rate when rendering.
            frames = new CameraFrameSource(recorder, new FixedIntervalClock(req.VideoFrameRate), scene.Camera);
            foreach (var s in scene.Stage.Strips) s.SetLineShow();
            // Spread the strips' starts so that the whole painting takes about the replay time.
            int n = Math.Max(1, scene.Stage.Strips.Count);
            float interval = MathF.Max(0f, (req.ReplaySeconds - 1.5f) / n);
            yield return scene.Stage.PaintAllInOrder(interval);
            yield return Wait.Seconds(0.5f);
            frames.Dispose();
            _ = recorder.Stop();
            yield return Wait.Until(() => videoDone);
            foreach (var s in scene.Stage.Strips) s.SetLineHide();
        }
        else scene.Stage.PaintAllFinished();

        yield return null; // let one frame draw the final state
        if (req.PngPath != null)
        {
            var tex = PictureScene.Capture(scene.Camera, req.Size);
            try
            {
                FileIO.WriteAllBytesAtomic(req.PngPath, tex.EncodeToPNG());
                WrittenPng = req.PngPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot write {req.PngPath}: {e.Message}"); yield break; }
            finally { EngineObject.DestroyImmediate(tex); }
        }
        if (req.VideoPath != null)
        {
            if (videoResult == null) { Fail("no video was recorded: " + (recorder?.FailureReason ?? "unknown reason")); yield break; }
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(req.VideoPath));
                if (dir != null) Directory.CreateDirectory(dir);
                File.Move(videoResult, req.VideoPath, overwrite: true);
                WrittenVideo = req.VideoPath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail($"cannot write {req.VideoPath}: {e.Message}"); yield break; }
        }
        Done = true;
    }

    void Fail(string message)
    {
        Error = message;
        Log.Error("Render failed: " + message);
        Done = true;
    }

    protected override void LateUpdate()
    {
        if (Done && quitWhenDone) Engine.Player.RequestQuit();
    }

    bool quitWhenDone;
}
