/*
 * Tests of district purchases at two levels: one class boots the real first city and buys through
 * its signs, the other builds a single content object in a small fixture scene and raises the
 * purchase on the manager itself. A city test must call Boot first, since the lookups for signs,
 * contents and wallet read the running city. In the city a purchase runs from the sign to the
 * wallet, to a preference flag keyed by the block's display name, and to the content that appears
 * and animates. Time moves only as a test steps the world, so the asserted heights depend on the
 * seconds stepped.
 */
using System.Numerics;
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Engine.Rendering;
using Busway.Engine.UI;
using Busway.Game.City;
using Busway.Game.Core;
using Busway.Game.UI;
using Busway.Tests.Support;

namespace Busway.Tests.Game.City;

/// <summary>The districts of the real first city: their signs, buying one, its entrance, and what is kept of it.</summary>
public sealed class CityBlockTests : IDisposable
{
    private CityTestWorld t = null!;

    public void Dispose()
    {
        // SavePoint is static and just one test here attaches it; detaching before the world is
        // disposed keeps it from reaching into a finished test's world.
        SavePoint.Detach();
        // Still null if the boot threw, hence the conditional call.
        t?.Dispose();
    }

    /// <summary>
    /// Preferences written in beforeBoot are there when the city starts, so they act like the flags
    /// of an earlier session.
    /// </summary>
    private void Boot(Action<CityTestWorld>? beforeBoot = null) => t = new CityTestWorld(beforeBoot);

    /// <summary>
    /// Joining the enum value to the text uses its member name, so DOWNTOWN is looked up as "Sign
    /// DOWNTOWN".
    /// </summary>
    private CityBlock_Purchase Sign(CityBlocks block) => t.Find("District Signs/Sign " + block).GetComponent<CityBlock_Purchase>()!;

    /// <summary>
    /// Takes the district's id as the scene spells it, not the display name that serves as the
    /// preference key.
    /// </summary>
    private SceneObject Content(string district) => t.Find($"City/District {district}/Content");

    /// <summary>
    /// Looked up at each use, so after a boot or a journey it gives the current instance.
    /// </summary>
    private static Player_Currencies Wallet => Player_Currencies.instance;

    [Fact]
    public void A_fresh_city_shows_empty_lots_with_a_sign_per_district_and_keeps_the_streets()
    {
        Boot();
        var signs = t.Find("District Signs").GetComponentsInChildren<CityBlock_Purchase>(includeInactive: true);
        Assert.Equal(8, signs.Count);
        var downtown = Sign(CityBlocks.DOWNTOWN);
        Assert.Equal("Downtown", downtown.text_BlockName.Value);
        Assert.Equal(Notation_PreffixSuffix.ToStringShort(downtown.block_Cost), downtown.text_BlockPrice.Value);
        // Button colours are read only after a frame has run with the starting money of 10, which
        // is too little for any of these signs.
        t.Step();
        foreach (var sign in signs)
        {
            Assert.Equal(Colours_Chinese.button_DarkGrey, sign.PurchaseButton.GetComponent<Image>()!.Color);
            Assert.Equal(Color.White, sign.text_ButtonCaption!.Color);
            // The price starts clear of the coin before it.
            var coin = t.World.Ui.ResolveRect(sign.SceneObject.Transform.Find("Card")!.Find("Coin")!.SceneObject);
            var price = t.World.Ui.ResolveRect(sign.text_BlockPrice.SceneObject);
            // A coin ending at 40 needs the price to start at 44 or further right.
            Assert.True(price.X >= coin.Right + 4f, $"{sign.block_Name}: the price starts at {price.X}, the coin ends at {coin.Right}");
        }

        Assert.False(Content("DOWNTOWN").ActiveSelf);
        Assert.True(Content("BASE").ActiveSelf);
        // The lot, its streets and its stops stay, so that a line hired there drives through them.
        var district = t.Find("City/District DOWNTOWN");
        Assert.True(district.ActiveSelf);
        Assert.Contains(district.Transform.Children, c => c.SceneObject.Name == "Street" && c.SceneObject.ActiveSelf);
        Assert.Contains(district.Transform.Children, c => c.SceneObject.Name.StartsWith("Bus Stop ") && c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Tapping_a_sign_with_the_exact_price_buys_the_block_which_rises_drops_and_raises_dust()
    {
        Boot();
        SavePoint.Attach(t.World);
        t.WaitForCover();
        var sign = Sign(CityBlocks.DOWNTOWN);
        // The call takes a difference, not a new balance: with 10 in the wallet and a cost of 250
        // it adds 240, so the purchase must leave exactly 0.
        Wallet.ChangeValue_PlayerMoney(sign.block_Cost - Wallet.player_Money);
        t.Step();
        Assert.Equal(Colours_Chinese.button_Green, sign.PurchaseButton.GetComponent<Image>()!.Color);
        // White would hardly show on the pale green.
        Assert.Equal(Busway.Game.Content.Palette.Ink, sign.text_ButtonCaption!.Color);
        // The tap goes through the screen, so the button has to be in view first.
        CitySigns.PanTo(t, sign);

        t.Tap(sign.PurchaseButton.SceneObject);

        var content = Content("DOWNTOWN");
        Assert.True(content.ActiveSelf);
        Assert.False(sign.SceneObject.ActiveSelf);
        Assert.Equal(0, Wallet.player_Money);
        // The key is the display name "Downtown", not the id DOWNTOWN.
        Assert.Equal(1, Prefs.GetInt("Downtown"));
        Assert.Equal(1, t.Sounds.Count("KeyPress_03"));

        // The flag and the payment reached the disk in one save point at the end of the frame.
        new SaveJournal(t.DataDir).Repair();
        // Read into a separate store from the file, so a flag that exists only in memory would not
        // pass.
        var disk = PreferenceStore.Load(Path.Combine(t.DataDir, PreferenceStore.FileName));
        var currency = (Data_Currency)Serialization_Manager.Decode(File.ReadAllBytes(Path.Combine(t.DataDir, "saves", "DATA_CURRENCY.save")))!;
        Assert.Equal((1, 0d), (disk.GetInt("Downtown"), currency.money));

        // Up to 15 in 0.2 s, straight; then down to 0 in 0.5 s, first lifting a little (ease-in-back); then the dust.
        var dust = content.GetComponentInChildren<ParticleEmitter>(includeInactive: true)!;
        // Halfway up the rise the height is about 7.5; the wide range leaves room for whole
        // frames.
        t.StepSeconds(0.1);
        Assert.InRange(content.Transform.LocalPosition.Y, 5f, 10f);
        // Now 0.1 s into the drop, a fifth of its way, where ease-in-back has moved about 5%
        // backwards: 15 becomes roughly 15.7, so the upper limit lies above 15.
        t.StepSeconds(0.2);
        Assert.InRange(content.Transform.LocalPosition.Y, 14.9f, 16.5f);
        Assert.Empty(dust.Alive.ToArray());
        // 0.75 s in all, just past the 0.7 s of rise and drop, so the content has landed and its
        // dust is still alive.
        t.StepSeconds(0.45);
        Assert.Equal(0f, content.Transform.LocalPosition.Y);
        Assert.NotEmpty(dust.Alive.ToArray());
    }

    [Fact]
    public void Too_little_money_refuses_with_the_refusal_sound_and_changes_nothing()
    {
        Boot();
        var sign = Sign(CityBlocks.DOWNTOWN);
        // Leaves the wallet one hundredth short; the balance is later compared to six decimals
        // because it comes from adding and subtracting doubles.
        Wallet.ChangeValue_PlayerMoney(sign.block_Cost - 0.01 - Wallet.player_Money);
        t.Step();

        sign.Block_Purchase();

        Assert.Equal(1, t.Sounds.Count("KeyPress_04"));
        Assert.Equal(sign.block_Cost - 0.01, Wallet.player_Money, 6);
        Assert.Equal(0, Prefs.GetInt("Downtown"));
        Assert.True(sign.SceneObject.ActiveSelf);
        Assert.False(Content("DOWNTOWN").ActiveSelf);
    }

    [Fact]
    public void A_block_bought_before_shows_at_once_without_its_entrance_and_its_sign_stays_away()
    {
        Boot(_ => Prefs.SetInt("Pit Stop", 1));
        var content = Content("PITSTOP");
        Assert.True(content.ActiveSelf);
        Assert.Equal(0f, content.Transform.LocalPosition.Y);
        // A height of 0 alone could also be the first moment of an entrance, so the absence of a
        // tween is checked too.
        Assert.False(t.World.Tweens.IsTweening(content));
        Assert.False(Sign(CityBlocks.PITSTOP).SceneObject.ActiveSelf);
        Assert.False(Content("DOWNTOWN").ActiveSelf);
    }

    [Fact]
    public void Leaving_the_city_forgets_every_block()
    {
        Boot(_ => Prefs.SetInt("Pit Stop", 1));
        var sign = Sign(CityBlocks.DOWNTOWN);
        // Adds the whole cost to the money already there, so the block is affordable with some
        // left over.
        Wallet.ChangeValue_PlayerMoney(sign.block_Cost);
        t.Step();
        sign.Block_Purchase();

        GameManager.instance.LoadScene("City_02", 1);

        // The default of -1 tells a flag written back to 0 from a key that is missing. Both flags
        // are read right after the call, before the next city is live.
        Assert.Equal(0, Prefs.GetInt("Downtown", -1));
        Assert.Equal(0, Prefs.GetInt("Pit Stop", -1));
        Assert.True(t.Until(() => t.CityIsLive("City_02"), 600));
        // The second city has a PITSTOP district as well, so a flag that survived would show its
        // content and hide its sign.
        Assert.False(t.Find("City/District PITSTOP/Content").ActiveSelf);
        Assert.True(t.Find("District Signs/Sign PITSTOP").ActiveSelf);
    }
}

/// <summary>A content on its own, with or without its entrance, and one whose key differs from its sign's.</summary>
public sealed class CityBlockContentTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Gives the content a block and a key that are set independently: it listens for MOTEL while
    /// its key is "Harbour". The emitter does not play on enable, so any dust must have been
    /// started by an entrance.
    /// </summary>
    private (CityBlock_GameObject Content, SceneObject Root) Build(bool withSpawn, string key = "Harbour")
    {
        CityBlock_GameObject content = null!;
        t.LoadFixture("Blocks", _ =>
        {
            new SceneObject("Manager").AddComponent<CityBlock_Manager>();
            var root = new SceneObject("Harbour");
            content = root.AddComponent<CityBlock_GameObject>();
            content.cityBlock = CityBlocks.MOTEL;
            content.block_Name = key;
            if (withSpawn) root.AddComponent<CityBlock_Spawn>();
            new SceneObject("Dust", root.Transform).AddComponent<ParticleEmitter>().PlayOnEnable = false;
        });
        // One frame lets the content settle into its unsold state, which the tests then find
        // inactive.
        t.Step();
        return (content, content.SceneObject);
    }

    [Fact]
    public void Without_an_entrance_the_content_just_appears_without_dust()
    {
        var (_, root) = Build(withSpawn: false);
        Assert.False(root.ActiveSelf);

        // Raised on the manager with no sign or wallet involved, so only the content's own
        // reaction is tested.
        CityBlock_Manager.instance.Block_Purchased(CityBlocks.MOTEL);

        Assert.True(root.ActiveSelf);
        Assert.False(t.World.Tweens.IsTweening(root));
        // Longer than the whole 0.7 s entrance, so a late rise or late dust would have shown up by
        // now.
        t.StepSeconds(1);
        Assert.Equal(0f, root.Transform.LocalPosition.Y);
        Assert.Empty(root.GetComponentInChildren<ParticleEmitter>()!.Alive.ToArray());
    }

    [Fact]
    public void Another_block_leaves_it_hidden_and_its_own_key_decides_the_next_start()
    {
        var (_, root) = Build(withSpawn: true);
        // The content must compare the block it is told about with its own, since the manager's
        // call reaches it for other blocks too.
        CityBlock_Manager.instance.Block_Purchased(CityBlocks.STATION);
        Assert.False(root.ActiveSelf);

        CityBlock_Manager.instance.Block_Purchased(CityBlocks.MOTEL);
        Assert.True(root.ActiveSelf);
        Assert.True(t.World.Tweens.IsTweening(root));
        // Shown through the event, but the flag is the sign's to set: under another key it is hidden next time.
        Assert.Equal(0, Prefs.GetInt("Harbour"));
    }
}
