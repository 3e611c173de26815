using Busway.Engine;

namespace Busway.Game.UI;

/// <summary>Menus by id: a toggle opens the menu with that id (or closes it) and closes every other open one.</summary>
public sealed class Menu_Controller : Component
{
    public static Menu_Controller instance = null!;

    public event Action<int>? menu_Toggle;

    protected override void Awake() => instance = this;

    public void Menu_Toggle(int id) => menu_Toggle?.Invoke(id);
}

/// <summary>The menu ids the code and the bottom bar use.</summary>
public static class MenuIds
{
    public const int BusLines = 1;
    public const int BusUpgrades = 2;
    public const int EpicUpgrades = 3;
    public const int Permit = 4;
    public const int Tasks = 5;
    public const int Settings = 6;
    public const int OfflineEarnings = 11;
    public const int RewardWindow = 21;
    public const int Campaign = 22;
    public const int Statistics = 31;
}
