/*
 * Checks when the painting screen calls its navigator and in what order: on leaving, on refusing a
 * drawing, and on opening and finishing a picture. RecordingNavigator writes down each call
 * together with a note taken at that moment, so one list shows both the sequence and the state the
 * screen was in. Its covers run their continuation at once, which leaves only the screen's own
 * timing to wait for. Build ties the navigator to a fixture, and a test may swap the note for one
 * of its own.
 */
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
        /// <summary>
        /// The note is evaluated during the call, not when the list is read, so it catches the
        /// screen as it was between two steps.
        /// </summary>
        void Add(string call) => Calls.Add(Note == null ? call : $"{call} ({Note()})");
        public void ShowMenu() => Add("menu");
        public void HideMenu() => Add("hide menu");
        public bool OpenPicture(ItemData record, string svgText) { Add("open"); return false; }
        public void ShowShare() => Add("share");
        public void ShowPrompt(string text) => Add("prompt");
        /// <summary>
        /// The entry is added before the continuation runs, so calls made by the continuation come
        /// after their cover in the list.
        /// </summary>
        public void CoverIn(Action then) { Add("cover in"); then(); }
        public void CoverOut(Action? then) { Add("cover out"); then?.Invoke(); }
    }

    static (PaintingFixture F, RecordingNavigator Nav) Build()
    {
        var nav = new RecordingNavigator();
        var f = new PaintingFixture(navigator: nav);
        // Set only after the fixture exists, because the note reads it. A call made during
        // construction would be listed without a note.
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
        // Drops the cover call made by opening, so the list holds only what leaving does.
        nav.Calls.Clear();
        f.G.OnClickBackButton();
        f.Seconds(3);
        Assert.Equal(["cover in (screen shown, 2 strips)", "menu (screen hidden, 0 strips)", "cover out (screen hidden, 0 strips)"], nav.Calls);
    }

    const string SvgHead = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\">";

    [Theory]
    [InlineData("")]
    [InlineData("<svg")]
    // Drawings that read but have nothing to paint: no shape, only fills, strokes under no element with an id.
    [InlineData(SvgHead + "</svg>")]
    [InlineData(SvgHead + "<g id=\"art\"><path d=\"M10 10 L60 10 L60 60 Z\" fill=\"#e06070\"/></g></svg>")]
    [InlineData(SvgHead + "<g><path d=\"M10 10 L60 10\" stroke=\"#e06070\"/></g><path d=\"M10 30 L60 30\" stroke=\"#60a0e0\"/></svg>")]
    public void ADrawingThatCannotBeReadOrHasNoStripIsRefusedWithAPromptAndTheMenuAndNothingRecorded(string svg)
    {
        var (f, nav) = Build();
        using var _ = f;
        var painted = new List<string>();
        // Both handlers are attached before Show, so that even an event raised while the drawing
        // is being refused would be caught.
        PaintingEvents.Of(f.E).WorkPainted += d => painted.Add(d.picName!);
        PaintingEvents.Of(f.E).CompletionStored += (d, _) => painted.Add(d.picName!);
        // Show is called directly here rather than through the fixture's Open, so the test sets
        // the current item itself.
        f.G.curItemData = new ItemData { picName = "broken" };
        f.G.Show(svg, "broken");
        Assert.Equal(["prompt (screen shown, 0 strips)", "menu (screen hidden, 0 strips)", "cover out (screen hidden, 0 strips)"], nav.Calls);
        f.Seconds(16); // long enough for a replay and its share screen, were the picture taken as won
        Assert.False(f.G.isWin);
        Assert.Equal(3, nav.Calls.Count);
        Assert.Empty(painted);
        Assert.DoesNotContain(f.E.Prefs.Keys, k => k.Contains("broken", StringComparison.Ordinal));
        Assert.False(File.Exists(f.DataFile("broken.png")));
    }

    [Fact]
    public void OpeningTakesTheCoverAwayAndTheReplayEndsOnTheShareScreenAfterTheCapture()
    {
        var (f, nav) = Build();
        using var _ = f;
        nav.Note = () => File.Exists(f.DataFile("won.png")) ? "captured" : "no capture";
        // Both strip indices are stored under the picture's name, so it opens as fully painted and
        // goes on to the replay without any painting.
        f.E.Prefs.SetString("won", "0,1");
        f.Open("won", 2);
        Assert.Equal(["cover out (no capture)"], nav.Calls);
        f.Until(() => nav.Calls.Count > 1, maxSeconds: 20);
        Assert.Equal(["cover out (no capture)", "share (captured)"], nav.Calls);
        // Two more seconds would reveal a second call to the share screen.
        f.Seconds(2);
        Assert.Equal(2, nav.Calls.Count);
    }
}
