namespace Glintwork.Platform;

/// <summary>
/// One running game: its frame loop, scene graph, services and stores. Static facades such as
/// <see cref="Time"/> and <see cref="PlayerPrefs"/> read <see cref="Current"/>, so tests can run several
/// engines side by side, one per async flow.
/// </summary>
public sealed class Engine : IDisposable
{
    static readonly AsyncLocal<Engine?> current = new();
    static Engine? processDefault;

    /// <summary>The engine of the current async flow, else the process default. Only the ambient entry
    /// points read it (static facades, singleton slots, object creation); everything else asks its own
    /// object for <see cref="EngineObject.Engine"/>.</summary>
    public static Engine Current
        => CurrentOrNull ?? throw new InvalidOperationException(
            "No engine is running on this flow: start one (the host, or Engine.CreateHeadless in a test) first.");

    public static bool HasCurrent => CurrentOrNull != null;

    /// <summary>The ambient engine, or null when there is none.</summary>
    internal static Engine? CurrentOrNull => current.Value ?? processDefault;

    public Player Player { get; }
    public TimeState Time { get; } = new();
    public EngineLog Log { get; }
    public AppFolders Folders { get; }
    public PrefStore Prefs { get; }
    public ResourceStore Resources { get; }
    public HttpService Http { get; }
    public IClock Clock { get; set; }
    public IRandom Random { get; set; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public TweenRunner Tweens { get; } = new();
    internal RoutineRunner Routines { get; } = new();
    internal Registry Objects { get; } = new();

    /// <summary>
    /// Moves on with every change to what the cameras could draw: geometry, materials, textures, renderers
    /// coming, going or changing, transforms outside the UI. A backend that finds it where it was last frame
    /// (and its cameras where they were) may show last frame's picture again instead of drawing it.
    /// </summary>
    public int DrawnVersion { get; private set; }
    internal void DrawnChanged() => DrawnVersion++;

    /// <summary>Per-class single-instance slots (one per concrete type).</summary>
    public Dictionary<Type, object> Singletons { get; } = new();

    /// <summary>The single instance of <typeparamref name="T"/>, or null when there is none or it was destroyed.</summary>
    public T? SingletonOf<T>() where T : class
        => Singletons.TryGetValue(typeof(T), out var o) ? EngineObject.LiveOrNull((T)o) : null;

    /// <summary>Arbitrary per-engine services (render backend, audio backend, native bridge, ...).</summary>
    public ServiceBag Services { get; } = new();

    /// <summary>Counts of the objects still held, once <see cref="TrackObjects"/> has turned it on; else null.</summary>
    public EngineCensus? Census { get; private set; }

    /// <summary>From now on every object made in this engine is counted in <see cref="Census"/> (for soaks and tests).</summary>
    public EngineCensus TrackObjects() => Census ??= new EngineCensus(this);

    readonly bool ownsFolders;
    bool disposed;

    public Engine(EngineOptions options)
    {
        Folders = options.Folders ?? AppFolders.Default();
        Folders.EnsureCreated();
        ownsFolders = options.OwnsFolders;
        // A log file of its own lies in a folder its owner made (and may remove): that folder is not made again.
        Log = new EngineLog(options.LogFile ?? Path.Combine(Folders.DataPath, "glintwork.log"), options.Verbose,
            options.KeepLogLines, createFolder: options.LogFile == null);
        if (Folders.CacheFallbackReason is { } why) Log.Warn("Cache: " + why + ".");
        Clock = options.Clock ?? new SystemClock();
        Random = options.Random ?? new SeededRandom();
        Prefs = new PrefStore(Path.Combine(Folders.DataPath, "prefs.json"), Log, Clock);
        Prefs.PostToMainThread = MainThread.Post;
        Resources = new ResourceStore(options.ContentRoot ?? ResourceStore.DefaultRoot());
        Http = new HttpService(MainThread, Log);
        Scenes = new SceneManager(this);
        Player = new Player(this);
        if (options.MakeCurrent) current.Value = this;
        if (options.MakeProcessDefault) processDefault = this;
    }

    /// <summary>A fresh engine for tests: temporary folders, in-memory log lines, Current for this flow.</summary>
    public static Engine CreateHeadless(string? dataDir = null, IClock? clock = null, IRandom? random = null,
        string? contentRoot = null)
    {
        bool temp = dataDir == null;
        string root = dataDir ?? Path.Combine(Path.GetTempPath(), "glintwork-test-" + Guid.NewGuid().ToString("N"));
        return new Engine(new EngineOptions
        {
            Folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "cache")),
            OwnsFolders = temp,
            Clock = clock,
            Random = random,
            ContentRoot = contentRoot,
            KeepLogLines = true,
            MakeCurrent = true,
        });
    }

    /// <summary>Makes this engine the current one for the calling flow.</summary>
    public void MakeCurrent() => current.Value = this;

    /// <summary>
    /// Makes this engine current for a frame or a call into the game; disposing the scope brings back the
    /// engine that was current before. With none before, this one stays current, so that a host or a test
    /// that steps an engine goes on reading it.
    /// </summary>
    public AmbientScope Enter()
    {
        var previous = CurrentOrNull;
        current.Value = this;
        return new AmbientScope(this, previous);
    }

    public readonly struct AmbientScope : IDisposable
    {
        readonly Engine entered;
        readonly Engine? previous;
        internal AmbientScope(Engine entered, Engine? previous) { this.entered = entered; this.previous = previous; }
        public void Dispose() { if (previous != null && previous != entered) previous.MakeCurrent(); }
    }

    /// <summary>Quitting: save what the preference store has not saved yet. Never throws: a full disk at
    /// exit must not turn a clean close into a crash.</summary>
    public void Quit()
    {
        try { Player.RaiseQuitting(); }
        catch (Exception e) { Log.Error("A quit handler failed: " + e); }
        try { Prefs.SaveBeforeQuit(); }
        catch (Exception e) { Log.Error("Saving on quit failed: " + e.Message); }
        Log.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Quit(); } catch (Exception e) { Log.Error("Saving on quit failed: " + e.Message); }
        Http.Dispose();
        Services.DisposeAll();
        Log.Dispose();
        if (current.Value == this) current.Value = null;
        if (processDefault == this) processDefault = null;
        if (ownsFolders)
        {
            try { Directory.Delete(Path.GetDirectoryName(Folders.DataPath)!, true); } catch { /* best effort */ }
        }
    }
}

public sealed class EngineOptions
{
    public AppFolders? Folders { get; init; }
    public bool OwnsFolders { get; init; }
    public IClock? Clock { get; init; }
    public IRandom? Random { get; init; }
    public string? ContentRoot { get; init; }
    public string? LogFile { get; init; }
    public bool Verbose { get; init; }
    public bool KeepLogLines { get; init; }
    public bool MakeCurrent { get; init; } = true;
    public bool MakeProcessDefault { get; init; }
}

/// <summary>Typed bag of per-engine services; disposable ones are disposed with the engine.</summary>
public sealed class ServiceBag
{
    readonly Dictionary<Type, object> items = new();
    public void Set<T>(T service) where T : class => items[typeof(T)] = service;
    public T? Get<T>() where T : class => items.TryGetValue(typeof(T), out var o) ? (T)o : null;
    /// <summary>The service of type T, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create();
        items[typeof(T)] = made;
        return made;
    }
    public bool Remove<T>() => items.Remove(typeof(T));
    internal void DisposeAll()
    {
        foreach (var o in items.Values) if (o is IDisposable d) try { d.Dispose(); } catch { /* shutting down */ }
        items.Clear();
    }
}

/// <summary>Actions posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    readonly object gate = new();
    List<Action> pending = new();
    List<Action> running = new();

    public void Post(Action action)
    {
        lock (gate) pending.Add(action);
    }

    public int PendingCount { get { lock (gate) return pending.Count; } }

    internal void Drain(EngineLog log)
    {
        lock (gate) (pending, running) = (running, pending);
        foreach (var a in running)
        {
            try { a(); }
            catch (Exception e) { log.Error("Main-thread callback failed: " + e); }
        }
        running.Clear();
    }
}
