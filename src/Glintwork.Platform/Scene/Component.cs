using System.Collections;
using System.Reflection;

namespace Glintwork.Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => SceneObject.Transform;

    public override string Name { get => owner?.Name ?? base.Name; set { if (owner != null) owner.Name = value; else base.Name = value; } }

    internal virtual void Attach(SceneObject o) => owner = o;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Called when the component itself is destroyed (not its object): detach and clean up.</summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) { SceneObject.DestroyNow(); return; }
        if (this is Behaviour b) b.DetachForDestroy(SceneObject.ActiveInHierarchy);
        DestroyComponentNow(fromObject: false);
    }

    internal void DestroyComponentNow(bool fromObject)
    {
        if (IsDestroyed) return;
        if (this is Behaviour b) b.RunDestroyHandler();
        OnComponentDestroyed();
        IsDestroyed = true;
        Engine.Tweens.KillAll(this);
        if (!fromObject) owner?.RemoveComponent(this);
        else if (this is Behaviour bb) Engine.Objects.Remove(bb);
    }

    /// <summary>Release resources held by the component (GPU meshes, native handles).</summary>
    protected virtual void OnComponentDestroyed() { }
}

/// <summary>A component with lifecycle callbacks, routines and delayed calls.</summary>
/// <remarks>
/// <para>The callbacks, in the order a behaviour meets them:</para>
/// <list type="number">
/// <item><see cref="Awake"/> (created): once, the first time the behaviour is active in the hierarchy; that is
/// inside <c>AddComponent</c> when its object is active, otherwise when the object is first activated.</item>
/// <item><see cref="OnEnable"/> (enabled): right after <see cref="Awake"/> if the behaviour is enabled, and again
/// each time it comes back to life (<see cref="Enabled"/> set true, or its object activated again).</item>
/// <item><see cref="Start"/> (first frame): once, at the beginning of the next frame in which it is active and
/// enabled, after input and before any <see cref="Update"/> of that frame.</item>
/// <item><see cref="Update"/> (every frame): while active and enabled. After the updates of a frame come the
/// delayed calls that fell due, the routines that resume, and the tweens.</item>
/// <item><see cref="LateUpdate"/> (late): while active and enabled, after the tweens and before the frame is
/// drawn; then routines waiting for the end of the frame run, then the frame's destroys happen.</item>
/// <item><see cref="OnDisable"/> (disabled): when <see cref="Enabled"/> is set false, its object or a parent is
/// deactivated, or it is destroyed while enabled and active.</item>
/// <item><see cref="OnDestroy"/> (destroyed): at the end of the frame of <c>Destroy</c> (at once for
/// <c>DestroyImmediate</c>), after <see cref="OnDisable"/>; only for a behaviour whose <see cref="Awake"/> ran.
/// Destroying an object destroys its children first.</item>
/// </list>
/// <para>A routine started on a behaviour (<see cref="StartRoutine(IEnumerator)"/>) runs to its first wait at
/// once, inside the call. It stops when the behaviour or its object is destroyed, when its object (or a parent)
/// is deactivated, or by <see cref="StopRoutine(Routine?)"/> / <see cref="StopAllRoutines"/>; setting
/// <see cref="Enabled"/> false does not stop it. A routine started on an inactive or destroyed behaviour does not
/// run at all (it is done at once, with a warning). Delayed calls (<see cref="Invoke"/>) end only when the
/// behaviour is destroyed or they are cancelled: they fire even while its object is inactive.</para>
/// <para>An exception thrown by a callback is logged and the frame goes on (unless the player is told to
/// rethrow, as tests do).</para>
/// </remarks>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool Awoken;
    internal bool Started;
    /// <summary>In the engine's queue of behaviours waiting for their first frame.</summary>
    internal bool QueuedStart;
    bool live; // OnEnable has run and OnDisable has not
    int slotAll = -1, slotUpdate = -1, slotLate = -1;

    /// <summary>This behaviour's position in one of the engine's behaviour lists (-1: not in it).</summary>
    internal ref int SlotIn(int list)
    {
        if (list == BehaviourList.Update) return ref slotUpdate;
        if (list == BehaviourList.Late) return ref slotLate;
        return ref slotAll;
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value) GoLive(); else GoDormant();
        }
    }

    public bool IsActiveAndEnabled => !IsDestroyed && enabled && live && SceneObject.ActiveInHierarchy;

    /// <summary>Creation handler: once, when the component is first active in the hierarchy.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Before the first per-frame call.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); } catch (Exception e) { Failed("Awake", e); }
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (enabled) GoLive();
    }

    internal void Deactivate()
    {
        if (live) GoDormant();
        Engine.Routines.StopAllOf(this);
    }

    void GoLive()
    {
        if (live) return;
        live = true;
        try { OnEnable(); } catch (Exception e) { Failed("OnEnable", e); }
        if (!Started && !IsDestroyed && !QueuedStart)
        {
            QueuedStart = true;
            Engine.Objects.PendingStart.Add(this);
        }
    }

    void GoDormant()
    {
        if (!live) return;
        live = false;
        try { OnDisable(); } catch (Exception e) { Failed("OnDisable", e); }
    }

    internal void DetachForDestroy(bool wasActive)
    {
        if (live) GoDormant();
        Engine.Routines.StopAllOf(this);
        Engine.Routines.CancelInvokes(this, null);
    }

    internal void RunDestroyHandler()
    {
        if (!Awoken) return;
        try { OnDestroy(); } catch (Exception e) { Failed("OnDestroy", e); }
    }

    internal void RunStart()
    {
        Started = true;
        try { Start(); } catch (Exception e) { Failed("Start", e); }
    }

    // Called straight inside the guard: a delegate per call would be garbage every frame.
    internal void RunUpdate()
    {
        try { Update(); } catch (Exception e) { Failed("Update", e); }
    }

    internal void RunLateUpdate()
    {
        try { LateUpdate(); } catch (Exception e) { Failed("LateUpdate", e); }
    }

    void Failed(string what, Exception e)
    {
        // One failing component must not stop the frame; the failure is logged for developers.
        Engine.Log.Error($"{GetType().Name}.{what} on '{Name}' failed: {e}");
        if (Engine.Player.RethrowCallbackErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
    }

    // ---- routines ----

    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine, RoutineName(routine));
    }

    /// <summary>Starts a routine from a method of this behaviour by name (optionally with one argument).</summary>
    public Routine StartRoutine(string methodName, object? arg = null)
    {
        var m = FindMethod(methodName, arg == null ? 0 : 1)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        var it = (IEnumerator)m.Invoke(this, arg == null ? null : [arg])!;
        return Engine.Routines.Start(this, it, methodName);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopRoutine(string name) => Engine.Routines.StopByName(this, name);
    public void StopAllRoutines() => Engine.Routines.StopAllOf(this);

    public void Invoke(string methodName, float delay) => Engine.Routines.AddInvoke(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float rate) => Engine.Routines.AddInvoke(this, methodName, delay, rate);
    public void CancelInvoke() => Engine.Routines.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Engine.Routines.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => Engine.Routines.IsInvoking(this, methodName);
    public bool IsInvoking() => Engine.Routines.IsInvoking(this, null);

    internal MethodInfo? FindMethod(string name, int argCount)
    {
        for (var t = GetType(); t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == argCount) return m;
        }
        return null;
    }

    /// <summary>The iterator method's name from its compiler-generated type ("&lt;Paint&gt;d__4" gives "Paint").</summary>
    internal static string RoutineName(IEnumerator it)
    {
        var n = it.GetType().Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }
}
