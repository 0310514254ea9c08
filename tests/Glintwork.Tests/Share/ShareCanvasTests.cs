/*
 * Tests the share screen shown after a picture is finished: its fade and camera turn, the save and
 * share buttons, the video replay and the way back to the menu. ShareWorld supplies the engine,
 * the scene and a recording bridge, and time moves as a test steps frames. The first class opens a
 * ready record and plants files or encoder factories to choose a case. The second plays a real
 * finished picture through its replay with a fake encoder, whose work ends on another thread, so
 * those tests wait on conditions with a frame limit.
 */
using Glintwork.App;
using Glintwork.Localisation;
using Glintwork.UI.Gallery;
using Glintwork.Strips;

namespace Glintwork.Tests.Share;

public class ShareCanvasTests
{
    /// <summary>
    /// Reads the second argument of each save call, the path of the file handed over; an empty list
    /// means that no save was attempted.
    /// </summary>
    static List<string?> Saved(ShareWorld w) => w.Bridge.CallsOf("androidInternalFile2External").Select(c => c.Args[1].AsText).ToList();
    static List<(string? Path, string? Title)> Shared(ShareWorld w)
        => w.Bridge.CallsOf("androidShareMore").Select(c => (c.Args[1].AsText, c.Args[2].AsText)).ToList();

    /// <summary>
    /// Makes the recorder look as if it had finished a video. Both halves count: outputPath names
    /// the video, and a file stands at that path. The content is never decoded here, so three
    /// letters will do.
    /// </summary>
    static string FakeVideo(ShareWorld w)
    {
        var path = Path.Combine(w.DataPath, "videos", "replay.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "mp4");
        w.Recorder.outputPath = path;
        return path;
    }

    [Fact]
    public void ShowFadesThePanelInThenTakesTouchesAndSwingsTheCameraToMinus18()
    {
        using var w = new ShareWorld();
        w.OpenRecord();
        var share = w.Share;
        var rig = SceneObject.Find("CameraRig")!.Transform;
        Assert.Same(share.canvas, share.MCanvasGroup);
        share.Show();
        w.Run(0.35f);
        // Half way through the fade. The range is wide because frames do not land on an exact
        // moment, and touches must stay blocked until the fade is complete.
        Assert.InRange(share.canvas!.Alpha, 0.2f, 0.8f);
        Assert.False(share.canvas.BlocksRaycasts);
        Assert.Equal(1f, share.canHidePanel!.Alpha);
        w.Run(0.4f);
        Assert.Equal(1f, share.canvas.Alpha);
        Assert.True(share.canvas.BlocksRaycasts);

        w.Run(0.3f); // 1 s: the first swing step is done
        AssertRotation(new Vec3(-18, 15, 0), rig.LocalRotation);
        // The turn goes on from 15 degrees about the second axis back to 0, keeping the tilt of
        // -18. The further second after it shows that the camera then rests and does not swing
        // again.
        w.Run(2.5f);
        AssertRotation(new Vec3(-18, 0, 0), rig.LocalRotation);
        w.Run(1f);
        AssertRotation(new Vec3(-18, 0, 0), rig.LocalRotation);
    }

    static void AssertRotation(Vec3 euler, Quat actual)
    {
        var expected = Mathx.Euler(euler);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped. The limit of 0.9999 allows the two rotations to differ by about 1.6 degrees.
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 0.9999f, $"rotation {actual} is not {euler}");
    }

    [Fact]
    public void SavePressedTwiceWithNothingToSaveSavesNothingAndReportsOnlyTheShare()
    {
        using var w = new ShareWorld();
        w.OpenRecord("nothing_here");
        var share = w.Share;
        Assert.Equal("", share.capturedName);
        // The first press fills in the capture's path although no such file exists. The second
        // press thus begins with a name in place and must still save nothing, so a name alone is
        // not enough.
        share.OnClickSave();
        Assert.Equal(Path.Combine(w.DataPath, "CaptureImg.png"), share.capturedName);
        share.OnClickSave();
        Assert.Empty(Saved(w));
        // Each press reports a share even though it is the save button and nothing was saved; the
        // save counter moves when a file is really handed over.
        Assert.Equal(2, w.Events.Count(e => e == "share"));
        Assert.Equal(2, w.UserProps.Count(j => j!.Contains("share_frequency")));
        Assert.DoesNotContain(w.UserProps, j => j!.Contains("save_frequency"));
        Assert.False(w.Prompt.IsShowing);
    }

    [Fact]
    public void SaveWithAVideoAndAnImageSavesTheVideoAndSaysSo()
    {
        using var w = new ShareWorld();
        w.OpenRecord();
        var share = w.Share;
        var video = FakeVideo(w);
        // Both a video and a picture are now available, so the single saved path below shows which
        // one wins and that the other is not saved as well.
        share.capturedName = Path.Combine(w.DataPath, "CaptureImg.png");
        File.WriteAllText(share.capturedName, "png");
        share.OnClickSave();
        Assert.Equal([video], Saved(w));
        Assert.Single(w.UserProps, j => j!.Contains("save_frequency"));
        Assert.True(w.Prompt.IsShowing);
        Assert.Equal(GPLocalizeMgr.Get("ID_SAVED"), w.Prompt.ptompt_Text!.Content);
    }

    [Fact]
    public void WithoutAVideoSaveOffersTheFinishedPicturesCapture()
    {
        using var w = new ShareWorld();
        var item = w.OpenRecord();
        // Stands in the place where the finished picture is kept under its own name. The screen
        // offers a copy called CaptureImg.png, and comparing the three bytes proves the copy came
        // from this file.
        File.WriteAllBytes(Path.Combine(w.DataPath, item.picName + ".png"), [1, 2, 3]);
        var share = w.Share;
        share.Show();
        share.OnClickSave();
        var image = Path.Combine(w.DataPath, "CaptureImg.png");
        Assert.Equal([image], Saved(w));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(image));
    }

    [Fact]
    public void ShareWithAVideoSharesItAndReportsTheRecord()
    {
        using var w = new ShareWorld();
        w.OpenRecord();
        var video = FakeVideo(w);
        w.Share.OnClickShare();
        w.Share.OnCLickShareVideo();
        // The two buttons share the same file but differ in the title: the plain share sends an
        // empty one, the video button the game's name.
        Assert.Equal([(video, ""), (video, "Glintwork")], Shared(w));
        var shares = w.Bridge.CallsOf("logThinkingDataEvent").Where(c => c.Args[0].AsText == "share").Select(c => c.Args[1].AsText!).ToList();
        Assert.Equal(2, shares.Count);
        // Both buttons report the open record, with its picture id and its template type, so a
        // share can be traced to the picture.
        Assert.All(shares, j => { Assert.Contains("flower_daisy", j); Assert.Contains("reward", j); });
    }

    sealed class NoFfmpeg : IVideoEncoderFactory
    {
        /// <summary>
        /// There is a factory, but it gives no encoder and names the program it lacks. That differs
        /// from having no factory at all, and the screen answers the two cases with different
        /// messages.
        /// </summary>
        public IVideoEncoder? Create(out string? whyNot) { whyNot = "videos need ffmpeg"; return null; }
        public string? MissingProgram => "ffmpeg";
    }

    // The picture's strips go when the share screen leaves for the menu (after a win) or the picture is left by
    // Back; a press whose end came while the gestures were closed still points at its strip until then.
    [Theory]
    [InlineData("share screen")]
    [InlineData("board")]
    public void PuttingThePictureAwayLeavesTheCameraPressHoldingNoStrip(string by)
    {
        using var w = new ShareWorld();
        var orbit = Glintwork.CameraControl.MorvelOrbit.Instance!;
        var strip = new SceneObject("Line").AddComponent<GrayLineStore>();
        // Hung under the pivot that holds the picture's strips, so that putting the picture away
        // takes this strip along.
        strip.Transform.SetParent(LineGrayPivot.Instance!.Transform);
        // Set by hand to imitate a press whose release was never seen.
        orbit.paintingGrayLineStore = strip;
        if (by == "share screen") { w.Share.Show(); w.Run(0.5f); w.Share.Hide(); }
        else Glintwork.Painting.Gaming.Instance!.Board.Clear();
        // The reference has to be gone as soon as the call returns, with no frame between, or the
        // press could still reach a strip about to be destroyed. The strip's own destruction is
        // checked after a step.
        Assert.Null(orbit.paintingGrayLineStore);
        w.Step();
        Assert.True(strip.IsDestroyed);
    }

    [Fact]
    public void WithoutFfmpegTheFirstShareScreenSaysVideosNeedItOnceAndTheVideoButtonSaysItAgain()
    {
        using var w = new ShareWorld(encoders: new NoFfmpeg());
        w.OpenRecord();
        var share = w.Share;
        string needsFfmpeg = GPLocalizeMgr.Get(Glintwork.Share.ShareCanvas.VideoNeedsFfmpegKey);
        Assert.Contains("ffmpeg", needsFfmpeg);
        share.Show();
        w.Run(1f);
        Assert.True(w.Prompt.IsShowing);
        Assert.Equal(needsFfmpeg, w.Prompt.ptompt_Text!.Content);
        // The message has to be dismissed and given time to close; otherwise the later check could
        // not tell an old message from a new one.
        w.Prompt.OnClickOk(); w.Run(0.5f);

        share.Hide(); w.Run(0.5f);
        share.Show(); w.Run(1f);
        Assert.False(w.Prompt.IsShowing); // told once a run

        // The once-a-run limit covers the notice given on showing the screen. Pressing the button
        // is a direct request, so it is answered each time.
        share.OnCLickShareVideo();
        Assert.True(w.Prompt.IsShowing);
        Assert.Equal(needsFfmpeg, w.Prompt.ptompt_Text.Content);
    }

    [Fact]
    public void WithoutAVideoEncoderTheShareButtonsSaySoAndNoReplayStarts()
    {
        using var w = new ShareWorld(encoders: null);
        w.OpenRecord();
        var share = w.Share;
        share.Show();
        w.Run(1f);
        share.OnCLickShareVideo();
        Assert.False(share.IsRecordingForShare);
        // With no way to make a video the screen must not fade out for a replay, since no
        // recording would bring it back.
        Assert.Equal(1f, share.MCanvasGroup!.Alpha); // the screen stays
        Assert.True(w.Prompt.IsShowing);
        Assert.Equal(GPLocalizeMgr.Get("ID_NO_VIDEO"), w.Prompt.ptompt_Text!.Content);
        // Guards the line above: if the text were missing from the language table, both sides of
        // that comparison could be empty and still be equal.
        Assert.NotEqual("", w.Prompt.ptompt_Text.Content);

        w.Prompt.OnClickOk(); w.Run(0.5f);
        // No video and no picture exist, so nothing reaches the bridge and the player gets a
        // message, while the share event is still logged.
        share.OnClickShare();
        Assert.Empty(Shared(w));
        Assert.True(w.Prompt.IsShowing);
        Assert.Contains(w.Events, e => e == "share"); // the plain share still reports
    }

    [Fact]
    public void ContinueShowsTheMenuOnlyOnceTheOverlayCoversTheScreenAndClearsThePicture()
    {
        using var w = new ShareWorld();
        w.OpenRecord();
        var share = w.Share;
        var rig = SceneObject.Find("CameraRig")!.Transform;
        var gray = LineGrayPivot.Instance!.Transform;
        var paper = PaperQuillingPivot.Instance!.Transform;
        for (int i = 0; i < 3; i++) { new SceneObject("g" + i, gray); new SceneObject("p" + i, paper); }
        var menu = MenuUI.Instance!.MCanvasGroup!;
        // Hidden by hand, so that the moment the menu appears can be told from the time the share
        // screen leaves.
        menu.Alpha = 0; menu.BlocksRaycasts = false;
        var overlay = GalleryCanvas.Instance!.translation!;

        share.Show();
        // Long enough for the camera turn to finish, so the straight rotation checked later is a
        // real reset from the -18 tilt.
        w.Run(4f);
        share.OnClickContinue();
        // A double press. The first one has already begun the leaving, and the times below must
        // hold as if there had been one.
        share.OnClickContinue();
        Assert.False(share.MCanvasGroup!.BlocksRaycasts);
        Assert.True(overlay.SceneObject.ActiveSelf);
        // At 0.9 s the overlay has not yet covered the screen, so the menu is still hidden and the
        // strips are still there. At 1.1 s it has, and the swap is done behind it; by 1.7 s the
        // overlay is gone.
        w.Run(0.9f);
        Assert.Equal(0f, menu.Alpha);
        Assert.Equal(3, gray.ChildCount);
        w.Run(0.2f);
        Assert.Equal(1f, menu.Alpha);
        Assert.Equal(0, gray.ChildCount);
        Assert.Equal(0, paper.ChildCount);
        Assert.Equal(0f, share.MCanvasGroup.Alpha);
        AssertRotation(Vec3.Zero, rig.LocalRotation);
        Assert.True(overlay.SceneObject.ActiveSelf);
        w.Run(0.6f);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(0f, overlay.Alpha);
        Assert.False(share.IsLeaving);
    }
}

/// <summary>The share screen with the real painting screen's replay.</summary>
public class ShareReplayTests
{
    static List<(string? Path, string? Title)> Shared(ShareWorld w)
        => w.Bridge.CallsOf("androidShareMore").Select(c => (c.Args[1].AsText, c.Args[2].AsText)).ToList();

    /// <summary>
    /// True once the screen is fully faded in and takes touches. Both are asked for, because a
    /// screen on its way in or out can meet neither or just one.
    /// </summary>
    static bool ShareUp(ShareWorld w) => w.Share.MCanvasGroup!.Alpha == 1f && w.Share.MCanvasGroup.BlocksRaycasts;

    // The video once had the window's shape (480 x 270 in a landscape window, the picture small in it) and
    // ended at the capture; it is framed on the picture and ends on the share screen's turn.
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void TheReplayOfAFinishedPictureIsRecordedAndSharedFromTheShareScreen(int screenW, int screenH)
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        // Set before the picture is opened, so that the whole replay and its recording run with
        // this window shape.
        w.Engine.Services.Set(new ScreenInfo(screenW, screenH));
        w.OpenFinishedPicture();
        // The limit of 1200 frames at 1/30 s is 40 seconds of game time, well beyond the replay,
        // so a stuck replay fails the test and does not hang it.
        Assert.True(w.Engine.Player.StepUntil(() => ShareUp(w), maxFrames: 1200, dt: 1f / 30f));
        var rig = SceneObject.Find("CameraRig")!.Transform;
        var framing = SceneObject.Find("RecordingCamera")!.Transform;
        Assert.True(w.Recorder.IsRecording); // through the turn
        Assert.True(w.Engine.Player.StepUntil(() => rig.LocalRotation != Quat.Identity, maxFrames: 30));
        // Compares world rotations: a recording camera that stayed still would film the picture
        // straight on and miss the turn.
        Assert.True(Quat.Dot(rig.Rotation, framing.Rotation) > 0.9999f); // the recording turns with the rig
        Assert.True(w.Engine.Player.StepUntil(() => w.Recorder.recordComplate, maxFrames: 2000, sleepMs: 5)); // the encoder finishes on its own thread
        var enc = Assert.Single(encoders.Started);
        // The (nearly) square panel gives a (nearly) square video in either window, with the picture's paper
        // as the padding colour of an odd height.
        Assert.Equal(480, enc.Settings!.Width);
        Assert.InRange(enc.Settings.Height, 470, 490);
        Assert.Equal(PictureScene.PaperColor.ToColor32(), enc.Settings.PadColor);
        // From the clearing of the strips through the turn: about ten seconds and a half, the capture, 3.4 s.
        Assert.InRange(enc.Frames, 14 * 30, 17 * 30);
        Assert.True(File.Exists(w.Recorder.outputPath));

        w.Share.OnCLickShareVideo();
        Assert.Equal([(w.Recorder.outputPath, "Glintwork")], Shared(w));
    }

    [Fact]
    public void ShareVideoWithoutARecordingReplaysThePictureRecordsItAndSharesIt()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        // Has to come before the picture is opened, because the replay after the win would
        // otherwise be recorded and the button would simply share that video.
        w.Recorder.recordReplays = false;
        w.OpenFinishedPicture();
        Assert.True(w.Engine.Player.StepUntil(() => ShareUp(w), maxFrames: 1200, dt: 1f / 30f));
        Assert.Empty(encoders.Started);
        int strips = LineGrayPivot.Instance!.Transform.ChildCount;
        Assert.True(strips > 0);

        w.Share.OnCLickShareVideo();
        // The press closes the screen to touches at once, so a second press cannot start another
        // recording while this one runs.
        Assert.True(w.Share.IsRecordingForShare);
        Assert.False(w.Share.MCanvasGroup!.BlocksRaycasts);
        w.Run(1f);
        Assert.Equal(0f, w.Share.MCanvasGroup.Alpha);
        // The replay has to begin with the camera straight on, so the tilt left by the share
        // screen must be undone before filming.
        AssertStraight(SceneObject.Find("CameraRig")!.Transform.LocalRotation);
        // Sharing waits for the encoder, which finishes on its own thread: give it wall time too.
        Assert.True(w.Engine.Player.StepUntil(() => Shared(w).Count > 0, maxFrames: 3000, dt: 1f / 30f, sleepMs: 2));
        var enc = Assert.Single(encoders.Started);
        Assert.Equal([(enc.Written, "Glintwork")], Shared(w));
        // 420 to 510 frames are 14 to 17 seconds at 30 frames a second. A replay cut short, or one
        // without the turn, would fall below that.
        Assert.InRange(enc.Frames, 14 * 30, 17 * 30); // the replay, the capture and the turn
        Assert.Equal(strips, LineGrayPivot.Instance.Transform.ChildCount); // the strips were kept for the replay
        Assert.True(ShareUp(w) || w.Share.MCanvasGroup.Alpha > 0);
        Assert.False(w.Share.IsRecordingForShare);
    }

    [Fact]
    public void ASkippedReplayKeepsNoVideoAndShareVideoRecordsTheWholeReplay()
    {
        var encoders = new FakeEncoderFactory();
        using var w = new ShareWorld(encoders, renderer: true);
        w.OpenFinishedPicture();
        Assert.True(w.Engine.Player.StepUntil(() => w.Recorder.IsRecording, maxFrames: 300, dt: 1f / 30f));
        w.Run(1f);
        // The key must be down during a step for the skip to be noticed, so the release comes
        // after the step.
        w.Input.KeyDown(Key.Space);
        w.Step();
        w.Input.KeyUp(Key.Space);
        Assert.False(w.Recorder.IsRecording);
        Assert.True(w.Engine.Player.StepUntil(() => ShareUp(w), maxFrames: 120, dt: 1f / 30f)); // at once, not ten seconds on
        // This flag says that the encoder has finished its work, not that a video exists: for a
        // skipped replay it turns true as well, with an empty path and the partial file removed.
        Assert.True(w.Engine.Player.StepUntil(() => w.Recorder.recordComplate, maxFrames: 2000, sleepMs: 5));
        var skipped = Assert.Single(encoders.Started);
        Assert.Equal("", w.Recorder.outputPath);
        Assert.False(File.Exists(skipped.Written));

        w.Share.OnCLickShareVideo();
        Assert.True(w.Engine.Player.StepUntil(() => Shared(w).Count > 0, maxFrames: 3000, dt: 1f / 30f, sleepMs: 2));
        // The first encoder belongs to the skipped replay, so the button must have started a
        // second one, and the shared path has to be the one that this encoder wrote.
        var whole = encoders.Started.Last();
        Assert.NotSame(skipped, whole);
        Assert.Equal([(whole.Written, "Glintwork")], Shared(w));
        Assert.InRange(whole.Frames, 14 * 30, 17 * 30); // the replay run to its end, the capture and the turn
    }

    [Fact]
    public void ContinueStoresTheCompletionAddsTheWorkAndReturnsToTheMenuWithoutTheStrips()
    {
        using var w = new ShareWorld();
        var item = w.OpenFinishedPicture();
        Assert.True(w.Engine.Player.StepUntil(() => ShareUp(w), maxFrames: 1200, dt: 1f / 30f));
        // Without strips on the board the zero counts at the end would prove nothing.
        Assert.True(LineGrayPivot.Instance!.Transform.ChildCount > 0);
        w.Share.OnClickContinue();
        // Just past the first second, when the overlay covers the screen and the menu takes over,
        // so the results can be read before the overlay has faded.
        w.Run(1.1f);
        Assert.Equal(1f, w.Engine.Prefs.GetFloat("Item" + item.picName + "Completion"));
        Assert.Equal(1, w.Engine.Prefs.GetInt("TemplateComplete" + item.picName));
        Assert.Contains(WorksUI.Instance!.coloringItems, i => i.picName == item.picName);
        Assert.Equal(1f, MenuUI.Instance!.MCanvasGroup!.Alpha);
        Assert.Equal(0, LineGrayPivot.Instance.Transform.ChildCount);
        Assert.Equal(0, PaperQuillingPivot.Instance!.Transform.ChildCount);
    }

    /// <summary>
    /// W is the dot product with the unturned rotation, so this is the same tolerance of about 1.6
    /// degrees, with the sign dropped for the same reason.
    /// </summary>
    static void AssertStraight(Quat q) => Assert.True(MathF.Abs(q.W) > 0.9999f, $"rig rotation {q} is not straight on");
}
