using System.Collections;

using Glintwork.App;

namespace Glintwork.UI.Gallery;

/// <summary>One work tile: the player's own captured picture, a completed mark or a progress bar.</summary>
public sealed class WorkItem : Behaviour
{
    public RawImage? thumbnail;
    public SceneObject? completeTarget, progressBG;
    public Image? progress;
    public Button? m_Button;
    public ItemData? itemData;

    public void SetItem(ItemData data, bool isRefresh) { itemData = data; }
    public void OnClickButton() { }
    public IEnumerator RequestTexture(string url, float timer) { yield break; }
}
