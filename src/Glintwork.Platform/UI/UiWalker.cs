namespace Glintwork.Platform;

/// <summary>One graphic in drawing order with what its enclosing canvas groups and masks make of it.</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, float Alpha, UiRect? Clip, bool BlocksRaycasts, bool Interactable);

/// <summary>
/// Walks the active canvases in drawing order (sort order, then hierarchy: parents before children,
/// earlier siblings before later ones). The painter draws this list front to back; the event system
/// looks for hits from its end.
/// </summary>
public static class UiWalker
{
    public static List<UiDrawItem> Collect(Engine engine)
    {
        var items = new List<UiDrawItem>();
        var screen = ScreenInfo.Of(engine);
        foreach (var canvas in Canvas.ActiveRoots(engine))
        {
            canvas.Refresh(screen);
            Walk(canvas.Transform, canvas, 1f, true, true, null, items);
        }
        return items;
    }

    static void Walk(Transform t, Canvas canvas, float alpha, bool blocks, bool interactable, UiRect? clip, List<UiDrawItem> into)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed || !o.ActiveSelf) return;
        foreach (var c in o.Components)
        {
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; interactable = g.Interactable; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; interactable &= g.Interactable; }
            }
        }
        if (o.GetComponent<RectMask2D>() is { Enabled: true } && t is RectTransform mrt)
        {
            var r = mrt.CanvasRect;
            clip = clip is { } prev ? prev.Intersect(r) : r;
        }
        foreach (var c in o.Components)
            if (c is Graphic gr && gr.Enabled && !gr.IsDestroyed && t is RectTransform)
                into.Add(new UiDrawItem(gr, canvas, alpha, clip, blocks, interactable));
        foreach (var ch in t.Children.ToArray()) Walk(ch, canvas, alpha, blocks, interactable, clip, into);
    }

    /// <summary>The topmost graphic that takes a pointer at a screen pixel (y up), or null.</summary>
    public static UiDrawItem? Raycast(List<UiDrawItem> items, Vec2 screen)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.RaycastTarget || !it.BlocksRaycasts) continue;
            var cp = it.Canvas.ScreenToCanvas(screen);
            if (it.Clip is { } clip && !clip.Contains(cp)) continue;
            if (!it.Graphic.RectTransform.ScreenToLocal(screen, out var local)) continue;
            if (it.Graphic.HitTest(local)) return it;
        }
        return null;
    }
}
