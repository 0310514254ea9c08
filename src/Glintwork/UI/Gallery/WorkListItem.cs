using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>One row of the works page: two work tiles, left first.</summary>
public sealed class WorkListItem : Behaviour
{
    public List<WorkItem> workItems = new();

    /// <summary>Shows one or two records; a row of one hides its right tile.</summary>
    public void SetItems(List<ItemData> itemDatas, bool isRefresh)
    {
        if (itemDatas.Count == 1 && workItems.Count > 1) workItems[1].SceneObject.SetActive(false);
        for (int i = 0; i < itemDatas.Count && i < workItems.Count; i++)
            workItems[i].SetItem(itemDatas[i], isRefresh);
    }
}
