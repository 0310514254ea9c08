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
    internal bool QueuedForDestroy;

    /// <summary>The engine that owns the object.</summary>
    public Engine Engine { get; }

    protected EngineObject() : this(null) { }

    /// <summary>Creates the object in <paramref name="engine"/>, or in the ambient engine when null.</summary>
    protected EngineObject(Engine? engine)
    {
        Engine = engine ?? building ?? Engine.CurrentOrNull ?? throw new InvalidOperationException(
            $"A {GetType().Name} was created with no engine at hand: create it on the game's thread of an engine " +
            "(inside a frame, a scene build or a test's Engine.CreateHeadless), or add it to a scene object.");
        Engine.Census?.Add(this);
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

    /// <summary><paramref name="o"/>, or null once it is a destroyed engine object: the form that makes
    /// <c>?.</c> safe on slots that may still hold a destroyed object.</summary>
    public static T? LiveOrNull<T>(T? o) where T : class => o is EngineObject { IsDestroyed: true } ? null : o;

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
    readonly List<SceneObject> roots = new();
    bool deadRoots; // destroyed roots still listed: dropped in one pass when the list is next read

    /// <summary>Root objects in hierarchy order (destroyed ones already left out).</summary>
    public List<SceneObject> Roots
    {
        get
        {
            if (deadRoots) { deadRoots = false; roots.RemoveAll(static r => r.IsDestroyed); }
            return roots;
        }
    }

    /// <summary>Marks a destroyed root for removal; a scene of many roots is not shifted once per root.</summary>
    public void RootDestroyed() => deadRoots = true;

    /// <summary>Every behaviour, and those that have a per-frame or after-frame callback, in the order added.</summary>
    public readonly BehaviourList Behaviours = new(BehaviourList.All), Updating = new(BehaviourList.Update), LateUpdating = new(BehaviourList.Late);
    /// <summary>Behaviours waiting for their first frame (each at most once: <see cref="Behaviour.QueuedStart"/>).</summary>
    public List<Behaviour> PendingStart = new();
    internal List<Behaviour> StartingScratch = new();
    public readonly List<Canvas> Canvases = new();
    internal readonly List<Canvas> CanvasScratch = new();

    List<EngineObject> destroyQueue = new(), destroyBatch = new();

    public void Add(Behaviour b)
    {
        Behaviours.Add(b);
        var (update, late) = CallbackKinds.Of(b.GetType());
        if (update) Updating.Add(b);
        if (late) LateUpdating.Add(b);
    }

    public void Remove(Behaviour b)
    {
        Behaviours.Remove(b);
        Updating.Remove(b);
        LateUpdating.Remove(b);
        // A queued start of a destroyed behaviour is skipped when the queue runs.
    }

    /// <summary>Drops the holes left by removals; only between the frame's passes over the lists.</summary>
    public void Compact()
    {
        Behaviours.Compact();
        Updating.Compact();
        LateUpdating.Compact();
    }

    public void QueueDestroy(EngineObject o)
    {
        if (o.QueuedForDestroy) return;
        o.QueuedForDestroy = true;
        destroyQueue.Add(o);
    }

    public void FlushDestroys()
    {
        // Destroying can queue more (OnDestroy handlers); keep going until quiet.
        while (destroyQueue.Count > 0)
        {
            (destroyQueue, destroyBatch) = (destroyBatch, destroyQueue);
            foreach (var o in destroyBatch) if (!o.IsDestroyed) o.DestroyNow();
            destroyBatch.Clear();
        }
        // Destroyed roots leave the list now rather than when it is next read: a screen that reads no roots
        // (the menu) would otherwise keep the last picture's objects alive.
        if (deadRoots) { deadRoots = false; roots.RemoveAll(static r => r.IsDestroyed); }
        Compact();
    }
}

/// <summary>
/// Behaviours in the order they were added. Removal leaves a hole (each behaviour knows its slot), and
/// holes are squeezed out in one pass between iterations, so removing many is linear and a pass over the
/// list needs no copy: a pass reads up to the count it started with and skips holes.
/// </summary>
internal sealed class BehaviourList
{
    public const int All = 0, Update = 1, Late = 2;
    readonly int which;
    Behaviour?[] items = new Behaviour?[64];
    int count, holes;
    /// <summary>Passes under way: no squeezing while one reads the list.</summary>
    internal int Passes;

    public BehaviourList(int which) => this.which = which;

    /// <summary>Slots in use, holes included.</summary>
    public int Count => count;
    public Behaviour? this[int i] => items[i];
    public int LiveCount => count - holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref b.SlotIn(which);
        if (slot >= 0) return;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        slot = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref b.SlotIn(which);
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0 || Passes > 0) return;
        int k = 0;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            items[k] = b;
            b.SlotIn(which) = k++;
        }
        Array.Clear(items, k, count - k);
        count = k;
        holes = 0;
    }
}

/// <summary>Which per-frame callbacks a behaviour type overrides (found once per type).</summary>
internal static class CallbackKinds
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool Late)> cache = new();

    public static (bool Update, bool Late) Of(Type t) => cache.GetOrAdd(t, static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    static bool Overrides(Type t, string name)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var k = t; k != null && k != typeof(Behaviour); k = k.BaseType)
            foreach (var m in k.GetMethods(flags))
                if (m.Name == name && m.IsVirtual && m.GetParameters().Length == 0 && m.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                    return true;
        return false;
    }
}
