/*
 * Covers the wallet alone in a small scene and then in the real city while the player travels. A
 * change reaches the balances at once, its events wait for the end of the frame, and the save file
 * is written on pause, resume, quit and on leaving a city. Both classes read the file back through
 * their own Saved helper, so they check what a later start would find and not just the balances in
 * memory.
 */
using Busway.Engine;
using Busway.Game.Core;
using Busway.Tests.Support;

namespace Busway.Tests.Game.Core;

public class WalletTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Runs one frame after building the scene, so the wallet has started when it is returned. A
    /// save file that should count has to be written before this call.
    /// </summary>
    private Player_Currencies LoadWallet()
    {
        Player_Currencies wallet = null!;
        t.LoadFixture("Wallet", _ => wallet = new SceneObject("Managers").AddComponent<Player_Currencies>());
        t.Step();
        return wallet;
    }

    /// <summary>
    /// Gives null when there is no file yet, which is how a first start shows that it wrote
    /// nothing.
    /// </summary>
    private static Data_Currency? Saved() =>
        Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Currencies.SaveName)) as Data_Currency;

    [Fact]
    public void A_first_start_has_10_money_and_no_tips_and_writes_nothing()
    {
        var wallet = LoadWallet();
        Assert.Equal(10d, wallet.player_Money);
        Assert.Equal(0d, wallet.player_Tips);
        Assert.Null(Saved());
    }

    [Fact]
    public void Two_changes_in_one_frame_raise_twice_at_the_end_of_the_frame_with_the_final_balances()
    {
        var wallet = LoadWallet();
        var money = new List<(double Money, double Tips)>();
        var tips = new List<double>();
        // This handler records the tips as well, to show that a money listener already sees a tip
        // change made later in the same frame.
        wallet.update_Money += () => money.Add((Player_Currencies.instance.player_Money, Player_Currencies.instance.player_Tips));
        wallet.update_Tips += () => tips.Add(Player_Currencies.instance.player_Tips);

        wallet.ChangeValue_PlayerMoney(5);
        wallet.ChangeValue_PlayerMoney(-12);
        wallet.ChangeValue_Tips(7);

        // Applied at once, announced later: no handler runs inside the call that changed a balance.
        Assert.Equal(3d, wallet.player_Money);
        Assert.Empty(money);
        Assert.Empty(tips);

        t.Step();
        // 10 + 5 - 12 leaves 3. The two money changes are not merged: each gets its own raise, and
        // both raises see the final 3 and 7.
        Assert.Equal(new[] { (3d, 7d), (3d, 7d) }, money);
        Assert.Equal(new[] { 7d }, tips);

        // Further frames without a change must raise nothing more.
        t.Step(3);
        Assert.Equal(2, money.Count);
    }

    [Fact]
    public void Pausing_resuming_and_quitting_each_write_the_current_balances()
    {
        var wallet = LoadWallet();
        wallet.ChangeValue_PlayerMoney(90);
        wallet.ChangeValue_Tips(4);

        t.World.Pause(true);
        // 10 + 90 is 100, and 0 + 4 is 4.
        Assert.Equal((100d, 4d), (Saved()!.money, Saved()!.gems));

        wallet.ChangeValue_PlayerMoney(-150); // nothing clamps a balance
        // The balance changed during the pause, so a file showing 100 - 150 = -50 proves that
        // resuming writes too.
        t.World.Pause(false);
        Assert.Equal((-50d, 4d), (Saved()!.money, Saved()!.gems));

        wallet.ChangeValue_Tips(1);
        t.World.Quit();
        Assert.Equal((-50d, 5d), (Saved()!.money, Saved()!.gems));
    }

    [Fact]
    public void A_wallet_starts_from_the_save_file()
    {
        Serialization_Manager.Save(Player_Currencies.SaveName, new Data_Currency { money = 1234.5, gems = 300 });
        var wallet = LoadWallet();
        Assert.Equal(1234.5, wallet.player_Money);
        Assert.Equal(300d, wallet.player_Tips);
    }
}

/// <summary>Leaving the real first city for the second one.</summary>
public class WalletTravelTests : IDisposable
{
    private readonly CityTestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Casts where the other class uses "as": a missing file or a wrong type should fail the test
    /// here.
    /// </summary>
    private static Data_Currency Saved() =>
        (Data_Currency)Serialization_Manager.Load(Serialization_Manager.PathOf(Player_Currencies.SaveName))!;

    [Fact]
    public void Leaving_a_city_stores_10_money_with_the_tips_and_the_next_city_starts_from_them()
    {
        var old = Player_Currencies.instance;
        // The wallet starts with 10, so this brings it to exactly 5,000,000.
        old.ChangeValue_PlayerMoney(5_000_000 - 10);
        old.ChangeValue_Tips(300);
        t.Step();

        GameManager.instance.LoadScene("City_02", 1);
        // Read with no frame in between: the file has to be written within the LoadScene call.
        Assert.Equal((10d, 300d), (Saved().money, Saved().gems));
        Assert.Equal(5_000_000d, old.player_Money); // the reset reaches the next city through the file only

        // The old city lives on while it unloads; a pause then must not put its money back into the file.
        t.World.Pause(true);
        t.World.Pause(false);
        Assert.Equal((10d, 300d), (Saved().money, Saved().gems));

        // Waits for both the new city to be live and the old one to be gone, so the instance read
        // next is the new city's.
        Assert.True(t.Until(() => t.CityIsLive("City_02") && t.World.FindScene("City_01") == null, 600));
        var wallet = Player_Currencies.instance;
        // Without this check, the old wallet with its balances reset would pass the two lines
        // below.
        Assert.NotSame(old, wallet);
        Assert.Equal(10d, wallet.player_Money);
        Assert.Equal(300d, wallet.player_Tips);
    }
}
