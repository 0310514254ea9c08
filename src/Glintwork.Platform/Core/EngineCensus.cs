namespace Glintwork.Platform;

/// <summary>
/// Counts of an engine's objects that are still held by something: scene objects, components and assets.
/// Off unless asked for (<see cref="Engine.TrackObjects"/>), since it keeps a weak reference to every
/// object made; a soak or a test turns it on to see whether leaving a screen gives back what it made.
/// An object counts while it can still be reached, destroyed or not: a destroyed mesh that a list still holds
/// keeps its arrays in memory all the same.
/// </summary>
public sealed class EngineCensus
{
    readonly Engine engine;
    readonly object gate = new();
    List<WeakReference<EngineObject>> tracked = new();
    List<WeakReference<EngineObject>> spare = new();

    internal EngineCensus(Engine engine) => this.engine = engine;

    internal void Add(EngineObject o)
    {
        var w = new WeakReference<EngineObject>(o);
        lock (gate) tracked.Add(w);
    }

    /// <summary>What is held now, by kind, and what runs each frame. Collect garbage first for a figure that means "held".</summary>
    public Counts Take()
    {
        var c = new Counts { Behaviours = engine.Objects.Behaviours.LiveCount, Tweens = engine.Tweens.Count, Routines = engine.Routines.Count };
        lock (gate)
        {
            spare.Clear();
            foreach (var w in tracked)
            {
                if (!w.TryGetTarget(out var o)) continue;
                spare.Add(w);
                switch (o)
                {
                    case SceneObject: c.SceneObjects++; break;
                    case Component: c.Components++; break;
                    case Mesh: c.Meshes++; break;
                    case Texture2D: c.Textures++; break;
                    case RenderTexture: c.RenderTextures++; break;
                    case Material: c.Materials++; break;
                    case Sprite: c.Sprites++; break;
                    case AudioClip: c.AudioClips++; break;
                    default: c.Other++; break;
                }
                if (o.IsDestroyed) c.Destroyed++;
            }
            // Collected objects' references go, so that the list follows what is alive.
            (tracked, spare) = (spare, tracked);
            spare.Clear();
        }
        return c;
    }

    /// <summary>
    /// Bytes of pixel memory the held textures keep (destroyed or not): a count of textures says little when a
    /// small icon counts as much as a large picture. Collect garbage first.
    /// </summary>
    public long TexturePixelBytes()
    {
        long bytes = 0;
        lock (gate)
            foreach (var w in tracked)
                if (w.TryGetTarget(out var o) && o is Texture2D t) bytes += t.Pixels.LongLength;
        return bytes;
    }

    /// <summary>
    /// The destroyed objects still held, as "Type 'name'" with how many, most first: what to look for when
    /// <see cref="Counts.Destroyed"/> is not zero. Collect garbage first.
    /// </summary>
    public List<(string What, int Count)> DestroyedStillHeld()
    {
        var by = new Dictionary<string, int>(StringComparer.Ordinal);
        lock (gate)
            foreach (var w in tracked)
                if (w.TryGetTarget(out var o) && o.IsDestroyed)
                {
                    string key = $"{o.GetType().Name} '{o.Name}'";
                    by[key] = by.GetValueOrDefault(key) + 1;
                }
        return by.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).Select(p => (p.Key, p.Value)).ToList();
    }

    /// <summary>
    /// Held objects by kind (<see cref="Destroyed"/> counts those among them that were destroyed already), and the
    /// live behaviours, tweens and routines.
    /// </summary>
    public record struct Counts(int SceneObjects, int Components, int Meshes, int Textures, int RenderTextures,
        int Materials, int Sprites, int AudioClips, int Other, int Destroyed, int Behaviours, int Tweens, int Routines)
    {
        public readonly int Total => SceneObjects + Components + Meshes + Textures + RenderTextures + Materials + Sprites + AudioClips + Other;

        public override readonly string ToString()
            => $"objects={SceneObjects} components={Components} meshes={Meshes} textures={Textures} render_targets={RenderTextures} " +
               $"materials={Materials} sprites={Sprites} clips={AudioClips} other={Other} destroyed={Destroyed} " +
               $"behaviours={Behaviours} tweens={Tweens} routines={Routines}";
    }
}
