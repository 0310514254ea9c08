/*
 * Connects the painting screen to the strips through the static `StripHost.Current`, which `Awake`
 * points at this instance. Code that reaches the host that way can then ask it for line renderers,
 * which come from `StripBlueprints`. The screen's state sits in public members, and the list of
 * painted sequence numbers is shared by reference with whoever calls `LoadProgress`.
 */
using System.Collections;
using Glintwork.App;

namespace Glintwork;

/// <summary>The painting screen: one picture is opened, painted strip by strip, saved, won and replayed here.</summary>
public sealed partial class Gaming : BaseUI<Gaming>, IStripHost
{
    public float quillingSpeed { get; set; } = 3f;
    public float quillingTime { get; set; } = 0.8f;
    public ColorGroupsMap yaBezierDic = new();
    public List<int> bezierSequenceArr = new();
    public string saveDataName = "";
    public bool isWin;
    public ToggleGroup? content;
    public ItemData? curItemData;
    public Image? rewardIcon;
    public SceneObject? findTool_Num;
    public Text? findToolNumber_Text;
    public int findToolNumber;
    public SceneObject? toturialHand;
    public Texture2D? aoTexture;
    public bool isClickBack;
    public RectTransform? scroll;
    public Camera? captureCamera;
    public SceneObject? bg;
    public bool randomRewardIsShowing;
    public float countDown = 5;
    public bool canShowRandomProp;
    public int showRandomFrequency;
    public SceneObject? randomProp;
    public List<Vec2> movePoints = new();

    /// <summary>The palette toggle that is on (the selected colour), or none.</summary>
    public ToggleColorSelect? CurrentToggle => null;

    protected override void Awake()
    {
        // The base class wakes first, so its own set-up has run before this screen is published as
        // the host. The assignment is unconditional: if a second instance wakes, it takes over
        // from the first.
        base.Awake();
        StripHost.Current = this;
    }

    /// <summary>
    /// Keeps no reference to the line it hands out, so the caller has to hold on to the result.
    /// </summary>
    public LineRenderer InstantiateLine() => StripBlueprints.CreateLine();

    public void Show(string svgText, string picName) { }

    public override void Hide() => base.Hide();

    public void OnClickBackButton() { }

    public void FinishOneBezier(YaBezier bezier) { }

    public bool JudgeWin(bool isStart) => false;

    public void FinishGame(bool isStart) { }

    /// <summary>
    /// Returns the live `bezierSequenceArr`, not a copy: adding or clearing entries in the result
    /// changes this screen's own list too.
    /// </summary>
    public List<int>? LoadProgress(string saveDataName) => bezierSequenceArr;

    public void SaveProgress(string saveDataName) { }

    public int GetIndexOfBezierDic(YaBezier bezier) => -1;

    public float PaintPercent() => 0f;

    public void CleanPaperQuillingPivot() { }

    public void RefreshItem(ItemData data, float process) { }

    public void RefreshMyWork() { }

    public bool CheckColoringHasItem(List<ItemData> items) => false;

    public IEnumerator StartRecordVideo() { yield break; }

    public IEnumerator CaptureScreenShotCoroutine(int width, string targetPath) { yield break; }

    public int FindToolNumber { get => 1; set { } }
    public void RefreshFindToolUI() { }
    public void OnClickBoomToolButton() { }
    public void OnClickRandomReward() { }
    public void OnCompleteReward() { }
}
