using System.Collections;

namespace Glintwork;

/// <summary>The screen shown when a picture is finished: the picture swings slowly; share, save or continue.</summary>
public class ShareCanvas : BaseUI<ShareCanvas>
{
    public CanvasGroup? canvas;
    public CanvasGroup? canHidePanel;
    public string capturedName = "";

    public override void Show() { }
    public override void Hide() { }
    public void OnClickShare() { }
    public void OnClickShareImage() { }
    public void OnCLickShareVideo() { }
    public void OnClickSave() { }
    public void OnClickContinue() { }
    public void OnClickAnimation() { }
    public void HideContinue() { }
    public void ShowContinue() { }
    public void ResetMoveScale() { }
    public IEnumerator RestartRecordVideo(bool isAni) { yield break; }
    public IEnumerator Recapture() { yield break; }
}
