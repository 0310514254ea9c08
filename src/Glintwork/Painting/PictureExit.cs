using System.Collections;
using Glintwork.CameraControl;
using Glintwork.Localisation;
using Glintwork.Services;

namespace Glintwork.Painting;

/// <summary>
/// Leaving the painting screen: back to the menu behind the transition cover, with the picture's thumbnail
/// and records when anything is painted; and refusing a picture that cannot be opened.
/// </summary>
public sealed class PictureExit(Engine engine, Behaviour screen, Action hideScreen, PictureProgress progress, PictureBoard board,
    Palette palette, PaintingProps props, ReplayCapture capture, PictureRecords records, IScreenNavigator navigator)
{
    /// <summary>The back button: camera back, gestures off, then the way out (a second press is ignored).</summary>
    public void Leave()
    {
        if (progress.IsLeaving) return;
        progress.IsLeaving = true;
        engine.Log.Info($"back to menu from '{progress.SaveName}'");
        if (MorvelOrbit.Instance is { } orbit && EngineObject.IsAlive(orbit))
        {
            orbit.Reset(12, 0.8f);
            orbit.userCanGestures = false;
        }
        screen.StartRoutine(BackToMenu());
        var d = progress.Item;
        TrackThinkEvent.Instance?.UpLoadBackMenu(d?.picName, d?.TemplateTypeWord, d?.isNew ?? false, d?.index ?? 0);
    }

    /// <summary>After the camera move: thumbnail and records if anything is painted, then the menu behind the cover.</summary>
    IEnumerator BackToMenu()
    {
        yield return Wait.Seconds(0.8f);
        float p = progress.PaintPercent(board);
        if (p > 0 && progress.Item is { } item)
        {
            if (capture.OpenPicturePath is { } path) yield return capture.CaptureScreenShotCoroutine(512, path);
            records.StoreCompletion(item, p);
            records.AddToWorks(item);
        }
        props.StopCountdown();
        navigator.CoverIn(() =>
        {
            props.DestroyProp();
            board.Clear();
            palette.Clear();
            hideScreen();
            navigator.ShowMenu();
            navigator.CoverOut(null);
        });
    }

    bool storedOnQuit;

    /// <summary>
    /// The game closes with a picture open: what leaving by the back button stores (the thumbnail, the tile's
    /// completion, the works record) is stored now, so that the next start shows what Back would have left.
    /// A won picture has its own record; a picture left already has nothing open any more.
    /// </summary>
    public void StoreOnQuit()
    {
        if (storedOnQuit || progress.IsWon || progress.Item is not { } item) return;
        float p = progress.PaintPercent(board);
        if (p <= 0) return;
        // Quitting is final: a second quit (the engine disposed after the window closed) has nothing to add.
        storedOnQuit = true;
        if (capture.OpenPicturePath is { } path)
        {
            palette.HideTutorial(); // a painting aid, not part of the picture
            try { capture.CaptureNow(512, path); }
            catch (Exception e)
            {
                // The records matter more than the thumbnail: a failed shot must not keep them from the disk.
                engine.Log.Error($"No thumbnail of '{item.picName}' on quitting: {e.Message}");
            }
        }
        records.StoreCompletion(item, p);
        records.AddToWorks(item);
        engine.Log.Info($"Closed while painting '{item.picName}': stored as left ({p:P0} painted)");
    }

    /// <summary>A drawing that cannot be read: say so and go back rather than leave an empty painting screen up.</summary>
    /// <param name="prompt">What the player is told; the loading failure when none is given.</param>
    /// <param name="quiet">Nothing is told (the player gave the opening up).</param>
    public void RefuseToOpen(string? prompt = null, bool quiet = false)
    {
        board.Clear();
        palette.Clear();
        progress.UseMap(new());
        if (!quiet) navigator.ShowPrompt(string.IsNullOrEmpty(prompt) ? GPLocalizeMgr.Get("ID_LOADING_FAIL") : prompt);
        hideScreen();
        navigator.ShowMenu();
        navigator.CoverOut(null);
    }
}
