using Glintwork.App;
using System.Collections;
using Glintwork.Strips;

namespace Glintwork.UI.Gallery;

/// <summary>The menu screen: the gallery with its catalogue and works pages, the tab bar and the settings button.</summary>
public sealed class MenuUI : BaseUI<MenuUI>
{
    bool hiddenSeen;

    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    /// <summary>Waits half a second, then offers the rate-us popup when its rule allows.</summary>
    public IEnumerator ShowComment()
    {
        yield return Wait.Seconds(0.5f);
        GalleryCanvas.Instance?.ShowCommentPopUp();
    }

    /// <summary>
    /// Coming back to the menu from a picture is when the player may be asked to rate the app: the count of
    /// completed works is brought up to date, then the rate-us rule decides.
    /// </summary>
    protected override void LateUpdate()
    {
        bool shown = MCanvasGroup is { Alpha: >= 1f };
        if (!shown) { hiddenSeen = true; return; }
        if (!hiddenSeen) return;
        hiddenSeen = false;
        CountCompletedWorks();
        StartRoutine(ShowComment());
    }

    /// <summary>Raises "HasCompleteTemplateNumber" to the number of completed works (never lowers it).</summary>
    public static void CountCompletedWorks()
    {
        if (WorksUI.Instance is not { } works) return;
        int completed = works.coloringItems.Select(i => i.picName).Distinct(StringComparer.Ordinal)
            .Count(n => PlayerPrefs.GetInt("TemplateComplete" + n) == 1);
        if (completed <= PlayerPrefs.GetInt(GalleryCanvas.CompletedCountKey)) return;
        PlayerPrefs.SetInt(GalleryCanvas.CompletedCountKey, completed);
        PlayerPrefs.Save();
    }
}
