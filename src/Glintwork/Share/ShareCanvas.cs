using Glintwork.CameraControl;
using System.Collections;
using Glintwork.App;
using Glintwork.UI.Gallery;
using Glintwork.Painting;
using Glintwork.Services;
using Glintwork.Strips;
using Glintwork.UI.Prompt;

namespace Glintwork.Share;

/// <summary>
/// The screen shown when a picture is finished: the picture swings slowly while the player shares or
/// saves the replay's video (or the picture) and continues back to the menu. The scene makes
/// <see cref="canvas"/> the screen's own canvas group, so that a hidden screen shows again.
/// </summary>
public class ShareCanvas : BaseUI<ShareCanvas>
{
    public const string CaptureImageName = "CaptureImg.png";
    public const string ShareTitle = "Glintwork";
    /// <summary>Shown when no video can be had (no encoder, or the recording made no file).</summary>
    public const string NoVideoKey = "ID_NO_VIDEO";
    /// <summary>What the player is told when the machine lacks the program that makes videos (ffmpeg).</summary>
    public const string VideoNeedsFfmpegKey = "ID_VIDEO_NEEDS_FFMPEG";
    public const string SavedKey = "ID_SAVED";
    public const float FadeInSeconds = 0.7f;
    public const float FadeSeconds = 0.5f;
    /// <summary>The swing: each step a rotation of the camera rig to absolute Euler angles.</summary>
    public static readonly (Vec3 Euler, float Duration)[] SwingSteps =
    [
        (new Vec3(-18, 15, 0), 1f),
        (new Vec3(-18, -15, 0), 1.2f),
        (new Vec3(-18, 0, 0), 1.2f),
    ];
    /// <summary>Time to turn the rig back to straight on before a replay (the camera reset takes as long).</summary>
    public const float StraightenSeconds = 0.8f;

    public CanvasGroup? canvas;
    public CanvasGroup? canHidePanel;
    public string capturedName = "";
    /// <summary>The camera rig (parent of the main camera); the main camera's parent when not set.</summary>
    public Transform? cameraRig;

    bool leaving;
    // Only our own rotation of the rig is stopped: the camera's pan and zoom tweens are not ours.
    TweenHandle? rigTween;

    void StopRigTween()
    {
        rigTween?.Kill();
        rigTween = null;
    }
    /// <summary>True while the share-video path waits for a replay and its recording.</summary>
    public bool IsRecordingForShare { get; private set; }
    /// <summary>True while continue runs (from the press until the menu is shown).</summary>
    public bool IsLeaving => leaving;

    string DataPath => Engine.Folders.DataPath;
    string CaptureImagePath => Path.Combine(DataPath, CaptureImageName);
    static ItemData? CurrentItem => Gaming.Instance?.curItemData;
    static string TemplateTypeText(ItemData d) => d.templateType == (int)TemplateType.Reward ? "reward" : "free";

    Transform? Rig
    {
        get
        {
            if (cameraRig != null) return cameraRig;
            var cam = VideoCaptureManager.Instance?.mainCamera ?? Camera.Main;
            return cam?.Transform.Parent;
        }
    }

    string VideoPath => VideoCaptureManager.Instance?.outputPath ?? "";
    bool HasVideo => VideoPath.Length > 0 && File.Exists(VideoPath);

    public override void Show()
    {
        leaving = false;
        if (canvas != null)
        {
            Tween.KillAll(canvas);
            var group = canvas;
            Tween.Fade(group, 1f, FadeInSeconds).OnComplete(() => group.BlocksRaycasts = true);
        }
        // A replay's recording, if any, goes on through the swing: the video ends on the finished picture's turn.
        if (Rig is { } rig)
        {
            StopRigTween();
            rigTween = Tween.RotateSequence(rig, SwingSteps).OnComplete(EndRecording);
        }
        else EndRecording();
        if (canHidePanel != null)
        {
            canHidePanel.Alpha = 1f;
            canHidePanel.BlocksRaycasts = true;
        }
        PrepareImage();
        TellMissingVideoProgramOnce();
    }

    /// <summary>The program videos need, when this machine lacks it (null when videos can be made or no encoder is meant).</summary>
    string? MissingVideoProgram => Engine.Services.Get<IVideoEncoderFactory>()?.MissingProgram;

    sealed class ToldMissingProgram { }

    // The first share screen of a run without ffmpeg says why there is no video; later ones stay quiet
    // (a tap on the video buttons still answers why).
    void TellMissingVideoProgramOnce()
    {
        if (MissingVideoProgram is not { } program || Engine.Services.Get<ToldMissingProgram>() != null) return;
        Engine.Services.Set(new ToldMissingProgram());
        Log.Info($"No videos: {program} is not installed (told the player once)");
        PromptUI.Prompt(VideoNeedsFfmpegKey);
    }

    // Nothing else writes the save fallback image: the finished picture's capture is offered under that name.
    void PrepareImage()
    {
        capturedName = CaptureImagePath;
        var pic = CurrentItem?.picName;
        if (string.IsNullOrEmpty(pic) || !PicNames.IsSafe(pic)) return;
        var capture = Path.Combine(DataPath, pic + ".png");
        if (!File.Exists(capture)) return;
        try { File.Copy(capture, capturedName, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Could not prepare the picture to save: {e.Message}");
        }
    }

    static void EndRecording()
    {
        if (VideoCaptureManager.Instance is { IsRecording: true } vcm) vcm.StopRecordVideo();
    }

    public override void Hide()
    {
        EndRecording();
        base.Hide();
        if (Rig is { } rig)
        {
            // The next picture opens straight on.
            StopRigTween();
            rig.LocalRotation = Quat.Identity;
        }
        ClearChildren(LineGrayPivot.Instance?.Transform);
        ClearChildren(PaperQuillingPivot.Instance?.Transform);
        if (MorvelOrbit.Instance is { } orbit && EngineObject.IsAlive(orbit)) orbit.ForgetPicture();
    }

    static void ClearChildren(Transform? root)
    {
        if (root == null) return;
        while (root.ChildCount > 0)
        {
            var child = root.GetChild(0);
            child.SetParent(null);
            EngineObject.Destroy(child.SceneObject);
        }
    }

    void ReportShare()
    {
        if (CurrentItem is { } d) TrackThinkEvent.Instance?.UpLoadShare(d.picName, TemplateTypeText(d), d.isNew, d.index);
        TrackThinkEvent.Instance?.UpLoadUserShareFrequency();
    }

    public void OnClickShare()
    {
        if (HasVideo) MediaPrompts.Shared(CommomUtils.ShareMoreInLocal(VideoPath, ""));
        else TellNoVideo();
        ReportShare();
    }

    public void OnClickShareImage()
    {
        capturedName = CaptureImagePath;
        TrackThinkEvent.Instance?.UpLoadUserShareFrequency();
    }

    public void OnCLickShareVideo()
    {
        if (HasVideo)
        {
            MediaPrompts.Shared(CommomUtils.ShareMoreInLocal(VideoPath, ShareTitle));
            ReportShare();
            return;
        }
        var vcm = VideoCaptureManager.Instance;
        if (vcm == null || !VideoCaptureManager.CanRecord(Engine, out _))
        {
            TellNoVideo();
            return;
        }
        if (vcm.IsBusy && !vcm.IsRecording)
        {
            // The replay's recording is still being written: share it when it is done.
            StartRoutine(ShareWhenRecorded());
            return;
        }
        HideForReplay();
        StartRoutine(RestartRecordVideo(false));
    }

    // Hides the panel but keeps the strips, which the replay paints again.
    void HideForReplay()
    {
        IsRecordingForShare = true;
        if (canvas != null) Tween.KillAll(canvas);
        base.Hide();
        if (Rig is { } rig)
        {
            StopRigTween();
            var from = rig.LocalRotation;
            rigTween = Tween.Float(0, 1, StraightenSeconds, k => rig.LocalRotation = Quat.Slerp(from, Quat.Identity, k))
                .SetEase(Ease.InOutQuad);
        }
    }

    void TellNoVideo()
    {
        var why = VideoCaptureManager.Instance?.lastFailure;
        Log.Info("No video to share" + (why != null ? ": " + why : ""));
        PromptUI.Prompt(MissingVideoProgram != null ? VideoNeedsFfmpegKey : NoVideoKey);
    }

    IEnumerator ShareWhenRecorded()
    {
        var vcm = VideoCaptureManager.Instance;
        while (vcm != null && vcm.IsBusy) yield return null;
        if (HasVideo) { MediaPrompts.Shared(CommomUtils.ShareMoreInLocal(VideoPath, ShareTitle)); ReportShare(); }
        else TellNoVideo();
    }

    public void OnClickSave()
    {
        ReportShare();
        string file;
        if (HasVideo) file = VideoPath;
        else if (capturedName.Length > 0 && File.Exists(capturedName)) file = capturedName;
        else
        {
            capturedName = CaptureImagePath;
            Log.Info("Nothing to save: no video and no picture");
            return;
        }
        Save(file);
    }

    void Save(string file)
    {
        var result = CommomUtils.SaveVideo(file);
        if (result.Ok || result.IsUnanswered) TrackThinkEvent.Instance?.UpLoadUserSaveFrequency();
        MediaPrompts.Saved(result);
    }

    /// <summary>
    /// "Save picture": the finished picture's capture (the PNG), beside the video. It is saved under the
    /// picture's own name, so several saved pictures tell themselves apart.
    /// </summary>
    public void OnClickSavePicture()
    {
        TrackThinkEvent.Instance?.UpLoadUserShareFrequency();
        var pic = CurrentItem?.picName;
        var capture = !string.IsNullOrEmpty(pic) && PicNames.IsSafe(pic) ? Path.Combine(DataPath, pic + ".png") : null;
        if (capture != null && File.Exists(capture)) Save(capture);
        else if (capturedName.Length > 0 && File.Exists(capturedName)) Save(capturedName);
        else
        {
            Log.Info("No picture to save: the capture is missing");
            MediaPrompts.Saved(MediaResult.Failed(Gaming.Instance?.lastCaptureError is { } why
                ? "the picture's image could not be written (" + why + ")" : "the picture's image is missing"));
        }
    }


    public void OnClickContinue()
    {
        if (leaving) return; // one return to the menu per press sequence
        leaving = true;
        StartRoutine(Recapture());
    }

    public void OnClickAnimation() { }
    public void HideContinue() { }
    public void ShowContinue() { }
    public void ResetMoveScale() { }

    public IEnumerator RestartRecordVideo(bool isAni)
    {
        IsRecordingForShare = true;
        var gaming = Gaming.Instance;
        var vcm = VideoCaptureManager.Instance;
        if (gaming == null)
        {
            Log.Warn("No painting screen to replay the picture");
            IsRecordingForShare = false;
            Show();
            yield break;
        }
        int before = vcm?.RecordingId ?? 0;
        int mine = -1;
        // This replay is the video: it runs to its end.
        var replay = gaming.StartRoutine(gaming.StartRecordVideo(skippable: false));
        while (!replay.IsDone)
        {
            // The replay clears the painted strips before regrowing them: the video starts there, unless
            // the replay started a recording of its own.
            if (mine < 0 && vcm != null && vcm.RecordingId == before && !vcm.IsRecording
                && (PaperQuillingPivot.Instance?.Transform.ChildCount ?? 0) == 0)
            {
                vcm.StartRecordVideo();
                mine = vcm.RecordingId;
            }
            yield return null;
        }
        // The replay ends on this screen, whose swing ends the recording.
        while (vcm != null && vcm.IsRecording && (mine < 0 || vcm.RecordingId == mine)) yield return null;
        yield return null;
        while (vcm != null && !vcm.recordComplate && vcm.IsBusy) yield return null;
        IsRecordingForShare = false;
        if (isAni) yield break;
        if (HasVideo) MediaPrompts.Shared(CommomUtils.ShareMoreInLocal(VideoPath, ShareTitle));
        else TellNoVideo();
    }

    public IEnumerator Recapture()
    {
        leaving = true;
        var overlay = GalleryCanvas.Instance?.translation;
        if (overlay != null)
        {
            Tween.KillAll(overlay);
            overlay.SceneObject.SetActive(true);
            overlay.Alpha = 0;
        }
        var own = MCanvasGroup;
        if (own != null)
        {
            Tween.KillAll(own);
            own.BlocksRaycasts = false;
            Tween.Fade(own, 0f, FadeSeconds);
        }
        yield return Wait.Seconds(FadeSeconds);
        if (overlay == null)
        {
            ReturnToMenu(null);
            yield break;
        }
        Tween.Fade(overlay, 1f, FadeSeconds).OnComplete(() => ReturnToMenu(overlay));
    }

    void ReturnToMenu(CanvasGroup? overlay)
    {
        Hide();
        ScreenNavigator.Of(Engine).ShowMenu();
        var gaming = Gaming.Instance;
        if (gaming != null && gaming.curItemData != null)
        {
            gaming.RefreshItem(gaming.curItemData, 1);
            gaming.RefreshMyWork();
        }
        var ads = GPAdsManager.instance;
        if (ads != null && ads.IsAviableInterstitial("continue")) ads.ShowInterstitial(InterstitialType.Normal);
        leaving = false;
        if (overlay != null)
            Tween.Fade(overlay, 0f, FadeSeconds).OnComplete(() => overlay.SceneObject.SetActive(false));
    }
}
