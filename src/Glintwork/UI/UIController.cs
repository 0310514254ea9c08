using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;
using Glintwork.UI.Gallery;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
namespace Glintwork.UI;

/// <summary>
/// Holds the main scene's screens, puts them into their start state, and is where other components reach
/// the menu, the settings screen, the prompt and the painting screen's current record.
/// </summary>
public sealed class UIController : YaSingleMono<UIController>
{
    public MenuUI? menuUI;
    /// <summary>The painting screen; others read its current record through here.</summary>
    public Gaming? gamingUI;
    /// <summary>May be absent.</summary>
    public ShareCanvas? shareUI;
    /// <summary>May be absent.</summary>
    public SettingUI? settingUI;
    public PromptUI? promptUI;

    /// <summary>Start state: only the menu is shown.</summary>
    protected override void Start()
    {
        menuUI?.Hide();
        if (settingUI != null) settingUI.Hide();
        gamingUI?.Hide();
        if (shareUI != null) shareUI.Hide();
        menuUI?.Show();
    }

    // The prompt and the settings screen answer Escape themselves; whether one of them was up when the
    // frame began decides that this frame's Escape is theirs (their handlers may have closed them already).
    bool overlayWasUp;

    protected override void LateUpdate()
    {
        var engine = Engine;
        if (DevOptions.For(engine).Shortcuts && Input.GetKeyDown(Key.K)) PlayerPrefs.DeleteAll();
        bool overlayUp = OverlayUp;
        if (Input.GetKeyDown(Key.Escape) && !overlayWasUp && !overlayUp) GoBack();
        overlayWasUp = OverlayUp;
    }

    bool OverlayUp => promptUI is { IsShowing: true } || settingUI is { IsShowing: true };

    static bool Showing<T>(BaseUI<T>? screen) where T : BaseUI<T>
        => screen != null && EngineObject.IsAlive(screen) && screen.MCanvasGroup is { BlocksRaycasts: true };

    /// <summary>
    /// Escape on the desktop: one step back, as the topmost close or back button would go. A gallery popup
    /// closes; the share screen continues to the menu; the painting screen goes back to the menu (not while
    /// it is being won or left), and a picture being fetched or opened is given up. Nothing happens under the cover of a screen change or on the menu itself.
    /// Answers whether it went back.
    /// </summary>
    public bool GoBack()
    {
        // A picture being read in behind the cover is given up: the menu comes back.
        if (gamingUI != null && EngineObject.IsAlive(gamingUI) && gamingUI.IsOpening)
        {
            gamingUI.CancelOpening();
            return true;
        }
        var gallery = GalleryCanvas.Instance;
        if (gallery != null && EngineObject.IsAlive(gallery))
        {
            // So is a picture still being fetched: the download stops and the menu stays.
            if (gallery.IsFetching) { gallery.CancelFetch(); return true; }
            if (gallery.translation is { } cover && cover.SceneObject.ActiveInHierarchy && cover.Alpha > 0.01f) return false;
            if (gallery.confimPopUp is { ActiveInHierarchy: true }) { gallery.OnClickConfimPopUpCancel(); return true; }
            if (gallery.workOnClickPopUp is { ActiveInHierarchy: true }) { gallery.HideWorksPopUp(); return true; }
            if (gallery.viewOnClickPopUp is { ActiveInHierarchy: true }) { gallery.HideViewPopUP(); return true; }
            if (gallery.rewardUnlockPopUp is { ActiveInHierarchy: true }) { gallery.OnClickCloseRewardPopUp(); return true; }
        }
        if (Showing(shareUI))
        {
            if (shareUI!.IsLeaving) return false;
            shareUI.OnClickContinue();
            return true;
        }
        if (Showing(gamingUI))
        {
            if (gamingUI!.isWin || gamingUI.isClickBack) return false;
            gamingUI.OnClickBackButton();
            return true;
        }
        return false;
    }

    /// <summary>Hides the menu (bound to buttons in the scene).</summary>
    public void StartGame() => menuUI?.Hide();

    /// <summary>Shows the menu.</summary>
    public void BackToMenu() => menuUI?.Show();
}
