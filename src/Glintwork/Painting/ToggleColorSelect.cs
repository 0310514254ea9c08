using Glintwork.Strips;
using Glintwork.UI.Theme;
using Glintwork.Audio;
namespace Glintwork.Painting;

/// <summary>
/// One palette toggle: a swatch of one colour of the open picture with its number. Selecting it selects the
/// colour on the strips; a finished colour shows a check and can no longer be selected.
/// </summary>
public sealed class ToggleColorSelect : Behaviour
{
    public Toggle? toggle;
    public ToggleGroup? group;
    public Color myColor;
    public Sprite? select, unSelect;
    public Image? colorImage;
    /// <summary>A ring in a darker shade of a pale colour, so its swatch shows on the light palette.</summary>
    public Image? outline;
    public Image? finish;
    public Text? indexText;
    /// <summary>The small count of this colour's strips still to paint; hidden once the colour is done.</summary>
    public Text? leftText;
    /// <summary>The count shown, or -1 before the first.</summary>
    public int left = -1;
    public int index;
    public bool disable;
    bool isSetUp;

    /// <summary>Size of the swatch while selected / not selected (its sprites' look on this toolkit).</summary>
    public Vec2 selectSize = new(150, 150), unSelectSize = new(120, 120);
    /// <summary>The ring drawn around the swatch while selected.</summary>
    public Graphic? selectRing;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        toggle?.OnValueChanged.AddListener(ValueChanged);
    }

    public void SetUp(ToggleGroup g, Color c, float colorLength, int indexNumber)
    {
        index = indexNumber;
        myColor = c;
        if (indexText != null)
        {
            indexText.Content = index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            indexText.Color = PaintPointArt.InkOn(c.ToColor32());
        }
        group = g;
        isSetUp = true;
        if (toggle != null)
        {
            toggle.Group = g;
            toggle.IsOn = false;
        }
        // A toggle that was already off sends no notification: the set-up mark must not outlive set-up.
        isSetUp = false;
        if (colorImage != null) colorImage.Color = myColor;
        if (outline != null)
        {
            outline.Enabled = PaleColours.IsPale(myColor, UiTheme.Card);
            outline.Color = PaleColours.Edge(myColor);
        }
        if (finish != null) finish.Color = PaintPointArt.InkOn(c.ToColor32());
        ApplyLook(false);
    }

    /// <summary>The toggle's notification: selects the colour when switched on.</summary>
    public void ValueChanged(bool on)
    {
        if (toggle == null) return;
        if (on)
        {
            toggle.Interactable = false;
            ApplyLook(true);
            Gaming.Instance?.SetCurToggleColor(myColor.ToColor32());
            AudioManager.Instance?.PlayMusicKey();
        }
        else
        {
            if (!disable) toggle.Interactable = true;
            if (isSetUp) { isSetUp = false; return; }
            ApplyLook(false);
        }
    }

    void ApplyLook(bool selected)
    {
        if (colorImage == null) return;
        var sprite = selected ? select : unSelect;
        if (sprite != null) { colorImage.Sprite = sprite; colorImage.SetNativeSize(); }
        else colorImage.RectTransform.SizeDelta = selected ? selectSize : unSelectSize;
        colorImage.CornerRadius = colorImage.RectTransform.SizeDelta.X / 2;
        if (outline != null) outline.CornerRadius = colorImage.CornerRadius;
        if (selectRing != null) selectRing.Enabled = selected;
    }

    /// <summary>Shows how many of this colour's strips are left; none left hides the count.</summary>
    public void SetLeft(int n)
    {
        if (n == left) return;
        left = n;
        if (leftText == null) return;
        leftText.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The badge behind the number, when there is one, comes and goes with it.
        if (leftText.Transform.Parent?.GetComponent<Image>() is { } badge && badge != colorImage) badge.SceneObject.SetActive(n > 0);
        else leftText.Enabled = n > 0;
    }

    public void FinishThisColor()
    {
        SetLeft(0);
        disable = true;
        if (toggle != null)
        {
            toggle.Interactable = false;
            if (finish != null) finish.Enabled = true;
            if (indexText != null) indexText.Enabled = false;
            toggle.IsOn = false;
        }
        ValueChanged(false);
    }

    /// <summary>Selects this colour (switching the toggle on notifies <see cref="ValueChanged"/>).</summary>
    public void UpSelf()
    {
        if (toggle == null) return;
        toggle.Interactable = true;
        toggle.IsOn = true;
    }
}
