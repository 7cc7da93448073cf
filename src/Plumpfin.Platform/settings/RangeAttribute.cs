/*
 * Converts the boxed setting, int or float, to double and compares it with the inclusive bounds,
 * returning null or a phrase for the log.
 */
using System.Globalization;

namespace Plumpfin.Platform.Settings;

/// <summary>A number from Min to Max, both included.</summary>
public sealed class RangeAttribute : SettingCheckAttribute
{
    public RangeAttribute(double min, double max) { Min = min; Max = max; }

    public double Min { get; }
    public double Max { get; }

    public override string? Problem(object value)
    {
        double v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        // NaN fails both comparisons, so it is refused too.
        return v >= Min && v <= Max ? null
            : "must be from " + Min.ToString(CultureInfo.InvariantCulture) + " to " + Max.ToString(CultureInfo.InvariantCulture);
    }
}
