namespace Glintwork.Platform;

/// <summary>
/// Base of everything the engine owns. A destroyed object stays referenced but answers "absent":
/// <c>obj == null</c> is true and <c>if (obj)</c> is false once it is destroyed.
/// Every object belongs to one engine, fixed when it is created: the engine of the scene object it is
/// added to or parented under, else the engine of the calling flow. With neither, creating it fails.
/// </summary>
public abstract class EngineObject
{
    static int nextId;
    // The engine whose scene object is building a component or a transform right now, on this thread;
    // set only for the length of that constructor call.
    [ThreadStatic] static Engine? building;

    public int InstanceId { get; } = Interlocked.Increment(ref nextId);
    public virtual string Name { get; set; } = "";
    public bool IsDestroyed { get; internal set; }

    /// <summary>The engine that owns the object.</summary>
    public Engine Engine { get; }

    protected EngineObject() : this(null) { }

    /// <summary>Creates the object in <paramref name="engine"/>, or in the ambient engine when null.</summary>
    protected EngineObject(Engine? engine)
    {
        Engine = engine ?? building ?? Engine.CurrentOrNull ?? throw new InvalidOperationException(
            $"A {GetType().Name} was created with no engine at hand: create it on the game's thread of an engine " +
            "(inside a frame, a scene build or a test's Engine.CreateHeadless), or add it to a scene object.");
    }

    /// <summary>Runs <paramref name="create"/> so that the objects it constructs belong to <paramref name="engine"/>.</summary>
    internal static T BuildIn<T>(Engine engine, Func<T> create)
    {
        var outer = building;
        building = engine;
        try { return create(); }
        finally { building = outer; }
    }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aAlive = IsAlive(a), bAlive = IsAlive(b);
        if (!aAlive && !bAlive)
            // Two absent references compare equal only when one side is null or they are the same object.
            return a is null || b is null || ReferenceEquals(a, b);
        if (!aAlive || !bAlive) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{GetType().Name}({Name})";

    /// <summary>Destroys at the end of the current frame (scene objects and components) or at once (assets).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        if (o is SceneObject or Component) o.Engine.Objects.QueueDestroy(o);
        else o.DestroyNow();
    }

    /// <summary>Destroys after a delay in engine seconds.</summary>
    public static void Destroy(EngineObject? o, float delaySeconds)
    {
        if (o is null || o.IsDestroyed) return;
        if (delaySeconds <= 0) { Destroy(o); return; }
        o.Engine.Tweens.Add(new DelayTween(delaySeconds, () => Destroy(o)));
    }

    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.DestroyNow();
    }

    public static void DontDestroyOnLoad(EngineObject o)
    {
        var so = o as SceneObject ?? (o as Component)?.SceneObject;
        if (so == null) return;
        so.Transform.Root.SceneObject.KeepAcrossScenes = true;
    }

    internal abstract void DestroyNow();
}

/// <summary>Book-keeping of live scene objects and the queue of deferred destroys.</summary>
internal sealed class Registry
{
    public readonly List<SceneObject> Roots = new();
    public readonly List<Behaviour> Behaviours = new();
    public readonly List<Behaviour> PendingStart = new();
    readonly List<EngineObject> destroyQueue = new();

    public void QueueDestroy(EngineObject o)
    {
        if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    public void FlushDestroys()
    {
        // Destroying can queue more (OnDestroy handlers); keep going until quiet.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) if (!o.IsDestroyed) o.DestroyNow();
        }
    }
}
