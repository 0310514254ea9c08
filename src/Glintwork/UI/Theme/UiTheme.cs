namespace Glintwork.UI.Theme;

/// <summary>The calm pastel palette our screens share.</summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromHex("#F6F1EA");
    public static readonly Color Card = Color.FromHex("#FFFDF9");
    public static readonly Color Ink = Color.FromHex("#4A4458");
    public static readonly Color InkSoft = Color.FromHex("#8C8598");
    public static readonly Color Accent = Color.FromHex("#8FB8DE");
    public static readonly Color AccentDeep = Color.FromHex("#6E9CC8");
    public static readonly Color OnAccent = Color.FromHex("#FFFFFF");
    public static readonly Color Peach = Color.FromHex("#F7C6B0");
    public static readonly Color Mint = Color.FromHex("#B8E0D2");
    public static readonly Color Lilac = Color.FromHex("#D6C8F0");
    public static readonly Color Butter = Color.FromHex("#F8E6A8");
    public static readonly Color Rose = Color.FromHex("#F2B5C4");
    public static readonly Color Track = Color.FromHex("#E3DDD6");

    /// <summary>The palette as the style of the UI builders' defaults (ink, accent, track).</summary>
    public static readonly UiStyle Style = new(Ink, Accent, OnAccent, Track);

    /// <summary>Makes the pastel palette the default look of what the engine's UI builders make.</summary>
    public static void Install(Engine engine) => engine.Services.Set(Style);
}
