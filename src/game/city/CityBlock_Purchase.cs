using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.City;

/// <summary>
/// A district's purchase sign: shows the district's name and price, sells it for money, and keeps the
/// bought flag under the district's name (forgotten when the player travels on).
/// </summary>
public sealed class CityBlock_Purchase : Component
{
    public CityBlocks cityBlock;
    public string block_Name = "";
    public double block_Cost;
    public Text text_BlockName = null!;
    public Text text_BlockPrice = null!;
    /// <summary>The buy button's caption: dark on the pale green of an affordable block, white on the dark grey.</summary>
    public Text? text_ButtonCaption;

    private Button button_Purchase = null!;
    private Image? button_Image;
    // The hubs this sign joined; by the time it is destroyed the statics may name the next city's.
    private Player_Currencies? wallet;
    private GameManager? flow;

    public Button PurchaseButton => button_Purchase;

    public bool IsBought => Prefs.GetInt(block_Name) != 0;

    protected override void Awake()
    {
        button_Purchase = GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the sign has no buy button");
        button_Image = button_Purchase.GetComponent<Image>();
        button_Purchase.OnClick += Block_Purchase;
    }

    protected override void Start()
    {
        text_BlockName.Value = block_Name;
        ShowPrice();
        NumberFormatSetting.Changed += ShowPrice;
        Update_ButtonColor();

        if (IsBought)
        {
            SceneObject.SetActive(false);
        }
        else
        {
            wallet = Player_Currencies.instance;
            wallet.update_Money += Update_ButtonColor;
        }
        flow = GameManager.instance;
        flow.SceneUnloaded += SceneUnloaded;
    }

    protected override void OnDestroy()
    {
        if (button_Purchase != null) button_Purchase.OnClick -= Block_Purchase;
        LeaveWallet();
        if (flow != null) flow.SceneUnloaded -= SceneUnloaded;
        NumberFormatSetting.Changed -= ShowPrice;
    }

    // Written at the start and again when the player picks another number format.
    private void ShowPrice() => text_BlockPrice.Value = Notation_PreffixSuffix.ToStringShort(block_Cost);

    /// <summary>
    /// Buys the block when the wallet holds its price: the flag, the content and the payment change in the
    /// same frame and one save point stores them together, so a crash can neither give the block away nor
    /// take the money without it.
    /// </summary>
    public void Block_Purchase()
    {
        var currencies = Player_Currencies.instance;
        if (IsBought || currencies.player_Money < block_Cost)
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        Prefs.SetInt(block_Name, 1);
        CityBlock_Manager.instance.Block_Purchased(cityBlock);
        currencies.ChangeValue_PlayerMoney(-block_Cost);
        SavePoint.Request();
        Audio_Manager.instance?.Play_RandomPitch("KeyPress_03");
        CityGrowth_Log.RecordBlock(SceneObject.Scene.Name, block_Name);
        LeaveWallet();
        SceneObject.SetActive(false);
    }

    public void Update_ButtonColor()
    {
        if (button_Image == null) return;
        bool affordable = Player_Currencies.instance.player_Money >= block_Cost;
        button_Image.Color = affordable ? Colours_Chinese.button_Green : Colours_Chinese.button_DarkGrey;
        if (text_ButtonCaption != null) text_ButtonCaption.Color = affordable ? Content.Palette.Ink : Content.Palette.White;
    }

    // Leaving the city: the next city starts with none of its blocks bought.
    public void SceneUnloaded()
    {
        Prefs.SetInt(block_Name, 0);
        LeaveWallet();
    }

    private void LeaveWallet()
    {
        if (wallet != null) wallet.update_Money -= Update_ButtonColor;
        wallet = null;
    }
}
