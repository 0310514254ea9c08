/*
 * Scales a card up to full size or slightly down, killing its running tweens first so that an
 * opening and a closing never fight over the scale.
 */
namespace Glintwork.UI.Prompt;

/// <summary>The small scale pop of a modal card that goes with its screen's fade.</summary>
internal static class PanelPop
{
    public static void In(Transform? panel, Animator? ani, string showClip)
    {
        if (panel == null) return;
        Tween.KillAll(panel);
        panel.LocalScale = new Vec3(0.92f, 0.92f, 1);
        float length = ani?.GetClipLength(showClip) ?? 0f;
        // With no clip to time the pop, the card must not stay at 0.92.
        if (length <= 0) { panel.LocalScale = Vec3.One; return; }
        Tween.Scale(panel, Vec3.One, length).SetEase(Ease.OutBack);
    }

    public static void Out(Transform? panel, float length)
    {
        if (panel == null) return;
        Tween.KillAll(panel);
        if (length <= 0) return;
        Tween.Scale(panel, new Vec3(0.95f, 0.95f, 1), length).SetEase(Ease.InQuad);
    }
}
