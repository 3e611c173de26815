/*
 * Shows the player's tips and money. Start finds the wallet, subscribes to its two events and to
 * the number format's, then fills both texts; after that each wallet event rewrites its own text
 * and a format change rewrites both.
 */
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.Core;

namespace Busway.Game.UI;

/// <summary>The balance display: both balances in long notation, rewritten only when the wallet announces a change.</summary>
public sealed class HUD_Currencies : Component
{
    public Text text_PlayerTips = null!;
    public Text text_PlayerMoney = null!;

    private Player_Currencies? wallet;

    protected override void Start()
    {
        wallet = Player_Currencies.instance;
        if (wallet == null) return;
        wallet.update_Tips += OnTipsChanged;
        wallet.update_Money += OnMoneyChanged;
        NumberFormatSetting.Changed += OnFormatChanged;
        // The events report only later changes, so the opening balances are written here.
        NumberText.SetLong(text_PlayerTips, wallet.player_Tips);
        NumberText.SetLong(text_PlayerMoney, wallet.player_Money);
    }

    protected override void OnDestroy()
    {
        // A null wallet means Start subscribed to nothing, so there is nothing to undo.
        if (wallet == null) return;
        wallet.update_Tips -= OnTipsChanged;
        wallet.update_Money -= OnMoneyChanged;
        NumberFormatSetting.Changed -= OnFormatChanged;
    }

    private void OnFormatChanged()
    {
        OnMoneyChanged();
        OnTipsChanged();
    }

    private void OnMoneyChanged() => NumberText.SetLong(text_PlayerMoney, Player_Currencies.instance.player_Money);

    private void OnTipsChanged() => NumberText.SetLong(text_PlayerTips, Player_Currencies.instance.player_Tips);
}
