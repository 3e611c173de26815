using System.Globalization;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.UI;
using Busway.Game.Core;
using Busway.Game.UI;

namespace Busway.Game.Upgrades;

/// <summary>
/// One row of the epic-upgrade menu: the upgrade's icon, name, description, the bonus it gives now, its
/// level out of the maximum, and the button that buys the next level with tips. The row owns the stored
/// level, which outlives restarts and travel; at the maximum the button is gone.
/// </summary>
public sealed class EpicUpgrade_MenuItem : Component
{
    public EpicUpgrades EpicUpgrade;
    public EpicUpgrade epicUpgrade = null!;

    public Text text_UpgradeName = null!;
    public Text text_UpgradeDescription = null!;
    public Text text_UpgradeBonus = null!;
    public Text text_UpgradeCost = null!;

    /// <summary>The button's caption; nothing writes it.</summary>
    public Text? text_ButtonText;
    public Image image_UpgradeIcon = null!;

    /// <summary>True: suffix, value, notation; false: value, notation, suffix.</summary>
    public bool suffix = true;

    public Slider slider_Progress = null!;

    /// <summary>Where the purchase effect shows: over the button, but not inside it, since the last level removes the button.</summary>
    public SceneObject? effect_Anchor;

    private Button? button_Upgrade;
    private Image? button_Image;
    private Player_Currencies? wallet;
    private GameManager? flow;

    public Button? BuyButton => button_Upgrade;

    protected override void Awake()
    {
        epicUpgrade = EpicUpgrade_Database.Load()[EpicUpgrade];
        button_Upgrade = GetComponentInChildren<Button>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the row has no buy button");
        button_Image = button_Upgrade.GetComponent<Image>();
        button_Upgrade.OnClick += PurchaseUpgrade;
        slider_Progress = GetComponentInChildren<Slider>(includeInactive: true)
            ?? throw new InvalidOperationException($"{SceneObject.Path}: the row has no level slider");
        slider_Progress.MinValue = 0f;
        slider_Progress.MaxValue = epicUpgrade.upgrade_MaxLevel;
        epicUpgrade.upgrade_Level = StoredLevel(epicUpgrade);
    }

    /// <summary>
    /// The level in the store, held between 0 and the maximum: a level below 0 would price the next one
    /// below nothing, so that buying it paid tips, and one above the maximum would replay effects never sold.
    /// </summary>
    private static int StoredLevel(EpicUpgrade upgrade)
    {
        int stored = Prefs.GetInt(upgrade.id, 0);
        int level = Math.Clamp(stored, 0, upgrade.upgrade_MaxLevel);
        if (level != stored)
            Log.Warning($"The stored level {stored} of {upgrade.id} lies outside 0 to {upgrade.upgrade_MaxLevel}; level {level} is used");
        return level;
    }

    protected override void Start()
    {
        Update_UIElements();
        Update_ButtonColor();
        text_UpgradeName.Value = epicUpgrade.upgrade_Name;
        image_UpgradeIcon.Sprite = epicUpgrade.upgrade_Sprite;
        text_UpgradeDescription.Value = epicUpgrade.upgrade_Description;
        if (button_Upgrade != null && !epicUpgrade.IsMaxed)
        {
            wallet = Player_Currencies.instance;
            wallet.update_Tips += Update_ButtonColor;
        }
        flow = GameManager.instance;
        if (flow != null) flow.SceneUnloaded += OnSceneUnloaded;
        // The owned levels were replayed when the city woke (see Upgrade_Replay).
    }

    protected override void OnDestroy()
    {
        if (button_Upgrade != null) button_Upgrade.OnClick -= PurchaseUpgrade;
        UnsubscribeTips();
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
    }

    /// <summary>One application of the effect per owned level, onto the values the process starts with.</summary>
    internal void ReplayLevels()
    {
        for (int i = 0; i < epicUpgrade.upgrade_Level; i++) epicUpgrade.ApplyUpgrade(EpicUpgrade);
    }

    public void Update_UIElements()
    {
        slider_Progress.Value = epicUpgrade.upgrade_Level;
        text_UpgradeCost.Value = Notation_PreffixSuffix.ToStringShort(epicUpgrade.CalculatePrice());
        text_UpgradeBonus.Value = BonusText(epicUpgrade, EpicUpgrade, suffix);
        if (epicUpgrade.IsMaxed && button_Upgrade != null) button_Upgrade.SceneObject.SetActive(false);
    }

    public void Update_ButtonColor()
    {
        if (button_Image == null || button_Upgrade == null) return;
        button_Image.Color = Player_Currencies.instance.player_Tips >= epicUpgrade.CalculatePrice()
            ? Colours_Chinese.button_Blue
            : Colours_Chinese.button_DarkGrey;
    }

    /// <summary>Buys the next level with tips; the level and the payment reach the disk in one save point.</summary>
    public void PurchaseUpgrade()
    {
        var purse = Player_Currencies.instance;
        if (button_Upgrade == null || epicUpgrade.IsMaxed || purse.player_Tips < epicUpgrade.CalculatePrice())
        {
            Audio_Manager.instance?.Play("KeyPress_04");
            return;
        }
        epicUpgrade.PurchaseUpgrade(EpicUpgrade);
        Prefs.SetInt(epicUpgrade.id, epicUpgrade.upgrade_Level);
        SavePoint.Request();
        Update_UIElements();
        Audio_Manager.instance?.Play_RandomPitch("KeyPress_03");
        if (effect_Anchor != null) GameObject_Pooler.instance?.Spawn_GameObject(GameObject_Pooler.ButtonEffect, effect_Anchor.Transform);
        if (epicUpgrade.upgrade_Level == epicUpgrade.upgrade_MaxLevel)
        {
            button_Upgrade.OnClick -= PurchaseUpgrade;
            button_Upgrade.SceneObject.Destroy();
            button_Upgrade = null;
            button_Image = null;
            UnsubscribeTips();
        }
    }

    protected override void OnPause(bool paused) => Store();

    protected override void OnQuit() => Store();

    // Travel keeps the epic levels: the next city's rows read them back.
    public void OnSceneUnloaded()
    {
        Store();
        if (flow != null) flow.SceneUnloaded -= OnSceneUnloaded;
        flow = null;
    }

    private void Store() => Prefs.SetInt(epicUpgrade.id, epicUpgrade.upgrade_Level);

    private void UnsubscribeTips()
    {
        if (wallet == null) return;
        wallet.update_Tips -= Update_ButtonColor;
        wallet = null;
    }

    /// <summary>The bonus in force, in the fixed English number format, with the record's text pieces around it.</summary>
    public static string BonusText(EpicUpgrade upgrade, EpicUpgrades which, bool suffix)
    {
        string value = upgrade.AppliedBonus(which).ToString("#,0.###", CultureInfo.InvariantCulture);
        return suffix
            ? upgrade.value_Suffix + value + upgrade.value_Notation
            : value + upgrade.value_Notation + upgrade.value_Suffix;
    }
}
