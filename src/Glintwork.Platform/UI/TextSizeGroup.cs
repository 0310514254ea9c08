namespace Glintwork.Platform;

/// <summary>
/// Best-fit texts that are drawn at one size: the largest at which every one of them fits, so that buttons in a
/// row read alike when one label is longer (or a translation is) and would otherwise shrink alone. Each text
/// keeps its own font size as its upper bound. The shared size is worked out again when a text's content or
/// rectangle changes.
/// </summary>
public sealed class TextSizeGroup : Behaviour
{
    readonly List<(Text Text, float Max)> texts = new();
    int? lastKey;

    /// <summary>Adds a text; it is given best fit if it had none, its font size as the largest it may take.</summary>
    public TextSizeGroup Add(Text text)
    {
        if (!text.BestFit) { text.BestFit = true; text.BestFitMinSize = MathF.Min(text.BestFitMinSize, text.FontSize); }
        texts.Add((text, MathF.Min(text.FontSize, text.BestFitMaxSize)));
        lastKey = null;
        return this;
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Shares the size now (also run each frame before drawing).</summary>
    public void Apply()
    {
        texts.RemoveAll(t => !EngineObject.IsAlive(t.Text));
        var hash = new HashCode();
        foreach (var (text, _) in texts) { hash.Add(text.Content); hash.Add(text.RectTransform.Rect.Size); hash.Add(text.SceneObject.ActiveInHierarchy); }
        int key = hash.ToHashCode();
        if (key == lastKey) return;
        lastKey = key;
        // Hidden texts (a button the screen leaves out) do not hold the others back.
        var shown = texts.Where(t => t.Text.SceneObject.ActiveInHierarchy).ToList();
        if (shown.Count == 0) return;
        float size = shown.Min(t => t.Text.FitSize(t.Max));
        foreach (var (text, max) in texts) text.BestFitMaxSize = MathF.Min(size, max);
    }
}
