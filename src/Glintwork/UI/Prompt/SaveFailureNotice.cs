using Glintwork.Localisation;

namespace Glintwork.UI.Prompt;

/// <summary>
/// Tells the player once a session that progress cannot be saved, and why. The preference store keeps the
/// values and retries by itself; the log has the details. A failure before the prompt exists (during
/// start-up) is shown as soon as it does.
/// </summary>
public sealed class SaveFailureNotice
{
    public const string TextKey = "ID_SAVE_FAILED";
    const string FallbackText = "Progress cannot be saved: {0}.";

    readonly Engine engine;
    string? pending;

    /// <summary>True once the notice was shown (it is not shown again this session).</summary>
    public bool Shown { get; private set; }

    SaveFailureNotice(Engine engine) => this.engine = engine;

    /// <summary>Listens to the engine's preference store; once per engine.</summary>
    public static SaveFailureNotice Install(Engine engine)
    {
        if (engine.Services.Get<SaveFailureNotice>() is { } existing) return existing;
        var notice = new SaveFailureNotice(engine);
        engine.Prefs.SaveFailed += notice.OnSaveFailed;
        engine.Services.Set(notice);
        return notice;
    }

    public static SaveFailureNotice? Of(Engine engine) => engine.Services.Get<SaveFailureNotice>();

    /// <summary>The notice in the player's language (English where the table has no text for it).</summary>
    public static string Text(string reason)
    {
        var text = GPLocalizeMgr.Get(TextKey);
        return (string.IsNullOrEmpty(text) ? FallbackText : text).Replace("{0}", reason, StringComparison.Ordinal);
    }

    void OnSaveFailed(string reason)
    {
        if (Shown) return;
        pending = reason;
        TryShow();
    }

    /// <summary>Shows a waiting notice when there is a prompt to show it in.</summary>
    public void TryShow()
    {
        if (pending == null || Shown) return;
        using var _ = engine.Enter();
        if (PromptUI.Instance is not { } prompt || !EngineObject.IsAlive(prompt)) return;
        prompt.ShowPrompt(Text(pending));
        Shown = true;
        pending = null;
    }
}
