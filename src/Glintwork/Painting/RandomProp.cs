using Glintwork.UI.Theme;
namespace Glintwork.Painting;

/// <summary>The random prop: a floating gift that offers two find tools for a rewarded video.</summary>
public sealed class RandomProp : Behaviour
{
    public Text? propNum;

    /// <summary>Shows the number of tools the reward gives.</summary>
    public void Begin()
    {
        if (propNum != null) propNum.Content = "2";
    }

    /// <summary>The default look: a round pastel button with a star and a "2" badge.</summary>
    public static SceneObject CreateDefault(Transform parent)
    {
        var o = Ui.Object("RandomProp", parent);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = new Vec2(170, 170);
        var img = o.AddComponent<Image>();
        img.Color = UiTheme.Butter; img.CornerRadius = 85;
        o.AddComponent<Shadow>();
        var b = o.AddComponent<Button>();
        b.TargetGraphic = img;
        var star = Ui.Image(o.Transform, "Star", UiArt.Icon(UiIcon.Star), new Vec2(100, 100));
        star.Color = UiTheme.Peach; star.RaycastTarget = false;
        var badge = Ui.Panel(o.Transform, "Badge", UiTheme.AccentDeep, 30);
        Ui.Place(badge.RectTransform, left: null, right: -6, top: -6, width: 60, height: 60);
        badge.RaycastTarget = false;
        var num = Ui.Label(badge.Transform, "Num", "", 38, TextAnchor.MiddleCenter, UiTheme.OnAccent);
        num.Weight = FontWeight.Bold; num.RaycastTarget = false;
        var prop = o.AddComponent<RandomProp>();
        prop.propNum = num;
        return o;
    }
}
