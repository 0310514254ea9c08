namespace Glintwork.Strips;

/// <summary>
/// What a strip renderer needs from the screen that owns the open picture: the painting speeds, the
/// line blueprint, the strip numbering and the report of a finished strip.
/// </summary>
public interface IStripHost
{
    /// <summary>Fixed part of the painting speed, world units per second.</summary>
    float quillingSpeed { get; }
    /// <summary>Seconds in which the proportional part of the speed paints half a strip.</summary>
    float quillingTime { get; }
    /// <summary>Makes a new line object from the line blueprint (not yet parented).</summary>
    LineRenderer InstantiateLine();
    /// <summary>Global index of the strip in the colour groups map flattened in order.</summary>
    int GetIndexOfBezierDic(YaBezier bezier);
    /// <summary>Called once when a strip's painting reaches its end.</summary>
    void FinishOneBezier(YaBezier bezier);
}

/// <summary>The strip host of each engine: the painting screen registers itself here. A destroyed host
/// answers null.</summary>
public static class StripHost
{
    /// <summary>The host of the ambient engine.</summary>
    public static IStripHost? Current
    {
        get => Engine.HasCurrent ? Of(Engine.Current) : null;
        set => Set(Engine.Current, value);
    }

    public static IStripHost? Of(Engine engine) => EngineObject.LiveOrNull(engine.Services.Get<HostSlot>()?.Host);

    public static void Set(Engine engine, IStripHost? host) => engine.Services.Set(new HostSlot(host));

    sealed record HostSlot(IStripHost? Host);
}
