/*
 * Runs the desktop host's whole sequence in-process, from option checks through window, services,
 * game start and frame loop to screenshot and closing. HeadlessHost overrides the steps that would
 * touch a real window and records what the host did, while the engine underneath is a real
 * headless one. A test builds a host from command-line arguments and a start callback, calls Run
 * once, then checks the exit code, the recorded state and the engine's clock. Exit code 0 is a
 * finished run, 1 a failure while running and 2 a refused option.
 */
using Glintwork.Desktop;
using Glintwork.Desktop.Services;
using Glintwork.Tests.Support;

namespace Glintwork.Tests.Desktop;

/// <summary>The host's steps with the window replaced by a headless one, as a verb or a test subclasses it.</summary>
public class DesktopHostTests
{
    /// <summary>No raylib: the window is a frame counter and the "screen" a 2 x 1 picture of the frame number.</summary>
    sealed class HeadlessHost : DesktopHost
    {
        readonly Action<Engine> game;
        public bool WindowClosed { get; private set; }
        public int? CaptureRequestedAt { get; private set; }
        /// <summary>
        /// Stays null until the host asks for an engine, which lets a test prove that a run was
        /// refused before that step.
        /// </summary>
        public Engine? Ran { get; private set; }
        int frame;

        public HeadlessHost(CommandLine cl, Action<Engine> game, StringWriter err) : base(cl)
        {
            this.game = game;
            // Messages go to the given writer, so a test that keeps a reference to it can read
            // them after Run.
            Errors = err;
        }

        protected override bool DisplayAvailable => true;
        protected override Engine CreateEngine() => Ran = Engine.CreateHeadless();
        protected override bool OpenWindow() => true;
        protected override void InstallBackEnds() { }
        protected override void InstallInput() { }
        protected override void StartGame(Engine engine) => game(engine);
        protected override void BeforeFrame(int f) => frame = f;
        protected override bool WindowWantsToClose => false;
        protected override (int W, int H) WindowSize => (320, 480);
        /// <summary>
        /// Deliberately far from 1/60 s: a run that took its frame length from the window would
        /// show 0.5 in DeltaTime.
        /// </summary>
        protected override float WindowFrameTime => 0.5f;
        protected override void ApplyTargetFps(int fps) { }
        protected override void RequestScreenshot() => CaptureRequestedAt = frame;
        /// <summary>
        /// Null until a screenshot is requested. After that the first pixel's red and the second
        /// pixel's green hold the frame number at the request, so the written PNG tells which frame
        /// was captured.
        /// </summary>
        protected override (byte[] Rgba, int Width, int Height)? CapturedFrame
            => CaptureRequestedAt is int f ? ([(byte)f, 0, 0, 255, 0, (byte)f, 0, 255], 2, 1) : null;
        protected override void CloseWindow() => WindowClosed = true;
    }

    static HeadlessHost Host(Action<Engine> game, params string[] args)
    {
        // This writer is out of the tests' reach. Tests that check messages construct HeadlessHost
        // themselves with their own writer.
        var err = new StringWriter();
        return new HeadlessHost(CommandLine.Parse(args), game, err);
    }

    [Fact]
    public void TheGameStartsWithTheDesktopServicesRegisteredAndRunsTheFramesAskedFor()
    {
        INativeBridge? bridge = null;
        IUrlOpener? opener = null;
        ScreenInfo? screen = null;
        // The callback runs inside Run, so the three locals are filled only if the services were
        // registered before the game started.
        var host = Host(e =>
        {
            bridge = e.Services.Get<INativeBridge>();
            opener = e.Services.Get<IUrlOpener>();
            screen = e.Services.Get<ScreenInfo>();
        }, "--frames", "12");
        Assert.Equal(0, host.Run());
        Assert.IsType<DesktopNativeBridge>(bridge);
        Assert.IsType<DesktopUrlOpener>(opener);
        Assert.Equal((320, 480), (screen!.Width, screen.Height));
        // A frame count makes every frame 1/60 s long, whatever the window's clock says.
        Assert.Equal(12, host.Ran!.Time.FrameCount);
        Assert.Equal(1 / 60f, host.Ran.Time.DeltaTime, 5);
        Assert.True(host.WindowClosed);
    }

    [Fact]
    public void TheScreenshotIsTheLastFrameWrittenAsPng()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // The shots folder does not exist in the fresh temporary folder, so the host has to create
        // it before writing.
        var host = Host(_ => { }, "--screenshot", dir["shots/last.png"], "--frames", "5");
        Assert.Equal(0, host.Run());
        // Frames count from 0, so the last of five is frame 4, and the red value 4 below is that
        // same number read back from the file.
        Assert.Equal(4, host.CaptureRequestedAt);
        var png = PngImage.Read(dir["shots/last.png"]);
        Assert.Equal((2, 1), (png.Width, png.Height));
        Assert.Equal(new Color32(4, 0, 0, 255), png.GetPixel32(0, 0));
    }

    [Fact]
    public void AScreenshotWithoutAFrameCountIsTakenAfterThreeFrames()
    {
        using var dir = GlintworkProcess.NewTempDir();
        var host = Host(_ => { }, "--screenshot", dir["s.png"]);
        Assert.Equal(0, host.Run());
        // With no --frames the run is three frames long, 0 to 2, and the capture is asked for in
        // the last.
        Assert.Equal(2, host.CaptureRequestedAt);
        Assert.Equal(3, host.Ran!.Time.FrameCount);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithTheReason()
    {
        using var dir = GlintworkProcess.NewTempDir();
        // An ordinary file sits where the screenshot's folder would have to be, which makes the
        // write fail without relying on permissions.
        File.WriteAllText(dir["file"], "not a folder");
        var err = new StringWriter();
        var host = new HeadlessHost(CommandLine.Parse(["--screenshot", dir["file"] + "/s.png", "--frames", "2"]), _ => { }, err);
        Assert.Equal(1, host.Run());
        Assert.Contains("cannot write the screenshot", err.ToString());
        Assert.True(host.WindowClosed);
    }

    [Fact]
    public void AGameThatQuitsEndsTheLoopBeforeTheFrameCount()
    {
        var host = Host(e => new SceneObject("quitter").AddComponent<QuitOnSecondFrame>(), "--frames", "100");
        Assert.Equal(0, host.Run());
        Assert.Equal(2, host.Ran!.Time.FrameCount);
    }

    sealed class QuitOnSecondFrame : Behaviour
    {
        int frames;
        /// <summary>
        /// The quit is requested during the second update and that frame is still completed, which
        /// is why FrameCount ends at 2 and not 1.
        /// </summary>
        protected override void Update() { if (++frames == 2) Engine!.Player.RequestQuit(); }
    }

    [Fact]
    public void AGameThatFailsToStartExitsOneWithItsMessageAndStillClosesTheWindow()
    {
        var err = new StringWriter();
        var host = new HeadlessHost(CommandLine.Parse([]), _ => throw new InvalidOperationException("no catalogue"), err);
        Assert.Equal(1, host.Run());
        Assert.Contains("glintwork: no catalogue", err.ToString());
        Assert.True(host.WindowClosed);
    }

    [Theory]
    [InlineData(new[] { "--scene", "no-such-scene" }, "no scene 'no-such-scene' (known: platform-demo")]
    [InlineData(new[] { "--record", "12x12" }, "--record wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--record", "wide" }, "--record wants WIDTHxHEIGHT")]
    public void BadHostOptionsExitTwoBeforeAnythingOpens(string[] args, string message)
    {
        var err = new StringWriter();
        // A callback that throws guards the order of steps: had the game started, the exit code
        // would be 1, as in the test above, and not 2.
        var host = new HeadlessHost(CommandLine.Parse(args), _ => throw new InvalidOperationException("must not start"), err);
        Assert.Equal(2, host.Run());
        Assert.Contains(message, err.ToString());
        Assert.Null(host.Ran);
        Assert.False(host.WindowClosed);
    }
}
