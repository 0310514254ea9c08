using System.Collections;

namespace Glintwork;

/// <summary>A small modal message with an OK button (loading failures, an ad still loading).</summary>
public class PromptUI : BaseUI<PromptUI>
{
    public Text? ptompt_Text;
    public Animator? prompt_Ani;
    public CanvasGroup? canvasGroup;

    public void ShowPrompt(string text) { }
    public void OnClickOk() { }
    public IEnumerator AfterHide(float timer) { yield break; }
}
