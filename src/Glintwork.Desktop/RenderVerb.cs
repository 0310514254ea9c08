using System.CommandLine;
using Glintwork.Strips;

namespace Glintwork.Desktop;

/// <summary>
/// `glintwork render PICTURE.svg --png OUT.png [--video OUT.mp4] [--grey] [--size N]`: paints a picture
/// off-screen and writes its capture (and the recording of its painting).
/// </summary>
public static class RenderVerb
{
    const long MaxSvgBytes = 8L * 1024 * 1024;

    public static Command Command(CliOptions o) => Cli.Verb("render",
        "Paint a picture off-screen and write its capture (and the video of its painting)",
        cl => Program.WithDataFolder(cl, Run),
        [
            new Argument<string>("PICTURE.svg") { Description = "The picture to paint" },
            new Option<string>("--png") { HelpName = "OUT.png", Description = "Write the finished picture here" },
            new Option<string>("--video") { HelpName = "OUT.mp4", Description = "Write the video of its painting here (needs ffmpeg)" },
            new Option<bool>("--grey") { Description = "The unpainted, grey picture (a catalogue thumbnail)" },
            new Option<int>("--size") { HelpName = "N", Description = "Capture size in pixels, 16 to 4096 (default 512)" },
            .. o.WindowOptions,
        ]);

    public static int Run(CommandLine cl)
    {
        if (cl.Positional.Count != 1 || (cl.Get("png") == null && cl.Get("video") == null))
        {
            Console.Error.WriteLine("glintwork render: give --png OUT.png, --video OUT.mp4 or both (see glintwork render --help).");
            return 2;
        }
        string svgPath = cl.Positional[0];
        string text;
        try
        {
            text = CappedFileReader.ReadText(svgPath, MaxSvgBytes);
        }
        catch (FileReadException e)
        {
            Console.Error.WriteLine($"glintwork: {svgPath}: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"glintwork: cannot read {svgPath}: {e.Message}");
            return 2;
        }
        int size = cl.GetInt("size", 512);
        if (size < 16 || size > 4096) { Console.Error.WriteLine("glintwork: --size must be between 16 and 4096"); return 2; }

        const int fps = 60;
        var request = new PictureRenderRequest(text, cl.Get("png"), cl.Get("video"), cl.Has("grey"), size,
            VideoFrameRate: fps, QuitWhenDone: true);
        var host = new RenderHost(cl, request);
        int hostExit = host.Run();
        if (hostExit != 0) return hostExit;
        var job = host.Job;
        if (job == null || !job.Done) { Console.Error.WriteLine("glintwork: the render did not finish"); return 1; }
        if (job.Error != null) { Console.Error.WriteLine("glintwork: " + job.Error); return 1; }
        if (job.WrittenPng != null) Console.WriteLine(job.WrittenPng);
        if (job.WrittenVideo != null) Console.WriteLine(job.WrittenVideo);
        return 0;
    }

    /// <summary>The window runs the render job instead of the game, silent and as fast as it can draw.</summary>
    sealed class RenderHost : DesktopHost
    {
        readonly PictureRenderRequest request;

        public RenderHost(CommandLine cl, PictureRenderRequest request) : base(cl)
        {
            this.request = request;
            // Fixed-length frames as fast as the machine can draw them: the recording's clock is the frame count.
            if (!cl.Has("frames")) Frames = 1_000_000;
            if (!cl.Has("target-fps")) TargetFps = 0;
        }

        public PictureRenderJob? Job { get; private set; }

        protected override bool WantsAudio => false;
        // A render's window is no player's window: it neither takes nor leaves the game's place.
        protected override bool RemembersPlace => false;

        protected override void StartGame(Engine engine) => Job = PictureRenderJob.Start(engine, request);
    }
}
