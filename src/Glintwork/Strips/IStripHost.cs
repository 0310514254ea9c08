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

/// <summary>The strip host of the running engine: the painting screen registers itself here.</summary>
public static class StripHost
{
    public static IStripHost? Current
    {
        get => Engine.HasCurrent && Engine.Current.Services.Get<HostSlot>() is { } s ? s.Host : null;
        set => Engine.Current.Services.Set(new HostSlot(value));
    }

    sealed record HostSlot(IStripHost? Host);
}
