using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.City;

/// <summary>
/// The permit window (menu 4) and the permit icon: shows the next city, the permit's price and bonus, and
/// travels there once the wallet holds the price (the permit costs nothing; money is only compared). A
/// city without a permit is the last one: the window says so and offers no travel.
/// </summary>
public partial class Permit_MenuItem
{
    public const string NextCityCaption = "Your next city";
    public const string LastCityCaption = "Your journey";
    public const string LastCityTitle = "This is the last city";
    public const string LastCityText = "There is no further permit to buy";

    public Text text_PermitName = null!;
    public Text text_PermitCost = null!;
    public Text text_PermitBonus = null!;
    public Button button_Permit = null!;
    public Image image_PermitIcon = null!;

    /// <summary>The line above the city's name.</summary>
    public Text? text_Caption;

    /// <summary>The price, the travel button and the notes on travel: hidden in the last city.</summary>
    public SceneObject? group_TravelDetails;

    /// <summary>Switches the panel between the travel layout and the last city's.</summary>
    public Permit_WindowLayout? windowLayout;

    private int scene_Index;
    private string? scene_Name;
    private double permit_Cost;
    private Tween_Bounce? tween_PermitIcon;
    private Image? button_Image;
    private Player_Currencies? wallet;

    public bool HasPermit => scene_Name != null;
    public string? SceneName => scene_Name;
    public int SceneIndex => scene_Index;
    public double BaseCost => permit_Cost;

    /// <summary>The permit's price: the base price times the factor of the cheaper-permit upgrade.</summary>
    public double Price => permit_Cost * permit_Multi;

    public bool IsAffordable => HasPermit && Player_Currencies.instance != null && Player_Currencies.instance.player_Money >= Price;

    protected override void Awake()
    {
        instance = this;
        tween_PermitIcon = image_PermitIcon.GetComponent<Tween_Bounce>();
        button_Image = button_Permit.GetComponent<Image>();
        ShowLastCity();
    }

    protected override void Start()
    {
        wallet = Player_Currencies.instance;
        wallet.update_Money += Update_ButtonColor;
        button_Permit.OnClick += Purchase;
        NumberFormatSetting.Changed += OnNumberFormatChanged;
        Update_ButtonColor();
    }

    private void OnNumberFormatChanged() => RefreshCostText();

    protected override void OnDestroy()
    {
        if (wallet != null) wallet.update_Money -= Update_ButtonColor;
        button_Permit.OnClick -= Purchase;
        NumberFormatSetting.Changed -= OnNumberFormatChanged;
        if (instance == this) instance = null;
    }

    /// <summary>Installs the permit out of the current city; each call replaces the destination and the price.</summary>
    public void SetPermit(string _name, double _cost, string _bonus, int _index, string _city)
    {
        scene_Name = _name;
        scene_Index = _index;
        permit_Cost = _cost;
        text_PermitName.Value = _city;
        text_PermitBonus.Value = _bonus;
        button_Permit.SceneObject.SetActive(true);
        group_TravelDetails?.SetActive(true);
        windowLayout?.Show(lastCity: false);
        if (text_Caption != null) text_Caption.Value = NextCityCaption;
        RefreshCostText();
    }

    partial void RefreshCostText()
    {
        if (!HasPermit) return;
        text_PermitCost.Value = Notation_PreffixSuffix.ToStringLong(Price);
        Update_ButtonColor();
    }

    public void Update_ButtonColor()
    {
        bool affordable = IsAffordable;
        if (tween_PermitIcon != null) tween_PermitIcon.Enabled = affordable;
        image_PermitIcon.Color = affordable ? Colours_Chinese.button_Green : Colours_Chinese.button_Black;
        if (button_Image != null) button_Image.Color = affordable ? Colours_Chinese.button_Green : Colours_Chinese.button_Grey;
    }

    /// <summary>Travels to the next city when the wallet holds the price (nothing is paid), else the refusal sound.</summary>
    public void Purchase()
    {
        if (!IsAffordable)
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        string from = SceneObject.Scene.Name;
        if (GameManager.instance.LoadScene(scene_Name!, scene_Index)) CityGrowth_Log.RecordTravel(from, scene_Name!);
        Menu_Controller.instance.Menu_Toggle(MenuIds.Permit);
    }

    private void ShowLastCity()
    {
        scene_Name = null;
        text_PermitName.Value = LastCityTitle;
        text_PermitCost.Value = "";
        text_PermitBonus.Value = LastCityText;
        button_Permit.SceneObject.SetActive(false);
        group_TravelDetails?.SetActive(false);
        windowLayout?.Show(lastCity: true);
        if (text_Caption != null) text_Caption.Value = LastCityCaption;
    }
}
