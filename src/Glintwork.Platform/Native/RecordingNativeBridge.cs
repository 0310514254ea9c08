namespace Glintwork.Platform;

/// <summary>
/// A bridge for tests: keeps every call with its typed arguments. Classes are present unless listed in
/// <see cref="MissingClasses"/>; <c>instance()</c> answers a fresh object of the class, the player class
/// answers an activity and the activity a context; other results come from <see cref="Responder"/>
/// or are the kind's default.
/// </summary>
public sealed class RecordingNativeBridge : INativeBridge
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";

    public List<NativeCall> Calls { get; } = new();
    public HashSet<string> MissingClasses { get; } = new(StringComparer.Ordinal);
    /// <summary>Classes whose static <c>instance()</c> answers null.</summary>
    public HashSet<string> NullInstances { get; } = new(StringComparer.Ordinal);
    /// <summary>Answers a call (return null to fall back to the defaults).</summary>
    public Func<NativeCall, NativeValue?>? Responder { get; set; }

    public NativeObject Activity { get; } = new("android.app.Activity");
    public NativeObject Context { get; } = new("android.content.Context");

    public NativeClass? FindClass(string className)
        => MissingClasses.Contains(className) ? null : new NativeClass(className);

    public NativeValue GetStatic(NativeClass cls, string field, NativeKind resultKind)
    {
        var call = new NativeCall(cls.Name, null, field, [], IsField: true);
        Calls.Add(call);
        if (Responder?.Invoke(call) is NativeValue v) return v;
        if (cls.Name == PlayerClass && field == "currentActivity") return NativeValue.Object(Activity);
        return NativeValue.DefaultOf(resultKind);
    }

    public NativeValue CallStatic(NativeClass cls, string method, NativeKind resultKind, params NativeValue[] args)
    {
        var call = new NativeCall(cls.Name, null, method, args.ToArray());
        Calls.Add(call);
        if (Responder?.Invoke(call) is NativeValue v) return v;
        if (method == "instance" && args.Length == 0)
            return NullInstances.Contains(cls.Name) ? NativeValue.Null : NativeValue.Object(new NativeObject(cls.Name));
        return NativeValue.DefaultOf(resultKind);
    }

    public NativeValue Call(NativeObject target, string method, NativeKind resultKind, params NativeValue[] args)
    {
        var call = new NativeCall(target.ClassName, target, method, args.ToArray());
        Calls.Add(call);
        if (Responder?.Invoke(call) is NativeValue v) return v;
        if (ReferenceEquals(target, Activity) && method == "getApplicationContext") return NativeValue.Object(Context);
        return NativeValue.DefaultOf(resultKind);
    }

    /// <summary>The calls of one method name, in order.</summary>
    public List<NativeCall> CallsOf(string method) => Calls.Where(c => c.Method == method).ToList();
}

/// <summary>One recorded bridge call: static when <see cref="Target"/> is null.</summary>
public sealed record NativeCall(string ClassName, NativeObject? Target, string Method, NativeValue[] Args, bool IsField = false)
{
    public bool IsStatic => Target == null;
    public override string ToString()
        => $"{ClassName}{(IsStatic ? "." : "#")}{Method}({string.Join(", ", Args.Select(a => a.ToString()))})";
}
