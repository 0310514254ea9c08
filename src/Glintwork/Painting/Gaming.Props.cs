using System.Collections;
using Glintwork.Services;

namespace Glintwork.Painting;

// The find tool (paints the selected colour at once), the random prop and the idle countdown.
public sealed partial class Gaming
{
    public const string FindToolNumberKey = "FindToolNumber";

    public bool randomRewardIsShowing;
    public float countDown = 5;
    public bool canShowRandomProp;
    public int showRandomFrequency;
    /// <summary>Makes the random prop (a UI object with a button, a <see cref="RandomProp"/> and a rectangle).</summary>
    public Func<Transform, SceneObject>? randomPropPrefab;
    public SceneObject? randomProp;
    public List<Vec2> movePoints = new();

    /// <summary>Find tools left, kept in the preference store (1 on a fresh install).</summary>
    public int FindToolNumber
    {
        get
        {
            findToolNumber = PlayerPrefs.GetInt(FindToolNumberKey, 1);
            return findToolNumber;
        }
        set
        {
            findToolNumber = value;
            PlayerPrefs.SetInt(FindToolNumberKey, value);
            PlayerPrefs.Save();
            RefreshFindToolUI();
        }
    }

    public void RefreshFindToolUI()
    {
        int n = FindToolNumber;
        if (n <= 0)
        {
            if (rewardIcon != null) rewardIcon.Enabled = true;
            findTool_Num?.SetActive(false);
        }
        else
        {
            if (rewardIcon != null) rewardIcon.Enabled = false;
            findTool_Num?.SetActive(true);
            if (findToolNumber_Text != null) findToolNumber_Text.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The find tool: one tool paints every waiting strip of the selected colour.</summary>
    public void OnClickBoomToolButton()
    {
        if (isWin || isClickBack) return; // the picture is closing
        if (FindToolNumber <= 0)
        {
            ReportRewardRequest("prop");
            return;
        }
        int started = 0;
        foreach (var s in Strips())
        {
            if (s.paintPoint == null || s.paintPoint.isGray || s.isFinish) continue;
            StartRoutine(s.PaintQuillingToEnd(0));
            started++;
        }
        if (started > 0) FindToolNumber -= 1;
    }

    static void ReportRewardRequest(string position)
    {
        var e = Platform.Engine.Current;
        Analytics.LogAdjustEvent(AnalyticsSettings.For(e).RewardEventToken);
        TrackThinkEvent.Instance?.UpLoadRewardRequest(position);
    }

    /// <summary>The idle countdown: after it runs out the random prop may appear.</summary>
    public IEnumerator CheckTimeOut()
    {
        Log.Info("StartCountDown");
        while (countDown > 0)
        {
            yield return Wait.Seconds(1f);
            countDown -= 1;
        }
        Log.Info("countDown");
        canShowRandomProp = true;
    }

    /// <summary>Sends the random prop drifting across the screen from one side.</summary>
    public void ShowRandomProp()
    {
        Log.Error("RandomREwardShow");
        randomRewardIsShowing = true;
        countDown = 30;
        var prop = randomPropPrefab != null ? randomPropPrefab(Transform) : RandomProp.CreateDefault(Transform);
        prop.Transform.SetParent(Transform, false);
        prop.Transform.SetSiblingIndex(0);
        randomProp = prop;
        prop.GetComponentInChildren<Button>()?.OnClick.AddListener(OnClickRandomReward);
        prop.GetComponent<RandomProp>()?.Begin();

        var (w, h) = ScreenSize();
        var rnd = Platform.Engine.Current.Random;
        int a = rnd.Range(0, 2);
        int y = rnd.Range(h / 4 + 80, h / 2 - 200);
        int x = a == 1 ? w / 2 + 80 : -w / 2 - 80;
        var rt = (RectTransform)prop.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vec2(x, y);
        movePoints.Clear();
        movePoints = GetMovePositions(a);
        ObjMove(prop.Transform);
    }

    /// <summary>
    /// The screen's size in the units the prop moves in: the painting screen's canvas units, so that "just
    /// beyond the edge" holds whatever the window's pixel size.
    /// </summary>
    (int W, int H) ScreenSize()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas?.Transform is RectTransform crt && crt.Size.X > 0) return ((int)crt.Size.X, (int)crt.Size.Y);
        var s = ScreenInfo.Of(Platform.Engine.Current);
        return (s.Width, s.Height);
    }

    /// <summary>Four path points across the screen and out on the far side; mirrored when <paramref name="s"/> is 0.</summary>
    public List<Vec2> GetMovePositions(int s)
    {
        var (w, h) = ScreenSize();
        var rnd = Platform.Engine.Current.Random;
        var points = new List<Vec2>(4);
        for (int k = 0; k < 4; k++)
        {
            int y = rnd.Range(w / 4, h / 2 - 200);
            float x = k switch { 0 or 2 => -w / 2 + 80, 1 => w / 2 - 80, _ => (w / 2 - 80) + 300 };
            if (s == 0) x = -x;
            points.Add(new Vec2(x, y));
        }
        return points;
    }

    /// <summary>Moves the prop along <see cref="movePoints"/>, 4 seconds a leg, then removes it.</summary>
    public void ObjMove(Transform t)
    {
        var rt = (RectTransform)t;
        var points = movePoints.ToArray();
        void Leg(int i)
        {
            if (!EngineObject.IsAlive(rt)) return;
            if (i >= points.Length)
            {
                EngineObject.Destroy(rt.SceneObject);
                randomProp = null;
                canShowRandomProp = false;
                randomRewardIsShowing = false;
                return;
            }
            Tween.AnchorMove(rt, points[i], 4f).SetEase(Ease.Linear).OnComplete(() => Leg(i + 1));
        }
        Leg(0);
    }

    public void OnClickRandomReward() => ReportRewardRequest("random_prop");

    /// <summary>A rewarded video ended: the find tool's reward or the random prop's.</summary>
    public void OnCompleteReward()
    {
        switch (GPAdsManager.rewardType)
        {
            case RewardType.Prop:
                FindToolNumber += 1;
                GPAdsManager.rewardType = RewardType.Normal;
                TrackThinkEvent.Instance?.UpLoadRewardShow("prop");
                TrackThinkEvent.Instance?.UpLoadUserRewardFrequency();
                break;
            case RewardType.RandomReward:
                FindToolNumber += 2;
                GPAdsManager.rewardType = RewardType.Normal;
                TrackThinkEvent.Instance?.UpLoadRewardShow("random_prop");
                TrackThinkEvent.Instance?.UpLoadUserRewardFrequency();
                showRandomFrequency += 1;
                if (showRandomFrequency <= 1)
                {
                    randomRewardIsShowing = false;
                    countDown = 30;
                    StopRoutine(nameof(CheckTimeOut));
                    StartRoutine(nameof(CheckTimeOut));
                }
                break;
        }
    }

    void DestroyRandomProp()
    {
        if (randomProp != null && EngineObject.IsAlive(randomProp)) EngineObject.Destroy(randomProp);
        randomProp = null;
    }
}
