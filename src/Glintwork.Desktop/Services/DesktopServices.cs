using Glintwork.Services;

namespace Glintwork.Desktop.Services;

/// <summary>
/// The desktop's answers to what the game asks of its platform: the native SDK side (analytics log, ad
/// layer, remote config, device utilities), the opener for web and mail links, and the rewards that come
/// without a video. The host registers them before the game starts; the game only reads the interfaces.
/// </summary>
public static class DesktopServices
{
    public static DesktopNativeBridge Install(Engine engine, DesktopNativeOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var runner = options?.Runner ?? new SystemProcessRunner(engine.Log);
        var bridge = new DesktopNativeBridge(engine, new DesktopNativeOptions
        {
            Runner = runner,
            VideosDir = options?.VideosDir,
            PicturesDir = options?.PicturesDir,
        });
        engine.Services.Set<IUrlOpener>(new DesktopUrlOpener(runner));
        engine.Services.Set<INativeBridge>(bridge);
        engine.Services.Set<IRewardProvider>(new DesktopRewardProvider(engine.Log));
        DesktopTimeLapse.Install(engine);
        return bridge;
    }
}
