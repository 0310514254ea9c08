namespace Glintwork.Strips;

/// <summary>
/// One strip of a picture: a polyline in world units and the colour key of its group.
/// The import fills <see cref="path"/> once; afterwards the strip is only read, so the length is cached.
/// </summary>
public sealed class YaBezier
{
    internal const string BeyondEndWarning = "当前距离大于总距离 (distance beyond the end of the strip)";

    public Color32 color;
    public List<Vec3> path = new();
    public float curDis;

    // 0 means "not computed yet"; a path shorter than two points keeps recomputing, which is cheap.
    private float totalDis;

    public YaBezier() { }

    public YaBezier(Color32 color, List<Vec3>? path = null)
    {
        this.color = color;
        if (path != null) this.path = path;
    }

    public float TotalDis
    {
        get
        {
            if (totalDis != 0f) return totalDis;
            for (int k = 1; k < path.Count; k++)
                totalDis += Vec3.Distance(path[k - 1], path[k]);
            return totalDis;
        }
    }

    /// <summary>
    /// The point at <paramref name="targetDis"/> along the polyline, and in <paramref name="index"/> the position
    /// of the start point of the segment it lies on (|path| when the distance reaches the end).
    /// </summary>
    public Vec3 GetPosWithDis(float targetDis, out int index)
    {
        index = 0;
        if (targetDis > TotalDis)
        {
            Warn(BeyondEndWarning);
            return Vec3.Zero;
        }
        Vec3 p = path[0];
        bool stopped = false;
        for (int i = 0; i < path.Count - 1; i++)
        {
            float d = Vec3.Distance(path[i], path[i + 1]);
            if (targetDis < d)
            {
                p = path[i] + (path[i + 1] - path[i]) * Math.Clamp(targetDis / d, 0f, 1f);
                index = i;
                stopped = true;
                break;
            }
            targetDis -= d;
        }
        if (!stopped && path.Count >= 2)
        {
            index = path.Count;
            p = path[^1];
        }
        return p;
    }

    public Vec3 GetPosWithDis(float targetDis) => GetPosWithDis(targetDis, out _);

    public float GetPercentWithDis(float targetDis)
    {
        if (targetDis > TotalDis)
        {
            Warn(BeyondEndWarning);
            return 0f;
        }
        return targetDis / TotalDis;
    }

    public bool IsFinish() => curDis >= TotalDis;

    private static void Warn(string message) => Log.Warn(message);
}
