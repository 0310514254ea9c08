/*
 * Simulates launches of the start-up loader and checks which pictures the catalogue lists, in
 * which order, and what the preferences hold afterwards. A CatalogueWorld keeps its clock,
 * preferences and catalogue file between launches, so a test is a sequence in which later results
 * depend on earlier ones. Run launches at the current clock, while RunOn first moves it to a day
 * of the start month and, optionally, an hour. The first day merges the group, a later day adds
 * either that day's specials or a pair from the pool, and a relaunch on the same day takes the
 * local path. The last tests check date parsing, day numbers and the single loader instance
 * directly.
 */
using System.Globalization;
using Glintwork.App;

namespace Glintwork.Tests.App;

public class DailyReleaseTests
{
    [Fact]
    public void FirstLaunchStampsBothDatesInUtcJoinsGroupAAndPutsTheGroupOnTop()
    {
        using var _ = new CultureScope("en-US");
        // The two-hour offset makes the two stamps differ: 10:00 local is stored as 08:00 with a Z
        // for the first launch, and as plain 10:00 for the update date.
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 10, 0, 0), TimeSpan.FromHours(2));
        var l = w.Run();

        Assert.Equal("2027-03-01T08:00:00Z", l.Prefs["FirstLaunchDate"]);
        Assert.Equal("GroupA", l.Prefs["GroupName"]);
        Assert.Equal("1", l.Prefs["TestItemInited"]);
        // The first day only restamps the update date (local time) and adds nothing beyond the group.
        Assert.Equal("2027-03-01T10:00:00", l.Prefs["LastUpdateListDate"]);
        // The key must be absent, not zero: the count starts with the first release, and merging
        // the group is not one.
        Assert.False(l.Prefs.ContainsKey("UpdateCount"));
        Assert.Equal(["g1", "g2", "b1", "b2", "b3"], l.Names);
        Assert.Empty(l.NewNames);
        Assert.Equal(1, l.Scene);
        Assert.True(File.Exists(w.DbPath));
        Assert.Contains(l.Log, x => x.Contains("------GroupName-----GroupA"));
    }

    [Fact]
    public void LaunchesOnDays1_2_5_And9GiveThreeReleasesAndSpecialsOnlyOnTheirDay()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        Assert.Equal(["g1", "g2", "b1", "b2", "b3"], w.RunOn(1).Names);
        var again = w.RunOn(1, 18); // every first-day launch parses again and adds nothing
        Assert.Equal(["g1", "g2", "b1", "b2", "b3"], again.Names);

        // A release puts new pictures in front of the whole list. The count is 0, which is even,
        // so f1 precedes r1, and the count then becomes 1.
        var d2 = w.RunOn(2);
        Assert.Equal(["f1", "r1", "g1", "g2", "b1", "b2", "b3"], d2.Names); // UpdateCount 0: free first
        Assert.Equal(["f1", "r1"], d2.NewNames);
        Assert.Equal("1", d2.Prefs["UpdateCount"]);

        var d2b = w.RunOn(2, 20); // same-day relaunch: local path, nothing moves
        Assert.Equal(d2.Names, d2b.Names);
        Assert.Equal(d2.Prefs["LastUpdateListDate"], d2b.Prefs["LastUpdateListDate"]);
        Assert.Equal("1", d2b.Prefs["UpdateCount"]);

        // Three days have passed, yet only the specials dated the 5th arrive. They replace the
        // pool pair for that day and still raise the count, from 1 to 2.
        var d5 = w.RunOn(5);
        Assert.Equal(["s5a", "s5b", "f1", "r1", "g1", "g2", "b1", "b2", "b3"], d5.Names); // specials only, in order
        Assert.Equal(["s5a", "s5b"], d5.NewNames); // the day-2 pair lost its marker

        // The count is now 2, so the free picture leads again: f2, then r2. Had the special day
        // not counted, it would be 1 and r2 would lead.
        var d9 = w.RunOn(9);
        Assert.Equal(["f2", "r2", "s5a", "s5b", "f1", "r1", "g1", "g2", "b1", "b2", "b3"], d9.Names);
        Assert.Equal("3", d9.Prefs["UpdateCount"]);
        // The 3rd, 4th and 7th had no launch, and a missed special is not made up for later.
        Assert.DoesNotContain(d9.Names, n => n is "s3" or "s4" or "s7");
    }

    /// <summary>
    /// An even count puts the free picture first and an odd one the reward picture. With 7 the top
    /// is r1, f1 and the count becomes 8; the larger values show that the rule goes on repeating.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "f1", "r1" })]
    [InlineData(1, new[] { "r1", "f1" })]
    [InlineData(6, new[] { "f1", "r1" })]
    [InlineData(7, new[] { "r1", "f1" })]
    public void ParityOfUpdateCountDecidesWhichOfTheDaysPairGoesFirst(int updateCount, string[] top)
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        var l = w.RunOn(2).Names; // warm-up ensures the group is in; now redo day 2 with the count preset
        // A second world is needed because day 2 is already released in the first; there the
        // preset count would meet the local path and change nothing.
        using var w2 = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w2.RunOn(1);
        w2.Clock.SetLocal(new DateTime(2027, 3, 2, 9, 0, 0));
        // The preset has to be in place before the loader reads the count, so it goes in through
        // the callback of Run and not after the launch.
        var d2 = w2.Run(e => e.Prefs.SetInt("UpdateCount", updateCount));
        Assert.Equal(top, d2.Names[..2]);
        Assert.Equal((updateCount + 1).ToString(CultureInfo.InvariantCulture), d2.Prefs["UpdateCount"]);
        Assert.Equal(["f1", "r1"], l[..2]);
    }

    [Fact]
    public void AnExhaustedRewardPoolAddsOnlyTheFreePictureAndStillCounts()
    {
        using var _ = new CultureScope("en-US");
        // The pool holds one reward picture and two free ones, so the first release uses up the
        // rewards and the second has only f2 to give.
        string update = CatalogueWorld.MakeUpdate([CatalogueWorld.Item("g1", 0)], [],
            [CatalogueWorld.Item("r1", 1), CatalogueWorld.Item("f1", 0), CatalogueWorld.Item("f2", 0)]);
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0), update: update);
        w.RunOn(1);
        Assert.Equal(["f1", "r1"], w.RunOn(2).NewNames);
        // The count is 1, so a reward picture would go first, but none is left. f2 comes alone,
        // and the count still rises to 2.
        var d3 = w.RunOn(3);
        Assert.Equal(["f2"], d3.NewNames);
        Assert.Equal("f2", d3.Names[0]);
        Assert.Equal("2", d3.Prefs["UpdateCount"]);
        // Nothing left at all: the date does not move, so the next launch tries again; yesterday's
        // addition keeps its marker because nothing newer arrived.
        var d4 = w.RunOn(4);
        Assert.Equal(["f2"], d4.NewNames);
        Assert.Equal(d3.Prefs["LastUpdateListDate"], d4.Prefs["LastUpdateListDate"]);
        Assert.Equal("2", d4.Prefs["UpdateCount"]);
        Assert.Equal(d3.Names, d4.Names);
    }

    /// <summary>
    /// A release needs a day later than the stored one. After the 5th, a launch on the 4th leaves
    /// the list, the count and the stored date as they were, so the 5th cannot be released twice
    /// either.
    /// </summary>
    [Fact]
    public void SettingTheClockBackNeitherReleasesNorRemoves()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        w.RunOn(2);
        var d5 = w.RunOn(5);
        var back = w.RunOn(4); // 4 March has a special, but the clock went back
        Assert.Equal(d5.Names, back.Names);
        Assert.Equal(d5.Prefs["UpdateCount"], back.Prefs["UpdateCount"]);
        Assert.Equal(d5.Prefs["LastUpdateListDate"], back.Prefs["LastUpdateListDate"]);
    }

    [Fact]
    public void AFirstLaunchWhoseUtcDayDiffersFromTheLocalDayAlreadyReleases()
    {
        using var _ = new CultureScope("en-US");
        // 05:00 local at UTC+10 is 19:00 UTC on the previous day.
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 5, 0, 0), TimeSpan.FromHours(10));
        // The stored first-launch date is the UTC one, 28 February, while the local day is 1
        // March. The loader therefore sees a later day at once, and merges the group and releases
        // the first pair in a single launch.
        var l = w.Run();
        Assert.Equal(["f1", "r1", "g1", "g2", "b1", "b2", "b3"], l.Names);
        Assert.Equal(["f1", "r1"], l.NewNames);
        Assert.Equal("1", l.Prefs["UpdateCount"]);
        Assert.Equal("2027-02-28T19:00:00Z", l.Prefs["FirstLaunchDate"]);
    }

    [Fact]
    public void AStoredGroupStaysAndNamesTheMemberRead()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0)) { Random = new ScriptedRandom([0]) };
        // The name is stored before the launch, so the loader finds a group already chosen. It
        // reads that member of the update text, which is why gb1 leads the list and not g1.
        var l = w.Run(e => e.Prefs.SetString("GroupName", "GroupB"));
        Assert.Equal("gb1", l.Names[0]);
        Assert.Equal("GroupB", l.Prefs["GroupName"]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(100)]
    public void NewInstallsJoinGroupAWhateverThePolicyDraw(int draw)
    {
        using var _ = new CultureScope("en-US");
        var dice = new ScriptedRandom([draw]);
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0)) { Random = dice };
        var l = w.Run();
        Assert.Equal("GroupA", l.Prefs["GroupName"]);
        // The draw is still made, once, with the bounds 0 and 101. The three cases cover its
        // bottom, middle and top, and none of them moves the player out of GroupA.
        Assert.Equal([(0, 101)], dice.Asked);
        Assert.Equal(["g1", "g2"], l.Names[..2]);
    }

    [Fact]
    public void AnEmptyGroupListLeavesTestItemInitedAtZeroSoLaterLaunchesParseAgain()
    {
        using var _ = new CultureScope("en-US");
        // The three arguments are the group, the specials and the pool; here only the pool has
        // anything in it.
        string update = CatalogueWorld.MakeUpdate([], [], [CatalogueWorld.Item("f1", 0), CatalogueWorld.Item("r1", 1)]);
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0), update: update);
        var l = w.RunOn(1);
        // The default lets a missing key pass as well as a stored zero, since both mean that no
        // group has been merged.
        Assert.Equal("0", l.Prefs.GetValueOrDefault("TestItemInited", "0"));
        Assert.Equal(["b1", "b2", "b3"], l.Names);
        var d2 = w.RunOn(2);
        Assert.Equal(["f1", "r1", "b1", "b2", "b3"], d2.Names);
        // This is the second launch on day 2, which would otherwise take the local path. The group
        // line in the log shows that the update text was parsed again.
        Assert.Contains(w.RunOn(2, 15).Log, x => x.Contains("------GroupName-----"));
    }

    [Fact]
    public void WipedPreferencesDoNotListTheGroupsPicturesTwice()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        w.RunOn(2);
        w.Clock.SetLocal(new DateTime(2027, 3, 3, 9, 0, 0));
        // The wipe removes the first-launch date, the group name and the merged flag, while the
        // catalogue file still lists g1 and g2. The loader starts over like a new install and must
        // notice the pictures already there.
        var l = w.Run(e => e.Prefs.DeleteAll()); // the developer shortcut
        Assert.Equal(l.Names.Length, l.Names.Distinct().Count());
        Assert.Single(l.Names, "g1");
    }

    [Fact]
    public void ALaterDayWithADeletedCatalogueFileRebuildsItWithTheGroupAndTheReleasedPictures()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        w.RunOn(2);
        // Day 2 releases f1 and r1 at count 0, day 8 a second pair at count 1. With the two group
        // pictures and the three built-in ones that makes nine.
        var before = w.RunOn(8).Names;
        Assert.Equal(9, before.Length); // two releases of two, the group and the built-in pictures
        File.Delete(w.DbPath);
        var l = w.RunOn(8, 21); // already released today: the local path runs
        // Both sides are sorted because a rebuild has to bring back the same pictures but not the
        // same order among the released ones. The next check does fix the order of the last five.
        Assert.Equal(before.Order(), l.Names.Order());
        Assert.Equal(["g1", "g2", "b1", "b2", "b3"], l.Names[^5..]);
        Assert.True(File.Exists(w.DbPath));
        // The next day's release carries on from there, without listing anything twice.
        var next = w.RunOn(9);
        // The count survived in the preferences as 2, so the free picture leads, and the first two
        // pairs are recognised as used. The third pair follows.
        Assert.Equal(["f3", "r3"], next.NewNames);
        Assert.Equal(next.Names.Length, next.Names.Distinct().Count());
    }

    [Fact]
    public void TheRecordsThatStillReadInADamagedCatalogueFileAreKeptInTheirOrder()
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        Assert.Equal(["s3"], w.RunOn(3).NewNames); // a special: the counter alone cannot bring it back
        // The second record has text where its index should be a number, so it alone fails to read
        // while its neighbour stays usable.
        string good = CatalogueWorld.Item("s3", 0, 1, "03/03/2027"), bad = "{\"picName\":\"x\",\"index\":\"not a number\"}";
        string inner = "{\"Items\":[" + good + "," + bad + "]}";
        // The catalogue file is JSON within JSON: the BuildIn member is a string that itself holds
        // the Items object. Serialising the inner text escapes its quotes; pasted in raw, it would
        // break the whole file instead of one record.
        File.WriteAllText(w.DbPath, "{\"BuildIn\":" + System.Text.Json.JsonSerializer.Serialize(inner) + "}");
        var l = w.RunOn(3, 20);
        // The counter's one release is replayed as a day of the pool as well: a picture too many, none lost.
        Assert.Equal(["s3", "f1", "r1", "g1", "g2", "b1", "b2", "b3"], l.Names);
        Assert.Contains(l.Log, x => x.Contains("moved to .db.corrupt-"));
    }

    /// <summary>
    /// Each case breaks the file at another depth: no JSON, a root that is no object, BuildIn as a
    /// number, BuildIn missing, Items as a number, and a lone record with an unreadable index.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"BuildIn\":5}")]
    [InlineData("{\"Other\":\"{}\"}")]
    [InlineData("{\"BuildIn\":\"{\\\"Items\\\":7}\"}")]
    [InlineData("{\"BuildIn\":\"{\\\"Items\\\":[{\\\"index\\\":\\\"x\\\"}]}\"}")]
    public void ADamagedCatalogueFileIsMovedAsideAndTheCatalogueRebuilt(string damaged)
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0));
        w.RunOn(1);
        w.RunOn(2);
        string[] rebuilt = ["f1", "r1", "g1", "g2", "b1", "b2", "b3"];
        // The damage is written again before each launch, so both paths have to recover by
        // themselves. On day 3 the special s3 goes on top of the rebuilt list.
        foreach (var (day, expected) in new[] { (2, rebuilt), (3, new[] { "s3" }.Concat(rebuilt).ToArray()) })
        {
            File.WriteAllText(w.DbPath, damaged);
            var l = w.RunOn(day, 22); // day 2: local path; day 3: the release path
            Assert.Equal(expected, l.Names);
            Assert.Contains(l.Log, x => x.Contains("moved to .db.corrupt-"));
            // The file moved aside must hold the damaged text unchanged, so nothing the player had
            // is thrown away.
            Assert.Contains(Directory.GetFiles(w.DataPath), f => Path.GetFileName(f).StartsWith(".db.corrupt-", StringComparison.Ordinal)
                                                                && File.ReadAllText(f) == damaged);
            // Reading the new file back with the loader's own parser shows that the rebuilt list
            // was saved, and not just shown for this launch.
            Assert.Equal(expected, ItemDatabase.ParseFileText(File.ReadAllText(w.DbPath)).Select(i => i.picName));
        }
    }

    /// <summary>
    /// The first five cases lack, in turn, Test, its Policy, Special, the Item list of Recommend,
    /// and GroupA; the last two are an array and broken JSON. The built-in pictures must still be
    /// listed and saved, and the flag must stay unset so that a later launch can merge the group.
    /// </summary>
    [Theory]
    [InlineData("{\"Special\":{\"Item\":[]},\"Recommend\":{\"Item\":[]}}")]
    [InlineData("{\"Test\":{\"GroupA\":[]},\"Special\":{\"Item\":[]},\"Recommend\":{\"Item\":[]}}")]
    [InlineData("{\"Test\":{\"Policy\":[],\"GroupA\":[]},\"Recommend\":{\"Item\":[]}}")]
    [InlineData("{\"Test\":{\"Policy\":[],\"GroupA\":[]},\"Special\":{\"Item\":[]},\"Recommend\":{}}")]
    [InlineData("{\"Test\":{\"Policy\":[]},\"Special\":{\"Item\":[]},\"Recommend\":{\"Item\":[]}}")]
    [InlineData("[]")]
    [InlineData("{oops")]
    public void AnUpdateTextMissingARequiredMemberSkipsTheUpdateForThisLaunch(string update)
    {
        using var _ = new CultureScope("en-US");
        using var w = new CatalogueWorld(new DateTime(2027, 3, 1, 9, 0, 0), update: update);
        var l = w.RunOn(1);
        Assert.Equal(["b1", "b2", "b3"], l.Names);
        Assert.Equal(1, l.Scene);
        Assert.Contains(l.Log, x => x.Contains("no update this launch"));
        Assert.True(File.Exists(w.DbPath));
        Assert.False(l.Prefs.ContainsKey("TestItemInited"));
    }

    [Fact]
    public void ADateWrittenUnderAnotherCultureIsStillRead()
    {
        // Day 13 cannot be mistaken for a month, so a reading with day and month swapped fails
        // outright instead of giving a wrong date.
        using var w = new CatalogueWorld(new DateTime(2027, 3, 13, 9, 0, 0));
        using (new CultureScope("en-US")) w.RunOn(13);
        using (new CultureScope("de-DE"))
        {
            // "3/13/2027 9:00:00 AM" is no German date; the invariant reading still finds the first day.
            var again = w.RunOn(13, 19);
            Assert.Equal(["g1", "g2", "b1", "b2", "b3"], again.Names);
            var d2 = w.RunOn(14);
            Assert.Equal(["f1", "r1"], d2.NewNames);
            Assert.Equal("2027-03-14T10:00:00", d2.Prefs["LastUpdateListDate"]);
        }
    }

    [Theory]
    [InlineData("de-DE", "")]          // "" is the invariant culture, what LANG=C gives
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("ja-JP", "")]
    [InlineData("ja-JP", "fr-FR")]
    public void AReleaseDateWrittenUnderOneCultureKeepsTheDailyReleaseGoingUnderAnother(string writer, string reader)
    {
        using var w = new CatalogueWorld(new DateTime(2027, 3, 11, 9, 0, 0));
        // Day 12 is the risky one, as it also passes for a month. The release on the 12th leaves
        // the count at 1, so the 13th must bring r2 before f2.
        using (new CultureScope(writer)) { w.RunOn(11); Assert.Equal(["f1", "r1"], w.RunOn(12).NewNames); }
        using (new CultureScope(reader))
        {
            // In the culture's own form "12.03.2027" would read back as 3 December under the invariant culture:
            // a date in the future, and no release for months.
            var next = w.RunOn(13);
            Assert.Equal(["r2", "f2"], next.NewNames);
            Assert.Equal("2027-03-13T10:00:00", next.Prefs["LastUpdateListDate"]);
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    [InlineData("ja-JP")]
    public void DatesStoredInAnOlderCultureFormAreStillRead(string culture)
    {
        // With day 3 and month 12 both readings are valid dates, so a swap would give 12 March and
        // fail the comparison.
        var when = new DateTime(2026, 12, 3, 14, 55, 51);
        using (new CultureScope(culture))
        {
            Assert.True(DateText.TryParse(when.ToString("G", CultureInfo.CurrentCulture), out var back));
            Assert.Equal(when, back);
            // The culture-free forms read the same under every culture.
            Assert.True(DateText.TryParse("2026-12-03T14:55:51Z", out var utc));
            // The Z does not shift the result into the machine's time zone: 14:55:51 comes back as
            // 14:55:51, just as it does without the suffix.
            Assert.Equal(when, utc);
            Assert.True(DateText.TryParse("2026-12-03T14:55:51", out var local));
            Assert.Equal(when, local);
        }
        Assert.False(DateText.TryParse("yesterday", out _));
    }

    /// <summary>
    /// The time of day must not matter: 23:30 on the first day is still 0. For 1 March 2027, 27
    /// years of 365 days, 7 leap days and 59 days of the new year make 9921. Half past noon on 31
    /// December 1999 is less than a day before the start, yet must give -1, so the count cannot
    /// simply cut the fraction off.
    /// </summary>
    [Theory]
    [InlineData(2000, 1, 1, 0, 0)]
    [InlineData(2000, 1, 1, 23, 0)]
    [InlineData(2000, 1, 2, 0, 1)]
    [InlineData(2027, 3, 1, 12, 9921)]
    [InlineData(1999, 12, 31, 12, -1)]
    public void DayNumbersCountWholeCalendarDaysFrom2000(int y, int m, int d, int h, int expected)
        => Assert.Equal(expected, SplashDownload.DaysFrom2000(new DateTime(y, m, d, h, 30, 0)));

    [Fact]
    public void ASecondLoaderDestroysItselfAtCreation()
    {
        using var e = Engine.CreateHeadless();
        var first = new SceneObject("a").AddComponent<SplashDownload>();
        var second = new SceneObject("b").AddComponent<SplashDownload>();
        Assert.Same(first, SplashDownload.Instance);
        // The later instance is marked destroyed as soon as it is added, with no frame stepped in
        // between, and the first stays the shared one.
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
