using System.Collections;
using System.Diagnostics;
using Glintwork.Localisation;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// Reading a picture in: the drawing's import and its strip renderers with the saved progress, under a time
/// limit so that no picture holds the game, and given up when the player presses Back meanwhile. A picture
/// that cannot be read or takes too long is refused through <paramref name="exit"/>.
/// <para>
/// <see cref="Begin"/> spreads the opening over frames, so that the window keeps answering behind the loading
/// cover: the import runs on a worker thread (it touches no scene object), then the strips are made on the main
/// thread in slices of at most <see cref="FrameBudgetMs"/> a frame. <see cref="Read"/> does the same steps at once.
/// </para>
/// </summary>
public sealed class PictureOpening(Engine engine, Behaviour screen, PictureProgress progress, PictureBoard board, PictureExit exit)
{
    /// <summary>Longest an opening may take before the picture is given up.</summary>
    public const float TimeoutSeconds = 20f;
    /// <summary>The time limit in use (tests shorten it).</summary>
    public float Timeout = TimeoutSeconds;
    /// <summary>How long a frame waits for the import worker before it goes on with the cover's animation (tests that
    /// catch the opening during the import set 0).</summary>
    public int ImportWaitPerFrameMs = 8;

    /// <summary>
    /// Milliseconds of strip making a frame may hold while the opening is spread over frames: about half a frame at
    /// 60 fps, so that the cover's animation stays smooth and the whole opening takes few frames more than its work.
    /// </summary>
    public const double DefaultFrameBudgetMs = 12;
    /// <summary>The slice length in use (tests set it to 0: one <see cref="PictureBoard.StripsPerCheck"/> strips a frame).</summary>
    public double FrameBudgetMs = DefaultFrameBudgetMs;

    CancellationTokenSource? opening;
    bool cancelledByBack;
    Routine? routine;
    Camera? hiddenCamera;

    /// <summary>Whether a picture is being read in (the screen is not open for painting yet).</summary>
    public bool InProgress => opening != null;

    /// <summary>
    /// Imports <paramref name="svgText"/> and builds its strips, the saved ones painted, before it returns; false
    /// when the picture was refused instead (the screen is then on its way back to the menu).
    /// </summary>
    public bool Read(string svgText, string picName)
    {
        bool opened = false;
        var steps = Steps(svgText, picName, spread: false, () => opened = true);
        while (steps.MoveNext()) { }
        return opened;
    }

    /// <summary>
    /// Starts reading a picture in over the next frames; <paramref name="opened"/> runs once every strip is made.
    /// A refused or cancelled picture never calls it (the screen goes back to the menu instead).
    /// </summary>
    public void Begin(string svgText, string picName, Action opened)
    {
        Abandon();
        routine = screen.StartRoutine(Steps(svgText, picName, spread: true, opened));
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

    /// <summary>
    /// Drops an opening still in progress without a word (another picture is being opened in its place): its
    /// routine stops, its worker's result is thrown away and the strips it made go.
    /// </summary>
    public void Abandon()
    {
        if (routine is { IsDone: false } r) screen.StopRoutine(r);
        routine = null;
        if (opening == null) return;
        opening.Cancel();
        Finish();
        board.Clear();
    }

    IEnumerator Steps(string svgText, string picName, bool spread, Action opened)
    {
        opening?.Dispose();
        var cts = opening = new CancellationTokenSource(TimeSpan.FromSeconds(Timeout));
        cancelledByBack = false;
        // The token's timer runs on the thread pool, which a busy machine may hold up: each step's end also
        // checks the clock itself.
        var watch = Stopwatch.StartNew();
        bool Expired()
        {
            if (watch.Elapsed.TotalSeconds > Timeout) cts.Cancel();
            return cts.IsCancellationRequested;
        }

        var importer = SvgImport.Instance ?? new SceneObject(engine, "SvgImport").AddComponent<SvgImport>();
        string text = svgText ?? "";
        Task<ColorGroupsMap> import = spread
            ? Task.Run(() => importer.GetPaperQuilling(text, cts.Token), cts.Token)
            : ImportAtOnce(importer, text, cts.Token);
        // Each frame also waits a little for the worker, inside what a frame at 60 fps leaves over: the cover still
        // animates, and where frames come far faster than that (tests, a busy machine's first frames) the opening
        // does not run through game time while the worker waits for a core.
        while (!((IAsyncResult)import).AsyncWaitHandle.WaitOne(ImportWaitPerFrameMs))
        {
            if (Expired()) break;
            yield return null;
        }
        if (Expired())
        {
            // A worker still at it finds the token cancelled between shapes; what it ends with is not wanted.
            _ = import.ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            GiveUp(picName);
            yield break;
        }

        ColorGroupsMap map;
        try { map = import.GetAwaiter().GetResult(); }
        catch (OperationCanceledException)
        {
            GiveUp(picName);
            yield break;
        }
        catch (SvgImportException e)
        {
            Finish();
            // A drawing we cannot read (an empty text after a failed fetch included): say so and go back.
            engine.Log.Error($"Cannot open picture '{picName}': {e.Message}");
            // A picture beyond the import limits is not a loading failure: the player is told what it is.
            exit.RefuseToOpen(e is PictureTooLargeException ? TooLarge(Reason.Of(e)) : null);
            yield break;
        }
        catch (Exception e) when (spread)
        {
            // Behind the cover nothing else would take it down: the player is told the picture did not load.
            Finish();
            engine.Log.Error($"Cannot open picture '{picName}': {e}");
            exit.RefuseToOpen();
            yield break;
        }
        if (!map.AllStrips().Any())
        {
            Finish();
            // Nothing to paint would be "won" the moment it opens: to the player it is a picture that failed to load.
            engine.Log.Error($"Cannot open picture '{picName}': it has no strip to paint");
            exit.RefuseToOpen();
            yield break;
        }

        progress.UseMap(map);
        // The half-made picture is not drawn while it grows (the cover is over it): a frame that drew it, and
        // batched its strips again as they came, would cost more than the slice that made them.
        if (spread && Camera.Main is { } camera)
        {
            camera.Enabled = false;
            hiddenCamera = camera;
        }
        board.Clear();
        progress.Load(progress.SaveName);
        var slice = Stopwatch.StartNew();
        bool SliceOver() => spread && slice.Elapsed.TotalMilliseconds >= FrameBudgetMs;
        var build = board.BuildInSlices(map, progress.Sequence, progress.IndexOf, SliceOver, cts.Token).GetEnumerator();
        bool cancelled = false;
        while (true)
        {
            try
            {
                if (!build.MoveNext()) break;
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
                break;
            }
            yield return null;
            slice.Restart();
            if (Expired()) { cancelled = true; break; }
        }
        build.Dispose();
        if (cancelled || Expired())
        {
            GiveUp(picName);
            yield break;
        }
        Finish();
        opened();
    }

    static Task<ColorGroupsMap> ImportAtOnce(SvgImport importer, string text, CancellationToken cancel)
    {
        try { return Task.FromResult(importer.GetPaperQuilling(text, cancel)); }
        catch (OperationCanceledException) { return Task.FromCanceled<ColorGroupsMap>(cancel.IsCancellationRequested ? cancel : new CancellationToken(true)); }
        catch (SvgImportException e) { return Task.FromException<ColorGroupsMap>(e); }
    }

    void Finish()
    {
        if (hiddenCamera is { } camera && EngineObject.IsAlive(camera)) camera.Enabled = true;
        hiddenCamera = null;
        opening?.Dispose();
        opening = null;
        routine = null;
    }

    /// <summary>"This picture is too detailed to open", then why, in the player's language.</summary>
    public static string TooLarge(Reason why) => Reason.Fill(GPLocalizeMgr.Get("ID_PICTURE_TOO_LARGE"), why.Text());

    void GiveUp(string picName)
    {
        bool timedOut = !cancelledByBack;
        cancelledByBack = false;
        Finish();
        engine.Log.Error($"Opening picture '{picName}' {(timedOut ? $"took longer than {Timeout} s" : "was cancelled")}; back to the menu.");
        // Timed out, the player is told why; given up by Back, the menu is answer enough.
        if (timedOut)
            exit.RefuseToOpen(TooLarge(new Reason("ID_REASON_TOO_SLOW", Timeout.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture))));
        else exit.RefuseToOpen(string.Empty, quiet: true);
    }
}
