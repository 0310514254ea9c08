/*
 * Takes the recorder through start, captured frames, stop and completion in a headless game, with
 * an encoder that counts frames and a renderer that fills the camera's capture targets. Stopping
 * ends the recording at once, but the file is finished on another thread and its completion is
 * posted back to the main one. A test therefore has to keep stepping the engine until
 * recordComplate is set before it reads outputPath. A set recordComplate does not promise a file:
 * without one, outputPath is empty and lastFailure holds the reason. Further tests cover what
 * starts or ends a recording by itself and how old recordings are removed.
 */
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;
namespace Glintwork.Tests.Share;

public class VideoCaptureManagerTests
{
    /// <summary>
    /// The height is 480 * h / w with the fraction dropped: 480 * 1520 / 720 = 1013.3 gives 1013,
    /// and 480 * 1920 / 1080 = 853.3 gives 853.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1040)]
    [InlineData(720, 1520, 1013)]   // not rounded to an even number
    [InlineData(1080, 1920, 853)]
    [InlineData(1920, 1080, 270)]
    public void TheVideoIs480WideAndAsTallAsTheScreensAspectTruncated(int w, int h, int expected)
        => Assert.Equal(expected, VideoCaptureManager.VideoHeightFor(w, h));

    [Fact]
    public void ARecordingOfTheMainCameraFinishesWithItsFileAndRaisesTheHandlerOnce()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        // Replaces the world's 1080 x 1920 screen before the recording starts, so the encoder must
        // be given 1013 rows and not 853.
        w.Engine.Services.Set(new ScreenInfo(720, 1520));
        var vcm = w.Recorder;
        Assert.Same(PictureScene_MainCamera(w), vcm.mainCamera);
        Assert.Equal("", vcm.outputPath);
        int raised = 0;
        // The handler is static and would outlive this world, so the finally block clears it for
        // the tests that follow.
        VideoCaptureManager.videoCaptureCompleteHandler = () => raised++;
        try
        {
            vcm.StartRecordVideo();
            Assert.False(vcm.recordComplate);
            Assert.True(vcm.IsRecording);
            Assert.Same(vcm.mainCamera, vcm.captureCamera);
            w.Run(0.5f);
            // Started leaves out encoders that were created but given no settings, so a mere
            // availability check does not count as a second recording.
            var enc = Assert.Single(encoders.Started);
            // No picture open: the main camera's view, padded (odd height) with its background colour.
            Assert.Equal(new VideoSettings(480, 1013, 30, 0, 0, 5_909_760, 3f, vcm.mainCamera!.BackgroundColor.WithAlpha(1).ToColor32()), enc.Settings);
            Assert.False(enc.Settings!.HasAudio);
            Assert.True(enc.Frames > 0);

            vcm.StopRecordVideo();
            Assert.False(vcm.IsRecording);
            // Each step sleeps 5 ms to give the other thread real time; 2000 steps make the wait
            // about ten seconds at the longest.
            Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
            // Written is the final path derived from the temporary name the encoder was given, so
            // this also checks that the finished file was moved to its final name.
            Assert.Equal(enc.Written, vcm.outputPath);
            Assert.True(File.Exists(vcm.outputPath));
            Assert.Equal(1, raised);
            Assert.Null(vcm.lastFailure);
        }
        finally { VideoCaptureManager.videoCaptureCompleteHandler = null; }
    }

    /// <summary>
    /// Finds the camera by its scene object's name, independently of the recorder whose choice is
    /// being checked.
    /// </summary>
    static Camera PictureScene_MainCamera(ShareWorld w) => SceneObject.Find("Main Camera")!.GetComponent<Camera>()!;

    [Fact]
    public void WithoutAnEncoderThereIsNoFileTheWaitEndsAndTheReasonIsLogged()
    {
        using var w = new ShareWorld(encoders: null, renderer: true);
        var vcm = w.Recorder;
        Assert.False(VideoCaptureManager.CanRecord(w.Engine, out var why));
        Assert.Contains("no video encoder", why);
        // Starting without an encoder is allowed. It must still reach completion, or a caller
        // waiting for recordComplate would wait for ever.
        vcm.StartRecordVideo();
        w.Step(5);
        vcm.StopRecordVideo();
        // One step is enough here, since no encoder thread has to finish first.
        w.Step();
        Assert.True(vcm.recordComplate);
        Assert.False(vcm.IsBusy);
        Assert.Equal("", vcm.outputPath);
        Assert.Contains("no video encoder", vcm.lastFailure);
        Assert.Contains(w.Engine.Log.Lines, l => l.Contains("No video for sharing"));
    }

    [Fact]
    public void AReplacedRecordingIsFinishedAndItsLateCompletionChangesNothing()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        var vcm = w.Recorder;
        vcm.StartRecordVideo();
        w.Step(3);
        vcm.StartRecordVideo();          // the first one's file is finished, its completion arrives later
        // The first file is finished off the main thread; its completion is posted back later.
        Assert.True(w.Engine.Player.StepUntil(() => encoders.Started[0].Finished, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        // Gives the first recording's posted completion time to run. It belongs to a replaced
        // recording, so it may set neither recordComplate nor outputPath.
        w.Step(3);
        Assert.False(vcm.recordComplate);
        Assert.Equal("", vcm.outputPath);

        vcm.StopRecordVideo();
        Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        Assert.Equal(2, encoders.Started.Count);
        Assert.Equal(encoders.Started[1].Written, vcm.outputPath);
    }

    [Fact]
    public void ANewRecordingNeverOffersThePreviousFileAsItsOwn()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        var vcm = w.Recorder;
        vcm.StartRecordVideo(); w.Step(3); vcm.StopRecordVideo();
        Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        Assert.NotEqual("", vcm.outputPath);

        vcm.StartRecordVideo();
        // The old path is cleared when the new recording starts, not when it completes, so it
        // cannot be read in between.
        Assert.Equal("", vcm.outputPath);
        // This one records no frame (the camera is off): no file, and the old one is not offered either.
        vcm.mainCamera!.Enabled = false;
        w.Step(3);
        vcm.StopRecordVideo();
        Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        Assert.Equal("", vcm.outputPath);
        Assert.NotNull(vcm.lastFailure);
    }

    [Fact]
    public void AScreenshotSwitchingTheCameraToOrthographicEndsTheRecordingBeforeThatFrame()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        var vcm = w.Recorder;
        vcm.StartRecordVideo();
        w.Step(10);
        var enc = encoders.Started.Single();
        // Taken before the switch, so that an orthographic frame slipping into the video would
        // show as a higher count.
        int frames = enc.Frames;
        vcm.mainCamera!.Orthographic = true;
        w.Step();
        Assert.False(vcm.IsRecording);
        Assert.Equal(frames, enc.Frames);
        vcm.mainCamera.Orthographic = false;
        // The file is expected although the camera ended this recording and StopRecordVideo was
        // not called.
        Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        Assert.True(File.Exists(vcm.outputPath));
    }

    [Fact]
    public void AWinArmsARecordingThatStartsWhenTheReplayClearsTheStripsAndEndsWithTheShareScreensTurn()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        var vcm = w.Recorder;
        var paper = PaperQuillingPivot.Instance!.Transform;
        // A child under the pivot counts as a painted strip, which holds the armed recording back
        // while it is there.
        var strip = new SceneObject("painted", paper);
        w.OpenRecord();
        Gaming.Instance!.isWin = true;
        w.Step(5);
        Assert.False(vcm.IsRecording);          // the finished picture is still on show
        // Detached before it is destroyed, so the pivot has no child at the next step, whenever
        // the destruction itself takes effect.
        strip.Transform.SetParent(null);
        EngineObject.Destroy(strip);
        w.Step();
        Assert.True(vcm.IsRecording);
        w.Step(10);
        w.Share.Show();
        // 3.3 s and then 0.2 s more put the checks on either side of the 3.4 s swing.
        w.Run(3.3f);
        Assert.True(vcm.IsRecording);           // the swing of 3.4 s is in the video
        w.Run(0.2f);
        Assert.False(vcm.IsRecording);
        Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        Assert.True(File.Exists(vcm.outputPath));
        Assert.Equal("flower_daisy", Mp4Recorder.TagOf(Path.GetFileName(vcm.outputPath)));   // found again when the work is deleted

        // No second recording while the win lasts; the next win arms again.
        w.Step(5);
        Assert.Single(encoders.Started);
        // One step with isWin false is needed for the recorder to notice the change. The pivot is
        // still empty, so the next win starts recording within one step.
        Gaming.Instance.isWin = false; w.Step();
        Gaming.Instance.isWin = true; w.Step();
        Assert.True(vcm.IsRecording);
        Assert.Equal(2, encoders.Started.Count);
    }

    [Fact]
    public void TheVideosFolderIsKeptUnderItsLimitAtStartAndAfterEachRecording()
    {
        // A folder of its own for each run. The world is given this root and keeps its data in
        // "data" below it, so the settings and old videos must be there before it starts.
        string root = Path.Combine(Path.GetTempPath(), "glintwork-test-" + Guid.NewGuid().ToString("N"));
        string videos = Path.Combine(root, "data", "videos");
        Directory.CreateDirectory(videos);
        try
        {
            // A limit of 2,097 bytes: the two old recordings do not fit together, the newer one alone does,
            // until the next recording's 3 bytes come.
            File.WriteAllText(Path.Combine(root, "data", "settings.json"), "{\"videoFolderLimitMB\":0.002}");
            const string older = "glintwork-a-20261201-100000-00000001.mp4", newer = "glintwork-b-20261202-100000-00000002.mp4";
            File.WriteAllBytes(Path.Combine(videos, older), new byte[1500]);
            File.WriteAllBytes(Path.Combine(videos, newer), new byte[2095]);
            // Both files were written just now, so their ages are set by hand; the age decides
            // which one goes first.
            File.SetLastWriteTimeUtc(Path.Combine(videos, older), DateTime.UtcNow.AddHours(-2));
            File.SetLastWriteTimeUtc(Path.Combine(videos, newer), DateTime.UtcNow.AddHours(-1));
            var encoders = new FakeEncoderFactory();
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // its folder.
            using var w = new ShareWorld(encoders, renderer: true, dataDir: root);
            // At the start 1500 + 2095 = 3595 bytes exceed 2097, so the older file goes; the
            // remaining 2095 fit.
            Assert.Equal([newer], Directory.GetFiles(videos).Select(Path.GetFileName));

            var vcm = w.Recorder;
            vcm.StartRecordVideo();
            w.Step(5);
            vcm.StopRecordVideo();
            Assert.True(w.Engine.Player.StepUntil(() => vcm.recordComplate, maxFrames: 2000, sleepMs: 5));
            // With the new file the folder holds 2095 + 3 = 2098 bytes, one over the limit, so the
            // earlier recording goes and the one just made stays.
            Assert.Equal([Path.GetFileName(vcm.outputPath)], Directory.GetFiles(videos).Select(Path.GetFileName));
            Assert.Contains(w.Engine.Log.Lines, l => l.Contains("removed the oldest, " + newer));
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    [Fact]
    public void ARecordingNobodyStopsEndsAfterTheLongestLength()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        var vcm = w.Recorder;
        // Set before the start; the checks at 0.9 s and 1.1 s lie on either side of this
        // one-second limit.
        vcm.maxRecordSeconds = 1f;
        vcm.StartRecordVideo();
        w.Run(0.9f);
        Assert.True(vcm.IsRecording);
        w.Run(0.2f);
        Assert.False(vcm.IsRecording);
    }
}
