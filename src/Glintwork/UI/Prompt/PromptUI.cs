using System.Collections;
using Glintwork.Localisation;
using Glintwork.Strips;
using Glintwork.UI.Settings;

namespace Glintwork.UI.Prompt;

/// <summary>
/// A small modal message with an OK button (a picture failed to load, an ad is still loading). Callers
/// pass an already localised text. While it is up, <see cref="canvasGroup"/> keeps touches from the
/// screens behind.
/// </summary>
public class PromptUI : BaseUI<PromptUI>
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";
    public const string HideClip = "SettingHide";

    public Text? ptompt_Text;
    public Animator? prompt_Ani;
    public CanvasGroup? canvasGroup;
    /// <summary>The card that pops in and out with the popup's fade (optional).</summary>
    public Transform? panel;
    /// <summary>The OK button, and a second button beside it for a message that offers something (optional).</summary>
    public RectTransform? okButton;
    public Button? actionButton;
    public Text? actionText;
    /// <summary>OK alone sits centred; with an action the two share the row (canvas units).</summary>
    public float buttonWidth = 380, pairWidth = 340, pairOffset = 190;

    Action? action;

    /// <summary>True from a <see cref="ShowPrompt"/> until the popup is hidden again.</summary>
    public bool IsShowing { get; private set; }

    public void ShowPrompt(string text) => ShowPrompt(text, null, null);

    /// <summary>A message with a second button (say "Open folder") that runs <paramref name="onAction"/> and closes the popup.</summary>
    public void ShowPrompt(string text, string? actionLabel, Action? onAction)
    {
        action = actionLabel != null ? onAction : null;
        bool offer = action != null;
        actionButton?.SceneObject.SetActive(offer);
        if (actionText != null) actionText.Content = actionLabel ?? "";
        if (okButton != null)
        {
            okButton.AnchoredPosition = new Vec2(offer ? -pairOffset : 0, okButton.AnchoredPosition.Y);
            okButton.SizeDelta = new Vec2(offer ? pairWidth : buttonWidth, okButton.SizeDelta.Y);
        }
        if (actionButton?.Transform is RectTransform ar)
        {
            ar.AnchoredPosition = new Vec2(pairOffset, ar.AnchoredPosition.Y);
            ar.SizeDelta = new Vec2(pairWidth, ar.SizeDelta.Y);
        }
        Open(text);
    }

    /// <summary>The popup's second button: its action, then the popup closes.</summary>
    public void OnClickAction()
    {
        var a = action;
        action = null;
        OnClickOk();
        a?.Invoke();
    }

    void Open(string text)
    {
        // A hide still waiting for its exit animation belongs to the previous message: it must not take
        // the new one away.
        StopRoutine(nameof(AfterHide));
        if (ptompt_Text != null) ptompt_Text.Content = text ?? "";
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = true;
        base.Show();
        IsShowing = true;
        prompt_Ani?.SetTrigger(ShowTrigger);
        PanelPop.In(panel, prompt_Ani, "PromptShow");
    }

    /// <summary>Shows the text of a localisation key (the key itself when the table has no text for it).</summary>
    public void ShowPromptKey(string key)
    {
        var text = GPLocalizeMgr.Get(key);
        ShowPrompt(string.IsNullOrEmpty(text) ? key : text);
    }

    // A save that failed before this prompt existed (during start-up) is told now.
    protected override void Start()
    {
        base.Start();
        SaveFailureNotice.Of(Engine)?.TryShow();
    }

    // On the desktop, Enter or Escape answers the popup like its OK button.
    protected override void Update()
    {
        if (IsShowing && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))) OnClickOk();
    }

    /// <summary>
    /// Takes down a "working on it" message once the work is done; a newer message shown meanwhile stays.
    /// </summary>
    public void Dismiss(string text)
    {
        if (IsShowing && ptompt_Text?.Content == text) OnClickOk();
    }

    public void OnClickOk()
    {
        float timer = prompt_Ani == null ? 0f : prompt_Ani.TotalLength(HideClip);
        if (IsShowing)
        {
            prompt_Ani?.SetTrigger(HideTrigger);
            PanelPop.Out(panel, timer);
        }
        StartRoutine(AfterHide(timer));
    }

    public IEnumerator AfterHide(float timer)
    {
        if (timer > 0) yield return Wait.Seconds(timer);
        else yield return null;
        base.Hide();
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = false;
        IsShowing = false;
    }

    /// <summary>Shows a message through the scene's prompt; only logged when there is none.</summary>
    public static void Prompt(string key)
    {
        if (Instance is PromptUI p) p.ShowPromptKey(key);
        else Log.Warn("No prompt to show " + key);
    }

    /// <summary>Shows an already made text, with an optional second button; only logged when there is no prompt.</summary>
    public static void PromptText(string text, string? actionLabel = null, Action? onAction = null)
    {
        if (Instance is PromptUI p) p.ShowPrompt(text, actionLabel, onAction);
        else Log.Warn("No prompt to show: " + text);
    }

    /// <summary>The text of a key with its blanks filled (the key itself when the table has no text for it).</summary>
    public static string Format(string key, params object?[] args)
    {
        var text = GPLocalizeMgr.Get(key);
        if (string.IsNullOrEmpty(text)) text = key;
        try { return string.Format(System.Globalization.CultureInfo.CurrentCulture, text, args); }
        catch (FormatException) { return text; }
    }
}
