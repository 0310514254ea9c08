namespace Glintwork.Services;

/// <summary>
/// Analytics calls to the native SDK (ThinkingData, Adjust, Facebook, Firebase). Every call with a text
/// first argument is dropped when that text is empty; every call is dropped when the SDK has no
/// analytics object. Nothing is returned: reports never fail visibly.
/// </summary>
public static class Analytics
{
    /// <summary>The native analytics object, taken on first use.</summary>
    public static NativeObject? AnalyitcsInstance
    {
        get
        {
            var s = NativeBridgeState.Current;
            if (!s.analyticsFetched)
            {
                s.analyticsFetched = true;
                var bridge = NativeBridgeState.Bridge;
                var cls = bridge?.FindClass(NativeNames.AnalyticsClass);
                if (bridge != null && cls != null)
                    s.analyticsInstance = bridge.CallStatic(cls, "instance", NativeKind.Object).AsObject;
            }
            return s.analyticsInstance;
        }
    }

    // Arguments are built only once the guards pass: an empty name must not even fetch the activity.
    static void Call(string? first, string method, Func<NativeValue[]> args)
    {
        if (string.IsNullOrEmpty(first)) return;
        CallAlways(method, args);
    }

    static void CallAlways(string method, Func<NativeValue[]>? args = null)
    {
        var target = AnalyitcsInstance;
        var bridge = NativeBridgeState.Bridge;
        if (target == null || bridge == null) return;
        try { bridge.Call(target, method, NativeKind.Void, args?.Invoke() ?? []); }
        catch (Exception e) { Log.Error($"Analytics call {method} failed: {e.Message}"); }
    }

    static NativeValue T(string? s) => NativeValue.Text(s);
    static NativeValue Activity => NativeValue.Activity(AndroidManager.currentlyActivity);

    public static void LogAdjustEvent(string? eventToken) => Call(eventToken, "logAdjustEvent", () => [T(eventToken)]);

    public static void LogAdjustRevenueEvent(string? eventToken, double prices, string? currency)
        => Call(eventToken, "logAdjustRevenueEvent", () => [T(eventToken), NativeValue.Double(prices), T(currency)]);

    public static void LogFacebookEvent(string? eventName, string? jsonParams)
        => Call(eventName, "logFacebookEvent", () => [Activity, T(eventName), T(jsonParams)]);

    public static void LogFirebaseEvent(string? eventName, string? jsonParams)
        => Call(eventName, "logFirebaseEvent", () => [Activity, T(eventName), T(jsonParams)]);

    public static void LogFacebookFirebaseEvent(string? eventName, string? jsonParams)
        => Call(eventName, "logFacebookFirebaseEvent", () => [Activity, T(eventName), T(jsonParams)]);

    /// <summary>A ThinkingData event; <paramref name="jsonParams"/> is null for an event without properties.</summary>
    public static void SetThinkTrackEvent(string? eventName, string? jsonParams)
        => Call(eventName, "logThinkingDataEvent", () => [T(eventName), T(jsonParams)]);

    public static void SetThinkVistorID(string? vistorName) => Call(vistorName, "setThinkingDataVisitorID", () => [T(vistorName)]);
    public static void SetThinkLoginID(string? loginID) => Call(loginID, "setThinkingDataUserID", () => [T(loginID)]);
    public static void SetThinkLogout() => CallAlways("setThinkingDataLogout");

    public static void SetThinkSuperProperties(string? propertiesDictJson)
        => Call(propertiesDictJson, "setThinkingDataUserSuperProperty", () => [T(propertiesDictJson)]);

    public static void UnsetThinkProperties(string? propertiesName)
        => Call(propertiesName, "unSetThinkingDataUserSuperProperty", () => [T(propertiesName)]);

    public static void SetThinkTimeTrackEvent(string? timeEventName)
        => Call(timeEventName, "logThinkingDataTimeEvent", () => [T(timeEventName)]);

    /// <summary>ThinkingData user properties (a JSON object).</summary>
    public static void SetThinkUser(string? useInfoJson) => Call(useInfoJson, "setThinkingDataUserProperty", () => [T(useInfoJson)]);
    public static void SetThinkUserOnce(string? useInfoJson) => Call(useInfoJson, "setThinkingDataUserOnce", () => [T(useInfoJson)]);
    public static void SetThinkUserAdd(string? useInfoJson) => Call(useInfoJson, "setThinkingDataUserAdd", () => [T(useInfoJson)]);
    public static void DeleteThinkUser() => CallAlways("deleteThinkingDataUser");

    /// <summary>Kept for callers of the SDK's full surface; it reports nothing.</summary>
    public static void LogFacebookFirebaseThinkEvent(string? eventName, string? jsonParams) { }
}
