/*
 * Starts a real city from stored values that are out of range, not finite or of the wrong type,
 * and checks what the game makes of them. Each test writes its bad value in the callback given to
 * CityTestWorld, so that it is in place when the city starts. It then reads the wallet or a
 * database record for the value in use, and in most tests the log for the message.
 */
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game;
using Busway.Game.BusLines;
using Busway.Game.Core;
using Busway.Game.Goals;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

/// <summary>Stored values that no play could produce: the game starts, logs them and plays on with sound ones.</summary>
public sealed class StoredValueTests : IDisposable
{
    /// <summary>
    /// Set inside each test because each seeds different data; Dispose allows for null in case a
    /// test fails before that.
    /// </summary>
    private CityTestWorld t = null!;

    public void Dispose() => t?.Dispose();

    /// <summary>
    /// Money and tips are judged separately: NaN money with 5 tips starts as 10 and 5, and 20 money
    /// with NaN tips as 20 and 0. The last row is huge but finite, so it is kept.
    /// </summary>
    public static TheoryData<double, double, double, double> Balances => new()
    {
        // Stored money and tips, what the wallet starts with.
        { double.NaN, 5, 10, 5 },
        { double.PositiveInfinity, 5, 10, 5 },
        { -3, 5, 10, 5 },
        { 20, double.NegativeInfinity, 20, 0 },
        { 20, double.NaN, 20, 0 },
        { 1e300, 3, 1e300, 3 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_balance_that_is_no_amount_is_logged_and_replaced(double money, double tips, double startMoney, double startTips)
    {
        t = new CityTestWorld(_ => Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Currency { money = money, gems = tips }));

        Assert.Equal((startMoney, startTips), (Player_Currencies.instance.player_Money, Player_Currencies.instance.player_Tips));
        // No row damages both values, so one log entry is the most a row can expect.
        bool damaged = !double.IsFinite(money) || money < 0 || !double.IsFinite(tips) || tips < 0;
        Assert.Equal(damaged ? 1 : 0, t.Logs.Entries.Count(e => e.Message.Contains("not an amount of at least 0")));
    }

    [Fact]
    public void A_settings_record_in_the_currency_file_is_a_damaged_file()
    {
        // A sound record of another type under the wallet's file name: the wallet has to fall back
        // to 10 and 0 and log the path.
        t = new CityTestWorld(_ => Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Settings { music_isOn = true }));
        string path = Serialization_Manager.PathOf(Player_Currencies.SaveName);

        Assert.Equal((10d, 0d), (Player_Currencies.instance.player_Money, Player_Currencies.instance.player_Tips));
        Assert.Single(t.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith($"Failed to load file at {path}", StringComparison.Ordinal));
    }

    /// <summary>
    /// An expected value of -1 stands for the last threshold, which is only known once the database
    /// is loaded.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(int.MaxValue, -1)]
    [InlineData(7, 7)]
    public void A_stored_level_is_kept_between_0_and_the_last_threshold(int stored, int expected)
    {
        // The id is also the prefs key, so it is needed before the city exists; the record is
        // fetched again afterwards.
        string id = Driver_Database.Load()[Drivers.CozyLine].id;
        t = new CityTestWorld(_ => Prefs.SetInt(id, stored));
        var record = Driver_Database.Load()[Drivers.CozyLine];

        int last = record.driver_Multipliers[^1].multiplier_Level;
        Assert.Equal(expected < 0 ? last : expected, record.driver_Level);
        // A message is due only when the level had to change: none for 7, one each for -1 and
        // int.MaxValue.
        Assert.Equal(stored == expected ? 0 : 1, t.Logs.Entries.Count(e => e.Message.StartsWith("The stored value of " + record.id, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_negative_task_progression_starts_from_0_and_the_report_survives_numbers_that_are_not_finite()
    {
        string id = Task_Database.Load()[Tasks.CozyLine].id;
        t = new CityTestWorld(_ =>
        {
            Prefs.SetInt(id, -40);
            Prefs.SetFloat("SOME_TIMER", float.NaN);
        });
        var task = Task_Database.Load()[Tasks.CozyLine];

        Assert.Equal(0, task.progression);
        string report = GameReport.Build(t.World);
        // JSON has no literal for NaN, so the report has to carry it as a quoted string.
        Assert.Contains("\"SOME_TIMER\": \"NaN\"", report);
    }
}
