/*
 * Turns moments in the game into analytics calls through two helpers, one for named events and one
 * for single user properties; both refill a reused map, serialise it and pass the text on at once.
 * Running counts live in PlayerPrefs, and the counting methods send the stored value plus one
 * before raising it, so the report has to come before the save. Awake keeps one reporter alive
 * across scene loads, and Start then sends the first-launch data and compares this start's day
 * with the stored one. The two maps are shared without a lock, so calls must not overlap.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Glintwork.Strips;

namespace Glintwork.Services;

/// <summary>
/// The analytics reporter: builds each event's or user property's members in a fixed order, writes them
/// as one compact JSON object and hands them to <see cref="Analytics"/>. Some user properties are running
/// counts in the preference store. At start it sends the first-launch report and the loading-days property.
/// </summary>
public sealed class TrackThinkEvent : YaSingleMono<TrackThinkEvent>
{
    /// <summary>The moment the reporter started.</summary>
    public DateTime dateTime;

    // ---------- properties: an ordered map, serialised compactly ----------

    /// <summary>Property members in the order they were added; values are texts, booleans, ints or floats.</summary>
    public sealed class PropertyMap
    {
        /// <summary>
        /// A list rather than a dictionary, because the members must be written in the order they
        /// were added. Nothing looks for an earlier entry, so a name added twice is written twice.
        /// </summary>
        readonly List<KeyValuePair<string, object?>> items = new();
        public void Clear() => items.Clear();
        /// <summary>
        /// Returns the map itself so that calls chain; the order of the chain is the order in the
        /// JSON.
        /// </summary>
        public PropertyMap Add(string name, object? value) { items.Add(new(name, value)); return this; }
        public int Count => items.Count;

        static readonly JsonWriterOptions options = new()
        {
            Indented = false,
            // Names and texts stay readable (Chinese, apostrophes); JSON escaping itself still applies.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        /// <summary>
        /// Gives the members as one JSON object without changing the map; an empty map gives {}.
        /// Adding "id" = "cat" and then "position" = 3 gives {"id":"cat","position":3}.
        /// </summary>
        public string ToJson()
        {
            using var ms = new MemoryStream();
            // The inner block disposes the writer, which flushes its buffer into the stream;
            // reading the stream before that could miss the end of the object.
            using (var w = new Utf8JsonWriter(ms, options))
            {
                w.WriteStartObject();
                foreach (var (k, v) in items)
                {
                    w.WritePropertyName(k);
                    // The boxed value's runtime type picks the JSON form: true goes out as a JSON
                    // boolean, while the text "true" stays a quoted string. Floats and doubles
                    // must be finite, since the writer throws on NaN and infinity.
                    switch (v)
                    {
                        case null: w.WriteNullValue(); break;
                        case string s: w.WriteStringValue(s); break;
                        case bool b: w.WriteBooleanValue(b); break;
                        case int i: w.WriteNumberValue(i); break;
                        case long l: w.WriteNumberValue(l); break;
                        case float f: w.WriteNumberValue(f); break;
                        case double d: w.WriteNumberValue(d); break;
                        // Types without a case of their own go out as text, in the invariant
                        // culture so that the device's language cannot change the format.
                        default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(ms.ToArray());
        }
    }

    /// <summary>
    /// Kept between calls to spare an allocation. Reuse works because the map is cleared before
    /// filling and only the finished string leaves this class.
    /// </summary>
    readonly PropertyMap eventMap = new();
    readonly PropertyMap userMap = new();

    protected override void Awake()
    {
        var existing = Instance;
        if (existing != null && existing != this)
        {
            // One reporter per run: a second copy (the start-up scene loaded again) removes itself.
            DestroyImmediate(SceneObject);
            // Leaving here skips both the base class's Awake and DontDestroyOnLoad, so the copy
            // being removed is neither set up nor kept.
            return;
        }
        base.Awake();
        DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        // The flag reads 0 until the first-launch report has gone out and 1 afterwards, so later
        // starts skip this block.
        if (PlayerPrefs.GetInt("FirstInApp") == 0)
        {
            Analytics.SetThinkTrackEvent("first_open", null);
            userMap.Clear();
            userMap.Add("first_open_app", Clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            Analytics.SetThinkUser(userMap.ToJson());
            PlayerPrefs.SetInt("FirstInApp", 1);
            Persist();
        }
        // The clock is read once, so the public field and the day comparison below work from the
        // same moment.
        dateTime = Clock.Now;
        UpLoadUserLoadingDays(dateTime);
    }

    /// <summary>
    /// Runs the fill action straight away, before returning, so values it loads from the store are
    /// those from before any counter the caller raises afterwards.
    /// </summary>
    void Event(string name, Action<PropertyMap> fill)
    {
        eventMap.Clear();
        fill(eventMap);
        Analytics.SetThinkTrackEvent(name, eventMap.ToJson());
    }

    /// <summary>
    /// Sends one property per call; clearing first keeps the previous property from being sent
    /// again with it.
    /// </summary>
    void User(string name, object? value)
    {
        userMap.Clear();
        userMap.Add(name, value);
        Analytics.SetThinkUser(userMap.ToJson());
    }

    /// <summary>
    /// Adds the three members that the picture events begin with and returns the same map, so
    /// callers append their own after them.
    /// </summary>
    static PropertyMap Picture(PropertyMap m, string? id, string? templateType, bool isNew)
        => m.Add("id", id).Add("template_type", templateType).Add("is_new", isNew);

    // ---------- events ----------

    public void UpLoadChooseTemplate(string? id, string? templateType, bool isNew, int index)
    {
        // The stored count does not yet include this choice, hence the plus one: with 2 stored, 3
        // is reported, and the line below then stores 3. Swapping the two steps would report 4.
        Event("choose_template", m => Picture(m, id, templateType, isNew)
            .Add("frequency", LoadChooseTemplateFrequency(id) + 1).Add("position", index));
        SaveChooseTemplateFrequency(id);
    }

    public void UpLoadStartEditor(string? id, string? templateType, bool isNew, int index)
        => Event("start_editor", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadComplete(string? id, string? templateType, bool isNew, int index)
        => Event("complete", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadBackMenu(string? id, string? templateType, bool isNew, int index)
        => Event("back_menu", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadShare(string? id, string? templateType, bool isNew, int index)
        => Event("share", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadSave(string? id, string? templateType, bool isNew, string? saveType, int index)
        => Event("save", m => Picture(m, id, templateType, isNew).Add("share_type", saveType).Add("position", index));

    public void UpLoadContinue(string? id, string? templateType, bool isNew, int index)
        => Event("continue", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadUseFindTool(string? id, string? templateType, bool isNew, int index)
        => Event("use_find", m => Picture(m, id, templateType, isNew).Add("position", index));

    public void UpLoadRewardRequest(string? pos) => Event("reward_request", m => m.Add("position", pos));
    public void UpLoadRewardShow(string? pos) => Event("reward_show", m => m.Add("position", pos));
    /// <summary>
    /// The interstitial events name their member "interstitial_position", where the reward events
    /// use "position".
    /// </summary>
    public void UpLoadInterstitialRequest(string? pos) => Event("interstitial_request", m => m.Add("interstitial_position", pos));
    public void UpLoadInterstitialShow(string? pos) => Event("interstitial_show", m => m.Add("interstitial_position", pos));
    public void UpLoadSettingClick(string? pos) => Event("setting_click", m => m.Add("witch_click", pos));
    public void UpLoadComment(string? state) => Event("comment", m => m.Add("comment_state", state));
    /// <summary>
    /// The pop-up pair goes out as "reward_appear" and "reward_close", so search the reports for
    /// those names rather than the method names.
    /// </summary>
    public void UpLoadPopShow(string? pos) => Event("reward_appear", m => m.Add("position", pos));
    public void UpLoadPopClose(string? pos) => Event("reward_close", m => m.Add("position", pos));

    public void UpLoadPropGet(string? tempalateId, string? getPosition, int get_number)
        => Event("get_prop", m => m.Add("id", tempalateId).Add("get_position", getPosition).Add("get_number", get_number));

    public void UpLoadAppExit(string? pos) => Event("app_end", m => m.Add("end_position", pos));

    public void UpLoadClcikChangeSequin(string? changePos, string? templateID)
        => Event("texture_click", m => m.Add("change_sequin_position", changePos).Add("template_id", templateID));

    public void UpLoadCompleteChangeSequin(string? changePos, string? templateID, string? textureID, string? textureType)
        => Event("texture_complete", m => m.Add("change_sequin_position", changePos).Add("template_id", templateID)
            .Add("texture_id", textureID).Add("texture_type", textureType));

    public void UpLoadInShareTime(float timer) => Event("share_times", m => m.Add("duration", timer));
    public void UpLoadAgreement(string? state) => Event("user_agreement", m => m.Add("comment_state", state));

    // ---------- user properties ----------

    public void UpLoadUserOpenTemplate() { User("open_template", LoadOpenTemplate() + 1); SaveOpenTemplate(); }
    public void UpLoadUserCompleteTemplate() { User("complete_template", LoadCompleteTemplate() + 1); SaveCompleteTemplate(); }
    public void UpLoadUserShareFrequency() { User("share_frequency", LoadShareFrequency() + 1); SaveShareFrequency(); }
    public void UpLoadUserSaveFrequency() { User("save_frequency", LoadSaveFrequency() + 1); SaveDownLoadFrequency(); }
    public void UpLoadUserRewardFrequency() { User("reward_frequency", LoadRewardFrequency() + 1); SaveRewardFrequency(); }

    public void UpLoaduserInterstitialFrequency()
    {
        User("interstitial_frequency", LoadUserInterstitialFrequency() + 1);
        SaveUserInterstitialFrequency();
    }

    public void UpLoadUserMusicState(bool isOn) => User("music_state", isOn ? "on" : "off");
    public void UpLoadUserSoundState(bool isOn) => User("sound_state", isOn ? "on" : "off");
    public void UpLoadUserFirstInEditorShowAds(string? state) => User("test_interstitial_show", state);

    /// <summary>
    /// Reports "loading_days" when this start falls on the calendar day after the previous start, at most
    /// once per install as the counters are kept; remembers this start in every case. An unreadable stored
    /// date stops the step (nothing reported, nothing stored).
    /// </summary>
    public void UpLoadUserLoadingDays(DateTime dateTime)
    {
        userMap.Clear();
        DateTime last;
        // With no stored date, the present stands in for the last start; the day after it cannot
        // be today, so a first start reports nothing and only stores its date.
        if (!PlayerPrefs.HasKey("LastLoadingDay")) last = Clock.Now;
        else if (!DateText.TryParse(LoadLastLoadingDay(), out last))
        {
            Log.Warn("LastLoadingDay is not a date: " + LoadLastLoadingDay());
            return;
        }
        var next = last.AddDays(1);
        // Compares calendar days, not elapsed hours: a start at 23:50 followed by one at 00:10
        // counts as the next day. AddDays carries over month ends, so 31 January is followed by 1
        // February.
        if (next.Year == dateTime.Year && next.Month == dateTime.Month && next.Day == dateTime.Day)
        {
            if (LoadLoadingDays() + 1 > LoadMaxLoadingDays())
            {
                User("loading_days", LoadLoadingDays() + 1);
                SaveLoadingDays();
                SaveMaxLoadingDays(LoadLoadingDays() + 1);
            }
            else
            {
                PlayerPrefs.SetInt("LoadingDays", 1);
                Persist();
            }
        }
        // Also reached on a second start the same day or after a gap of several days; the counters
        // then stay as they were and only the date moves on.
        SaveLastLoadingDay(dateTime);
    }

    // ---------- counters ----------

    /// <summary>
    /// Counters and dates are bookkeeping for the reports: written on a worker, so that neither the first frame
    /// (where the start-up's dates are stored) nor a tap waits for the disk. Quitting waits for the write.
    /// </summary>
    static void Persist() => PlayerPrefs.SaveInBackground();

    static int Load(string key) => PlayerPrefs.GetInt(key);

    /// <summary>
    /// Sets the raised value before asking for the save, so that the background write has the new
    /// number to store.
    /// </summary>
    static void Increment(string key)
    {
        PlayerPrefs.SetInt(key, PlayerPrefs.GetInt(key) + 1);
        Persist();
    }

    /// <summary>
    /// Counts per picture by appending the name to the key: "cat" is kept under
    /// "ChooseTemplateFrequencycat". A null name appends nothing, so calls without a name share the
    /// bare key.
    /// </summary>
    public int LoadChooseTemplateFrequency(string? picName) => Load("ChooseTemplateFrequency" + picName);
    public void SaveChooseTemplateFrequency(string? picName) => Increment("ChooseTemplateFrequency" + picName);
    public int LoadOpenTemplate() => Load("OpenTemplate");
    public void SaveOpenTemplate() => Increment("OpenTemplate");
    public int LoadCompleteTemplate() => Load("CompleteTemplate");
    public void SaveCompleteTemplate() => Increment("CompleteTemplate");
    public int LoadShareFrequency() => Load("ShareFrequency");
    public void SaveShareFrequency() => Increment("ShareFrequency");
    public int LoadSaveFrequency() => Load("SaveFrequency");
    /// <summary>
    /// Raises the same "SaveFrequency" key that LoadSaveFrequency reads, despite the different
    /// method name; the two must keep the same key.
    /// </summary>
    public void SaveDownLoadFrequency() => Increment("SaveFrequency");
    public int LoadRewardFrequency() => Load("RewardFrequency");
    public void SaveRewardFrequency() => Increment("RewardFrequency");
    public int LoadUserInterstitialFrequency() => Load("InterstitialFrequency");
    public void SaveUserInterstitialFrequency() => Increment("InterstitialFrequency");
    public int LoadLoadingDays() => Load("LoadingDays");
    public void SaveLoadingDays() => Increment("LoadingDays");
    public int LoadMaxLoadingDays() => Load("MaxLoadingDays");

    /// <summary>
    /// Overwrites the stored number with the one given, unlike the counters, which go up by one.
    /// </summary>
    public void SaveMaxLoadingDays(int days)
    {
        PlayerPrefs.SetInt("MaxLoadingDays", days);
        Persist();
    }

    /// <summary>
    /// Returns the raw stored text; the caller checks that the key exists and parses the text
    /// itself.
    /// </summary>
    public string LoadLastLoadingDay() => PlayerPrefs.GetString("LastLoadingDay");

    /// <summary>Stored in the culture-free form of <see cref="DateText"/>.</summary>
    public void SaveLastLoadingDay(DateTime date)
    {
        // The format must stay one that DateText.TryParse can read, because the next start parses
        // this text and stops the loading-days step when it cannot.
        PlayerPrefs.SetString("LastLoadingDay", DateText.Format(date));
        Persist();
    }
}
