using Busway.Game.Core;

namespace Busway.Game.Goals;

/// <summary>Waits, with the panel away, until the wallet holds a sum of money.</summary>
public sealed class Tutorial_WaitForMoney : Tutorial
{
    public double money;

    public override void EnterTutorial() => manager_Tutorial.PanelOut();

    public override void CheckIfRunning()
    {
        var wallet = Player_Currencies.instance;
        if (wallet != null && wallet.player_Money >= money) ExitTutorial();
    }
}
