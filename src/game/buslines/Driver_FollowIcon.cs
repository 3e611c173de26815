using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.BusLines;

/// <summary>
/// The line's icon in its row: a tap on a hired line's icon closes the menu and keeps the camera on the line's
/// bus until the player drags the city. An unhired line has no bus on the streets, so its icon does nothing.
/// </summary>
public sealed class Driver_FollowIcon : Component
{
    public Drivers Driver;
    public SceneObject? bus;
    public Camera_Controls? controls;

    private Button? button;

    /// <summary>Hands every icon under <paramref name="rows"/> its line's bus and the camera rig.</summary>
    public static void Bind(SceneObject rows, IReadOnlyDictionary<Drivers, SceneObject> buses, Camera_Controls? controls)
    {
        foreach (var icon in rows.GetComponentsInChildren<Driver_FollowIcon>(includeInactive: true))
        {
            icon.bus = buses.TryGetValue(icon.Driver, out var found) ? found : null;
            icon.controls = controls;
        }
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button != null) button.OnClick += OnTapped;
    }

    protected override void OnDestroy()
    {
        if (button != null) button.OnClick -= OnTapped;
    }

    public void OnTapped()
    {
        if (bus == null || controls == null || bus.IsDestroyed || !bus.ActiveInHierarchy) return;
        if (Driver_Database.Load()[Driver].driver_Level <= 0) return;
        Menu_Controller.instance?.Menu_Toggle(MenuIds.BusLines);
        controls.Follow(bus.Transform);
    }
}
