using System.Globalization;
using Ridgeflip.Engine.Audio;
using Ridgeflip.Engine.Core;
using Ridgeflip.Engine.UI;

namespace Ridgeflip;

/// <summary>
/// The race result panel's prize: when the panel opens the payout is made, then a win counts the whole pot
/// up in fiftieths and a loss counts the lost half down by a twenty-fifth of what is shown, to nothing.
/// </summary>
public class CoinsCounter : Component
{
    /// <summary>The amount shown.</summary>
    public Text? prize;
    /// <summary>The amount to reach (win) or to count down from (loss).</summary>
    [RuntimeState] public int betValue;
    /// <summary>Running value of the win count-up.</summary>
    [RuntimeState] public int min;
    /// <summary>The win count-up may finish.</summary>
    public bool Windone;
    /// <summary>The loss count-down may finish.</summary>
    public bool Lossdone = true;
    /// <summary>The coin sound, stopped at the end.</summary>
    public AudioSource? CoinCollect;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        GameManager.instance?.SetCoinValue();
        CancelInvoke();
        min = 0;
        CoinCollect?.Play();
        if (BodyTrigger.ins is { race_Win: true } || (BodyTrigger.ins == null && RaceFlow.instance?.Result == "won"))
        {
            betValue = Prefs.GetInt("Bit");
            InvokeRepeating(nameof(CountUp), 0.1f, 0.04f);
        }
        else
        {
            betValue = Prefs.GetInt("Bit") / 2;
            InvokeRepeating(nameof(CountDown), 0.1f, 0.01f);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => CancelInvoke();

    private void Show(int value)
    {
        if (prize != null) prize.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>One step of the win count-up.</summary>
    public void CountUp()
    {
        if (min < betValue)
        {
            // A pot under fifty would add nothing a step and never arrive.
            min += Math.Max(1, betValue / 50);
            Show(Math.Min(min, betValue));
            return;
        }
        if (!Windone) return;
        CoinCollect?.Stop();
        Show(betValue);
        Windone = false;
        CancelInvoke(nameof(CountUp));
    }

    /// <summary>One step of the loss count-down.</summary>
    public void CountDown()
    {
        if (betValue > 25)
        {
            betValue -= betValue / 25;
            Show(betValue);
            return;
        }
        if (!Lossdone) return;
        if (prize != null) prize.Content = "0";
        CoinCollect?.Stop();
        Lossdone = false;
        CancelInvoke(nameof(CountDown));
    }
}
