namespace Glintwork.Platform;

/// <summary>
/// Group opacity and touch control for a UI subtree. Nested groups multiply their alpha and combine
/// their flags unless a group ignores its parents.
/// </summary>
public class CanvasGroup : Behaviour, IFadeable
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Alpha with the parents' groups applied.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = alpha;
            if (IgnoreParentGroups) return a;
            var p = Transform.Parent?.SceneObject.GetComponentInParent<CanvasGroup>();
            return p == null ? a : a * p.EffectiveAlpha;
        }
    }

    /// <summary>Whether touches may reach the subtree (all enclosing groups block raycasts).</summary>
    public bool EffectiveBlocksRaycasts
    {
        get
        {
            if (!BlocksRaycasts) return false;
            if (IgnoreParentGroups) return true;
            var p = Transform.Parent?.SceneObject.GetComponentInParent<CanvasGroup>();
            return p == null || p.EffectiveBlocksRaycasts;
        }
    }

    public bool EffectiveInteractable
    {
        get
        {
            if (!Interactable) return false;
            if (IgnoreParentGroups) return true;
            var p = Transform.Parent?.SceneObject.GetComponentInParent<CanvasGroup>();
            return p == null || p.EffectiveInteractable;
        }
    }
}
