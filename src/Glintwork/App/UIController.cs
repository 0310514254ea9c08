namespace Glintwork.App;

/// <summary>
/// Holds the main scene's screens, puts them into their start state, and is where other components reach
/// the menu, the settings screen, the prompt and the painting screen's current record.
/// </summary>
public sealed class UIController : YaSingleMono<UIController>
{
    public MenuUI? menuUI;

    /// <summary>Hides the menu (bound to buttons in the scene).</summary>
    public void StartGame() => menuUI?.Hide();

    /// <summary>Shows the menu.</summary>
    public void BackToMenu() => menuUI?.Show();
}
