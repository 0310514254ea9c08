namespace Glintwork.Platform;

/// <summary>
/// Base of buttons and toggles: interactable state (also off when an enclosing canvas group is not
/// interactable), and press feedback on the target graphic: a tint and a slight shrink while pressed.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    bool pressed;
    float pressT; // 0 released .. 1 fully pressed, eased in Update
    Vec3 baseScale = Vec3.One;
    bool scaled;

    public bool Interactable { get => interactable; set { interactable = value; if (!value) pressed = false; ApplyVisual(); } }
    /// <summary>The graphic that shows the state (defaults to a graphic on the same object).</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.86f, 0.86f, 0.9f, 1f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.6f);
    /// <summary>Scale while fully pressed (1 = no shrink).</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Seconds to go from released to pressed look.</summary>
    public float FeedbackDuration { get; set; } = 0.08f;

    public bool IsPressed => pressed;
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable here and in every enclosing canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var cs = t.SceneObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is CanvasGroup g && g.Enabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        if (!scaled) { baseScale = Transform.LocalScale; scaled = true; }
    }

    public virtual void OnPointerUp(PointerEventData e) => pressed = false;

    protected override void OnDisable()
    {
        pressed = false; pressT = 0;
        if (scaled) { Transform.LocalScale = baseScale; scaled = false; }
        ApplyVisual();
    }

    protected override void Update()
    {
        float target = pressed && IsInteractable() ? 1 : 0;
        float step = FeedbackDuration <= 0 ? 1 : Engine.Time.DeltaTime / FeedbackDuration;
        pressT = Mathx.MoveTowards(pressT, target, step);
        ApplyVisual();
        if (scaled)
        {
            float k = Mathx.LerpUnclamped(1f, PressedScale, pressT);
            Transform.LocalScale = baseScale * k;
            if (pressT == 0 && !pressed) { Transform.LocalScale = baseScale; scaled = false; }
        }
    }

    void ApplyVisual()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledTint : Color.Lerp(NormalTint, PressedTint, pressT);
    }
}

/// <summary>What every button tap also does, once per engine (the game plays its click sound there).</summary>
public sealed class ButtonFeedback
{
    public Action? Clicked;
}

/// <summary>A control that runs its click listeners when tapped (pressed and released on it).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Click();
    }

    /// <summary>As if tapped (for keyboard shortcuts and tests).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) Click();
    }

    void Click()
    {
        Engine.Services.Get<ButtonFeedback>()?.Clicked?.Invoke();
        OnClick.Invoke();
    }
}

/// <summary>
/// An on/off control. Tapping flips it (a toggle of a group that allows no switch-off stays on); the
/// <see cref="Checkmark"/> graphic is shown while on. Changes notify <see cref="OnValueChanged"/>.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();
    /// <summary>Shown (enabled) while the toggle is on.</summary>
    public Graphic? Checkmark { get => checkmark; set { checkmark = value; if (value != null) value.Enabled = isOn; } }
    Graphic? checkmark;

    public bool IsOn { get => isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.UnregisterToggle(this);
            group = value;
            group?.RegisterToggle(this);
            if (group != null && isOn) group.NotifyToggleOn(this, true);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (Checkmark != null) Checkmark.Enabled = isOn;
        if (group != null && isOn) group.NotifyToggleOn(this, notify);
        if (notify) OnValueChanged.Invoke(isOn);
    }

    protected override void Awake()
    {
        base.Awake();
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    protected override void OnDestroy() => group?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Flip();
    }

    /// <summary>As if tapped.</summary>
    public void Flip()
    {
        if (isOn && group != null && !group.AllowSwitchOff && group.CountOn() <= 1) return;
        IsOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false also at least one.</summary>
public class ToggleGroup : Behaviour
{
    readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void RegisterToggle(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal int CountOn() => toggles.Count(t => !t.IsDestroyed && t.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t == on || t.IsDestroyed || !t.IsOn) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => CountOn() > 0;
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => !t.IsDestroyed && t.IsOn);

    /// <summary>Switches every toggle off (even when switching off is not allowed: the caller asked).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray())
            if (!t.IsDestroyed && t.IsOn) { if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false); }
    }

    /// <summary>Without switch-off, a group with none on turns its first toggle on.</summary>
    public void EnsureValidState()
    {
        if (AllowSwitchOff || AnyTogglesOn()) return;
        var first = toggles.FirstOrDefault(t => !t.IsDestroyed);
        if (first != null) first.IsOn = true;
    }

    protected override void Start() => EnsureValidState();
}
