using Glintwork.UI.Gallery;

namespace Glintwork.App;

/// <summary>The player's works (pictures begun), stored as JSON in the preference store; lays out the works page.</summary>
public sealed class WorksUI : YaSingleMono<WorksUI>
{
    public const string WorksKey = "HasColoringTemplates";

    public List<ItemData> coloringItems = new();
    public Func<WorkListItem>? listItemPre;
    public RectTransform? content;
    public SceneObject? noWorks;
    public float top = 20, bottom = 20, space = 20;

    public void LoadColoringTemplate() { }

    public void SaveColoringTemplate(List<ItemData> items) { }

    public void SetWorksCanvas(List<ItemData> items, bool isRefresh) { }

    public List<ItemData> ReverseOrderList(List<ItemData> items) { var r = new List<ItemData>(items); r.Reverse(); return r; }

    public void OnClickSetting() { }
}
