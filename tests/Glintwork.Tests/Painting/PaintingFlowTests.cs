/*
 * Plays the painting screen inside the whole game, from a press on a marker to saved progress, the
 * win, the replay, the share screen and a second start. Game builds a headless engine with
 * scripted input and the desktop services, starts the scenes and waits for the main one; Run then
 * steps fixed frames, so its seconds are game time. Progress lies in the preferences under the
 * picture's name as comma-separated strip indices, and a picture must be shown again to take up
 * progress written there by a test. Analytics are checked by reading back the file that the
 * desktop bridge writes.
 */
using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.CameraControl;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.UI.Gallery;
using Glintwork.UI;
using Glintwork.Tests.Desktop.Services;

namespace Glintwork.Tests.Painting;

/// <summary>The painting screen inside the whole game: the real camera, gestures, menu and share screen.</summary>
public class PaintingFlowTests
{
    sealed class Game : IDisposable
    {
        public readonly Glintwork.Platform.Engine E;
        public readonly ScriptedInput Input;
        public readonly Glintwork.Desktop.Services.DesktopNativeBridge Bridge;
        /// <param name="root">The data and cache folders' parent, kept after the game (a start on earlier saves).</param>
        public Game(string? root = null)
        {
            E = Glintwork.Platform.Engine.CreateHeadless(dataDir: root);
            E.Player.RethrowCallbackErrors = true;
            // The window size, the input and the native services are all in place before the
            // scenes start.
            E.Services.Set(new ScreenInfo(540, 960));
            Input = ScriptedInput.Attach(E);
            Bridge = DesktopServicesKit.Install(E);
            GameScenes.Start(E);
            // The main scene has to come up within ten frames; the half second after it lets the
            // scene settle before a test acts.
            Assert.True(E.Player.StepUntil(() => E.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
            Run(0.5f);
        }
        public Gaming G => Gaming.Instance!;
        /// <summary>
        /// Steps whole frames of 1/60 s, so 0.3 s is about 18 frames.
        /// </summary>
        public void Run(float s) { for (float t = 0; t < s; t += 1f / 60f) E.Player.Step(1f / 60f); }
        public void Dispose() => E.Dispose();

        /// <summary>Opens a picture of the catalogue with the strips <paramref name="painted"/> saved as its progress.</summary>
        public string Open(string name, Func<int, IEnumerable<int>> painted)
        {
            // Shown twice on purpose: the first showing tells how many strips there are, which the
            // callback needs to choose the painted ones, and the second reads the progress saved
            // in between. A callback giving 0 to n - 2 leaves just the last strip. Index 3 comes
            // back as "position":3 in the "complete" event.
            var svg = E.Resources.LoadText("SVG/" + name)!;
            G.curItemData = new ItemData { picName = name, index = 3 };
            G.Show(svg, name);
            int n = G.Strips().Length;
            E.Prefs.SetString(name, string.Join(",", painted(n)));
            G.Show(svg, name);
            return svg;
        }

        /// <summary>The analytics calls written so far: (call, first argument, second argument).</summary>
        public List<(string Call, string? A, string? B)> Analytics()
            => File.Exists(Bridge.Events.FilePath)
                ? File.ReadAllLines(Bridge.Events.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
                    .Select(j => (j.GetProperty("call").GetString()!, Arg(j, 0), Arg(j, 1))).ToList()
                : new();

        /// <summary>
        /// Gives null both for an argument that is absent and for one that is not a string, so
        /// callers can compare without checking first.
        /// </summary>
        static string? Arg(System.Text.Json.JsonElement j, int i)
        {
            var args = j.GetProperty("args");
            return args.GetArrayLength() > i && args[i].ValueKind == System.Text.Json.JsonValueKind.String ? args[i].GetString() : null;
        }

        /// <summary>
        /// For an event the first argument is its name and the second its JSON text, which is what
        /// is returned.
        /// </summary>
        public List<string?> EventsNamed(string name) => Analytics().Where(c => c.Call == "logThinkingDataEvent" && c.A == name).Select(c => c.B).ToList();
        /// <summary>
        /// A user property has no separate name argument: the name is a key inside the JSON. It is
        /// searched with its quotes, so a longer name containing it does not match.
        /// </summary>
        public List<string?> UserProperty(string name) => Analytics().Where(c => c.Call == "setThinkingDataUserProperty" && c.A != null && c.A.Contains($"\"{name}\"")).Select(c => c.A).ToList();
    }

    /// <summary>
    /// Uses the main camera as it stands now, so a point worked out before a camera move no longer
    /// fits after it.
    /// </summary>
    static Vec2 ScreenOf(Vec3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vec2(p.X, p.Y);
    }

    [Fact]
    public void APressOnAColourMarkerPaintsItsStripAndSavesIt()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "flower_daisy" };
        g.G.Show(g.E.Resources.LoadText("SVG/flower_daisy")!, "flower_daisy");
        UIController.Instance!.menuUI!.Hide(); // as the catalogue tile does
        g.Run(3f); // the opening camera move
        // Only a strip with a coloured marker can be pressed, so grey ones and those without a
        // marker are passed over.
        var target = g.G.Strips().First(s => !s.isFinish && s.paintPoint is { isGray: false });
        var at = ScreenOf(target.paintPoint!.Transform.Position);
        g.Input.MouseDown(at);
        g.Run(0.3f);
        g.Input.MouseUp();
        // The strip counts as finished soon after the press, but its index joins the painted
        // sequence, and the saved progress, only once it has grown; hence the four seconds that
        // follow.
        Assert.True(target.isFinish);
        g.Run(4f);
        Assert.Contains(target.allIndex, g.G.bezierSequenceArr);
        Assert.Equal(target.allIndex.ToString(), g.E.Prefs.GetString("flower_daisy").Split(',')[0]);
        // A grey marker is not a target.
        var grey = g.G.Strips().First(s => !s.isFinish && s.paintPoint is { isGray: true });
        g.Input.MouseDown(ScreenOf(grey.paintPoint!.Transform.Position));
        g.Run(0.3f);
        g.Input.MouseUp();
        Assert.False(grey.isFinish);
    }

    [Fact]
    public void TheLastStripEndsInTheReplayCaptureAndShareScreen()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "flower_daisy" };
        var svg = g.E.Resources.LoadText("SVG/flower_daisy")!;
        g.G.Show(svg, "flower_daisy");
        int n = g.G.Strips().Length;
        // Indices 0 to n - 2 are saved, which leaves strip n - 1; the Single below fails if any
        // other number is left open.
        g.E.Prefs.SetString("flower_daisy", string.Join(",", Enumerable.Range(0, n - 1)));
        g.G.Show(svg, "flower_daisy"); // reopened with all but the last strip painted
        g.Run(1f);
        var last = g.G.Strips().Single(s => !s.isFinish);
        g.G.StartRoutine(last.PaintQuillingToEnd(0));
        g.Run(5f);
        Assert.True(g.G.isWin);
        // The win hides the painting controls and locks the camera gestures, so the player cannot
        // disturb the replay.
        Assert.Equal(0f, g.G.MCanvasGroup!.Alpha);
        Assert.False(MorvelOrbit.Instance!.userCanGestures);
        // The replay takes about 15.2 s: 3 s before the strips regrow, 10 s of growth, 1.5 s for
        // the last ones and 0.7 s for the capture. With the 5 s above, 19 s have passed, which
        // leaves room for the last strip's own growth and the share screen's fade.
        g.Run(14f);
        Assert.True(File.Exists(Path.Combine(g.E.Folders.DataPath, "flower_daisy.png")));
        Assert.Equal(1f, ShareCanvas.Instance!.MCanvasGroup!.Alpha, 1);
    }

    [Fact]
    public void ClosingTheGameOnTheShareScreenStillRecordsTheWinAndTheWork()
    {
        using var g = new Game();
        g.G.curItemData = new ItemData { picName = "ladybug_leaf" };
        var svg = g.E.Resources.LoadText("SVG/ladybug_leaf")!;
        g.G.Show(svg, "ladybug_leaf");
        int n = g.G.Strips().Length;
        g.E.Prefs.SetString("ladybug_leaf", string.Join(",", Enumerable.Range(0, n - 1)));
        g.G.Show(svg, "ladybug_leaf");
        g.Run(1f);
        g.G.StartRoutine(g.G.Strips().Single(s => !s.isFinish).PaintQuillingToEnd(0));
        g.Run(5f);
        Assert.True(g.G.isWin);
        // Recorded at the last strip already, while the replay and the share screen still run.
        Assert.Equal(1f, g.E.Prefs.GetFloat("Itemladybug_leafCompletion"));
        // Read from the file itself, since the value in memory would not survive a crash during
        // the replay.
        Assert.Contains("Itemladybug_leafCompletion", File.ReadAllText(g.E.Prefs.FilePath));
        g.E.Quit();
        // Quitting must not overwrite the recorded win with a lower value, and must have put the
        // picture among the works.
        Assert.Equal(1f, g.E.Prefs.GetFloat("Itemladybug_leafCompletion"));
        Assert.Contains(WorksUI.Instance!.coloringItems, w => w.picName == "ladybug_leaf");
        Assert.False(g.E.Prefs.Dirty); // saved to disk by the same quit
    }

    [Theory]
    // Won now, by the last strip: reported.
    [InlineData(false, true, true)]
    // Opened complete and recorded as won before: a reopened win is not reported again.
    [InlineData(true, false, false)]
    // Opened complete though never recorded as won (its last strip ended on the way out): its first win.
    [InlineData(false, false, true)]
    public void AWinIsReportedOnceWithTheCountOfCompletedPictures(bool recordedWon, bool lastStripNow, bool reported)
    {
        using var g = new Game();
        // A count that is not zero tells a raised count (5) from one left alone (4) and from one
        // started afresh (1).
        g.E.Prefs.SetInt("CompleteTemplate", 4);
        if (recordedWon) g.E.Prefs.SetFloat("Itemladybug_leafCompletion", 1f);
        // With every index saved, the win comes from opening the picture; otherwise one strip is
        // left to be painted below.
        g.Open("ladybug_leaf", n => Enumerable.Range(0, lastStripNow ? n - 1 : n));
        g.Run(1f);
        if (lastStripNow) g.G.StartRoutine(g.G.Strips().Single(s => !s.isFinish).PaintQuillingToEnd(0));
        g.Run(5f);
        Assert.True(g.G.isWin);
        var complete = g.EventsNamed("complete");
        var counts = g.UserProperty("complete_template");
        if (!reported)
        {
            Assert.Empty(complete);
            Assert.Empty(counts);
            Assert.Equal(4, g.E.Prefs.GetInt("CompleteTemplate"));
            return;
        }
        // Compared as whole text, so the order of the JSON fields matters as well, and a list of
        // one shows that the event was sent once.
        Assert.Equal(["{\"id\":\"ladybug_leaf\",\"template_type\":\"free\",\"is_new\":false,\"position\":3}"], complete);
        Assert.Equal(["{\"complete_template\":5}"], counts);
        Assert.Equal(5, g.E.Prefs.GetInt("CompleteTemplate"));
        // "complete" first, then the count.
        var calls = g.Analytics();
        // Lines stand in the file in the order of the calls. Both calls were found above, so
        // neither index is -1 here.
        Assert.True(calls.FindIndex(c => c.A == "complete") < calls.FindIndex(c => c.A?.Contains("complete_template") == true));
    }

    [Theory]
    [InlineData("back")]
    // Closing the window mid-picture: the next start shows what the back button would have left.
    [InlineData("quit")]
    [InlineData("quit while leaving")]
    public void AfterLeavingOrClosingTheGameTheNextStartShowsTheTilesProgressAndTheWork(string how)
    {
        // Both games run on this folder, so the second one starts on what the first has saved. It
        // is deleted only after both are closed.
        var root = Path.Combine(Path.GetTempPath(), "glintwork-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            float painted;
            using (var g = new Game(root))
            {
                g.Open("leaf_wreath", _ => []);
                g.Run(1f);
                foreach (var s in g.G.Strips().Take(3)) g.G.StartRoutine(s.PaintQuillingToEnd(0));
                g.Run(4f);
                Assert.Equal(3, g.G.bezierSequenceArr.Count);
                // Noted before leaving, to compare with the tile's progress after the restart.
                painted = g.G.PaintPercent();
                // The player has panned away from the middle of the picture.
                var orbit = MorvelOrbit.Instance!;
                orbit.MoveAmount = new Vec2(1.5f, -1f);
                // The orbit and its movement part each hold the pan, so both are set for the
                // camera to stay there.
                orbit.camMovement!.moveAmount = orbit.MoveAmount;
                g.Run(0.2f);
                // "back" lets the way out finish before the quit, "quit while leaving" quits with
                // no frame after the press, and "quit" never presses the button. All three must
                // leave the same saves.
                if (how != "quit") g.G.OnClickBackButton();
                if (how == "back") g.Run(3f);
                g.E.Quit();
                // The thumbnail was taken of the whole picture, from the rig's centre, as the back button's is.
                var cam = orbit.camMovement;
                // The pan of (1.5, -1) must be gone: the rig stands at its starting position,
                // raised only by the model's offset.
                Assert.Equal(cam.rootOrigPos + new Vec3(0, orbit.modelOffsetY, 0), cam.Transform.Root.Position);
            }
            using var again = new Game(root);
            again.Run(1f);
            // Only tiles on show count, and Single fails if the picture has none or more than one.
            var tile = SceneObject.FindAll<Item>().Single(i => i.SceneObject.ActiveInHierarchy && i.itemData?.picName == "leaf_wreath");
            Assert.True(tile.progressImage!.SceneObject.ActiveSelf);
            Assert.Equal(painted, tile.progressImage.FillAmount, 4);
            // Begun but not complete: the first mark is set and the second is still 0.
            Assert.Equal(1, again.E.Prefs.GetInt("ItemHasColoringleaf_wreath"));
            Assert.Equal(0, again.E.Prefs.GetInt("TemplateCompleteleaf_wreath"));
            Assert.Equal(["leaf_wreath"], WorksUI.Instance!.coloringItems.Select(w => w.picName));
            Assert.True(new FileInfo(Path.Combine(again.E.Folders.DataPath, "leaf_wreath.png")).Length > 0);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
