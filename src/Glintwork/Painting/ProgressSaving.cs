using System.Collections;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// Gets every finished strip to disk. The strips finished before one are on disk before it counts, and it
/// is saved at once, off the main thread (a large preference file takes about 10 ms to reach the disk).
/// More strips finishing in the same frame (the find tool) share one more save at the end of the frame,
/// run as a routine of <paramref name="screen"/>.
/// </summary>
public sealed class ProgressSaving(Engine engine, Behaviour screen, PictureProgress progress)
{
    int saveFrame = -1;
    Routine? laterSave;

    /// <summary>Records a finished strip in the progress and has it saved; true when it was recorded.</summary>
    public bool Record(YaBezier bezier)
    {
        bool firstThisFrame = saveFrame != engine.Time.FrameCount;
        if (firstThisFrame)
        {
            engine.Prefs.WaitForSaves();
            saveFrame = engine.Time.FrameCount;
        }
        bool recorded = progress.Record(bezier);
        if (recorded && firstThisFrame) SaveInBackground();
        // A handle, not a flag: a save stopped with the screen's routines must not block the next one.
        else if (recorded && (laterSave == null || laterSave.IsDone)) laterSave = screen.StartRoutine(SaveAtEndOfFrame());
        return recorded;
    }

    void SaveInBackground()
    {
        string line = $"progress on disk: {progress.SaveName} {progress.Sequence.Count} strips";
        var log = engine.Log;
        engine.Prefs.SaveInBackground(() => log.Info(line));
    }

    IEnumerator SaveAtEndOfFrame()
    {
        yield return Wait.EndOfFrame;
        SaveInBackground();
    }
}
