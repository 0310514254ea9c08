/*
 * Checks that a TextSizeGroup gives its active labels one shared font size, the largest at which
 * each still fits. Each test builds labels through Label, adds them to a group on the canvas
 * object and steps the engine before it reads ResolvedFontSize. Later changes to a label are
 * likewise followed by a step.
 */
namespace Glintwork.Tests.Platform.UI;

public class TextSizeGroupTests
{
    static Text Label(UiFixture f, string content, float size = 48, float width = 300)
    {
        var t = Ui.Label(f.Canvas.Transform, content, content, size, TextAnchor.MiddleCenter);
        // Without wrapping, a long text can only fit the given width by shrinking, not by taking a
        // second line.
        t.Wrap = false;
        Ui.Place(t.RectTransform, left: null, right: null, width: width, height: 100);
        return t;
    }

    [Fact]
    public void TheTextsTakeTheLargestSizeAllOfThemFitAndFollowAChangedContent()
    {
        using var f = new UiFixture();
        var shortOne = Label(f, "Go");
        var longOne = Label(f, "A much longer label");
        var group = f.Canvas.SceneObject.AddComponent<TextSizeGroup>().Add(shortOne).Add(longOne);
        f.Step();
        // Measured from the label itself, so the expected size does not depend on the font's
        // metrics.
        float alone = longOne.FitSize(48);
        Assert.True(alone < 48, "the long label should not fit at its own size");
        Assert.Equal((alone, alone), (shortOne.ResolvedFontSize, longOne.ResolvedFontSize));

        // A shorter text (another language) lets both grow back, never beyond their own size.
        longOne.Content = "Fine";
        f.Step();
        Assert.Equal((48f, 48f), (shortOne.ResolvedFontSize, longOne.ResolvedFontSize));
    }

    [Fact]
    public void AHiddenTextDoesNotHoldTheOthersBackUntilItShows()
    {
        using var f = new UiFixture();
        var shown = Label(f, "Go");
        var hidden = Label(f, "A much longer label");
        f.Canvas.SceneObject.AddComponent<TextSizeGroup>().Add(shown).Add(hidden);
        hidden.SceneObject.SetActive(false);
        f.Step();
        Assert.Equal(48f, shown.ResolvedFontSize);

        hidden.SceneObject.SetActive(true);
        f.Step();
        Assert.True(shown.ResolvedFontSize < 48f);
        Assert.Equal(hidden.ResolvedFontSize, shown.ResolvedFontSize);
    }
}
