namespace Glintwork.Effects;

/// <summary>
/// The component on the tutorial hand, the scene object that the painting screen moves onto a paintable
/// start marker and shows or hides. The hand's motion comes from its scene object (see <see cref="TutorialHandMotion"/>).
/// </summary>
public sealed class ToturialHand : Behaviour
{
    /// <summary>The sparkle played where the hand taps (a scene setting; none here).</summary>
    public SceneObject? particle;

    /// <summary>Kept for the scene's animation events; the hand has no particle burst of its own.</summary>
    public void PlayParticle() { }
}
