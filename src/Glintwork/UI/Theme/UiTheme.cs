namespace Glintwork.UI.Theme;

/// <summary>The calm pastel palette our screens share.</summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromHex("#F6F1EA");
    public static readonly Color Card = Color.FromHex("#FFFDF9");
    public static readonly Color Ink = Color.FromHex("#4A4458");
    /// <summary>Secondary text: softer than ink, still over 4.5:1 on the card and the background.</summary>
    public static readonly Color InkSoft = Color.FromHex("#6F6983");
    public static readonly Color Accent = Color.FromHex("#8FB8DE");
    public static readonly Color AccentDeep = Color.FromHex("#6E9CC8");
    public static readonly Color OnAccent = Color.FromHex("#FFFFFF");
    /// <summary>
    /// The face of a screen's main button: a deeper, calm blue that white text reads on (about 4.9:1); the
    /// pastel accent behind white text looked like a disabled button.
    /// </summary>
    public static readonly Color Primary = Color.FromHex("#4B74A0");
    public static readonly Color OnPrimary = Color.FromHex("#FFFFFF");
    public static readonly Color Peach = Color.FromHex("#F7C6B0");
    public static readonly Color Mint = Color.FromHex("#B8E0D2");
    public static readonly Color Lilac = Color.FromHex("#D6C8F0");
    public static readonly Color Butter = Color.FromHex("#F8E6A8");
    public static readonly Color Rose = Color.FromHex("#F2B5C4");
    public static readonly Color Track = Color.FromHex("#E3DDD6");

    /// <summary>
    /// The palette as the style of the UI builders' defaults: ink, the main button's face and label, track.
    /// A button of another face gets ink or white, whichever reads better on it.
    /// </summary>
    public static readonly UiStyle Style = new(Ink, Primary, OnPrimary, Track);

    /// <summary>The label colour (ink or white) that reads better on a button face of <paramref name="face"/>.</summary>
    public static Color TextOn(Color face) => Style.LabelOn(face);

    /// <summary>Makes the pastel palette the default look of what the engine's UI builders make.</summary>
    public static void Install(Engine engine) => engine.Services.Set(Style);
}
