namespace Glintwork.Painting;

/// <summary>
/// What the painting screen tells the screens above it about a picture's records: the catalogue list
/// redraws its rows and the works list records the picture. One per engine, so that a listener can
/// subscribe when it is created, whether or not the painting screen exists yet.
/// </summary>
public sealed class PaintingEvents
{
    /// <summary>A picture's completion (0 to 1) was stored in the preferences.</summary>
    public event Action<ItemData, float>? CompletionStored;
    /// <summary>A picture was painted on and belongs in the player's works.</summary>
    public event Action<ItemData>? WorkPainted;

    public static PaintingEvents Of(Engine engine)
    {
        var events = engine.Services.Get<PaintingEvents>();
        if (events == null) engine.Services.Set(events = new PaintingEvents());
        return events;
    }

    public void RaiseCompletionStored(ItemData item, float completion) => CompletionStored?.Invoke(item, completion);
    public void RaiseWorkPainted(ItemData item) => WorkPainted?.Invoke(item);
}
