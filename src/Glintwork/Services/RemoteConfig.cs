using System.Text.Json;

namespace Glintwork.Services;

/// <summary>
/// Remote configuration values from the native SDK. The native side reports through
/// <see cref="FetchRemoteConfigCallback"/> when fetched values are ready; before that, getters answer
/// the native side's defaults.
/// </summary>
public sealed class RemoteConfig : Behaviour
{
    public static RemoteConfig? instance
    {
        get => LiveOrNull(NativeBridgeState.Current.remoteConfigInstance);
        set => NativeBridgeState.Current.remoteConfigInstance = value;
    }

    /// <summary>True once the native side reported fetched values ready (false at the start of every run).</summary>
    public static bool callFetch
    {
        get => NativeBridgeState.Current.callFetch;
        set => NativeBridgeState.Current.callFetch = value;
    }

    /// <summary>The native remote-config object.</summary>
    public NativeObject? RemoteConfigManager;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        DontDestroyOnLoad(SceneObject);
        var bridge = NativeBridgeState.Bridge;
        var cls = bridge?.FindClass(NativeNames.RemoteConfigClass);
        if (bridge == null || cls == null) return;
        RemoteConfigManager = bridge.CallStatic(cls, "instance", NativeKind.Object).AsObject;
        Call("initRemoteConfig", NativeKind.Void);
    }

    NativeValue Call(string method, NativeKind kind, params NativeValue[] args)
    {
        var bridge = NativeBridgeState.Bridge;
        if (bridge == null || RemoteConfigManager == null) return NativeValue.DefaultOf(kind);
        return bridge.Call(RemoteConfigManager, method, kind, args);
    }

    /// <summary>Default values the native side answers until fetched ones arrive.</summary>
    public void SetDefaultValues(IDictionary<string, object?>? valuePairs)
    {
        if (valuePairs == null) Log.Error("无效的默认值，请重新设置 (no default values given; set them again)");
        string json = JsonSerializer.Serialize(valuePairs);
        if (string.IsNullOrEmpty(json)) return;
        Call("setDefaultValues", NativeKind.Void, NativeValue.Text(json));
    }

    public void Fetch() => Call("fetch", NativeKind.Void);

    void WarnIfNotFetched()
    {
        if (!callFetch) Log.Error("没有获取到线上值 (remote values read before they were fetched)");
    }

    public bool GetBool(string key) { WarnIfNotFetched(); return Call("getBool", NativeKind.Boolean, NativeValue.Text(key)).AsBoolean; }
    public string? GetString(string key) { WarnIfNotFetched(); return Call("getString", NativeKind.Text, NativeValue.Text(key)).AsText; }
    public int GetInt(string key) { WarnIfNotFetched(); return Call("getInt", NativeKind.Int, NativeValue.Text(key)).AsInt; }
    public double GetDouble(string key) { WarnIfNotFetched(); return Call("getDouble", NativeKind.Double, NativeValue.Text(key)).AsDouble; }

    /// <summary>The native side's fetch report: "1" when fetched values are ready.</summary>
    public void FetchRemoteConfigCallback(string status)
    {
        if (string.IsNullOrEmpty(status)) return;
        if (!int.TryParse(status.Trim(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            // A malformed report must not take the message loop down; the values stay "not fetched".
            Log.Warn("Remote config fetch status is not a number: " + status);
            return;
        }
        callFetch = value == 1;
        Log.Info("Remote config fetch status: " + status);
    }
}
