using System.Globalization;

namespace Glintwork.Platform;

/// <summary>
/// The bridge to a platform's native SDK (on Android, the Java classes of the maker's SDK). Calls are
/// made by class and method name with typed arguments in order; results come back typed. The native side
/// answers later by messages to a scene object by name and method (<see cref="NativeMessages"/>).
/// Kept in <c>engine.Services</c>; without one, there is no native SDK.
/// </summary>
public interface INativeBridge
{
    /// <summary>The class when the native side has it, else null.</summary>
    NativeClass? FindClass(string className);

    /// <summary>A static field of a class (for example the current activity of the player class).</summary>
    NativeValue GetStatic(NativeClass cls, string field, NativeKind resultKind);

    /// <summary>A static method call; <paramref name="resultKind"/> <see cref="NativeKind.Void"/> when no result is used.</summary>
    NativeValue CallStatic(NativeClass cls, string method, NativeKind resultKind, params NativeValue[] args);

    /// <summary>An instance method call on an object the native side returned.</summary>
    NativeValue Call(NativeObject target, string method, NativeKind resultKind, params NativeValue[] args);
}

/// <summary>A native class as the bridge found it.</summary>
public sealed record NativeClass(string Name);

/// <summary>
/// A handle on a native object. <see cref="Peer"/> is the bridge implementation's own object; the game
/// never looks inside it.
/// </summary>
public sealed class NativeObject
{
    public NativeObject(string className, object? peer = null)
    {
        ClassName = className;
        Peer = peer;
    }

    public string ClassName { get; }
    public object? Peer { get; }
    public override string ToString() => $"<{ClassName}>";
}

/// <summary>Argument and result types of the bridge.</summary>
public enum NativeKind
{
    Void,
    Null,
    Text,
    Boolean,
    Int,
    Long,
    Double,
    Object,
    Activity,
    Context,
}

/// <summary>One typed argument or result.</summary>
public readonly struct NativeValue : IEquatable<NativeValue>
{
    public NativeKind Kind { get; }
    readonly string? text;
    readonly long integer;
    readonly double real;
    readonly NativeObject? obj;

    NativeValue(NativeKind kind, string? text = null, long integer = 0, double real = 0, NativeObject? obj = null)
    {
        Kind = kind;
        this.text = text;
        this.integer = integer;
        this.real = real;
        this.obj = obj;
    }

    public static NativeValue Void => new(NativeKind.Void);
    /// <summary>A null object reference.</summary>
    public static NativeValue Null => new(NativeKind.Null);
    /// <summary>A text, which may be null (still typed as text).</summary>
    public static NativeValue Text(string? value) => new(NativeKind.Text, text: value);
    public static NativeValue Boolean(bool value) => new(NativeKind.Boolean, integer: value ? 1 : 0);
    public static NativeValue Int(int value) => new(NativeKind.Int, integer: value);
    public static NativeValue Long(long value) => new(NativeKind.Long, integer: value);
    public static NativeValue Double(double value) => new(NativeKind.Double, real: value);
    public static NativeValue Object(NativeObject? value) => value == null ? Null : new(NativeKind.Object, obj: value);
    /// <summary>The current activity (a null reference when there is none).</summary>
    public static NativeValue Activity(NativeObject? value) => value == null ? Null : new(NativeKind.Activity, obj: value);
    /// <summary>The application context (a null reference when there is none).</summary>
    public static NativeValue Context(NativeObject? value) => value == null ? Null : new(NativeKind.Context, obj: value);

    public bool IsNull => Kind is NativeKind.Null or NativeKind.Void || (Kind == NativeKind.Text && text == null);

    public string? AsText => Kind == NativeKind.Text ? text : null;
    public bool AsBoolean => Kind == NativeKind.Boolean && integer != 0;
    public int AsInt => Kind is NativeKind.Int or NativeKind.Long ? (int)integer : Kind == NativeKind.Double ? (int)real : 0;
    public long AsLong => Kind is NativeKind.Int or NativeKind.Long ? integer : Kind == NativeKind.Double ? (long)real : 0;
    public double AsDouble => Kind == NativeKind.Double ? real : Kind is NativeKind.Int or NativeKind.Long ? integer : 0;
    public NativeObject? AsObject => Kind is NativeKind.Object or NativeKind.Activity or NativeKind.Context ? obj : null;

    /// <summary>The default result of a kind (what a bridge answers when it has nothing better).</summary>
    public static NativeValue DefaultOf(NativeKind kind) => kind switch
    {
        NativeKind.Text => Text(null),
        NativeKind.Boolean => Boolean(false),
        NativeKind.Int => Int(0),
        NativeKind.Long => Long(0),
        NativeKind.Double => Double(0),
        NativeKind.Void => Void,
        _ => Null,
    };

    public bool Equals(NativeValue o)
        => Kind == o.Kind && text == o.text && integer == o.integer && real.Equals(o.real) && ReferenceEquals(obj, o.obj);
    public override bool Equals(object? o) => o is NativeValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, text, integer, real);
    public static bool operator ==(NativeValue a, NativeValue b) => a.Equals(b);
    public static bool operator !=(NativeValue a, NativeValue b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        NativeKind.Text => text == null ? "text:null" : "text:\"" + text + "\"",
        NativeKind.Boolean => AsBoolean ? "true" : "false",
        NativeKind.Int or NativeKind.Long => Kind.ToString().ToLowerInvariant() + ":" + integer.ToString(CultureInfo.InvariantCulture),
        NativeKind.Double => "double:" + real.ToString("R", CultureInfo.InvariantCulture),
        NativeKind.Activity => "activity",
        NativeKind.Context => "context",
        NativeKind.Object => "object:" + obj?.ClassName,
        _ => Kind.ToString().ToLowerInvariant(),
    };
}
