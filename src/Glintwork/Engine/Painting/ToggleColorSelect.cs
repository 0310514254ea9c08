namespace Glintwork;

/// <summary>One palette toggle: a numbered swatch of one colour of the open picture.</summary>
public sealed class ToggleColorSelect : Behaviour
{
    public Toggle? toggle;
    public ToggleGroup? group;
    public Color myColor;
    public Sprite? select, unSelect;
    public Image? colorImage;
    public Image? finish;
    public Text? indexText;
    public int index;
    public bool disable;
    bool isSetUp;

    protected override void Awake() => toggle ??= GetComponent<Toggle>();

    public void SetUp(ToggleGroup g, Color c, float colorLength, int indexNumber) { }

    public void ValueChanged(bool on) { }

    public void FinishThisColor() { }

    public void UpSelf() { }
}
