using Glintwork.Strips;
namespace Glintwork.Painting;

// The palette of numbered colours, the selection of a colour on the strips, and the tutorial hand.
public sealed partial class Gaming
{
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Rebuilds the palette: one toggle per colour, in map order, numbered from 1.</summary>
    public void ShowToggleSequinWithBezierDic(ColorGroupsMap m)
    {
        if (content == null) return;
        ClearPalette();
        int n = 1;
        foreach (var (c, _) in m)
        {
            var t = togglePrefab != null ? togglePrefab(content.Transform) : DefaultToggle(content.Transform);
            t.SetUp(content, c.ToColor(), 1, n);
            if (ColorFinish(c)) t.FinishThisColor();
            n++;
        }
        if (content.Transform is RectTransform rt)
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

    /// <summary>Selects colour <paramref name="c"/> on the strips: its unpainted markers in colour, the others grey.</summary>
    public void SetCurToggleColor(Color32 c)
    {
        foreach (var s in Strips())
        {
            s.SetLineGray();
            s.paintPoint?.ShowGray();
            if (s.paintPoint != null && s.paintPoint.color == c && !s.isFinish)
            {
                s.SetLineColor();
                s.paintPoint.ShowColor();
            }
            if (s.isFinish) s.paintPoint?.HidePaintPoint();
        }
        if (!PlayerPrefs.HasKey(ToturialFinishKey)) Invoke(nameof(ShowToturial), 0.5f);
    }

    /// <summary>Whether every strip of colour <paramref name="c"/> is in the saved progress.</summary>
    public bool ColorFinish(Color32 c)
    {
        if (!yaBezierDic.TryGetValue(c, out var list)) return false;
        // Distinct indices: a strip saved twice must not stand in for another one.
        int painted = bezierSequenceArr.Distinct().Count(i => GetIndexColorOfBezierDic(i) == c);
        return painted >= list.Count;
    }

    /// <summary>The colour of the strip with global index <paramref name="i"/>; white when there is none.</summary>
    public Color32 GetIndexColorOfBezierDic(int i)
    {
        if (i < 0) return White;
        int g = 0;
        foreach (var (c, list) in yaBezierDic)
        {
            if (i < g + list.Count) return c;
            g += list.Count;
        }
        return White;
    }

    /// <summary>The first strip renderer whose global index is <paramref name="i"/>, or none.</summary>
    public GrayLineStore? GetIndexLineStore(int i)
    {
        foreach (var s in Strips()) if (s.allIndex == i) return s;
        return null;
    }

    /// <summary>The colour after <paramref name="k"/> in palette order; the first for white; white after the last.</summary>
    public Color32 GetNextKeyFromBezierDic(Color32 k)
    {
        if (k == White) return yaBezierDic.Count > 0 ? yaBezierDic.EntryAt(0).Key : White;
        int i = yaBezierDic.IndexOfKey(k);
        if (i < 0 || i + 1 >= yaBezierDic.Count) return White;
        return yaBezierDic.EntryAt(i + 1).Key;
    }

    public bool AllToggleOff()
    {
        foreach (var t in Toggles()) if (t.toggle != null && t.toggle.IsOn) return false;
        return true;
    }

    /// <summary>Strips of the selected colour still waiting to be painted.</summary>
    public int CurrentColorPointsNumber()
    {
        int n = 0;
        foreach (var s in Strips()) if (s.paintPoint != null && !s.paintPoint.isGray && !s.isFinish) n++;
        return n;
    }

    public void SetAllLineGray()
    {
        foreach (var s in Strips()) s.SetLineGray();
    }

    /// <summary>
    /// Fades the markers in (after the opening camera move). The grey outlines stay: without them the
    /// picture would be nothing but markers until it is painted.
    /// </summary>
    public void ShowPaintPoint()
    {
        foreach (var s in Strips())
        {
            if (hideOutlinesWithMarkers) s.SetLineHide();
            s.paintPoint?.FadeOn();
        }
    }

    /// <summary>Hide the grey outlines when the markers fade in (for a scene that shows the picture otherwise).</summary>
    public bool hideOutlinesWithMarkers;

    /// <summary>Scrolls the palette so that <paramref name="t"/> is inside the visible area, 20 units from its edge.</summary>
    public void CheckInScreen(ToggleColorSelect t)
    {
        if (scroll == null || content?.Transform is not RectTransform c || t.Transform is not RectTransform tr) return;
        float w = scroll.Size.X;
        float x = tr.AnchoredPosition.X, half = tr.Size.X * 0.5f, cx = c.AnchoredPosition.X;
        float? to = null;
        if (w < x + half + 20 + cx) to = w - (x + half + 20);
        else if (x - half - 20 + cx < 0) to = -(x - half - 20);
        if (to is not { } target) return;
        scroll.SceneObject.GetComponent<ScrollRect>()?.StopMovement();
        Tween.KillAll(c);
        Tween.AnchorMove(c, new Vec2(target, c.AnchoredPosition.Y), 0.75f);
    }

    /// <summary>Points the tutorial hand at a paintable marker (the last one in order).</summary>
    public void ShowToturial()
    {
        if (toturialHand == null || isWin) return;
        foreach (var s in Strips())
        {
            if (s.paintPoint == null || s.paintPoint.isGray || s.isFinish) continue;
            toturialHand.Transform.Position = s.paintPoint.Transform.Position;
            toturialHand.SetActive(true);
        }
    }

    public void HideToturial()
    {
        if (toturialHand != null) toturialHand.SetActive(false);
    }

    protected override void Update()
    {
        if (Engine.Time.FrameCount % 7 != 0) return;
        if (AllToggleOff())
        {
            foreach (var t in Toggles())
            {
                if (t.disable) continue;
                t.UpSelf();
                CheckInScreen(t);
                break;
            }
        }
        if (canShowRandomProp && !randomRewardIsShowing && showRandomFrequency <= 1 && FindToolNumber <= 1 && CurrentColorPointsNumber() > 15)
            ShowRandomProp();
    }
}
