/*
 * Keeps the scene as trees of nodes: each holds its components and its own on/off flag, while the
 * links between nodes live in their Transforms. Creation builds the Transform, lists the node as a
 * root, then moves it under a parent if one is given. Adding a Behaviour also enters it in the
 * engine's Registry, and behaviours hear of activation when the state derived from all ancestors
 * changes, not merely the node's own flag. Destruction works from the children up and unlinks the
 * node last.
 */
namespace Glintwork.Platform;

/// <summary>A node of the scene graph: a transform, components, an active flag and a layer.</summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// The Transform is entry 0 and the rest follow in the order added, which decides the match
    /// GetComponent returns.
    /// </summary>
    readonly List<Component> components = new();
    bool activeSelf = true;

    public Transform Transform { get; }
    int layer;
    public int Layer { get => layer; set { layer = value; Engine.DrawnChanged(); } }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// A scene load reads this on root objects only, so DontDestroyOnLoad sets it on the root of
    /// the tree.
    /// </summary>
    internal bool KeepAcrossScenes { get; set; }

    /// <summary>A new object in its parent's engine, or in the ambient engine when it has no parent.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null, bool rectTransform = false)
        : this(parent?.Engine, name, parent, rectTransform) { }

    /// <summary>A new root object in <paramref name="engine"/>.</summary>
    public SceneObject(Engine engine, string name = "SceneObject", bool rectTransform = false)
        : this(engine ?? throw new ArgumentNullException(nameof(engine)), name, null, rectTransform) { }

    SceneObject(Engine? engine, string name, Transform? parent, bool rectTransform) : base(engine)
    {
        Name = name;
        // BuildIn makes the Transform take this object's engine even when a different engine is
        // the ambient one.
        Transform = BuildIn<Transform>(Engine, rectTransform ? static () => new RectTransform() : static () => new Transform());
        Transform.Attach(this);
        components.Add(Transform);
        // A new object is listed as a root first because SetParent takes it out of the list it is
        // in. A destroyed parent compares equal to null, so the object then stays a root.
        Engine.Objects.Roots.Add(this);
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Worked out by walking to the root on each read, not stored: one ancestor switched off makes
    /// its whole subtree inactive.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject.activeSelf) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        // Under an inactive parent both readings are false, so only the flag is stored;
        // PropagateActive acts on it when the parent comes on.
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Transform.PropagateActive(nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(BuildIn(Engine, static () => new T()));

    /// <summary>
    /// The type must derive from Component and have a public parameterless constructor, or this
    /// throws.
    /// </summary>
    public Component AddComponent(Type type) => AddComponent(BuildIn(Engine, () => (Component)Activator.CreateInstance(type)!));

    Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        components.Add(c);
        if (c is Behaviour b)
        {
            Engine.Objects.Add(b);
            // Activation comes last, once the behaviour is attached, listed and registered. On an
            // inactive object it is left to PropagateActive.
            if (ActiveInHierarchy) b.Activate();
        }
        return c;
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        if (c is Behaviour b) Engine.Objects.Remove(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (!c.IsDestroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        // T is only known to be a class, so this is a plain reference test, not EngineObject's
        // operator; GetComponent has already skipped destroyed components.
        if (own != null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o.components) if (!c.IsDestroyed && c is T t) into.Add(t);
            for (int i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// The search starts with this object itself and ignores the active flag.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The first live, active root-or-nested object with that name, or a path "a/b/c" from a root.</summary>
    public static SceneObject? Find(string name)
    {
        var e = Engine.Current;
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            // "a/b/c" splits into "a" and "b/c". The first active root named "a" decides: a miss
            // beneath it gives null without trying later roots. Below the root, active flags are
            // not checked.
            foreach (var r in e.Objects.Roots)
                if (r.Name == parts[0] && r.ActiveInHierarchy) return r.Transform.Find(parts[1])?.SceneObject;
            return null;
        }
        foreach (var r in e.Objects.Roots)
        {
            // Depth first, so a match deep inside the first root wins over a second root with that
            // very name.
            var hit = FindIn(r, name);
            if (hit != null) return hit;
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (!o.ActiveInHierarchy) return null;
            if (o.Name == n) return o;
            for (int i = 0; i < o.Transform.ChildCount; i++)
            {
                var hit = FindIn(o.Transform.GetChild(i).SceneObject, n);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    /// <summary>Every live object of the engine with a component of type T (active ones only unless asked).</summary>
    public static T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // An object with two matching components contributes two entries.
        foreach (var r in Engine.Current.Objects.Roots.ToArray()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list.ToArray();
    }

    internal override void DestroyNow() => DestroyNow(parentGoesToo: false);

    void DestroyNow(bool parentGoesToo)
    {
        if (IsDestroyed) return;
        // Children first, so that their handlers still see a live parent. They stay listed under this
        // object until it goes itself, and leave together: a wide subtree is not shifted once per child.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            if (i >= Transform.ChildCount) continue; // a handler took children away
            Transform.GetChild(i).SceneObject.DestroyNow(parentGoesToo: true);
        }
        bool wasActive = ActiveInHierarchy;
        // The copy keeps both passes steady if the list changes meanwhile; all behaviours are
        // detached before any component is destroyed.
        var own = components.ToArray();
        foreach (var c in own)
            if (c is Behaviour b) b.DetachForDestroy(wasActive);
        foreach (var c in own) c.DestroyComponentNow(fromObject: true);
        IsDestroyed = true;
        Transform.DropDestroyedChildren();
        // A root is only flagged here and leaves the list later. Otherwise just the top of the
        // destroyed subtree unlinks itself, since each parent below it clears its child list in
        // one go.
        if (Transform.Parent == null) Engine.Objects.RootDestroyed();
        else if (!parentGoesToo) Transform.DetachFromParentOnDestroy();
    }
}

