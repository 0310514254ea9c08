using Glintwork.App;
using Glintwork.Painting;

namespace Glintwork.Tests.Painting;

/// <summary>The painting screen reaches the other screens only through the navigator it was built with.</summary>
public class ScreenNavigationTests
{
    /// <summary>Notes every call with what the painting screen looked like then; covers are done at once.</summary>
    sealed class RecordingNavigator : IScreenNavigator
    {
        public readonly List<string> Calls = new();
        public Func<string>? Note;
        void Add(string call) => Calls.Add(Note == null ? call : $"{call} ({Note()})");
        public void ShowMenu() => Add("menu");
        public void HideMenu() => Add("hide menu");
        public bool OpenPicture(ItemData record, string svgText) { Add("open"); return false; }
        public void ShowShare() => Add("share");
        public void ShowPrompt(string text) => Add("prompt");
        public void CoverIn(Action then) { Add("cover in"); then(); }
        public void CoverOut(Action? then) { Add("cover out"); then?.Invoke(); }
    }

    static (PaintingFixture F, RecordingNavigator Nav) Build()
    {
        var nav = new RecordingNavigator();
        var f = new PaintingFixture(navigator: nav);
        nav.Note = () => $"screen {(f.G.MCanvasGroup!.Alpha > 0 ? "shown" : "hidden")}, {f.Strips.Length} strips";
        return (f, nav);
    }

    [Fact]
    public void LeavingShowsTheMenuBehindTheCoverOnceThePictureIsCleared()
    {
        var (f, nav) = Build();
        using var _ = f;
        f.Open("leave", 2);
        f.Paint(f.Strips[0]);
        f.Until(() => f.G.bezierSequenceArr.Count == 1);
        nav.Calls.Clear();
        f.G.OnClickBackButton();
        f.Seconds(3);
        Assert.Equal(["cover in (screen shown, 2 strips)", "menu (screen hidden, 0 strips)", "cover out (screen hidden, 0 strips)"], nav.Calls);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<svg")]
    public void ADrawingThatCannotBeReadIsRefusedWithAPromptAndTheMenu(string svg)
    {
        var (f, nav) = Build();
        using var _ = f;
        f.G.curItemData = new ItemData { picName = "broken" };
        f.G.Show(svg, "broken");
        Assert.Equal(["prompt (screen shown, 0 strips)", "menu (screen hidden, 0 strips)", "cover out (screen hidden, 0 strips)"], nav.Calls);
    }

    [Fact]
    public void OpeningTakesTheCoverAwayAndTheReplayEndsOnTheShareScreenAfterTheCapture()
    {
        var (f, nav) = Build();
        using var _ = f;
        nav.Note = () => File.Exists(f.DataFile("won.png")) ? "captured" : "no capture";
        f.E.Prefs.SetString("won", "0,1");
        f.Open("won", 2);
        Assert.Equal(["cover out (no capture)"], nav.Calls);
        f.Until(() => nav.Calls.Count > 1, maxSeconds: 20);
        Assert.Equal(["cover out (no capture)", "share (captured)"], nav.Calls);
        f.Seconds(2);
        Assert.Equal(2, nav.Calls.Count);
    }
}
