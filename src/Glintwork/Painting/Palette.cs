using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The palette of numbered colour toggles and its automatic selection: one toggle per colour of the open
/// picture, the first unfinished colour selected and scrolled into view when none is, and the tutorial hand
/// pointing at a paintable marker until the first strip is ever finished.
/// </summary>
public sealed class Palette(PictureProgress progress, PictureBoard board)
{
    /// <summary>Parent and group of the toggles.</summary>
    public ToggleGroup? Content;
    /// <summary>Makes one toggle under <see cref="Content"/>; a plain toggle without it.</summary>
    public Func<Transform, ToggleColorSelect>? TogglePrefab;
    /// <summary>The palette's visible area.</summary>
    public RectTransform? Scroll;
    /// <summary>The tutorial hand.</summary>
    public SceneObject? Hand;
    /// <summary>The whole picture's progress: a slim bar's fill (share of the strips painted) and its count of strips left.</summary>
    public Image? OverallFill;
    public Text? OverallLeft;
    /// <summary>The count's text, "{0}" standing for the number.</summary>
    public string OverallLeftFormat = "{0}";

    /// <summary>Strips of the picture not yet painted, as of the last count.</summary>
    public int StripsLeft { get; private set; }

    /// <summary>The toggles under <see cref="Content"/>, in order.</summary>
    public ToggleColorSelect[] Toggles()
        => Content != null && EngineObject.IsAlive(Content) ? Content.GetComponentsInChildren<ToggleColorSelect>(includeInactive: true) : [];

    /// <summary>The toggle that is on (the selected colour), or none.</summary>
    public ToggleColorSelect? Current
    {
        get
        {
            foreach (var t in Toggles()) if (t.toggle != null && t.toggle.IsOn) return t;
            return null;
        }
    }

    public bool AllOff() => Current == null;

    /// <summary>Rebuilds the palette: one toggle per colour, in map order, numbered from 1; finished colours marked.</summary>
    public void Build(ColorGroupsMap m)
    {
        if (Content == null) return;
        Clear();
        int n = 1;
        foreach (var (c, _) in m)
        {
            var t = TogglePrefab != null ? TogglePrefab(Content.Transform) : DefaultToggle(Content.Transform);
            t.SetUp(Content, c.ToColor(), 1, n);
            if (progress.ColorFinish(c)) t.FinishThisColor();
            n++;
        }
        RefreshLeft();
        if (Content.Transform is RectTransform rt)
        {
            Tween.KillAll(rt);
            rt.AnchoredPosition = Vec2.Zero;
            rt.SceneObject.GetComponent<LayoutGroup>()?.LayoutNow();
        }
    }

    static ToggleColorSelect DefaultToggle(Transform parent)
    {
        var o = Ui.Object("Toggle", parent);
        o.AddComponent<Toggle>();
        return o.AddComponent<ToggleColorSelect>();
    }

    /// <summary>Destroys every toggle.</summary>
    public void Clear()
    {
        if (Content != null) PictureBoard.DestroyChildren(Content.Transform);
    }

    /// <summary>
    /// Each toggle's count of its colour's strips not yet painted (a strip counts as painted once it starts to
    /// grow, as it does for the win). One pass over the strips.
    /// </summary>
    readonly Dictionary<Color32, int> leftScratch = new();

    public void RefreshLeft()
    {
        var left = leftScratch;
        int total = board.CountLeft(left), waiting = 0;
        foreach (var n in left.Values) waiting += n;
        ShowOverall(total, waiting);
        foreach (var t in Toggles()) t.SetLeft(left.GetValueOrDefault(t.myColor.ToColor32()));
    }

    void ShowOverall(int total, int waiting)
    {
        if (OverallFill != null) OverallFill.FillAmount = total == 0 ? 0 : (total - waiting) / (float)total;
        if (OverallLeft != null && (waiting != StripsLeft || OverallLeft.Content.Length == 0))
            OverallLeft.Content = OverallLeftFormat.Replace("{0}", waiting.ToString(System.Globalization.CultureInfo.CurrentCulture), StringComparison.Ordinal);
        StripsLeft = waiting;
    }

    /// <summary>Marks the toggles of colour <paramref name="c"/> finished (all its strips are painted).</summary>
    public void FinishColour(Color32 c)
    {
        foreach (var t in Toggles())
            if (t.myColor.ToColor32() == c && !t.disable) t.FinishThisColor();
    }

    /// <summary>With no toggle on, selects the first unfinished colour and scrolls it into view; gives it, or none.</summary>
    public ToggleColorSelect? AutoSelect()
    {
        if (!AllOff()) return null;
        foreach (var t in Toggles())
        {
            if (t.disable) continue;
            t.UpSelf();
            CheckInScreen(t);
            return t;
        }
        return null;
    }

    /// <summary>Scrolls the palette so that <paramref name="t"/> is inside the visible area, 20 units from its edge.</summary>
    public void CheckInScreen(ToggleColorSelect t)
    {
        if (Scroll == null || Content?.Transform is not RectTransform c || t.Transform is not RectTransform tr) return;
        float w = Scroll.Size.X;
        float x = tr.AnchoredPosition.X, half = tr.Size.X * 0.5f, cx = c.AnchoredPosition.X;
        float? to = null;
        if (w < x + half + 20 + cx) to = w - (x + half + 20);
        else if (x - half - 20 + cx < 0) to = -(x - half - 20);
        if (to is not { } target) return;
        Scroll.SceneObject.GetComponent<ScrollRect>()?.StopMovement();
        Tween.KillAll(c);
        Tween.AnchorMove(c, new Vec2(target, c.AnchoredPosition.Y), 0.75f);
    }

    /// <summary>Points the tutorial hand at a paintable marker (the last one in order); not once the picture is won.</summary>
    public void ShowTutorial()
    {
        if (Hand == null || progress.IsWon) return;
        foreach (var s in board.Paintable())
        {
            Hand.Transform.Position = s.paintPoint!.Transform.Position;
            Hand.SetActive(true);
        }
    }

    public void HideTutorial()
    {
        if (Hand != null) Hand.SetActive(false);
    }
}
