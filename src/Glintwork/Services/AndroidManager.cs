namespace Glintwork.Services;

/// <summary>The current activity and the application context, as the native side sees them.</summary>
public static class AndroidManager
{
    /// <summary>The current activity, taken from the player class on first use.</summary>
    public static NativeObject? currentlyActivity
    {
        get
        {
            var s = NativeBridgeState.Current;
            if (!s.activityFetched)
            {
                s.activityFetched = true;
                var bridge = NativeBridgeState.Bridge;
                var player = bridge?.FindClass(NativeNames.PlayerClass);
                if (bridge != null && player != null)
                    s.currentlyActivity = bridge.GetStatic(player, "currentActivity", NativeKind.Object).AsObject;
            }
            return s.currentlyActivity;
        }
    }

    public static NativeObject? GetCurrentlyActivity() => currentlyActivity;

    /// <summary>The application context, asked of the activity at each call.</summary>
    public static NativeObject? GetContext()
    {
        var activity = currentlyActivity;
        var bridge = NativeBridgeState.Bridge;
        if (activity == null || bridge == null) return null;
        return bridge.Call(activity, "getApplicationContext", NativeKind.Object).AsObject;
    }
}
