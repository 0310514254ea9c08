/*
 * Builds the same few controls under a plain engine and a themed one and compares their colours.
 * Build is handed no engine, so the builders take their style from the engine current at that
 * moment, and the order of creating, installing and building matters.
 */
using Glintwork.UI.Theme;

namespace Glintwork.Tests.UI.Theme;

/// <summary>The builders' default colours come from the engine they build in, not from one process-wide palette.</summary>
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
        // Must run before the second engine is created, or these controls would be built under
        // that one.
        var p = Build();
        using var themed = Engine.CreateHeadless();
        UiTheme.Install(themed);
        var t = Build();

        Assert.Equal((UiTheme.Ink, UiTheme.Accent, UiTheme.OnAccent, UiTheme.Track), (t.Label.Color, t.Button.Color, t.ButtonLabel.Color, t.Track.Color));
        Assert.Equal((UiStyle.Plain.Ink, UiStyle.Plain.Accent, UiStyle.Plain.OnAccent, UiStyle.Plain.Track), (p.Label.Color, p.Button.Color, p.ButtonLabel.Color, p.Track.Color));
        // Guards the comparison: if both palettes had the same ink, the label checks above could
        // not tell them apart.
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
}
