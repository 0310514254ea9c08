namespace Glintwork.App;

/// <summary>
/// Makes the time-lapse video of a work: its strips in the player's order, ending on the finished picture's
/// turn. The platform provides it (on the desktop, the game's own `render` verb in the background); absent
/// where no video can be made.
/// </summary>
public interface ITimeLapseExporter
{
    /// <summary>Starts making the video of <paramref name="picName"/>; <paramref name="done"/> runs on the main thread
    /// with the video's path, or null when none could be made.</summary>
    void Export(string picName, Action<string?> done);
}
