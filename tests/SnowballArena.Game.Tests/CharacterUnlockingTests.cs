/*
 * Checks how reported progress unlocks characters and how those unlocks reach the preferences, the
 * dialogs, the skin list and the models on screen. Each test builds a ProgressionFixture over
 * in-memory preferences, which a callback can fill before they are loaded. It then reports
 * progress or picks characters, walks StateManager through the states of a match, and lets time
 * pass with Frames or Seconds. Unlocks join the queue listUnlock, and their dialogs open one by
 * one on the title screen. Several tests use fixed positions and names from the character list, so
 * reordering that list affects them.
 */
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>
/// Entries 0 to 3 are open from the start, which makes index 4 the first locked character of the
/// list.
/// </summary>
public class CharacterUnlockingTests
{
    // Indices in the scene list: the first locked character of each kind.
    private const int FirstKill = 4, FirstWin = 5, FirstRank = 6;

    [Theory]
    // kind, saved total before the report (or the rank reported), expected unlocked
    [InlineData(RequireUnlock.KillEnemy, 8, false)]   // the report makes 9 of 10
    [InlineData(RequireUnlock.KillEnemy, 9, true)]    // the report makes exactly 10
    [InlineData(RequireUnlock.KillEnemy, 40, true)]   // already past it
    [InlineData(RequireUnlock.Win, -1, true)]         // a damaged negative total counts from 0: 1 win of 1 needed
    [InlineData(RequireUnlock.Win, 0, true)]
    [InlineData(RequireUnlock.Rank, 0, false)]
    [InlineData(RequireUnlock.Rank, 1, true)]
    [InlineData(RequireUnlock.Rank, 2, true)]
    public void A_requirement_unlocks_its_first_locked_character_at_the_threshold(RequireUnlock kind, int before, bool unlocked)
    {
        // The callback writes the stored total before the component loads it. For Rank nothing is
        // stored, as the rank is passed with the report itself.
        using var f = new ProgressionFixture(p =>
        {
            if (kind == RequireUnlock.KillEnemy) p.SetInt("totalKillEnemy", before);
            if (kind == RequireUnlock.Win) p.SetInt("totalWin", before);
        });
        var u = f.Unlocking;
        int index = kind switch { RequireUnlock.KillEnemy => FirstKill, RequireUnlock.Win => FirstWin, _ => FirstRank };
        // Pins the amounts that the cases above are built on: 10 kills, 1 win or rank 1.
        Assert.Equal(RequireUnlock.KillEnemy == kind ? 10 : 1, u.characterUnlocks[index].Amount);
        // Kills and wins are reported with -1, and the component adds one to its own total: 8
        // becomes 9 and stays locked, 9 becomes 10 and unlocks. A rank is passed as its value and
        // compared directly.
        u.UpdateUnlockingState(kind, kind == RequireUnlock.Rank ? before : -1);
        Assert.Equal(unlocked, u.characterUnlocks[index].Unlocked);
        Assert.Equal(unlocked ? 1 : 0, u.listUnlock.Count);
        // Splitting the stored JSON at the borders between its flat entries gives one piece per
        // character, so the piece at this index belongs to the character just unlocked.
        if (unlocked) Assert.Contains("\"Unlocked\":true", f.Prefs.GetString("characterUnlocks").Split("},{")[index]);
    }

    [Fact]
    public void A_jump_of_ranks_reported_one_at_a_time_unlocks_one_character_per_report_in_list_order()
    {
        using var f = new ProgressionFixture();
        var u = f.Unlocking;
        // Rank 10 satisfies the gates of 6, 8 and 11 at once, yet one report opens only the first
        // of them. It takes three reports to open all three.
        u.UpdateUnlockingState(RequireUnlock.Rank, 10);
        Assert.Equal(new[] { 6 }, u.listUnlock);
        u.UpdateUnlockingState(RequireUnlock.Rank, 10);
        u.UpdateUnlockingState(RequireUnlock.Rank, 10);
        Assert.Equal(new[] { 6, 8, 11 }, u.listUnlock);
        u.UnlockCharacter(6); // already unlocked: no second dialog
        u.UnlockCharacter(-1);
        u.UnlockCharacter(999);
        // The count stays at 3: a repeated unlock queues nothing, and indices outside the list are
        // ignored.
        Assert.Equal(3, u.listUnlock.Count);
    }

    [Fact]
    public void Progress_reported_before_the_list_first_shows_adds_to_the_saved_totals_and_unlocks()
    {
        using var f = new ProgressionFixture(p =>
        {
            p.SetInt("totalKillEnemy", 7);
            // The stored list is shorter than the catalogue. Its sixth entry is index 5, FirstWin,
            // and the characters after it keep the state they have in the scene.
            p.SetString("characterUnlocks", "{\"Items\":[{},{},{},{},{},{\"Unlocked\":true}]}");
        }, finish: false);
        f.Scene.FinishLoading(); // created, not yet first active
        f.Unlocking.UpdateUnlockingState(RequireUnlock.KillEnemy, -1);
        // 7 stored kills plus this one make 8. A report that did not read the saved total first
        // would store 1 and lose the rest.
        Assert.Equal(8, f.Prefs.GetInt("totalKillEnemy"));
        Assert.True(f.Unlocking.characterUnlocks[FirstWin].Unlocked);
        f.Frames(3);
        Assert.Equal(28, f.Unlocking.gameObjects.Count);
        Assert.True(f.Unlocking.characterUnlocks[FirstWin].Unlocked);
    }

    [Fact]
    public void Unlocks_during_a_match_wait_for_the_title_then_show_one_dialog_after_another()
    {
        using var f = new ProgressionFixture();
        var u = f.Unlocking;
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
        u.UnlockCharacter(4);
        u.UnlockCharacter(5);
        u.UnlockCharacter(7);
        // Two seconds is about twice the delay of a dialog on the title, so it would have opened
        // by now if a match did not hold it back.
        f.Seconds(2f);
        Assert.False(u.isOpenUnlock);

        StateManager.ShiftTo(StateManager.Success);
        StateManager.ShiftTo(StateManager.Result);
        StateManager.ShiftTo(StateManager.Back); // on to the title at once
        Assert.True(StateManager.NowStateIs(StateManager.Title));
        // A second open for the same head of the queue (the refused-title path) must not open twice.
        u.OpenUnlock();
        // The two waits bracket the delay: the dialog is still closed after 0.9 s and open after
        // 1.1 s.
        f.Seconds(0.9f);
        Assert.False(u.isOpenUnlock);
        f.Seconds(0.2f);
        Assert.True(u.isOpenUnlock);
        Assert.Equal("Tusk", u.Name.text);
        // The character on show leaves the queue as its dialog opens, so 4 is gone and 5 and 7
        // still wait. The second check, 1.2 s later, shows that an open dialog holds up the next
        // one.
        Assert.Equal(new[] { 5, 7 }, u.listUnlock);
        f.Seconds(1.2f);
        Assert.Equal(new[] { 5, 7 }, u.listUnlock);

        u.Close.Click();
        f.Seconds(1.1f);
        Assert.Equal("Sir Waffle", u.Name.text);
        u.Use.Click(); // picks it, closes, and the next dialog follows
        Assert.Equal(5, f.Prefs.GetInt("selectedCharacter"));
        // The match's experience may have unlocked a rank character on the way: its dialog queues behind.
        var later = new List<string>();
        // Closes the remaining dialogs one at a time and notes their names. The guard ends the
        // loop after five rounds, so a queue that does not empty fails the checks below instead of
        // hanging the test.
        for (int guard = 0; guard < 5 && (u.listUnlock.Count > 0 || u.isOpenUnlock); guard++)
        {
            f.Seconds(1.1f);
            later.Add(u.Name.text);
            u.Close.Click();
        }
        Assert.Equal("Snorri", later[0]);
        f.Seconds(2f);
        Assert.Empty(u.listUnlock);
        Assert.False(u.isOpenUnlock);
        u.OpenUnlock(); // nothing queued: nothing happens
        f.Seconds(1.5f);
        Assert.False(u.isOpenUnlock);
    }

    [Fact]
    public void A_dialog_due_after_the_player_left_the_title_waits_for_the_next_title()
    {
        using var f = new ProgressionFixture();
        var u = f.Unlocking;
        u.UnlockCharacter(4);
        u.UnlockCharacter(5);
        // Half a second is less than the dialog's delay, so the player leaves the title while the
        // first dialog is still pending.
        f.Seconds(0.5f);
        StateManager.ShiftTo(StateManager.Matching); // started before the first dialog came up
        f.Seconds(1.5f);
        Assert.False(u.isOpenUnlock);
        // The pending dialog was dropped without taking its character off the queue; otherwise 4
        // would not be shown on the next title.
        Assert.Equal(new[] { 4, 5 }, u.listUnlock);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
        StateManager.ShiftTo(StateManager.Success);
        StateManager.ShiftTo(StateManager.Result);
        StateManager.ShiftTo(StateManager.Back);
        f.Seconds(1.2f);
        Assert.True(u.isOpenUnlock);
        Assert.Equal("Tusk", u.Name.text);
        StateManager.ShiftTo(StateManager.Matching); // Enter under the dialog: it goes, the rest waits
        Assert.False(u.isOpenUnlock);
        // Only the head of the queue is compared, since the match's experience may have queued a
        // rank character behind it.
        Assert.Equal(new[] { 5 }, u.listUnlock.Take(1));
    }

    [Fact]
    public void Progress_made_in_play_is_kept_in_memory_and_written_when_play_ends()
    {
        using var f = new ProgressionFixture();
        var u = f.Unlocking;
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
        // Read after the state changes, so that saves made on the way into the match are not
        // counted.
        int saves = f.Prefs.SaveCount;
        // Ten reports from a total of 0 reach the first kill requirement of 10 exactly.
        for (int i = 0; i < 10; i++) u.UpdateUnlockingState(RequireUnlock.KillEnemy, -1);
        Assert.True(u.characterUnlocks[FirstKill].Unlocked);
        Assert.Equal(saves, f.Prefs.SaveCount); // nothing written mid-match
        Assert.DoesNotContain("\"Unlocked\":true", f.Prefs.GetString("characterUnlocks").Split("},{")[FirstKill]);
        // Losing ends play and triggers the write. Both the total and the unlocked entry must
        // reach the preferences, and the row in the skin list must change to SELECT.
        StateManager.ShiftTo(StateManager.LosePlayer);
        Assert.True(f.Prefs.SaveCount > saves);
        Assert.Equal(10, f.Prefs.GetInt("totalKillEnemy"));
        Assert.Contains("\"Unlocked\":true", f.Prefs.GetString("characterUnlocks").Split("},{")[FirstKill]);
        Assert.Equal("SELECT", u.gameObjects[FirstKill].GetComponent<ItemSkin>().SelectLabel.text);
    }

    [Fact]
    public void The_chosen_character_is_stored_shown_in_its_row_and_kept_over_a_restart()
    {
        // Created outside the fixtures so that it outlives the first one. The second fixture loads
        // from the same preferences, which plays the part of a restart.
        var prefs = new MemoryPreferences();
        using (var f = new ProgressionFixture(prefs: prefs))
        {
            var u = f.Unlocking;
            StateManager.ShiftTo(StateManager.SkinUI);
            u.SelectCharacter(2);
            // Picking an unlocked character also closes the skin screen by moving to the title.
            Assert.True(StateManager.NowStateIs(StateManager.Title));
            var row = u.gameObjects[2].GetComponent<ItemSkin>();
            Assert.Equal("SELECTED", row.SelectLabel.text);
            Assert.False(row.Selected.interactable);
            Assert.Equal("SELECT", u.gameObjects[0].GetComponent<ItemSkin>().SelectLabel.text);
            var locked = u.gameObjects[4].GetComponent<ItemSkin>();
            Assert.Equal(("LOCKED", "Kill 10 enemy(s)", "0 / 10"), (locked.SelectLabel.text, locked.Require.text, locked.Progress.text));
            u.SelectCharacter(4);  // locked
            u.SelectCharacter(-2);
            // Neither the locked character nor the negative index replaced the earlier choice of
            // 2.
            Assert.Equal(2, prefs.GetInt("selectedCharacter"));
        }
        using var again = new ProgressionFixture(prefs: prefs);
        Assert.Equal(2, again.Unlocking.selectedCharacter);
        Assert.Equal("SELECTED", again.Unlocking.gameObjects[2].GetComponent<ItemSkin>().SelectLabel.text);
    }

    /// <summary>
    /// Character 4 is locked in the scene, so choosing it holds only in the row whose stored list
    /// unlocks five entries. Elsewhere the choice falls back to 3, the last character open from the
    /// start. A negative kill total is read as 0.
    /// </summary>
    public static TheoryData<string, int, int, int, int> Damaged => new()
    {
        // stored list, stored choice, stored kills -> expected choice, expected kills
        { "", 0, 0, 0, 0 },
        { "not json", 2, 5, 2, 5 },
        { "{\"Items\":[]}", 3, -4, 3, 0 },
        { "{\"Items\":[{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true}]}", 4, 0, 4, 0 },
        { "{\"Items\":[{\"Unlocked\":\"yes\"}]}", 99, 0, 3, 0 },       // past the list: the nearest unlocked
        { "{\"Items\":[{\"Unlocked\":false}]}", -7, 0, 0, 0 },          // a scene unlock is never taken back
        { "[1,2,3]", 4, 0, 3, 0 },                                     // points at a locked character
    };

    [Theory, MemberData(nameof(Damaged))]
    public void Damaged_preferences_are_repaired_on_load_without_losing_unlocks(string list, int selected, int kills, int wantSelected, int wantKills)
    {
        using var f = new ProgressionFixture(p =>
        {
            if (list.Length > 0) p.SetString("characterUnlocks", list);
            p.SetInt("selectedCharacter", selected);
            p.SetInt("totalKillEnemy", kills);
            // Stored in each case, so the text must be read as a total of 0 without disturbing the
            // repair of the other values.
            p.SetString("totalWin", "lots"); // text where a number belongs
        });
        var u = f.Unlocking;
        Assert.Equal(wantSelected, u.selectedCharacter);
        Assert.Equal(wantKills, u.totalKillEnemy);
        Assert.Equal(0, u.totalWin);
        // These four are open in the scene and stay open whatever the stored list says, even where
        // it marks the first one as locked.
        for (int i = 0; i < 4; i++) Assert.True(u.characterUnlocks[i].Unlocked);
        // The expected state comes from the case itself: index 4 is open only where the stored
        // text begins with five unlocked entries.
        Assert.Equal(list.Contains("[{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true},{\"Unlocked\":true}"), u.characterUnlocks[4].Unlocked);
        // The list is written back whole, one entry per character.
        Assert.Equal(CharacterCatalog.Count, JsonHelper.FromJson(f.Prefs.GetString("characterUnlocks")).Count);
        Assert.Equal(CharacterCatalog.Count, u.gameObjects.Count);
    }
}

public class SkinManagerTests
{
    [Fact]
    public void Bots_wear_only_what_their_rank_allows_in_their_own_colour_even_from_odd_tables()
    {
        using var f = new ProgressionFixture();
        // Fetched after the fixture is built, because it is the fixture's scene that holds the
        // manager.
        var skins = SkinManager.Instance;
        var list = f.Unlocking.characterUnlocks;
        var seen = new HashSet<string>();
        for (int i = 0; i < 400; i++)
        {
            var m = skins.GetRandomSkin(3);
            seen.Add(m.sceneObject.Name);
            m.sceneObject.Destroy();
        }
        var allowed = list.Where(e => e.requireUnlock != RequireUnlock.Rank || e.Amount <= 3).Select(e => e.FBX.Name).ToHashSet();
        // A subset is enough here, so a character that chance left out does not fail the test. The
        // entry at exactly rank 3 is the one that must turn up.
        Assert.Subset(allowed, seen);
        Assert.Contains(list[8].FBX.Name, seen); // requires exactly rank 3

        // The table now holds a single white entry, so colour index 5 lies outside it. The bot
        // must still get a colour that tells it from the white player.
        skins.Colors = new[] { Color.White };
        var bot = skins.GetSkin(0, 5);
        Assert.NotEqual(Color.White, bot.GetColor());

        // Gates each entry by rank at 10 plus its index: 10, 11, 12 and so on. A bot of rank 0
        // then meets none of them, and a skin must still come back.
        foreach (var e in list) { e.requireUnlock = RequireUnlock.Rank; e.Amount = 10 + list.IndexOf(e); }
        Assert.NotNull(skins.GetRandomSkin(0)); // nothing allowed: the least demanding entry
    }
}

public class TitleViewerTests
{
    [Fact]
    public void The_title_shows_the_pick_in_the_viewer_two_quick_picks_end_with_the_second_and_a_match_wears_it()
    {
        using var f = new ProgressionFixture();
        var skins = SkinManager.Instance;
        var viewer = skins.TitleSkinViewer;
        var list = f.Unlocking.characterUnlocks;
        f.Seconds(1f);
        Assert.True(viewer.Owner.activeInHierarchy);
        Assert.Equal(list[0].FBX.Name, viewer.GetChild(0).Owner.Name);
        // On the title the viewer shows a copy, so the model on the player itself stays hidden
        // until the match starts.
        Assert.False(skins.PlayerState.skinModel.sceneObject.activeSelf);

        StateManager.ShiftTo(StateManager.SkinUI);
        f.Unlocking.SelectCharacter(1);
        f.Frames(6); // 0.1 s: the first pick is still shrinking the old copy
        StateManager.ShiftTo(StateManager.SkinUI);
        f.Unlocking.SelectCharacter(3);
        f.Seconds(2f);
        // One child means that the first pick did not add its own model after the second. The
        // height scale of 1 checked below shows that the swap ran to its end.
        Assert.Equal(1, viewer.childCount);
        Assert.Equal(list[3].FBX.Name, viewer.GetChild(0).Owner.Name);
        Assert.Equal(1f, viewer.localScale.Y, 2);

        StateManager.ShiftTo(StateManager.Matching);
        Assert.False(viewer.Owner.activeInHierarchy);
        var worn = skins.PlayerState.skinModel;
        Assert.True(worn.sceneObject.activeInHierarchy);
        Assert.Equal(list[3].FBX.Name, worn.sceneObject.Name);
        // The player wears the character in white, its colour at rest, which leaves the model's
        // own tints unchanged.
        Assert.Equal(Color.White, worn.GetColor());
    }
}

public class SkinPanelTests
{
    [Fact]
    public void Reopening_the_skin_panel_while_it_closes_keeps_it_open()
    {
        using var f = new ProgressionFixture();
        var ui = SkinUI.Instance;
        StateManager.ShiftTo(StateManager.SkinUI);
        f.Seconds(0.5f);
        Assert.True(ui.panel.activeSelf);
        StateManager.ShiftTo(StateManager.Title);
        f.Frames(6); // the closing tween is under way
        StateManager.ShiftTo(StateManager.SkinUI);
        // Waits longer than the closing takes, so that a leftover end of the first closing would
        // have hidden the panel by now.
        f.Seconds(1f);
        Assert.True(ui.panel.activeSelf);
        Assert.Equal(1f, ui.wrap.localScale.Y, 2);
        // Closes once more without interruption, which shows that the broken-off closing did not
        // leave the panel stuck open.
        StateManager.ShiftTo(StateManager.Title);
        f.Seconds(0.6f);
        Assert.False(ui.panel.activeSelf);
    }
}
