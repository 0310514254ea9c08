using System.Collections;

using Glintwork.App;

namespace Glintwork.UI.Gallery;

/// <summary>The gallery: catalogue and works pages, their popups, and the transition overlay.</summary>
public sealed class GalleryCanvas : YaSingleMono<GalleryCanvas>
{
    public CanvasGroup? gallery, works;
    public Image? libray, wrok;
    public Sprite? librayNormal, librayHeigth, worksNormal, worksHeigth;
    public SceneObject? rewardUnlockPopUp;
    public RawImage? thumbnail;
    public Animator? reward_Ani;
    public SceneObject? workOnClickPopUp;
    public RawImage? workThumbnail;
    public SceneObject? restart_Btn, continue_Btn;
    public Animator? click_Ani;
    public SceneObject? viewOnClickPopUp;
    public RawImage? viewThumbnail;
    public SceneObject? restartView, continueView;
    public Animator? view_Ani;
    public SceneObject? confimPopUp;
    public Text? title_Text, content_Text, confim_Text;
    public Button? confim_Button;
    public Animator? confim_Ani;
    public SceneObject? commentPopUp;
    public Animator? comment_Ani;
    public CanvasGroup? translation;

    public ItemData? data;
    public List<Action> closeRewardPopUP = new();
    public bool worksPopUpIsShowing, worksPopUpIsHiding, viewPopUpIsShowing, viewPopUpisHiding;

    public void OnClickGallery() { }
    public void OnClickWorks() { }
    public void ShowRewardPopUp(Texture2D? texture) { }
    public void OnClickWatchReward() { }
    public void OnClickCloseRewardPopUp() { }
    public void ShowWorksPopUp(ItemData itemData, bool isComplete) { }
    public void ShowViewPopUP(ItemData itemData, bool isComplete) { }
    public void HideWorksPopUp() { }
    public void HideViewPopUP() { }
    public void OnClickContinue() { }
    public void OnClickShare() { }
    public void OnClickRestart() { }
    public void OnClickDelete() { }
    public void OpenConfimPopUp(bool isDelete) { }
    public void OnClickConfimPopUpCancel() { }
    public void OnClickConfimDelete() { }
    public void OnClickConfimRestart() { }
    public void ShowCommentPopUp() { }
    public void OnClickGoToComment() { }
    public void OnClickLaterToGo() { }

    /// <summary>Seconds of the animator's clips with any of the given names; 0 without an animator.</summary>
    public float GetTimeFromAnimator(Animator? animator, string? clipName1, string? clipName2 = null, string? clipName3 = null)
    {
        if (animator == null) return 0f;
        float sum = 0;
        foreach (var c in animator.Clips)
            if (c.Name == clipName1 || c.Name == clipName2 || c.Name == clipName3) sum += c.Length;
        return sum;
    }

    public IEnumerator RequestTexture(string path, RawImage rawImage) { yield break; }
    public bool CheckColoringHasItem(List<ItemData> itemDatas) => data != null && itemDatas.Any(i => i.picName == data.picName);
    public void RemoveColoringData(List<ItemData> itemDatas, ItemData ID) { }
}
