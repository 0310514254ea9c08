using Glintwork.App;
using Glintwork.Painting;
using Glintwork.Share;
using Glintwork.Strips;
using Glintwork.UI.Gallery;
using Glintwork.UI.Prompt;
using Glintwork.UI.Settings;
namespace Glintwork.UI;

/// <summary>
/// Holds the main scene's screens, puts them into their start state, and is where other components reach
/// the menu, the settings screen, the prompt and the painting screen's current record.
/// </summary>
public sealed class UIController : YaSingleMono<UIController>
{
    public MenuUI? menuUI;
    /// <summary>The painting screen; others read its current record through here.</summary>
    public Gaming? gamingUI;
    /// <summary>May be absent.</summary>
    public ShareCanvas? shareUI;
    /// <summary>May be absent.</summary>
    public SettingUI? settingUI;
    public PromptUI? promptUI;

    /// <summary>Start state: only the menu is shown.</summary>
    protected override void Start()
    {
        menuUI?.Hide();
        if (settingUI != null) settingUI.Hide();
        gamingUI?.Hide();
        if (shareUI != null) shareUI.Hide();
        menuUI?.Show();
    }

    protected override void LateUpdate()
    {
        var engine = Engine;
        if (DevOptions.For(engine).Shortcuts && Input.GetKeyDown(Key.K)) PlayerPrefs.DeleteAll();
    }

    /// <summary>Hides the menu (bound to buttons in the scene).</summary>
    public void StartGame() => menuUI?.Hide();

    /// <summary>Shows the menu.</summary>
    public void BackToMenu() => menuUI?.Show();
}
