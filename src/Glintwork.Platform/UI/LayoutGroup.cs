namespace Glintwork.Platform;

/// <summary>Space inside a layout's rectangle, in canvas units.</summary>
public record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float p) => new(p, p, p, p);
}

/// <summary>
/// Lays the active children out in a row (or a column) after the frame's updates: spacing, padding,
/// child alignment, optionally controlling the children's size (their preferred size, or stretched to
/// the cross axis), optionally resizing itself to fit its children (a palette strip in a scroll view).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    protected abstract bool Horizontal { get; }

    public float Spacing { get; set; }
    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Set each child's size along the axis to its preferred size (its graphic's, or its current size).</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>Stretch children across the cross axis (with control of that size).</summary>
    public bool ChildForceExpandCross { get; set; }
    /// <summary>Resize this rectangle along the axis to the children's extent.</summary>
    public bool FitToContent { get; set; }
    /// <summary>
    /// With <see cref="FitToContent"/>: never narrower (shorter) than the parent along the axis, so that children
    /// that all fit sit where <see cref="ChildAlignment"/> puts them in the parent (a short palette centred in
    /// its bar) instead of bunched at the start, while more children still grow the rectangle to scroll.
    /// </summary>
    public bool FitAtLeastParent { get; set; }

    protected override void LateUpdate() => LayoutNow();

    readonly List<RectTransform> kidScratch = new();
    readonly List<Vec2> sizeScratch = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Places the children now (the layout also runs every frame by itself).</summary>
    public void LayoutNow()
    {
        var rt = RectTransform;
        // Reused lists: the layout runs every frame.
        var kids = kidScratch;
        kids.Clear();
        for (int ci = 0; ci < rt.ChildCount; ci++)
            if (rt.GetChild(ci) is RectTransform kr && !kr.IsDestroyed && kr.SceneObject.ActiveSelf && kr.SceneObject.GetComponent<LayoutIgnore>() == null) kids.Add(kr);

        bool h = Horizontal;
        var pad = Padding;
        var sizes = sizeScratch;
        sizes.Clear();
        foreach (var k in kids)
        {
            var s = k.Size;
            var pref = k.SceneObject.GetComponent<Graphic>()?.PreferredSize ?? s;
            if (ControlChildWidth) s.X = pref.X;
            if (ControlChildHeight) s.Y = pref.Y;
            sizes.Add(s);
        }
        float along = 0;
        for (int i = 0; i < sizes.Count; i++) along += (h ? sizes[i].X : sizes[i].Y) + (i > 0 ? Spacing : 0);
        float padAlong = h ? pad.Left + pad.Right : pad.Top + pad.Bottom;

        if (FitToContent)
        {
            float want = along + padAlong;
            if (FitAtLeastParent && rt.Parent is RectTransform parent) want = MathF.Max(want, h ? parent.Size.X : parent.Size.Y);
            if (h && MathF.Abs(rt.Size.X - want) > 0.001f) rt.SetSizeWithCurrentAnchors(Axis.Horizontal, want);
            if (!h && MathF.Abs(rt.Size.Y - want) > 0.001f) rt.SetSizeWithCurrentAnchors(Axis.Vertical, want);
        }

        var r = rt.Rect;
        float innerW = r.Width - pad.Left - pad.Right, innerH = r.Height - pad.Top - pad.Bottom;
        float ax = ChildAlignment.Horizontal(), ay = ChildAlignment.Vertical();
        // Start of the run along the axis.
        float cursor = h ? r.X + pad.Left + (innerW - along) * ax
                         : r.YMax - pad.Top - (innerH - along) * (1 - ay);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            var s = sizes[i];
            if (ChildForceExpandCross) { if (h) s.Y = innerH; else s.X = innerW; }
            Vec2 pos;
            if (h)
            {
                float y = r.Y + pad.Bottom + (innerH - s.Y) * ay;
                pos = new Vec2(cursor + s.X * k.Pivot.X, y + s.Y * k.Pivot.Y);
                cursor += s.X + Spacing;
            }
            else
            {
                float x = r.X + pad.Left + (innerW - s.X) * ax;
                pos = new Vec2(x + s.X * k.Pivot.X, cursor - s.Y * (1 - k.Pivot.Y));
                cursor -= s.Y + Spacing;
            }
            // Anchored to the upper-left corner, as layouts usually are: anchored x is the distance from the left edge.
            var a = new Vec2(0, 1);
            pos -= new Vec2(r.X, r.YMax);
            if (k.AnchorMin != a || k.AnchorMax != a || k.SizeDelta != s || k.AnchoredPosition != pos)
                k.Set(a, a, k.Pivot, pos, s);
        }
    }
}

public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool Horizontal => true; }
public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool Horizontal => false; }

/// <summary>Keeps its object out of the enclosing layout group.</summary>
public sealed class LayoutIgnore : Behaviour { }
