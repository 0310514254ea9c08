namespace Glintwork.Platform;

/// <summary>Ray queries against the colliders of the current engine.</summary>
public static class Physics
{
    public const int AllLayers = ~0;

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first
    /// (equal distances keep the order in which the colliders became active).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => RaycastAll(Engine.Current, ray, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Engine engine, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in RenderWorld.Of(engine).Colliders)
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        // List.Sort is not stable; order by distance, then by position in the collider list.
        var order = new int[hits.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => { int d = hits[a].Distance.CompareTo(hits[b].Distance); return d != 0 ? d : a.CompareTo(b); });
        var result = new RaycastHit[hits.Count];
        for (int i = 0; i < order.Length; i++) result[i] = hits[order[i]];
        return result;
    }

    /// <summary>The nearest hit, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var all = RaycastAll(ray, maxDistance, layerMask);
        hit = all.Length > 0 ? all[0] : default;
        return all.Length > 0;
    }
}
