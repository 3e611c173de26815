using Busway.Engine;

namespace Busway.Game.BusLines;

/// <summary>Refreshes every row of the bus-line menu at once (prices go stale when the global price factor changes).</summary>
public sealed class MenuItem_Manager : Component
{
    private Driver_MenuItem[] menuItems = Array.Empty<Driver_MenuItem>();

    protected override void Awake() => menuItems = GetComponentsInChildren<Driver_MenuItem>(includeInactive: true).ToArray();

    public void UpdateAll_UIElements()
    {
        for (int i = 0; i < menuItems.Length; i++) menuItems[i].Update_UIElements();
    }
}
