using Busway.Engine;
using Busway.Game.BusLines;

namespace Busway.Game.UI;

/// <summary>
/// Points a new player at the bus-line menu: shown while no line of the city is owned, gone for good once
/// the first line is hired.
/// </summary>
public sealed class FirstHire_Hint : Component
{
    private bool subscribed;

    protected override void Start()
    {
        foreach (var line in Driver_Database.Load().Drivers)
        {
            if (line.driver_Level <= 0) continue;
            SceneObject.SetActive(false);
            return;
        }
        Driver_Manager.instance.Bus_SetActive += OnLineOwned;
        subscribed = true;
    }

    private void OnLineOwned(Drivers _)
    {
        Unsubscribe();
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        if (Driver_Manager.instance != null) Driver_Manager.instance.Bus_SetActive -= OnLineOwned;
    }
}
