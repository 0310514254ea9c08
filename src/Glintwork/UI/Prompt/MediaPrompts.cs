using Glintwork.Localisation;
using Glintwork.Services;

namespace Glintwork.UI.Prompt;

/// <summary>
/// What the player is told after a save, a share or a link: the file by name and where it is (with a button
/// that opens its folder), or why it did not work. A platform that answers nothing about a save gets the
/// plain "saved" message; one that answers nothing about a share has shown its own share sheet.
/// </summary>
public static class MediaPrompts
{
    public const string SavedKey = "ID_SAVED";
    public const string SavedAsKey = "ID_SAVED_AS";
    public const string NotSavedKey = "ID_NOT_SAVED";
    public const string VideoReadyKey = "ID_VIDEO_READY";
    public const string PathCopiedKey = "ID_PATH_COPIED";
    public const string NotSharedKey = "ID_NOT_SHARED";
    public const string OpenFolderKey = "ID_OPEN_FOLDER";
    public const string LinkFailedKey = "ID_LINK_FAILED";

    static string Lz(string key) => GPLocalizeMgr.Get(key) is { Length: > 0 } s ? s : key;

    public static void Saved(MediaResult r)
    {
        if (r.IsUnanswered) { PromptUI.Prompt(SavedKey); return; }
        if (!r.Ok || r.File == null) { PromptUI.PromptText(PromptUI.Format(NotSavedKey, r.Error ?? "")); return; }
        PromptUI.PromptText(PromptUI.Format(SavedAsKey, r.FileName, r.Folder), Lz(OpenFolderKey), () => OpenFolder(r.File));
    }

    public static void Shared(MediaResult r)
    {
        if (r.IsUnanswered) return;
        if (r.File == null) { PromptUI.PromptText(PromptUI.Format(NotSharedKey, r.Error ?? "")); return; }
        var text = PromptUI.Format(VideoReadyKey, r.FileName, r.Folder);
        if (r.PathCopied) text += "\n" + Lz(PathCopiedKey);
        // A folder already open needs no second button.
        if (r.FolderOpened) PromptUI.PromptText(text);
        else PromptUI.PromptText(text, Lz(OpenFolderKey), () => OpenFolder(r.File));
    }

    static void OpenFolder(string file)
    {
        var r = CommomUtils.OpenFolderOf(file);
        if (!r.Ok && !r.IsUnanswered) LinkFailed(Path.GetDirectoryName(file) ?? file);
    }

    /// <summary>Says that a web page, a mail link or a folder could not be opened.</summary>
    public static void LinkFailed(string? target) => PromptUI.PromptText(PromptUI.Format(LinkFailedKey, target ?? ""));
}
