/*
 * Checks that CountTexts.Format fills a two-number pattern the same way under any current culture,
 * and that asking again for the same pattern and numbers hands back the same string instance.
 */
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

/// <summary>Count labels: the right text, made once per pair, whatever the culture.</summary>
public sealed class CountTextsTests
{
    [Theory]
    [InlineData("{0} / {1}", 3, 5, "3 / 5")]
    [InlineData("{0}/{1}", 3, 5, "3/5")]
    [InlineData("{0} / {1}", 1500, -2, "1500 / -2")]
    public void APairComesBackAsTheSameText(string format, int count, int total, string expected)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Arabic (Saudi Arabia) has number formatting of its own, so text built with the current
        // culture could differ from the plain digits and minus sign expected here.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try
        {
            var first = CountTexts.Format(format, count, total);
            Assert.Equal(expected, first);
            // Reference equality, not just equal text: the second call must not build a new
            // string.
            Assert.Same(first, CountTexts.Format(format, count, total));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
