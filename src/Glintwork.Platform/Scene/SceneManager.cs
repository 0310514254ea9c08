namespace Glintwork.Platform;

/// <summary>Scenes by build index: each is a builder that creates the scene's objects.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly SortedDictionary<int, (string Name, Action<Engine> Build)> scenes = new();
    int? pending;

    public int ActiveBuildIndex { get; private set; } = -1;
    public string ActiveName => scenes.TryGetValue(ActiveBuildIndex, out var s) ? s.Name : "";
    public event Action<int>? SceneLoaded;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>Loads a scene of the current engine at the end of this frame.</summary>
    public static void LoadScene(int buildIndex) => Engine.Current.Scenes.Load(buildIndex);

    public void Register(int buildIndex, string name, Action<Engine> build) => scenes[buildIndex] = (name, build);

    public bool Has(int buildIndex) => scenes.ContainsKey(buildIndex);

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        pending = buildIndex;
    }

    /// <summary>Loads a scene now (used by hosts for the first scene).</summary>
    public void LoadImmediate(int buildIndex)
    {
        pending = buildIndex;
        RunPendingLoad();
    }

    internal void RunPendingLoad()
    {
        if (pending is not int index) return;
        pending = null;
        var objs = engine.Objects;
        foreach (var root in objs.Roots.ToArray())
            if (!root.KeepAcrossScenes) root.DestroyNow();
        objs.FlushDestroys();
        ActiveBuildIndex = index;
        engine.Log.Info($"Loading scene {index} ({scenes[index].Name})");
        scenes[index].Build(engine);
        SceneLoaded?.Invoke(index);
    }
}

