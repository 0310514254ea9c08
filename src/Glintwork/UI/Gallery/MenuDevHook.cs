using System.Collections;
using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>Developer hook (desktop --menu-show): opens a menu page or popup at start, for screenshots.</summary>
public sealed class MenuDevHook : Behaviour
{
    /// <summary>
    /// Must be set before Start runs, and left empty it ends in the unknown-name warning.
    /// </summary>
    public string show = "";

    protected override void Start() => StartRoutine(Open());

    IEnumerator Open()
    {
        yield return null;
        var g = GalleryCanvas.Instance;
        if (g == null) yield break;
        var first = MyDataSourceManager.Instance?.GetItemDataByIndex(0) ?? new ItemData { picName = "flower_daisy" };
        switch (show)
        {
            case "works": g.OnClickWorks(); break;
            case "reward":
                g.ShowRewardPopUp(Resources.LoadBytes("Gary/" + first.picName) is { } png ? GalleryCanvas.Decode(png) : null);
                break;
            case "view": g.ShowViewPopUP(first, false); break;
            case "works-popup": g.OnClickWorks(); g.ShowWorksPopUp(first, true); break;
            case var w when w.StartsWith("works-popup:", StringComparison.Ordinal):
                // A work of the player's by picture name, with the popup its tile would open.
                g.OnClickWorks();
                yield return null;
                // The record, not its tile: the page keeps tiles only for the works in view.
                string name = w["works-popup:".Length..];
                if (WorksUI.Instance?.coloringItems.FirstOrDefault(i => i.picName == name) is { } work)
                    g.ShowWorksPopUp(work, PlayerPrefs.GetInt(Item.CompletedKey(name)) == 1);
                else Log.Warn("--menu-show: no work named " + name);
                break;
            case "works-end":
                // The works page scrolled to its last row (the oldest works).
                g.OnClickWorks();
                if (WorksUI.Instance?.list is { RowCount: > 0 } works) works.MoveToRow(works.RowCount - 1);
                break;
            case "confirm": g.data = first; g.OpenConfimPopUp(true); break;
            case "comment": g.commentPopUp?.SetActive(true); break;
            case "scroll": ListViewManager.instance?.loopListView?.MoveToRow(2, 260); break;
            case "overlay": g.FadeInTranslation(null); break;
            // The overlay as a picture being read in shows it: with its Back, which here only takes it down.
            case "overlay-back":
                g.FadeInTranslation(null);
                ScreenNavigator.Of(Engine).OfferCancel(() => g.FadeOutTranslation());
                break;
            case var f when f.StartsWith("fetch:", StringComparison.Ordinal):
                // A picture fetched as its tile would (from the content server, if it is not on disk), and opened.
                var record = new ItemData { picName = f["fetch:".Length..] };
                g.FetchPicture(record, text => g.ContinueHandler(record, text));
                break;
            case "settings": Glintwork.UI.Settings.SettingUI.Instance?.Show(); break;
            case "open":
                // Taps the first catalogue tile once its tap guard has passed.
                yield return Wait.Seconds(Item.ClickGuardSeconds + 0.1f);
                SceneObject.FindAll<Item>().FirstOrDefault(i => i.itemData == first)?.OnClickButton();
                break;
            default: Log.Warn("Unknown --menu-show " + show); break;
        }
    }
}
