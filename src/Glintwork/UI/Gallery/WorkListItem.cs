using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.UI.Gallery;

/// <summary>One row of the works page: its work tiles, left first; it grows tiles when a row holds more.</summary>
public sealed class WorkListItem : Behaviour
{
    public List<WorkItem> workItems = new();
    /// <summary>Builds one more tile under the row (the blueprint's tile).</summary>
    public Func<Transform, WorkItem>? tilePre;

    /// <summary>
    /// Shows the records side by side in a grid of <paramref name="columns"/>; tiles without a record (the last
    /// row's, or those a wider layout made) are hidden.
    /// </summary>
    public void SetItems(List<ItemData> itemDatas, bool isRefresh, int columns = GalleryGrid.MinColumns)
    {
        columns = Math.Max(columns, itemDatas.Count);
        while (workItems.Count < columns && tilePre != null) workItems.Add(tilePre(Transform));
        GalleryGrid.Arrange(workItems, columns);
        for (int i = itemDatas.Count; i < workItems.Count; i++) workItems[i].SceneObject.SetActive(false);
        for (int i = 0; i < itemDatas.Count && i < workItems.Count; i++)
        {
            workItems[i].SceneObject.SetActive(true);
            workItems[i].SetItem(itemDatas[i], isRefresh);
        }
    }
}
