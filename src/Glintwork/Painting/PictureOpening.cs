using Glintwork.Localisation;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// Reading a picture in: the drawing's import and its strip renderers with the saved progress, under a time
/// limit so that no picture holds the game, and given up when the player presses Back meanwhile. A picture
/// that cannot be read or takes too long is refused through <paramref name="exit"/>.
/// </summary>
public sealed class PictureOpening(Engine engine, PictureProgress progress, PictureBoard board, PictureExit exit)
{
    /// <summary>Longest an opening may take before the picture is given up.</summary>
    public const float TimeoutSeconds = 20f;
    /// <summary>The time limit in use (tests shorten it).</summary>
    public float Timeout = TimeoutSeconds;
    CancellationTokenSource? opening;
    bool cancelledByBack;

    /// <summary>
    /// Imports <paramref name="svgText"/> and builds its strips, the saved ones painted; false when the
    /// picture was refused instead (the screen is then on its way back to the menu).
    /// </summary>
    public bool Read(string svgText, string picName)
    {
        ColorGroupsMap map;
        opening?.Dispose();
        opening = new CancellationTokenSource(TimeSpan.FromSeconds(Timeout));
        // The token's timer runs on the thread pool, which a busy machine may hold up: each step's end also
        // checks the clock itself.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        void CheckTime()
        {
            if (watch.Elapsed.TotalSeconds > Timeout) opening!.Cancel();
            opening!.Token.ThrowIfCancellationRequested();
        }
        try
        {
            var importer = SvgImport.Instance ?? new SceneObject(engine, "SvgImport").AddComponent<SvgImport>();
            map = importer.GetPaperQuilling(svgText ?? "", opening.Token);
            CheckTime();
        }
        catch (OperationCanceledException)
        {
            GiveUp(picName);
            return false;
        }
        catch (SvgImportException e)
        {
            // A drawing we cannot read (an empty text after a failed fetch included): say so and go back.
            engine.Log.Error($"Cannot open picture '{picName}': {e.Message}");
            // A picture beyond the import limits is not a loading failure: the player is told what it is.
            exit.RefuseToOpen(e is PictureTooLargeException ? GPLocalizeMgr.Get("ID_PICTURE_TOO_LARGE").Replace("{0}", e.Message, StringComparison.Ordinal) : null);
            return false;
        }
        if (!map.AllStrips().Any())
        {
            // Nothing to paint would be "won" the moment it opens: to the player it is a picture that failed to load.
            engine.Log.Error($"Cannot open picture '{picName}': it has no strip to paint");
            exit.RefuseToOpen();
            return false;
        }
        progress.UseMap(map);
        board.Clear();
        progress.Load(progress.SaveName);
        try
        {
            board.Build(map, progress.Sequence, progress.IndexOf, opening.Token);
            CheckTime();
        }
        catch (OperationCanceledException)
        {
            GiveUp(picName);
            return false;
        }
        opening.Dispose();
        opening = null;
        return true;
    }

    /// <summary>
    /// Gives up the opening in progress (the player pressed Back): whatever part of it checks next ends it and
    /// the screen goes back to the menu. Nothing happens once the picture is open.
    /// </summary>
    public void Cancel()
    {
        if (opening is not { IsCancellationRequested: false } o) return;
        cancelledByBack = true;
        o.Cancel();
    }

    void GiveUp(string picName)
    {
        bool timedOut = !cancelledByBack;
        cancelledByBack = false;
        opening?.Dispose();
        opening = null;
        engine.Log.Error($"Opening picture '{picName}' {(timedOut ? $"took longer than {Timeout} s" : "was cancelled")}; back to the menu.");
        // Timed out, the player is told why; given up by Back, the menu is answer enough.
        if (timedOut)
            exit.RefuseToOpen(GPLocalizeMgr.Get("ID_PICTURE_TOO_LARGE").Replace("{0}", $"opening it took longer than {Timeout:0.###} s", StringComparison.Ordinal));
        else exit.RefuseToOpen(string.Empty, quiet: true);
    }
}
