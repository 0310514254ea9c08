using Glintwork.Tests.App;
using Glintwork.Painting;

namespace Glintwork.Tests.Scenes;

/// <summary>The main scene's buttons as built: labels that read on their faces, rows that read alike.</summary>
public class ButtonLookTests
{
    /// <summary>What a text is drawn on: the nearest plain, opaque panel above it (a button's face, a badge on it).</summary>
    static Image? Behind(Text t)
    {
        for (var p = t.Transform.Parent; p != null; p = p.Parent)
            if (p.SceneObject.GetComponent<Image>() is { Sprite: null } i && i.Color.A >= 0.99f) return i;
        return null;
    }

    [Fact]
    public void EveryTextOnAButtonOfEveryScreenReadsOnWhatItIsDrawnOn()
    {
        using var w = new MenuWorld();
        var checkedButtons = new List<string>();
        var failures = new List<string>();
        foreach (var b in SceneObject.FindAll<Button>(includeInactive: true))
            foreach (var label in b.GetComponentsInChildren<Text>(includeInactive: true))
            {
                // Texts on a sprite (the tab pills) or on a see-through row have no plain colour behind them to measure.
                if (Behind(label) is not { } face || face.GetComponentInParent<Button>() != b) continue;
                var ink = Color.Lerp(face.Color, label.Color.WithAlpha(1), label.Color.A);
                float ratio = Color.Contrast(ink, face.Color);
                checkedButtons.Add(b.Name);
                if (ratio < 4.5f) failures.Add($"{b.Transform.Parent?.Name}/{b.Name}/{face.Name} '{label.Content}': {ratio:0.00}:1");
            }
        Assert.Empty(failures.Distinct());
        // The prompt's buttons, the share screen's continue, the works popup's rows, the confirmation's and the
        // rating's pairs, the reward's unlock.
        Assert.Superset(new HashSet<string> { "Ok", "Action", "Continue", "Restart", "SaveVideo", "Share", "Delete", "Cancel", "Confirm", "Later", "Rate", "Watch" },
            checkedButtons.ToHashSet());
    }

    [Fact]
    public void TheMenuBannersWordsReadOnItsCard()
    {
        using var w = new MenuWorld();
        var card = SceneObject.FindAll<Image>(includeInactive: true).Single(i => i.Name == "Card" && i.Transform.Parent?.Name == "Banner");
        var texts = card.GetComponentsInChildren<Text>(includeInactive: true);
        Assert.Equal(new[] { "Body", "Title" }, texts.Select(t => t.Name).Order());
        foreach (var t in texts)
        {
            var ink = Color.Lerp(card.Color, t.Color.WithAlpha(1), t.Color.A);
            Assert.True(Color.Contrast(ink, card.Color) >= 4.5f, $"{t.Name} '{t.Content}': {Color.Contrast(ink, card.Color):0.00}:1");
        }
    }

    // A label that runs into its pill's rounded ends looks cut (a long translation best-fitted to the whole
    // face): every label's box keeps a fifth of the button's height clear at either end.
    [Fact]
    public void EveryPillButtonsLabelKeepsClearOfItsRoundedEnds()
    {
        using var w = new MenuWorld();
        var checkedButtons = new List<string>();
        var failures = new List<string>();
        foreach (var b in SceneObject.FindAll<Button>(includeInactive: true))
        {
            if (b.SceneObject.GetComponent<Image>() is not { } face || b.Transform.Find("Label")?.GetComponent<Text>() is not { } label) continue;
            var rt = (RectTransform)b.Transform;
            if (face.CornerRadius * 2 < rt.Rect.Height * 0.9f) continue;
            UiRect box = rt.CanvasRect, text = label.RectTransform.CanvasRect;
            float clear = box.Height * 0.2f;
            if (text.X - box.X < clear - 0.01f || box.XMax - text.XMax < clear - 0.01f)
                failures.Add($"{b.Transform.Parent?.Name}/{b.Name}: {text.X - box.X:0} and {box.XMax - text.XMax:0} clear of {clear:0}");
            checkedButtons.Add(b.Name);
        }
        Assert.Empty(failures);
        Assert.Superset(new HashSet<string> { "Ok", "Action", "Continue", "Restart", "SaveVideo", "Cancel", "Confirm", "Later", "Rate", "Watch" },
            checkedButtons.ToHashSet());
    }

    // A tile's marks (finished, locked) and the reward's lock are icons on small pastel badges: each icon reads
    // at 3:1 or more on its badge.
    [Fact]
    public void EveryBadgesIconReadsOnItsBadge()
    {
        using var w = new MenuWorld();
        var badges = new HashSet<string>();
        var failures = new List<string>();
        foreach (var icon in SceneObject.FindAll<Image>(includeInactive: true).Where(i => i.Name == "Icon"))
        {
            if (icon.Transform.Parent is not { Name: "Complete" or "Reward" or "Lock" } badge) continue;
            var face = badge.SceneObject.GetComponent<Image>()!;
            float ratio = Color.Contrast(Color.Lerp(face.Color, icon.Color.WithAlpha(1), icon.Color.A), face.Color);
            badges.Add(badge.Name);
            if (ratio < 3f) failures.Add($"{badge.Name}: {ratio:0.00}:1");
        }
        Assert.Empty(failures.Distinct());
        Assert.Equal(["Complete", "Lock", "Reward"], badges.Order());
    }

    static Text Label(SceneObject button) => button.Transform.Find("Label")!.GetComponent<Text>()!;

    // A finished work's popup: two rows of two buttons; an unfinished one's: continue over delete.
    [Theory]
    [InlineData(true, new[] { "Restart", "SaveVideo", "Share", "Delete" })]
    [InlineData(false, new[] { "Continue", "Delete" })]
    public void TheWorksPopupsButtonsShareOneLabelSizeAndEachRowOneButtonSize(bool complete, string[] shown)
    {
        using var w = new MenuWorld();
        var g = w.Gallery;
        g.ShowWorksPopUp(new ItemData { picName = "flower_daisy" }, complete);
        w.Step(2);
        var card = g.workOnClickPopUp!.Transform.Find("Card")!;
        var buttons = shown.Select(n => (card.Find(n) ?? card.Find("LowerRow")!.Find(n))!.SceneObject).ToList();
        Assert.All(buttons, b => Assert.True(b.ActiveInHierarchy, b.Name + " is hidden"));
        var sizes = buttons.Select(b => Label(b).ResolvedFontSize).ToList();
        Assert.True(sizes.Distinct().Count() == 1, "label sizes " + string.Join(", ", shown.Zip(sizes, (n, s) => $"{n} {s}")));
        // Every label fits its button at that size.
        Assert.All(buttons, b => Assert.True(Label(b).FitSize(Label(b).FontSize) >= sizes[0], b.Name + " does not fit"));
        if (complete)
        {
            Assert.Equal(((RectTransform)buttons[0].Transform).Rect.Size, ((RectTransform)buttons[1].Transform).Rect.Size);
            Assert.Equal(((RectTransform)buttons[2].Transform).Rect.Size.X, ((RectTransform)buttons[3].Transform).Rect.Size.X);
        }
    }
}
