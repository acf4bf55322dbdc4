using System.Globalization;
using Duzidi.Platform.Core;

namespace Duzidi.Game.Flow;

/// <summary>
/// Sums of coins stay within the stored integer's range: a sum beyond it is held at the nearest end with a warning,
/// so a huge balance never wraps round to a negative one.
/// </summary>
public static class CoinArithmetic
{
    public static int Clamp(long sum, Log log)
    {
        if (sum is >= int.MinValue and <= int.MaxValue)
        {
            return (int)sum;
        }

        var held = sum > int.MaxValue ? int.MaxValue : int.MinValue;
        log.Warning(string.Create(CultureInfo.InvariantCulture, $"Coin sum {sum} is beyond the balance's range; {held} is kept."));
        return held;
    }
}
