namespace Glintwork.Painting;

/// <summary>
/// Switching between the main scene's screens, for screens that must not know one another: the painting
/// screen asks for the menu, the share screen, a prompt or the transition cover through this, and the scene
/// that builds the screens answers it. Registered in the engine's services.
/// </summary>
public interface IScreenNavigator
{
    /// <summary>Shows the menu (the catalogue and works pages).</summary>
    void ShowMenu();
    /// <summary>Hides the menu (a picture opens over it).</summary>
    void HideMenu();
    /// <summary>
    /// Opens a picture on the painting screen in place of the menu; false when there is no painting screen.
    /// The menu goes first, so that a drawing the painting screen refuses brings it back.
    /// </summary>
    bool OpenPicture(ItemData record, string svgText);
    /// <summary>Shows the share screen of the picture just completed.</summary>
    void ShowShare();
    /// <summary>Tells the player <paramref name="text"/> in the prompt popup.</summary>
    void ShowPrompt(string text);
    /// <summary>Fades the full-screen transition cover in, then runs <paramref name="then"/>.</summary>
    void CoverIn(Action then);
    /// <summary>Fades the transition cover out and puts it away, then runs <paramref name="then"/>.</summary>
    void CoverOut(Action? then);
    /// <summary>
    /// Offers a Back on the transition cover that runs <paramref name="cancel"/> (a picture being fetched or read
    /// in behind it); null takes it away, as the next fade of the cover, either way, does too.
    /// </summary>
    void OfferCancel(Action? cancel) { }
}

/// <summary>The registered navigator of an engine, or one with no screens behind it.</summary>
public static class ScreenNavigator
{
    /// <summary>No other screens (a painting screen built on its own): nothing to show, covers done at once.</summary>
    public static readonly IScreenNavigator None = new NoScreens();

    public static IScreenNavigator Of(Engine engine) => engine.Services.Get<IScreenNavigator>() ?? None;

    sealed class NoScreens : IScreenNavigator
    {
        public void ShowMenu() { }
        public void HideMenu() { }
        public bool OpenPicture(ItemData record, string svgText) => false;
        public void ShowShare() { }
        public void ShowPrompt(string text) { }
        public void CoverIn(Action then) => then();
        public void CoverOut(Action? then) => then?.Invoke();
    }
}
