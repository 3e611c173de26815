/*
 * Follows the task rows and their badge in a real city, from an announced level through the claim
 * to what is stored. Boot makes the city, after an optional callback has seeded the prefs, and has
 * to run before any helper. Levels then arrive through a real purchase or straight through
 * Task_Manager, and the tests read the result from texts, colours, tips and prefs. A claim button
 * is green when its goal is reached and grey before, and the badge is green and bouncing as long
 * as some row can be claimed.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Goals;

/// <summary>The task rows and the badge in the real city: announcements, claims, completion and what is stored.</summary>
public class TaskRowTests : IDisposable
{
    /// <summary>
    /// Each row object is named after its enum member, so the helpers build a path by appending the
    /// enum value.
    /// </summary>
    private const string RowsPath = "Tasks Menu/Panel/Body/List/Content/";
    private CityTestWorld t = null!;

    public void Dispose() => t?.Dispose();

    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    private Task_MenuItem Row(Tasks task) => t.Find(RowsPath + task).GetComponent<Task_MenuItem>()!;

    /// <summary>
    /// Looks the object up anew on each call. A completed row has no claim button, so this cannot
    /// be used on one.
    /// </summary>
    private Image ClaimImage(Tasks task) => t.Find(RowsPath + task + "/Claim Button").GetComponent<Image>()!;

    private Image Badge => t.Find("Task Badge/Badge").GetComponent<Image>()!;

    private bool Bouncing => t.Find("Task Badge/Badge").GetComponent<Tween_Bounce>()!.Enabled;

    /// <summary>
    /// Hands a level straight to the hub, so a test can reach any level without buying it.
    /// </summary>
    private static void Announce(Tasks task, int level) => Task_Manager.instance!.UpdateTask(task, level);

    [Fact]
    public void A_fresh_install_shows_every_first_goal_waiting_and_a_still_red_badge()
    {
        Boot();
        foreach (Tasks task in Enum.GetValues<Tasks>())
        {
            var row = Row(task);
            var record = row.Record;
            var first = record.task_Goals[0];
            Assert.Equal(record.name, row.text_TaskName.Value);
            Assert.Equal($"Reach level {first.Goal} with the {record.name}", row.text_TaskDesc.Value);
            Assert.Equal(first.Reward.ToString(), row.text_TaskReward.Value);
            Assert.Equal(record.color, row.image_Color.Color);
            // Grey for every task: on a fresh start no first goal is reached yet.
            Assert.Equal(Colours_Chinese.button_Grey, ClaimImage(task).Color);
        }
        Assert.Equal("Reach level 10 with the Cozy Line", Row(Tasks.CozyLine).text_TaskDesc.Value);
        Assert.Equal(Colours_Chinese.button_Red, Badge.Color);
        Assert.False(Bouncing);
    }

    [Fact]
    public void Buying_the_goal_level_makes_it_claimable_and_claiming_pays_and_moves_on()
    {
        // One level short of the first goal at 10, so a single purchase reaches it.
        Boot(_ => Prefs.SetInt("LEVEL_COZYLINE", 9));
        var busRow = t.Find("Bus Lines Menu/Panel/Body/List/Content/CozyLine").GetComponent<Driver_MenuItem>()!;
        // Set directly and high enough to cover the price of the upgrade.
        Player_Currencies.instance.player_Money = 1e6;
        busRow.Purchase_Upgrade();

        Assert.Equal(Colours_Chinese.button_Green, ClaimImage(Tasks.CozyLine).Color);
        Assert.Equal(Colours_Chinese.button_Green, Badge.Color);
        Assert.True(Bouncing);

        var row = Row(Tasks.CozyLine);
        int reward = row.Record.task_Goals[0].Reward;
        row.ClaimTask();
        t.Step();

        Assert.Equal(reward, Player_Currencies.instance.player_Tips);
        // The claim is stored at once, under the task's id followed by the goal's level.
        Assert.Equal(1, Prefs.GetInt("TASK_COZYLINE_10"));
        Assert.Equal("Reach level 25 with the Cozy Line", row.text_TaskDesc.Value);
        Assert.Equal(row.Record.task_Goals[1].Reward.ToString(), row.text_TaskReward.Value);
        // The level is still 10 and the next goal is 25, so the row waits again.
        Assert.Equal(Colours_Chinese.button_Grey, ClaimImage(Tasks.CozyLine).Color);
        Assert.Equal(Colours_Chinese.button_Red, Badge.Color);
        Assert.False(Bouncing);
        // Counted over the whole test, the purchase included.
        Assert.Equal(1, t.Sounds.Count("Register_02"));
        // Progression is stored with every save point (and at quit).
        Assert.False(Prefs.HasKey("TASK_COZYLINE"));
        SavePoint.Write();
        // The purchase raised the progression to 10, but only the save point puts it into the
        // prefs.
        Assert.Equal(10, Prefs.GetInt("TASK_COZYLINE"));
    }

    [Fact]
    public void An_announcement_replaces_the_progression_even_when_it_is_lower()
    {
        Boot();
        Announce(Tasks.CozyLine, 12);
        Assert.Equal(Colours_Chinese.button_Green, ClaimImage(Tasks.CozyLine).Color);

        // 12 had passed the goal at 10 and 4 does not: the row keeps the latest level, not the
        // highest, so a claimable goal can be lost again.
        Announce(Tasks.CozyLine, 4);

        Assert.Equal(4, Row(Tasks.CozyLine).Record.progression);
        Assert.Equal(Colours_Chinese.button_Grey, ClaimImage(Tasks.CozyLine).Color);
        Assert.Equal(Colours_Chinese.button_Red, Badge.Color);
    }

    [Fact]
    public void Claiming_below_the_goal_is_refused_and_other_tasks_announcements_pass_by()
    {
        Boot();
        var row = Row(Tasks.CozyLine);
        // 50 would be well past the Cozy Line's goal at 10, so a row that listened to the wrong
        // task would turn green.
        Announce(Tasks.DowntownLine, 50);
        Assert.Equal(0, row.Record.progression);
        Assert.Equal(Colours_Chinese.button_Grey, ClaimImage(Tasks.CozyLine).Color);

        row.ClaimTask();
        t.Step();
        Assert.Equal(0, Player_Currencies.instance.player_Tips);
        Assert.Equal("Reach level 10 with the Cozy Line", row.text_TaskDesc.Value);
        // A refused claim is not silent: it plays this sound once, while the tips and the text
        // stay as they were.
        Assert.Equal(1, t.Sounds.Count("KeyPress_04"));
    }

    [Fact]
    public void A_level_past_several_goals_claims_them_one_press_at_a_time_until_completed()
    {
        Boot();
        var row = Row(Tasks.PitstopLineA);
        var goals = row.Record.task_Goals;
        // Goals rise in level, so announcing the last one reaches all of them at once.
        Announce(Tasks.PitstopLineA, goals[^1].Goal);
        int total = 0;
        for (int k = 0; k < goals.Length; k++)
        {
            // Checked before each press: the level already passes the next goal, so the button
            // stays green with no new announcement.
            Assert.Equal(Colours_Chinese.button_Green, ClaimImage(Tasks.PitstopLineA).Color);
            row.ClaimTask();
            total += goals[k].Reward;
        }
        t.Step();

        Assert.Equal(total, Player_Currencies.instance.player_Tips);
        Assert.Equal("COMPLETED", row.text_TaskDesc.Value);
        Assert.Equal("COMPLETED", row.text_TaskReward.Value);
        // Completion removes the button object itself and does not merely hide it.
        Assert.Null(t.City.Find(RowsPath + "PitstopLineA/Claim Button"));
        Assert.False(row.HasClaimButton);

        // A completed row still takes the new level, but a further claim must neither pay nor turn
        // the badge green.
        Announce(Tasks.PitstopLineA, goals[^1].Goal + 20);
        row.ClaimTask();
        t.Step();
        Assert.Equal(goals[^1].Goal + 20, row.Record.progression);
        Assert.Equal(total, Player_Currencies.instance.player_Tips);
        Assert.Equal(Colours_Chinese.button_Red, Badge.Color);
    }

    [Fact]
    public void The_badge_stays_green_until_the_last_claimable_row_is_claimed()
    {
        Boot();
        // Exactly the goal's level, which is enough to make it claimable.
        Announce(Tasks.CozyLine, 10);
        Announce(Tasks.Factory, 12);
        Assert.Equal(Colours_Chinese.button_Green, Badge.Color);

        Row(Tasks.CozyLine).ClaimTask();
        // No frame runs between the claim and this check, so the badge has to be updated within
        // ClaimTask. It stays green for the Factory row.
        Assert.Equal(Colours_Chinese.button_Green, Badge.Color);
        Assert.True(Bouncing);
        Row(Tasks.Factory).ClaimTask();
        Assert.Equal(Colours_Chinese.button_Red, Badge.Color);
        Assert.False(Bouncing);
    }

    [Fact]
    public void A_restart_brings_back_claimed_goals_and_the_progression_stored_at_the_last_quit()
    {
        Boot(_ =>
        {
            // The goal at 10 counts as claimed, so the row starts at the goal at 25. The stored
            // progression of 30 already passes it, which makes it claimable with no announcement.
            Prefs.SetInt("TASK_MOTEL_10", 1);
            Prefs.SetInt("TASK_MOTEL", 30);
        });
        var row = Row(Tasks.Motel);
        Assert.Equal(30, row.Record.progression);
        Assert.Equal("Reach level 25 with the Motel Line", row.text_TaskDesc.Value);
        Assert.Equal(Colours_Chinese.button_Green, ClaimImage(Tasks.Motel).Color);
        Assert.Equal(Colours_Chinese.button_Green, Badge.Color);
    }
}
