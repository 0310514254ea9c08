namespace Glintwork.Platform;

/// <summary>
/// One row object of a <see cref="RecyclingListView"/>, added to every object a blueprint builds. A row
/// object is reused for other indices as the list scrolls: <see cref="IsInitialised"/> tells the row
/// provider whether its one-time set-up already ran on this object.
/// </summary>
public sealed class ListRow : Behaviour
{
    public string BlueprintName { get; internal set; } = "";
    /// <summary>The row index this object shows now (-1 while pooled).</summary>
    public int Index { get; internal set; } = -1;
    public bool IsInitialised { get; set; }
    public RecyclingListView? ListView { get; internal set; }
    public RectTransform RectTransform => (RectTransform)Transform;
}

/// <summary>
/// A vertical list of many rows of which only those in view exist: rows are asked for by index from
/// the row provider, which takes a row object from a named blueprint with <see cref="NewRow"/> (reused
/// from the pool when one is free) and fills it. Rows that scroll out of view go back to their blueprint's
/// pool. Sits on the object of a <see cref="ScrollRect"/> whose content it sizes.
/// <code>
/// list.AddBlueprint("ListItem", () => BuildRow());
/// list.Init(rowCount, (view, index) => { var row = view.NewRow("ListItem"); ...; return row; });
/// </code>
/// </summary>
public class RecyclingListView : Behaviour
{
    readonly Dictionary<string, Func<SceneObject>> blueprints = new();
    readonly Dictionary<string, Stack<ListRow>> pools = new();
    readonly SortedDictionary<int, ListRow> shown = new();
    Func<RecyclingListView, int, ListRow?>? provider;
    float[] heights = [];
    float[] tops = [];
    bool topsDirty = true;
    int rowCount;
    bool inited;

    public ScrollRect ScrollRect => GetComponent<ScrollRect>() ?? throw new InvalidOperationException("A recycling list view needs a ScrollRect on the same object.");
    /// <summary>Height assumed for rows not built yet.</summary>
    public float DefaultRowHeight { get; set; } = 200;
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Rows kept alive just outside the view, in canvas units above and below.</summary>
    public float Overscan { get; set; } = 0;

    public int RowCount => rowCount;
    /// <summary>Rows on screen, by index.</summary>
    public IReadOnlyDictionary<int, ListRow> ShownRows => shown;
    /// <summary>Every row object made so far (shown and pooled).</summary>
    public int CreatedRowObjects { get; private set; }

    /// <summary>A blueprint: a function that builds a fresh row object (parented to the list's content by the list).</summary>
    public void AddBlueprint(string name, Func<SceneObject> build) => blueprints[name] = build;
    public bool HasBlueprint(string name) => blueprints.ContainsKey(name);

    /// <summary>Sets the row count and the provider and shows the top of the list.</summary>
    public void Init(int rowCount, Func<RecyclingListView, int, ListRow?> getRow)
    {
        provider = getRow;
        inited = true;
        var content = ScrollRect.Content ?? throw new InvalidOperationException("The list's ScrollRect has no content.");
        content.Set(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(0, content.SizeDelta.Y));
        ScrollRect.StopMovement();
        SetRowCount(rowCount, resetPosition: true);
    }

    /// <summary>Changes the number of rows; shown rows are asked for again.</summary>
    public void SetRowCount(int count, bool resetPosition = false)
    {
        count = Math.Max(0, count);
        RecycleAll();
        var old = heights;
        heights = new float[count];
        for (int i = 0; i < count; i++) heights[i] = i < old.Length && old[i] > 0 ? old[i] : DefaultRowHeight;
        rowCount = count;
        topsDirty = true;
        if (resetPosition && ScrollRect.Content is { } c) c.AnchoredPosition = new Vec2(c.AnchoredPosition.X, 0);
        Layout();
    }

    /// <summary>A row object of the named blueprint: a pooled one or a new one. Call it from the row provider.</summary>
    public ListRow NewRow(string blueprintName)
    {
        if (pools.TryGetValue(blueprintName, out var pool) && pool.Count > 0)
        {
            var r = pool.Pop();
            if (!r.IsDestroyed) { r.SceneObject.SetActive(true); return r; }
        }
        if (!blueprints.TryGetValue(blueprintName, out var build))
            throw new ArgumentException($"The list has no row blueprint named '{blueprintName}'.");
        var o = build();
        if (o.Transform is not RectTransform) throw new InvalidOperationException($"Blueprint '{blueprintName}' must build an object with a rect transform.");
        o.Transform.SetParent(ScrollRect.Content, false);
        o.SetActive(true);
        var row = o.GetComponent<ListRow>() ?? o.AddComponent<ListRow>();
        row.BlueprintName = blueprintName;
        row.ListView = this;
        CreatedRowObjects++;
        return row;
    }

    /// <summary>Asks the provider again for every shown row (a row's data changed).</summary>
    public void RefreshAllShownRows()
    {
        RecycleAll();
        Layout();
    }

    /// <summary>Scrolls so that the row's top is at the top of the view (plus an offset).</summary>
    public void MoveToRow(int index, float offset = 0)
    {
        if (ScrollRect.Content is not { } c || rowCount == 0) return;
        EnsureTops();
        index = Math.Clamp(index, 0, rowCount - 1);
        float maxScroll = MathF.Max(0, ContentHeight - ScrollRect.Viewport.Rect.Height);
        c.AnchoredPosition = new Vec2(c.AnchoredPosition.X, Math.Clamp(tops[index] + offset, 0, maxScroll));
        ScrollRect.StopMovement();
        Layout();
    }

    public float ContentHeight
    {
        get
        {
            EnsureTops();
            return rowCount == 0 ? PaddingTop + PaddingBottom : tops[rowCount - 1] + heights[rowCount - 1] + PaddingBottom;
        }
    }

    readonly List<int> keyScratch = new();
    readonly HashSet<int> keepScratch = new();

    protected override void LateUpdate()
    {
        if (!inited) return;
        ScrollRect.UpdateMotion();
        Layout();
    }

    void EnsureTops()
    {
        if (!topsDirty && tops.Length == rowCount) return;
        if (tops.Length != rowCount) tops = new float[rowCount];
        float y = PaddingTop;
        for (int i = 0; i < rowCount; i++) { tops[i] = y; y += heights[i] + Spacing; }
        topsDirty = false;
    }

    /// <summary>Shows the rows in view and pools the others.</summary>
    public void Layout()
    {
        if (!inited || provider == null || ScrollRect.Content is not { } content) return;
        var view = ScrollRect.Viewport.Rect;
        EnsureTops();
        float s = content.AnchoredPosition.Y - Overscan;
        float e = content.AnchoredPosition.Y + view.Height + Overscan;

        // Pool what is out of view first, so the rows coming into view can reuse those objects.
        int first = FirstRowBelow(s);
        // Reused lists: the layout runs every frame.
        keyScratch.Clear();
        keyScratch.AddRange(shown.Keys);
        foreach (var idx in keyScratch)
            if (idx < first || tops[idx] >= e) Recycle(idx);

        // Fetch rows from the top of the view down; a row's real height moves the rows after it.
        var keep = keepScratch;
        keep.Clear();
        for (int i = first; i < rowCount && tops[i] < e; i++)
        {
            if (!shown.TryGetValue(i, out var row))
            {
                row = provider(this, i);
                if (row == null || row.IsDestroyed) continue;
                row.Index = i;
                shown[i] = row;
            }
            keep.Add(i);
            float rh = row.RectTransform.Size.Y;
            if (rh > 0 && MathF.Abs(rh - heights[i]) > 0.01f) { heights[i] = rh; topsDirty = true; EnsureTops(); }
        }
        keyScratch.Clear();
        keyScratch.AddRange(shown.Keys);
        foreach (var idx in keyScratch)
            if (!keep.Contains(idx)) Recycle(idx);
        keyScratch.Clear();

        float h = ContentHeight;
        if (MathF.Abs(content.Size.Y - h) > 0.01f) content.SetSizeWithCurrentAnchors(Axis.Vertical, h);
        foreach (var (i, row) in shown)
        {
            var rt = row.RectTransform;
            var pos = new Vec2(0, -tops[i]);
            if (rt.AnchorMin != new Vec2(0, 1) || rt.AnchorMax != new Vec2(1, 1) || rt.Pivot != new Vec2(0.5f, 1) || rt.AnchoredPosition != pos)
                rt.Set(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), pos, new Vec2(0, rt.Size.Y));
        }
    }

    int FirstRowBelow(float y)
    {
        // The first row whose bottom is below y (list space grows downwards).
        int lo = 0, hi = rowCount - 1, ans = rowCount;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (tops[mid] + heights[mid] > y) { ans = mid; hi = mid - 1; } else lo = mid + 1;
        }
        return ans;
    }

    void Recycle(int index)
    {
        if (!shown.Remove(index, out var row) || row.IsDestroyed) return;
        row.Index = -1;
        row.SceneObject.SetActive(false);
        if (!pools.TryGetValue(row.BlueprintName, out var pool)) pools[row.BlueprintName] = pool = new Stack<ListRow>();
        pool.Push(row);
    }

    void RecycleAll()
    {
        foreach (var idx in shown.Keys.ToArray()) Recycle(idx);
    }
}
