using Glintwork.UI.Theme;

namespace Glintwork.Tests.UI.Theme;

/// <summary>
/// The builders' default colours come from the engine they build in, not from one process-wide palette; the
/// palette's text reads on what it is put on.
/// </summary>
public class UiThemeTests
{
    /// <summary>
    /// Names no colours, so what comes back are the style's defaults. The coloured image of a
    /// button or switch is its TargetGraphic; for the switch that is the track.
    /// </summary>
    static (Text Label, Image Button, Text ButtonLabel, Image Track) Build()
    {
        var canvas = Ui.Canvas("c");
        var label = Ui.Label(canvas.Transform, "l", "text", 40);
        var button = Ui.Button(canvas.Transform, "b", "go");
        var sw = Ui.Switch(canvas.Transform, "s", on: false);
        return (label, (Image)button.TargetGraphic!, button.GetComponentInChildren<Text>()!, (Image)sw.TargetGraphic!);
    }

    [Fact]
    public void AnEngineWithTheThemeBuildsInThePastelPaletteAndOneWithoutInThePlainStyle()
    {
        using var plain = Engine.CreateHeadless();
        var p = Build();
        using var themed = Engine.CreateHeadless();
        UiTheme.Install(themed);
        var t = Build();

        Assert.Equal((UiTheme.Ink, UiTheme.Primary, UiTheme.OnPrimary, UiTheme.Track), (t.Label.Color, t.Button.Color, t.ButtonLabel.Color, t.Track.Color));
        Assert.Equal((UiStyle.Plain.Ink, UiStyle.Plain.Accent, UiStyle.Plain.OnAccent, UiStyle.Plain.Track), (p.Label.Color, p.Button.Color, p.ButtonLabel.Color, p.Track.Color));
        Assert.NotEqual(UiTheme.Ink, UiStyle.Plain.Ink);
    }

    [Fact]
    public void AColourTheCallNamesWinsOverTheStyle()
    {
        using var e = Engine.CreateHeadless();
        UiTheme.Install(e);
        var canvas = Ui.Canvas("c");
        Assert.Equal(UiTheme.Rose, Ui.Label(canvas.Transform, "l", "x", 40, color: UiTheme.Rose).Color);
        Assert.Equal(UiTheme.Mint, ((Image)Ui.Button(canvas.Transform, "b", "x", color: UiTheme.Mint).TargetGraphic!).Color);
    }

    static readonly Dictionary<string, Color> Palette = new()
    {
        ["Primary"] = UiTheme.Primary, ["OnPrimary"] = UiTheme.OnPrimary, ["Ink"] = UiTheme.Ink, ["InkSoft"] = UiTheme.InkSoft,
        ["Card"] = UiTheme.Card, ["Background"] = UiTheme.Background, ["Track"] = UiTheme.Track, ["Mint"] = UiTheme.Mint,
        ["Rose"] = UiTheme.Rose, ["Lilac"] = UiTheme.Lilac, ["Peach"] = UiTheme.Peach, ["Butter"] = UiTheme.Butter,
    };

    // Text colour on the face or paper it is drawn on: button labels and the card's texts, 4.5:1 at least.
    [Theory]
    [InlineData("OnPrimary", "Primary")]     // OK, Continue, Restart, Save video, Rate, Unlock
    [InlineData("Ink", "Track")]             // Cancel, Later
    [InlineData("Ink", "Mint")]              // Share, a prompt's offered action
    [InlineData("Ink", "Rose")]              // Delete, the confirmation's button
    [InlineData("Ink", "Lilac")]
    [InlineData("Ink", "Peach")]
    [InlineData("Ink", "Butter")]
    [InlineData("Ink", "Card")]
    [InlineData("Ink", "Background")]        // the settings' rows
    [InlineData("InkSoft", "Card")]          // captions, the tab not chosen
    [InlineData("InkSoft", "Background")]
    public void ThePalettesTextReadsOnItsFaces(string text, string face)
    {
        float ratio = Color.Contrast(Palette[text], Palette[face]);
        Assert.True(ratio >= 4.5f, $"{text} on {face}: {ratio:0.00}:1");
    }

    // Shapes that must stand apart from what is beside them (3:1, the usual floor for what is not text).
    [Theory]
    [InlineData("Primary", "Track")]         // a switch that is on, against the off track
    [InlineData("Primary", "Card")]          // a main button on its card
    public void ThePalettesStatesStandApart(string shape, string beside)
    {
        float ratio = Color.Contrast(Palette[shape], Palette[beside]);
        Assert.True(ratio >= 3f, $"{shape} beside {beside}: {ratio:0.00}:1");
    }

    // The label a button of a given face gets, and two known ratios that pin the formula down.
    [Theory]
    [InlineData("Primary", "OnPrimary")]
    [InlineData("Mint", "Ink")]
    [InlineData("Rose", "Ink")]
    [InlineData("Track", "Ink")]
    [InlineData("Card", "Ink")]
    public void AButtonOfAnyFaceGetsTheLabelColourThatReadsBetterOnIt(string face, string label)
    {
        using var e = Engine.CreateHeadless();
        UiTheme.Install(e);
        var b = Ui.Button(Ui.Canvas("c").Transform, "b", "go", color: Palette[face]);
        Assert.Equal(Palette[label], b.GetComponentInChildren<Text>()!.Color);
        Assert.Equal(Palette[label], UiTheme.TextOn(Palette[face]));
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#777777", "#FFFFFF", 4.48f)]
    [InlineData("#3D7BD9", "#3D7BD9", 1f)]
    public void TheContrastRatioIsTheUsualOne(string a, string b, float expected)
    {
        Assert.Equal(expected, Color.Contrast(Color.FromHex(a), Color.FromHex(b)), 2);
        Assert.Equal(expected, Color.Contrast(Color.FromHex(b), Color.FromHex(a)), 2);
    }
}
