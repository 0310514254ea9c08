using Glintwork.App;

namespace Glintwork.UI.Gallery;

/// <summary>One row of the works page: two work tiles, left first.</summary>
public sealed class WorkListItem : Behaviour
{
    public List<WorkItem> workItems = new();

    public void SetItems(List<ItemData> itemDatas, bool isRefresh) { }
}
