using System.Collections;
using Glintwork.Localisation;
using Glintwork.Services;
using Glintwork.Strips;

namespace Glintwork.Painting;

/// <summary>
/// The painting aids and their timer: the find tool (paints every waiting strip of the selected colour for
/// one tool from a stored count, refilled by a reward), the idle countdown, and the random prop that drifts
/// across the screen offering tools for a reward. Routines run on <paramref name="screen"/>, and the prop is made
/// under it.
/// </summary>
public sealed class PaintingProps(Engine engine, Behaviour screen, PictureBoard board)
{
    public const string FindToolNumberKey = "FindToolNumber";
    /// <summary>The countdown's routine name (stopped and restarted by name on the screen).</summary>
    public const string CountdownRoutine = nameof(CheckTimeOut);

    /// <summary>Shown on the find tool's button when no tool is left.</summary>
    public Image? RewardIcon;
    /// <summary>The count badge, shown while a tool is left.</summary>
    public SceneObject? CountBadge;
    /// <summary>What the reward icon sits on, shown with it.</summary>
    public SceneObject? RewardBadge;
    public Text? CountText;
    /// <summary>Makes the random prop (a UI object with a button, a <see cref="RandomProp"/> and a rectangle).</summary>
    public Func<Transform, SceneObject>? PropPrefab;

    /// <summary>Copy of the stored count, refreshed on every read.</summary>
    public int findToolNumber;
    public float CountDown = 5;
    public bool CanShowProp;
    public bool PropIsShowing;
    /// <summary>Random-prop rewards received since the picture opened.</summary>
    public int RewardsSeen;
    public SceneObject? Prop;
    public List<Vec2> MovePoints = new();

    /// <summary>Find tools left, kept in the preference store (1 on a fresh install).</summary>
    public int FindToolNumber
    {
        get
        {
            findToolNumber = engine.Prefs.GetInt(FindToolNumberKey, 1);
            return findToolNumber;
        }
        set
        {
            findToolNumber = value;
            engine.Prefs.SetInt(FindToolNumberKey, value);
            engine.Prefs.Save();
            RefreshFindToolUI();
        }
    }

    public void RefreshFindToolUI()
    {
        int n = FindToolNumber;
        if (RewardIcon != null) RewardIcon.Enabled = n <= 0;
        RewardBadge?.SetActive(n <= 0);
        CountBadge?.SetActive(n > 0);
        if (n > 0 && CountText != null) CountText.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The find tool: one tool paints every waiting strip of the selected colour; with none left it only
    /// asks for a reward. A picture that is closing (<paramref name="closing"/>) takes nothing.
    /// </summary>
    public void UseFindTool(bool closing)
    {
        if (closing) return;
        if (FindToolNumber <= 0)
        {
            ReportRewardRequest("prop");
            RequestReward(RewardType.Prop);
            return;
        }
        int started = 0;
        foreach (var s in board.Paintable().ToArray())
        {
            screen.StartRoutine(s.PaintQuillingToEnd(0));
            started++;
        }
        if (started > 0) FindToolNumber -= 1;
    }

    void ReportRewardRequest(string position)
    {
        Analytics.LogAdjustEvent(AnalyticsSettings.For(engine).RewardEventToken);
        TrackThinkEvent.Instance?.UpLoadRewardRequest(position);
    }

    /// <summary>The reward arrives at <see cref="OnCompleteReward"/>; with none to be had the player is told.</summary>
    void RequestReward(RewardType type)
    {
        if (!RewardedVideo.Request(engine, type)) ScreenNavigator.Of(engine).ShowPrompt(GPLocalizeMgr.Get("ID_AD_LOADING"));
    }

    /// <summary>A picture opens: the prop may come 20 seconds in.</summary>
    public void Reset()
    {
        CountDown = 20;
        RewardsSeen = 0;
        PropIsShowing = false;
        CanShowProp = false;
        RestartCountdown();
    }

    void RestartCountdown()
    {
        screen.StopRoutine(CountdownRoutine);
        screen.StartRoutine(CheckTimeOut());
    }

    /// <summary>Leaving: the countdown stops and no prop comes any more (one on screen stays until the cover is in).</summary>
    public void StopCountdown()
    {
        screen.StopRoutine(CountdownRoutine);
        CanShowProp = false;
    }

    /// <summary>Completion: the countdown stops, a prop on screen goes, no further one comes.</summary>
    public void Stop()
    {
        StopCountdown();
        DestroyProp();
    }

    /// <summary>The idle countdown: after it runs out the random prop may appear.</summary>
    public IEnumerator CheckTimeOut()
    {
        engine.Log.Info("StartCountDown (the random prop may come once the countdown ends)");
        while (CountDown > 0)
        {
            yield return Wait.Seconds(1f);
            CountDown -= 1;
        }
        engine.Log.Info("countDown (the countdown ended: the random prop may come)");
        CanShowProp = true;
    }

    /// <summary>
    /// Whether the prop should come now: the countdown ran out, none is showing, at most one reward came,
    /// at most one tool is left, and more than 15 strips of the selected colour wait.
    /// </summary>
    public bool PropIsDue(Func<int> waitingStrips)
        => CanShowProp && !PropIsShowing && RewardsSeen <= 1 && FindToolNumber <= 1 && waitingStrips() > 15;

    /// <summary>Sends the random prop drifting across the screen from one side.</summary>
    public void ShowRandomProp()
    {
        engine.Log.Error("RandomREwardShow (a random prop floats across the painting screen)");
        PropIsShowing = true;
        CountDown = 30;
        var parent = screen.Transform;
        var prop = PropPrefab != null ? PropPrefab(parent) : RandomProp.CreateDefault(parent);
        prop.Transform.SetParent(parent, false);
        prop.Transform.SetSiblingIndex(0);
        Prop = prop;
        prop.GetComponentInChildren<Button>()?.OnClick.AddListener(OnClickRandomReward);
        prop.GetComponent<RandomProp>()?.Begin();

        var (w, h) = ScreenSize();
        int a = engine.Random.Range(0, 2);
        int y = engine.Random.Range(h / 4 + 80, h / 2 - 200);
        int x = a == 1 ? w / 2 + 80 : -w / 2 - 80;
        var rt = (RectTransform)prop.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vec2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vec2(x, y);
        MovePoints.Clear();
        MovePoints = GetMovePositions(a);
        ObjMove(prop.Transform);
    }

    /// <summary>
    /// The screen's size in the units the prop moves in: the painting screen's canvas units, so that "just
    /// beyond the edge" holds whatever the window's pixel size.
    /// </summary>
    (int W, int H) ScreenSize()
    {
        var canvas = screen.GetComponentInParent<Canvas>();
        if (canvas?.Transform is RectTransform crt && crt.Size.X > 0) return ((int)crt.Size.X, (int)crt.Size.Y);
        var s = ScreenInfo.Of(engine);
        return (s.Width, s.Height);
    }

    /// <summary>Four path points across the screen and out on the far side; mirrored when <paramref name="s"/> is 0.</summary>
    public List<Vec2> GetMovePositions(int s)
    {
        var (w, h) = ScreenSize();
        var points = new List<Vec2>(4);
        for (int k = 0; k < 4; k++)
        {
            int y = engine.Random.Range(w / 4, h / 2 - 200);
            float x = k switch { 0 or 2 => -w / 2 + 80, 1 => w / 2 - 80, _ => (w / 2 - 80) + 300 };
            if (s == 0) x = -x;
            points.Add(new Vec2(x, y));
        }
        return points;
    }

    /// <summary>Moves the prop along <see cref="MovePoints"/>, 4 seconds a leg, then removes it.</summary>
    public void ObjMove(Transform t)
    {
        var rt = (RectTransform)t;
        var points = MovePoints.ToArray();
        void Leg(int i)
        {
            if (!EngineObject.IsAlive(rt)) return;
            if (i >= points.Length)
            {
                EngineObject.Destroy(rt.SceneObject);
                Prop = null;
                CanShowProp = false;
                PropIsShowing = false;
                return;
            }
            Tween.AnchorMove(rt, points[i], 4f).SetEase(Ease.Linear).OnComplete(() => Leg(i + 1));
        }
        Leg(0);
    }

    public void OnClickRandomReward()
    {
        ReportRewardRequest("random_prop");
        RequestReward(RewardType.RandomReward);
    }

    /// <summary>A rewarded video ended: the find tool's reward or the random prop's; other rewards are not ours.</summary>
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
                // The gift is collected: it must not stay under the pointer to be taken again.
                DestroyProp();
                RewardsSeen += 1;
                if (RewardsSeen <= 1)
                {
                    PropIsShowing = false;
                    CountDown = 30;
                    RestartCountdown();
                }
                break;
        }
    }

    public void DestroyProp()
    {
        if (Prop != null && EngineObject.IsAlive(Prop)) EngineObject.Destroy(Prop);
        Prop = null;
    }
}
