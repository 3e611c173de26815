/*
 * Runs a lone travel button. Awake finds the button and hooks its click, Start hooks the wallet so
 * that money changes recolour it, and OnDestroy undoes both. The colour blocks nothing:
 * TravelToCity compares the money again at each click.
 */
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.City;

/// <summary>A travel button that needs no window: it travels once the wallet holds its price, without taking it.</summary>
public sealed class Permit_ButtonItem : Component
{
    public string sceneName = "";
    public int unload_Index;
    public double block_Cost;

    private Button button_Travel = null!;
    private Image? button_Image;
    private Player_Currencies? wallet;

    public Button TravelButton => button_Travel;

    protected override void Awake()
    {
        button_Travel = GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the travel item has no button");
        button_Image = button_Travel.GetComponent<Image>();
        button_Travel.OnClick += TravelToCity;
    }

    protected override void Start()
    {
        Update_ButtonColor();
        wallet = Player_Currencies.instance;
        wallet.update_Money += Update_ButtonColor;
    }

    protected override void OnDestroy()
    {
        // Either field can still be null here: Awake throws when there is no button, and wallet is
        // set only in Start.
        if (button_Travel != null) button_Travel.OnClick -= TravelToCity;
        if (wallet != null) wallet.update_Money -= Update_ButtonColor;
    }

    /// <summary>
    /// Holding exactly the price is enough: with block_Cost at 500, 500 shows green and 499 grey.
    /// </summary>
    public void Update_ButtonColor()
    {
        if (button_Image == null) return;
        button_Image.Color = Player_Currencies.instance.player_Money >= block_Cost ? Colours_Chinese.button_Green : Colours_Chinese.button_Grey;
    }

    public void TravelToCity()
    {
        if (Player_Currencies.instance.player_Money >= block_Cost)
        {
            // The departure city is read before the load is requested, and the travel is logged
            // only if LoadScene returns true.
            string from = SceneObject.Scene.Name;
            if (GameManager.instance.LoadScene(sceneName, unload_Index)) CityGrowth_Log.RecordTravel(from, sceneName);
        }
        else
        {
            Audio_Manager.instance?.Play("KeyPress_04");
        }
    }
}
