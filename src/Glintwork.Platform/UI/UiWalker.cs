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
        Collect(engine, items);
        return items;
    }

    /// <summary>The same into a list of the caller's (cleared first), so that a frame makes no garbage.</summary>
    public static void Collect(Engine engine, List<UiDrawItem> items)
    {
        items.Clear();
        var screen = ScreenInfo.Of(engine);
        var roots = engine.Objects.CanvasScratch;
        Canvas.ActiveRoots(engine, roots);
        foreach (var canvas in roots)
        {
            canvas.Refresh(screen);
            Walk(canvas.Transform, canvas, 1f, true, true, null, items);
        }
        roots.Clear();
    }

    static void Walk(Transform t, Canvas canvas, float alpha, bool blocks, bool interactable, UiRect? clip, List<UiDrawItem> into)
    {
        var o = t.SceneObject;
        if (o.IsDestroyed || !o.ActiveSelf) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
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
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic gr && gr.Enabled && !gr.IsDestroyed && t is RectTransform)
                into.Add(new UiDrawItem(gr, canvas, alpha, clip, blocks, interactable));
        // Walking changes nothing, so the children need no copy.
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), canvas, alpha, blocks, interactable, clip, into);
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
