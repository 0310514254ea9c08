using Glintwork.Painting;
namespace Glintwork.App;

/// <summary>
/// The daily release: on the first run the player's test-group pictures go to the top of the catalogue; on
/// each later calendar day with a launch, that day's specials, or else one free and one reward picture from
/// the pool, are added at the top and marked new.
/// </summary>
public sealed partial class SplashDownload
{
    public const string TestItemInitedKey = "TestItemInited";
    public const string UpdateCountKey = "UpdateCount";

    /// <summary>Whole days from 1 January 2000, 00:00 to the calendar day of <paramref name="time"/>.</summary>
    public static int DaysFrom2000(DateTime time) => DateText.DaysFrom2000(time);

    /// <summary>True when today's local day is the day of "FirstLaunchDate".</summary>
    public static bool IsFirstDay()
    {
        var text = PlayerPrefs.GetString(InitPref.FirstLaunchDate);
        DateTime first;
        if (string.IsNullOrEmpty(text)) first = Clock.Now;
        else if (!DateText.TryParse(text, out first))
        {
            // Unreadable (the culture changed since it was written): treat as an earlier day, otherwise every
            // launch would count as the first day and nothing would ever be released.
            Log.Warn($"FirstLaunchDate '{text}' cannot be read; not treating today as the first day.");
            return false;
        }
        return DaysFrom2000(Clock.Now) == DaysFrom2000(first);
    }

    /// <summary>Whether the update catalogue is parsed and the daily release runs on this launch.</summary>
    public static bool IsNeedLoadRemoteList()
    {
        if (IsFirstDay()) return true;
        if (PlayerPrefs.GetInt(TestItemInitedKey) == 0) return true;
        var text = PlayerPrefs.GetString(InitPref.LastUpdateListDate);
        DateTime last;
        if (string.IsNullOrEmpty(text)) last = Clock.Now;
        else if (!DateText.TryParse(text, out last))
        {
            // Unreadable: release now; the release restamps the date in the current form.
            Log.Warn($"LastUpdateListDate '{text}' cannot be read; treating the update as due.");
            return true;
        }
        // A clock set back gives a negative difference: no release.
        return DaysFrom2000(Clock.Now) - DaysFrom2000(last) > 0;
    }

    /// <summary>The release itself; saves the local catalogue file and loads the main scene.</summary>
    public void DailyUpdateTemplate()
    {
        try { Release(); }
        catch (Exception e) { Log.Error("The daily release failed: " + e); }
        SaveLocal();
        LoadGameScence();
    }

    void Release()
    {
        if (!lastItems.TryLoad(localDatabasePath!, Engine)) lastItems.buildinItems = RebuildCatalogue(lastItems.SetAsidePath);

        if (remoteItems.testItems.Count > 0 && PlayerPrefs.GetInt(TestItemInitedKey) == 0)
        {
            // After the preferences were wiped (developer shortcut) the group's pictures may already be listed.
            var fresh = remoteItems.testItems.Where(t => !Contains(lastItems.buildinItems, t.picName)).ToList();
            lastItems.buildinItems.InsertRange(0, fresh);
            PlayerPrefs.SetInt(TestItemInitedKey, 1);
            PlayerPrefs.Save();
            remoteItems.testItems.Clear();
        }

        if (IsFirstDay())
        {
            PlayerPrefs.SetString(InitPref.LastUpdateListDate, DateText.Format(Clock.Now));
            PlayerPrefs.Save();
            return;
        }

        AddSpecialItem();
        if (lastItems.newItems.Count == 0)
        {
            if (PlayerPrefs.GetInt(UpdateCountKey) % 2 != 0)
            {
                AddNewItem(1, TemplateType.Reward);
                AddNewItem(1, TemplateType.Free);
            }
            else
            {
                AddNewItem(1, TemplateType.Free);
                AddNewItem(1, TemplateType.Reward);
            }
        }
        if (lastItems.newItems.Count > 0)
        {
            ClearBuildInItemNew();
            lastItems.buildinItems.InsertRange(0, lastItems.newItems);
            UpdateDateAndCount();
        }
    }

    /// <summary>Adds every special of today (by "MM/dd/yyyy") that is not in the catalogue yet.</summary>
    public void AddSpecialItem()
    {
        string today = DateText.ReleaseDay(Clock.Now);
        foreach (var item in remoteItems.specialItems)
        {
            if (Contains(lastItems.buildinItems, item.picName) || item.activeTime != today) continue;
            item.isNew = true;
            lastItems.newItems.Add(item);
        }
    }

    /// <summary>Takes up to <paramref name="count"/> pictures of a type from the pools, skipping any already listed.</summary>
    public void AddNewItem(int count, TemplateType type)
    {
        if (count <= 0) return;
        int taken = 0;
        foreach (var pool in new[] { remoteItems.testItems, remoteItems.recommendItems, remoteItems.miscItems })
        {
            foreach (var item in pool)
            {
                if (item.templateType != (int)type) continue;
                if (Contains(lastItems.buildinItems, item.picName) || Contains(lastItems.newItems, item.picName)) continue;
                item.isNew = true;
                lastItems.newItems.Add(item);
                if (++taken >= count) return;
            }
        }
    }

    /// <summary>Older records lose their "new" marker when a later day's additions arrive.</summary>
    public void ClearBuildInItemNew()
    {
        foreach (var item in lastItems.buildinItems) item.isNew = false;
    }

    public void UpdateDateAndCount()
    {
        PlayerPrefs.SetInt(UpdateCountKey, PlayerPrefs.GetInt(UpdateCountKey) + 1);
        PlayerPrefs.SetString(InitPref.LastUpdateListDate, DateText.Format(Clock.Now));
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The player's catalogue when its file is missing or damaged: the built-in pictures, the group's pictures
    /// when they were added before, and the pictures earlier days released (replayed from "UpdateCount" by the
    /// release rules: one free and one reward picture a day), newest first. What can still be read from the
    /// damaged file comes first, in its own order, so nothing the player saw is lost. Specials leave no trace
    /// in the counter: only the damaged file can bring them back.
    /// </summary>
    public List<ItemData> RebuildCatalogue(string? damagedFile)
    {
        var rebuilt = LoadResourceItems();
        // The update text is read at most once for the group and once for the pool, not once per replayed day.
        var group = GroupItems();
        if (PlayerPrefs.GetInt(TestItemInitedKey) == 1)
            rebuilt.InsertRange(0, group.Where(t => !Contains(rebuilt, t.picName)));
        var released = new List<ItemData>();
        int rounds = PlayerPrefs.GetInt(UpdateCountKey);
        var pool = rounds > 0 ? PoolItems(group) : new List<ItemData>();
        for (int k = 0; k < rounds; k++)
        {
            var day = new List<ItemData>();
            foreach (var type in k % 2 != 0 ? new[] { TemplateType.Reward, TemplateType.Free } : [TemplateType.Free, TemplateType.Reward])
            {
                var next = pool.FirstOrDefault(i => i.templateType == (int)type && !Contains(rebuilt, i.picName)
                                                           && !Contains(released, i.picName) && !Contains(day, i.picName));
                if (next != null) day.Add(Copy(next));
            }
            released.InsertRange(0, day);
        }
        rebuilt.InsertRange(0, released);

        var salvaged = damagedFile == null ? new List<ItemData>() : ItemDatabase.Salvage(damagedFile);
        foreach (var item in rebuilt) if (!Contains(salvaged, item.picName)) salvaged.Add(item);
        if (damagedFile != null || rounds > 0 || PlayerPrefs.GetInt(TestItemInitedKey) == 1)
            Log.Warn($"The local catalogue was rebuilt: {salvaged.Count} pictures ({rounds} earlier releases replayed"
                     + (damagedFile != null ? $", records read back from {Path.GetFileName(damagedFile)}" : "") + ").");
        return salvaged;
    }

    /// <summary>The group's pictures: this run's parse, or the update text read again for the rebuild.</summary>
    List<ItemData> GroupItems()
    {
        if (remoteItems.testItems.Count > 0) return remoteItems.testItems;
        return ParseUpdateSection("Test");
    }

    List<ItemData> PoolItems(List<ItemData> group)
    {
        var recommend = remoteItems.recommendItems.Count > 0 ? remoteItems.recommendItems : ParseUpdateSection("Recommend");
        return group.Concat(recommend).Concat(remoteItems.miscItems).ToList();
    }

    List<ItemData> ParseUpdateSection(string section)
    {
        try
        {
            var text = Resources.LoadText(UpdateCatalogue);
            if (text == null || System.Text.Json.Nodes.JsonNode.Parse(text) is not System.Text.Json.Nodes.JsonObject doc) return new();
            return ParseData(doc, section);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException) { return new(); }
    }

    static ItemData Copy(ItemData i) => new()
    {
        picName = i.picName, templateType = i.templateType, index = i.index, thumbnailpath = i.thumbnailpath, activeTime = i.activeTime,
    };

    static bool Contains(List<ItemData> list, string? picName)
    {
        foreach (var i in list) if (string.Equals(i.picName, picName, StringComparison.Ordinal)) return true;
        return false;
    }
}
