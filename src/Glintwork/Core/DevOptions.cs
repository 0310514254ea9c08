namespace Glintwork.Core;

/// <summary>
/// Developer switches of one run (the desktop's --dev and its screen hooks). The keys that wipe every
/// preference only work with developer shortcuts on, so a stray key press can never erase a player's works.
/// </summary>
public sealed class DevOptions
{
    public static readonly DevOptions Off = new();

    /// <summary>K and D delete every preference.</summary>
    public bool Shortcuts { get; init; }
    /// <summary>A menu state to open at start for screenshots: "works", "reward", "view", "works-popup", "confirm", "comment", "overlay", "open", "scroll".</summary>
    public string? MenuShow { get; init; }

    /// <summary>The host fixed the frame rate (desktop --target-fps): the game leaves it alone.</summary>
    public bool KeepFrameRate { get; init; }

    public static DevOptions For(Engine engine) => engine.Services.Get<DevOptions>() ?? Off;

    public static void Install(Engine engine, bool shortcuts, string? menuShow, bool keepFrameRate = false)
        => engine.Services.Set(new DevOptions { Shortcuts = shortcuts, MenuShow = menuShow, KeepFrameRate = keepFrameRate });
}
