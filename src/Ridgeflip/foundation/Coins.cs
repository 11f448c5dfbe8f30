namespace Ridgeflip;

/// <summary>
/// The player's coin balance under the "Coins" key. Every grant and charge goes through here so
/// the balance never wraps past <see cref="int.MaxValue"/> and never goes below zero, whatever a
/// damaged or hand-edited store held before.
/// </summary>
public static class Coins
{
    /// <summary>The store key of the balance.</summary>
    public const string Key = "Coins";

    /// <summary>The balance; a negative stored value counts as none.</summary>
    public static int Balance => Math.Max(0, Prefs.GetInt(Key));

    /// <summary>The balance after adding <paramref name="amount"/> (negative to take away),
    /// saturating at zero and at <see cref="int.MaxValue"/>.</summary>
    public static int Add(int balance, long amount) => (int)Math.Clamp(Math.Max(0, balance) + amount, 0L, int.MaxValue);

    /// <summary>Adds coins to the stored balance.</summary>
    /// <returns>The new balance.</returns>
    public static int Grant(long amount)
    {
        int balance = Add(Prefs.GetInt(Key), Math.Max(0, amount));
        Prefs.SetInt(Key, balance);
        return balance;
    }

    /// <summary>Takes <paramref name="price"/> coins when the balance covers it.</summary>
    /// <returns>False, leaving the balance alone, when it does not (or the price is negative).</returns>
    public static bool TryCharge(int price)
    {
        int balance = Balance;
        if (price < 0 || balance < price) return false;
        Prefs.SetInt(Key, Add(balance, -(long)price));
        return true;
    }
}
