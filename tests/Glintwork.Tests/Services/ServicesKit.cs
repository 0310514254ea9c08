using System.Text.Json;
using Glintwork.Services;

namespace Glintwork.Tests.Services;

/// <summary>Engines with a recording bridge, and readers of what reached it.</summary>
static class ServicesKit
{
    public static RecordingNativeBridge Bridge(Engine e)
    {
        var b = new RecordingNativeBridge();
        e.Services.Set<INativeBridge>(b);
        return b;
    }

    /// <summary>An ads manager created with its settings in place before its creation handler.</summary>
    public static AdsManager Ads(bool debug = false, bool remote = false, bool service = false, bool local = true)
    {
        var o = new SceneObject(NativeNames.AdsObject);
        o.SetActive(false);
        var ads = o.AddComponent<AdsManager>();
        ads.debug = debug;
        ads.useRemoteConfig = remote;
        ads.useService = service;
        ads.useLocal = local;
        o.SetActive(true);
        return ads;
    }

    /// <summary>ThinkingData events that reached the bridge: (name, properties JSON or null).</summary>
    public static List<(string? Name, string? Json)> Events(RecordingNativeBridge b)
        => b.CallsOf("logThinkingDataEvent").Select(c => (c.Args[0].AsText, c.Args[1].AsText)).ToList();

    /// <summary>User property JSON texts that reached the bridge.</summary>
    public static List<string?> UserProps(RecordingNativeBridge b)
        => b.CallsOf("setThinkingDataUserProperty").Select(c => c.Args[0].AsText).ToList();

    public static List<string?> UserPropsNamed(RecordingNativeBridge b, string name)
        => UserProps(b).Where(j => j != null && JsonDocument.Parse(j).RootElement.TryGetProperty(name, out _)).ToList();
}

/// <summary>Remembers the URLs it was asked to open.</summary>
sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public bool Open(string url) { Opened.Add(url); return true; }
}
