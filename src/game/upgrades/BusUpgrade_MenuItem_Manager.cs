using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.Upgrades;

/// <summary>
/// Sits above the bus-upgrade rows: refreshes their prices (they go stale when the shared price factor
/// changes), closes the gaps that bought rows leave, and replays the bought upgrades when the city starts.
/// </summary>
public sealed class BusUpgrade_MenuItem_Manager : Component
{
    /// <summary>The list the rows stand in, top-down; its height follows the rows still shown.</summary>
    public RectLayout? content;
    public ScrollView? list;
    public float rowGap = 10f;

    /// <summary>Shown once every row is gone.</summary>
    public SceneObject? emptyNote;

    private BusUpgrade_MenuItem[] menuItems = Array.Empty<BusUpgrade_MenuItem>();

    public IReadOnlyList<BusUpgrade_MenuItem> Rows => menuItems;

    // The same rows for the built-in player, which reads every one at each look: without an interface call per row.
    internal ReadOnlySpan<BusUpgrade_MenuItem> RowSpan => menuItems;

    protected override void Awake()
    {
        menuItems = GetComponentsInChildren<BusUpgrade_MenuItem>().ToArray();
        for (int i = 0; i < menuItems.Length; i++) menuItems[i].manager = this;
    }

    public void UpdateAll_UIElements()
    {
        for (int i = 0; i < menuItems.Length; i++) menuItems[i].Update_UIElements();
    }

    /// <summary>Prices and button colours as they stand now; run whenever the menu opens.</summary>
    public void Refresh()
    {
        UpdateAll_UIElements();
        for (int i = 0; i < menuItems.Length; i++)
            if (!menuItems[i].IsBought) menuItems[i].Update_ButtonColor();
    }

    /// <summary>Puts every bought upgrade's effect back in force, then lets the buses of changed lines take up their speed.</summary>
    public void ReplayBought()
    {
        for (int i = 0; i < menuItems.Length; i++) menuItems[i].ReplayEffect();
        for (int i = 0; i < menuItems.Length; i++)
            if (menuItems[i].IsBought) menuItems[i].AnnounceSpeed();
    }

    /// <summary>Stacks the rows still shown from the top, in their order, so a bought row leaves no gap.</summary>
    public void Restack()
    {
        if (content == null) return;
        float top = 0f;
        int shown = 0;
        for (int i = 0; i < menuItems.Length; i++)
        {
            var row = menuItems[i];
            if (!row.SceneObject.ActiveSelf) continue;
            var layout = row.GetComponent<RectLayout>();
            if (layout == null) continue;
            float height = layout.OffsetMax.Y - layout.OffsetMin.Y;
            layout.OffsetMax = new Vector2(layout.OffsetMax.X, -top);
            layout.OffsetMin = new Vector2(layout.OffsetMin.X, -top - height);
            top += height + rowGap;
            shown++;
        }
        content.OffsetMin = new Vector2(content.OffsetMin.X, content.OffsetMax.Y - top);
        list?.ClampOffset();
        emptyNote?.SetActive(shown == 0);
    }
}
