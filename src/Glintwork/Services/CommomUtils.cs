namespace Glintwork.Services;

/// <summary>
/// Device utilities of the native SDK: sharing, saving to the device's media, clipboard, permissions,
/// store pages. Every call does nothing when the SDK's utility class is not there.
/// </summary>
public static class CommomUtils
{
    public const string InvalidOnPlatform = "当前平台调用无效 (not available on this platform)";

    /// <summary>The native utility class, taken on first use (null when the SDK has none).</summary>
    public static NativeClass? commonUtils
    {
        get
        {
            var s = NativeBridgeState.Current;
            if (!s.commonUtilsFetched)
            {
                s.commonUtilsFetched = true;
                s.commonUtils = NativeBridgeState.Bridge?.FindClass(NativeNames.CommonUtilsClass);
            }
            return s.commonUtils;
        }
    }

    // Arguments are built only when the class is there: no context is asked for a call that is dropped.
    static NativeValue Call(NativeKind kind, string method, Func<NativeValue[]>? args = null)
    {
        var cls = commonUtils;
        var bridge = NativeBridgeState.Bridge;
        if (cls == null || bridge == null) return NativeValue.DefaultOf(kind);
        try { return bridge.CallStatic(cls, method, kind, args?.Invoke() ?? []); }
        catch (Exception e)
        {
            Log.Error($"Native utility {method} failed: {e.Message}");
            return NativeValue.DefaultOf(kind);
        }
    }

    static void Call(string method, Func<NativeValue[]>? args = null) => Call(NativeKind.Void, method, args);
    static NativeValue T(string? s) => NativeValue.Text(s);
    static NativeValue Context => NativeValue.Context(AndroidManager.GetContext());
    static NativeValue Activity => NativeValue.Activity(AndroidManager.currentlyActivity);

    public static void SetDebugInfo(bool debug) => Call("debug", () => [NativeValue.Boolean(debug)]);
    public static void ShareInstagram(string? path) => Call("shareIns", () => [Context, T(path)]);

    /// <summary>
    /// Opens a feedback mail. The address, subject and body are escaped before they are joined into the
    /// mail link, so a subject with "&amp;" or "?" cannot add or change fields of the mail.
    /// </summary>
    public static bool SendEmail(string? recipients, string? subjects, string? productName)
        => UrlLauncher.Open(BuildMailLink(recipients, subjects, productName));

    /// <summary>"mailto:" + recipients + "?subject=" + subjects + "&amp;body=" + productName, each part escaped.</summary>
    public static string BuildMailLink(string? recipients, string? subjects, string? productName)
    {
        var addresses = (recipients ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(a => Uri.EscapeDataString(a).Replace("%40", "@", StringComparison.Ordinal));
        return "mailto:" + string.Join(",", addresses)
               + "?subject=" + Uri.EscapeDataString(subjects ?? "")
               + "&body=" + Uri.EscapeDataString(productName ?? "");
    }

    static MediaResult Media(string method, Func<NativeValue[]> args)
        => MediaResult.FromNative(Call(NativeKind.Text, method, args).AsText);

    /// <summary>The system share sheet for a local file (on the desktop: its folder opened, its path copied).</summary>
    public static MediaResult ShareMoreInLocal(string? path, string? title) => Media("androidShareMore", () => [Context, T(path), T(title)]);

    /// <summary>Opens the folder that holds a file, in the file manager (desktop).</summary>
    public static MediaResult OpenFolderOf(string? filePath) => Media("openFolder", () => [Context, T(filePath)]);
    public static void CopyTextToClipboard(string? text) => Call("androidCopyText", () => [Context, T(text)]);
    public static void Vibrator(long millisecond) => Call("androidVibrator", () => [Context, NativeValue.Long(millisecond)]);

    public static bool CheckAndroidPermission(string? permission)
        => Call(NativeKind.Boolean, "androidCheckPermission", () => [Context, T(permission)]).AsBoolean;

    public static void RequestAndroidPermission(string? permission) => Call("requestPermission", () => [Activity, T(permission)]);

    /// <summary>Copies a file of the app into the device's shared media (pictures and videos alike).</summary>
    public static MediaResult SaveVideo(string? filePath) => Media("androidInternalFile2External", () => [Context, T(filePath), NativeValue.Null]);

    public static void CopyFile(string? fromFile, string? toFile) => Call("androidCopyFile", () => [Context, T(fromFile), T(toFile)]);

    public static void ShowSoftKeyboard(string? gameobjectName, string? methodName)
        => Call("showSoftKeyboard", () => [Activity, T(gameobjectName), T(methodName)]);

    public static void HideSoftKeyboard() => Call("hideSoftKeyboard");
    public static void CleanSoftKeyboard() => Call("clearSoftkeyboard");
    public static void GoCommment(string? packageName) => Call("goGoogleComment", () => [Activity, T(packageName)]);

    public static bool IsAppInstall(string? packageNameOrUrlSchemes)
        => Call(NativeKind.Boolean, "isAppInstall", () => [Activity, T(packageNameOrUrlSchemes)]).AsBoolean;

    public static void GoStore(string? trackUrl) => Call("goStore", () => [Activity, T(trackUrl)]);

    public static string GetChannelName(string? channelKey)
        => Call(NativeKind.Text, "getChannelName", () => [Activity, T(channelKey)]).AsText ?? "";

    public static void GoChinaAppStorePlatform(string? channelKey, string? packageName)
        => Call("goChinaAppStorePlatform", () => [Activity, T(channelKey), T(packageName)]);

    public static string GetLacation() => "CN";
    public static string GetSystemLanguage() => "";
    public static bool IsPad() => false;

    public static bool CheckAppleCameraPermission() { Log.Info(InvalidOnPlatform); return false; }
    public static bool CheckAppleAlbumPermission() { Log.Info(InvalidOnPlatform); return false; }
    public static bool IsIphoneXAboveDivice() { Log.Info(InvalidOnPlatform); return false; }
    public static void RequestAppleCameraPermission() => Log.Info(InvalidOnPlatform);
    public static void RequestAppleAblumPermission() => Log.Info(InvalidOnPlatform);
    public static void ShowAppleSystemCommentDialog() => Log.Info(InvalidOnPlatform);

    public static void CheckUpdate(string? appStoreID, string? titleText, string? positiveButtonText,
        string? cancelButtonText, string? customMessageText) => Log.Info(InvalidOnPlatform);
}
