using Glintwork.App;
using Glintwork.Scenes;
using Glintwork.Tests.App;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
using Glintwork.UI.Gallery;

namespace Glintwork.Tests.Share;

/// <summary>An encoder that counts frames and writes a small file when finished.</summary>
sealed class FakeEncoder : IVideoEncoder
{
    public VideoSettings? Settings;
    /// <summary>The file the encoder writes (a temporary name while recording).</summary>
    public string? Path;
    /// <summary>Where the recording is once complete.</summary>
    public string? Written => Path == null ? null : Mp4Recorder.FinalPathOf(Path);
    public int Frames;
    public bool Finished;
    public bool Start(VideoSettings s, string outputPath, out string? error) { Settings = s; Path = outputPath; error = null; return true; }
    public void WriteFrame(ReadOnlySpan<byte> rgba) => Frames++;
    public void WriteAudio(ReadOnlySpan<float> samples) { }
    public Task<string?> FinishAsync() { File.WriteAllText(Path!, "mp4"); Finished = true; return Task.FromResult<string?>(Path); }
    public void Dispose() { }
}

sealed class FakeEncoderFactory : IVideoEncoderFactory
{
    public readonly List<FakeEncoder> Made = new();
    public IVideoEncoder? Create(out string? whyNot)
    {
        whyNot = null;
        var e = new FakeEncoder();
        Made.Add(e);
        return e;
    }
    /// <summary>Encoders that were started (the availability probe only creates one).</summary>
    public List<FakeEncoder> Started => Made.Where(m => m.Settings != null).ToList();
}

/// <summary>Timestamps from the engine's time.</summary>
sealed class EngineTimeClock(Engine engine) : IRecordingClock
{
    public long TimestampNanos => (long)(engine.Time.NowPrecise * 1e9);
}

/// <summary>What a render backend does for recordings: fills every camera's capture targets each frame.</summary>
sealed class CaptureRenderer : IRenderBackend
{
    public void RenderFrame(Engine engine)
    {
        foreach (var cam in RenderWorld.Of(engine).CamerasByDepth().ToList())
        {
            if (!cam.IsActiveAndEnabled) continue;
            Camera.NotifyRendered(cam, null);
            foreach (var t in cam.CaptureTargetList.ToList())
            {
                if (t.SoftwarePixels?.Length != t.Width * t.Height * 4) t.SoftwarePixels = new byte[t.Width * t.Height * 4];
                Camera.NotifyRendered(cam, t);
            }
        }
    }
}

/// <summary>
/// The game started headless in English up to its main scene, with a recording native bridge, a URL
/// opener that remembers, and a 1080 x 1920 screen.
/// </summary>
sealed class ShareWorld : IDisposable
{
    readonly CultureScope culture = new("en-US");
    public Engine Engine { get; }
    public RecordingNativeBridge Bridge { get; } = new();
    public RecordingUrlOpener Urls { get; } = new();
    public ScriptedInput Input { get; }
    public string DataPath => Engine.Folders.DataPath;

    public ShareWorld(IVideoEncoderFactory? encoders = null, bool renderer = false, string? dataDir = null)
    {
        Engine = Engine.CreateHeadless(dataDir: dataDir);
        Engine.Player.RethrowCallbackErrors = true;
        Engine.Services.Set(new ScreenInfo(1080, 1920));
        Engine.Services.Set<INativeBridge>(Bridge);
        Engine.Services.Set<IUrlOpener>(Urls);
        if (encoders != null) Engine.Services.Set(encoders);
        if (renderer) Engine.Player.Renderer = new CaptureRenderer();
        Input = ScriptedInput.Attach(Engine);
        GameScenes.Start(Engine);
        Assert.True(Engine.Player.StepUntil(() => Engine.Scenes.ActiveBuildIndex == MainScene.BuildIndex, maxFrames: 10));
        // The start-up splash covers every screen until it has faded out.
        Assert.True(Engine.Player.StepUntil(() => SceneObject.Find("Splash") == null, maxFrames: 600));
        Step(3);
        // Frames are timed by engine time, which runs faster than the wall clock here.
        Recorder.clockFactory = () => new EngineTimeClock(Engine);
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Engine.Player.Step(1f / 60f); }
    public void Run(float seconds) => Engine.Player.Run(seconds);

    public ShareCanvas Share => ShareCanvas.Instance!;
    public SettingUI Settings => SettingUI.Instance!;
    public PromptUI Prompt => PromptUI.Instance!;
    public VideoCaptureManager Recorder => VideoCaptureManager.Instance!;

    /// <summary>Names of the analytics events that reached the bridge.</summary>
    public List<string?> Events => Bridge.CallsOf("logThinkingDataEvent").Select(c => c.Args[0].AsText).ToList();
    public List<string?> UserProps => Bridge.CallsOf("setThinkingDataUserProperty").Select(c => c.Args[0].AsText).ToList();

    /// <summary>A finished picture record in the painting screen.</summary>
    public ItemData OpenRecord(string picName = "flower_daisy")
    {
        var item = new ItemData { picName = picName, templateType = (int)TemplateType.Reward, index = 3, isNew = true };
        Gaming.Instance!.curItemData = item;
        return item;
    }

    /// <summary>
    /// Opens a built-in picture whose saved progress covers every strip: the painting screen goes straight to
    /// its completion (replay, capture, share screen).
    /// </summary>
    public ItemData OpenFinishedPicture(string picName = "quilling_swirl_panel")
    {
        var svg = Resources.LoadText("SVG/" + picName)!;
        if (SvgImport.Instance == null) new SceneObject("SvgImport").AddComponent<SvgImport>();
        int strips = SvgImport.Instance!.GetPaperQuilling(svg).AllStrips().Count();
        Engine.Prefs.SetString(picName, string.Join(",", Enumerable.Range(0, strips)));
        var item = OpenRecord(picName);
        MenuUI.Instance?.Hide();
        Gaming.Instance!.Show(svg, picName);
        return item;
    }

    public void Dispose()
    {
        Engine.Dispose();
        culture.Dispose();
    }
}

/// <summary>Remembers the URLs it was asked to open.</summary>
sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}
