using System.Globalization;

namespace Loopstage.Game.Clicker;

/// <summary>The clicker's number texts: short suffixed amounts for labels, dotted whole numbers for small ones.</summary>
public static class IC_NumberFormatter
{
    private static readonly (double Scale, string Suffix)[] Suffixes = { (1e12, "T"), (1e9, "B"), (1e6, "M"), (1e3, "K") };

    public static string FormatWithSuffix(double value)
    {
        var culture = CultureInfo.CurrentCulture;
        for (var i = 0; i < Suffixes.Length; i++)
        {
            var (scale, suffix) = Suffixes[i];
            if (value < scale) continue;
            var scaled = Math.Round(value / scale, 2, MidpointRounding.AwayFromZero);
            // 999 999 rounds to 1000K: show it with the next suffix up instead.
            if (scaled >= 1000 && i > 0)
            {
                (scale, suffix) = Suffixes[i - 1];
                scaled = Math.Round(value / scale, 2, MidpointRounding.AwayFromZero);
            }
            return scaled.ToString("0.##", culture) + suffix;
        }
        return value.ToString("0", culture);
    }

    public static string FormatWithDots(double value) =>
        string.Format(CultureInfo.CurrentCulture, "{0:n0}", value).Replace(",", ".");

    public static string FormatNumber(double value) =>
        value >= 1000 ? FormatWithSuffix(value) : FormatWithDots(Math.Truncate(value));
}
