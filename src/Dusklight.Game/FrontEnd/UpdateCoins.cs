using System.Globalization;
using Dusklight.Engine;

namespace Dusklight.Game;

/// <summary>Shows the coin balance as read when the shop opened (and again after a purchase).</summary>
public sealed class UpdateCoins : Behaviour
{
    public UiText? coinText;
    public int score;

    protected override void OnFirstRun() => ShowBalance();

    /// <summary>Reads the stored balance and shows it as a plain number (a negative one as 0).</summary>
    public void ShowBalance()
    {
        score = Earnings.Balance(Engine.Store);
        if (coinText is not null) coinText.Text = score.ToString(CultureInfo.InvariantCulture);
    }
}
