using System.Collections;

namespace Glintwork.Tests.Platform.Runtime;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>The journal that new probes on this thread write to (set before AddComponent).</summary>
    [ThreadStatic] public static List<string>? NextJournal;
    public List<string>? Journal = NextJournal;
    public string Tag2 = "p";
    void Note(string what) => Journal?.Add($"{Tag2}.{what}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public int Calls;
    public void Ping() { Calls++; Note("Ping"); }

    public IEnumerator Ticker()
    {
        while (true) { Note("tick"); yield return null; }
    }
}
