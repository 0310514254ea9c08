using System.Collections;
using Glintwork.App;
using Glintwork.Authoring;
using Glintwork.Localisation;
using Glintwork.Painting;
using Glintwork.Strips;
using Glintwork.UI.Prompt;

namespace Glintwork.UI.Gallery;

/// <summary>
/// Brings the player's own files in: files dropped onto the window (and the one `glintwork play` names) join
/// "My Pictures" and the first of them opens for painting, as a tap on its tile would. A file that cannot be
/// painted is said so in the prompt, with the reason; nothing is lost and the menu stays as it was.
/// </summary>
public sealed class MyPicturesDrop : YaSingleMono<MyPicturesDrop>
{
    /// <summary>A file to open once the menu is up (set before the scene starts).</summary>
    public static string? OpenOnStart;

    readonly Queue<string> pending = new();
    bool busy;

    /// <summary>The last file that could not be added, and why (for tests and the log).</summary>
    public string? LastProblem { get; private set; }

    protected override void Start()
    {
        // A file put into the folder that cannot be painted is said once, when it is first seen.
        if (MyPictures.Of(Engine!).NewReasons is { Count: > 0 } problems)
            Prompt(Failed(problems[0]));
        if (OpenOnStart is { } path)
        {
            OpenOnStart = null;
            pending.Enqueue(path);
        }
    }

    protected override void Update()
    {
        var drops = InputSystem.Of(Engine!).DroppedFiles;
        foreach (var f in drops) pending.Enqueue(f);
        if (busy || pending.Count == 0) return;
        // Only from the menu: a picture being painted or shared is not swapped away under the player.
        if (MenuUI.Instance is { } menu && !(menu.MCanvasGroup is { Alpha: >= 1f }))
        {
            if (drops.Count > 0) Prompt(GPLocalizeMgr.Get("ID_MY_PICTURES_LATER"));
            pending.Clear();
            return;
        }
        var batch = pending.ToList();
        pending.Clear();
        StartRoutine(AddAndOpen(batch));
    }

    IEnumerator AddAndOpen(List<string> files)
    {
        busy = true;
        ItemData? first = null;
        var store = MyPictures.Of(Engine!);
        foreach (var file in files)
        {
            // A photo takes a moment to trace: off the main thread, so the window keeps drawing, and the player
            // is told what is happening.
            string? tracing = null;
            if (MyPictures.IsSupported(file) && !file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                Prompt(tracing = GPLocalizeMgr.Get("ID_MY_PICTURE_TRACING"));
            var work = Task.Run(() => store.Add(file));
            while (!work.IsCompleted) yield return null;
            // Done: the "tracing" message must not stay over the picture it made.
            if (tracing != null) PromptUI.Instance?.Dismiss(tracing);
            if (work.Exception?.InnerException is AuthoringException e)
            {
                LastProblem = e.Message;
                Log.Warn("My pictures: " + e.Message);
                Prompt(Failed(Reason.Of(e)));
                continue;
            }
            if (work.Exception != null)
            {
                LastProblem = work.Exception.InnerException?.Message ?? work.Exception.Message;
                Log.Error("My pictures: " + work.Exception);
                Prompt(Failed(new Reason(Reason.Unreadable).ForFile(file)));
                continue;
            }
            var item = MyDataSourceManager.Instance?.AddUserItem(work.Result) ?? work.Result;
            first ??= item;
        }
        busy = false;
        if (first == null) yield break;
        Open(first);
        // Text or images the game cannot paint were left out: said once the picture is open.
        if (store.LeftOutText(first.picName) is { } lost)
        {
            yield return Wait.Seconds(1.2f);
            Prompt(string.Format(GPLocalizeMgr.Get("ID_MY_PICTURE_LEFT_OUT"), lost));
        }
    }

    /// <summary>Opens a picture as its tile would: the view popup for one begun, else straight to painting.</summary>
    public void Open(ItemData data)
    {
        var gallery = GalleryCanvas.Instance;
        string? name = data.picName;
        if (PlayerPrefs.GetFloat(Item.CompletionKey(name)) > 0 && gallery != null)
        {
            gallery.ShowViewPopUP(data, PlayerPrefs.GetInt(Item.CompletedKey(name)) == 1);
            return;
        }
        void Load() => StartRoutine(LoadAndShow(data));
        if (gallery != null) gallery.FadeInTranslation(Load);
        else Load();
    }

    IEnumerator LoadAndShow(ItemData data)
    {
        string? text = null;
        if (ResMgr.Instance is { } res) yield return res.GetSVGContent(data, t => text = t);
        var gaming = Gaming.Instance;
        if (string.IsNullOrEmpty(text) || gaming == null)
        {
            void Fail() => Prompt(GPLocalizeMgr.Get("ID_LOADING_FAIL"));
            if (GalleryCanvas.Instance is { } g) g.FadeOutTranslation(Fail); else Fail();
            yield break;
        }
        gaming.curItemData = data;
        gaming.Show(text!, data.picName ?? "");
        MenuUI.Instance?.Hide();
        Log.Info($"My pictures: {data.picName} opened for painting");
    }

    /// <summary>The "+" card: where the player's pictures go and how to add one.</summary>
    public void OnClickAdd()
        => Prompt(string.Format(GPLocalizeMgr.Get("ID_MY_PICTURES_WHERE"), MyPictures.Of(Engine!).Folder));

    /// <summary>"This file cannot be painted", then why, all in the player's language.</summary>
    public static string Failed(Reason why) => Reason.Fill(GPLocalizeMgr.Get("ID_MY_PICTURE_FAILED"), why.Text());

    static void Prompt(string text) => PromptUI.Instance?.ShowPrompt(text);
}
