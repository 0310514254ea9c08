using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.UI.Gallery;
using Glintwork.UI.Prompt;
using Glintwork.UI;

namespace Glintwork.Scenes;

/// <summary>
/// Screen switching over the main scene's screens. The screens are looked up at each call: a scene
/// that is loaded again builds new ones, and a screen the scene lacks (no share screen) is skipped.
/// </summary>
public sealed class MainSceneNavigator : IScreenNavigator
{
    /// <summary>Registers a navigator with the engine's services (the main scene does, before its screens).</summary>
    public static MainSceneNavigator Install(Engine engine)
    {
        var navigator = new MainSceneNavigator();
        engine.Services.Set<IScreenNavigator>(navigator);
        return navigator;
    }

    static MenuUI? Menu => UIController.Instance?.menuUI ?? MenuUI.Instance;

    public void ShowMenu() => Menu?.Show();

    public void HideMenu() => Menu?.Hide();

    public bool OpenPicture(ItemData record, string svgText)
    {
        if (Gaming.Instance is not { } gaming) return false;
        HideMenu();
        gaming.curItemData = record;
        gaming.BeginShow(svgText, record.picName ?? "");
        return true;
    }

    public void ShowShare()
    {
        if (ShareCanvas.Instance is { } share && EngineObject.IsAlive(share)) share.Show();
    }

    public void ShowPrompt(string text)
    {
        if (PromptUI.Instance is { } prompt && EngineObject.IsAlive(prompt)) prompt.ShowPrompt(text);
    }

    /// <summary>The gallery's transition cover, if the scene has one.</summary>
    static CanvasGroup? Cover => GalleryCanvas.Instance is { } g && EngineObject.IsAlive(g) && g.translation is { } t && EngineObject.IsAlive(t) ? t : null;

    /// <summary>The cover's Back, if the scene gave it one.</summary>
    static Button? CoverBack => GalleryCanvas.Instance is { } g && EngineObject.IsAlive(g) && g.translationBack is { } b && EngineObject.IsAlive(b) ? b : null;

    public void OfferCancel(Action? cancel)
    {
        if (CoverBack is not { } back) return;
        back.OnClick.RemoveAllListeners();
        // Nothing to cancel any more (the picture opened, or was refused while the cover fades): no Back.
        if (cancel != null) back.OnClick.AddListener(cancel);
        back.SceneObject.SetActive(cancel != null);
    }

    static void WithdrawCancel()
    {
        if (CoverBack is not { } back) return;
        back.OnClick.RemoveAllListeners();
        back.SceneObject.SetActive(false);
    }

    public void CoverIn(Action then)
    {
        WithdrawCancel();
        var cover = Cover;
        if (cover == null) { then(); return; }
        cover.SceneObject.SetActive(true);
        Tween.Fade(cover, 1f, 0.5f).OnComplete(then);
    }

    public void CoverOut(Action? then)
    {
        WithdrawCancel();
        var cover = Cover;
        if (cover == null) { then?.Invoke(); return; }
        Tween.Fade(cover, 0f, 0.5f).OnComplete(() =>
        {
            cover.SceneObject.SetActive(false);
            then?.Invoke();
        });
    }
}
