using Busway.Engine;
using Busway.Engine.Rendering;
using Busway.Game.UI;

namespace Busway.Game.Income;

/// <summary>
/// The floating amount over a bus stop. It is hidden until a tap shows it; each showing starts afresh, so the
/// rise and the timed hide on the same object run again even when the previous amount is still up.
/// </summary>
public sealed class BusStop_EarningsPopup : Component
{
    private WorldLabel? text_Earnings;

    protected override void Awake() => text_Earnings = SceneObject.GetComponentInChildren<WorldLabel>(includeInactive: true);

    protected override void Start() => SceneObject.SetActive(false);

    public void EnablePopup(double earnings)
    {
        if (text_Earnings != null) text_Earnings.Text = Notation_PreffixSuffix.ToStringShort(earnings);
        SceneObject.SetActive(false);
        SceneObject.SetActive(true);
    }
}
