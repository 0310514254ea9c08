using System.Collections;
using Glintwork.UI.Gallery;

namespace Glintwork.App;

/// <summary>The menu screen: the gallery with its catalogue and works pages, the tab bar and the settings button.</summary>
public sealed class MenuUI : BaseUI<MenuUI>
{
    public override void Show() => base.Show();

    public override void Hide() => base.Hide();

    /// <summary>Waits half a second, then offers the rate-us popup when its rule allows.</summary>
    public IEnumerator ShowComment()
    {
        yield return Wait.Seconds(0.5f);
        GalleryCanvas.Instance?.ShowCommentPopUp();
    }
}
