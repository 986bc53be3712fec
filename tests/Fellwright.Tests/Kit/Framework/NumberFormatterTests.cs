/*
 * Checks the text that NumberFormatter.Format makes from an int and a pattern: negative numbers
 * and those below 1000 come out plain, larger ones as a quotient with K, M or B. The decimal
 * separator follows the current culture, so the constructor sets en-US before each case and
 * Dispose puts the earlier culture back. xUnit builds a new instance for each case, so a case that
 * switches culture itself leaves the next one unaffected.
 */
using System.Globalization;
using Fellwright.Game.Framework;

namespace Fellwright.Tests.Game.Framework;

public class NumberFormatterTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the culture from before
    /// en-US is set.
    /// </summary>
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public NumberFormatterTests() => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");

    public void Dispose() => CultureInfo.CurrentCulture = _previous;

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1001, "1K")]
    [InlineData(1005, "1.01K")] // a half rounds away from zero, exactly, in decimal
    [InlineData(1500, "1.5K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1235, "1.24K")]
    [InlineData(999_999, "1000K")] // suffix chosen before rounding
    [InlineData(1_000_000, "1M")]
    [InlineData(1_250_000, "1.25M")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(999_999_999, "1000M")]
    [InlineData(1_000_000_000, "1B")]
    [InlineData(int.MaxValue, "2.15B")]
    [InlineData(-1500, "-1500")]
    [InlineData(-5000, "-5000")]
    [InlineData(int.MinValue, "-2147483648")]
    public void CounterTextWithTheDisplayPattern(int number, string expected) =>
        Assert.Equal(expected, NumberFormatter.Format(number, "#.##"));

    /// <summary>
    /// 12,345 is divided to 12.345 first and only then formatted, so "#" leaves 12 before the K.
    /// </summary>
    [Theory]
    [InlineData(1500, "0.0", "1.5K")]
    [InlineData(2_000_000, "0.00", "2.00M")]
    [InlineData(12_345, "#", "12K")]
    public void OtherPatternsFormatTheExactQuotient(int number, string format, string expected) =>
        Assert.Equal(expected, NumberFormatter.Format(number, format));

    [Fact]
    public void QuotientFollowsTheCurrentCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1,5K", NumberFormatter.Format(1500, "#.##"));
    }
}
