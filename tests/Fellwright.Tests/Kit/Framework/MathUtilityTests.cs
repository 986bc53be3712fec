using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class MathUtilityTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    [Theory]
    [InlineData(" 42 ", 7, 42)]
    [InlineData("4.2", 7, 7)]
    [InlineData("-13", 7, -13)]
    [InlineData("+5", 7, 5)]
    [InlineData("", 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData("2147483648", 7, 7)]
    public void IntValue(string? text, int fallback, int expected) => Assert.Equal(expected, text.IntValue(fallback));

    [Theory]
    [InlineData("1,5", 3f, 3f)] // a comma is no decimal point
    [InlineData("1.5e2", 3f, 150f)]
    [InlineData(" -0.25 ", 3f, -0.25f)]
    [InlineData("1,000", 3f, 3f)] // no thousands separators
    [InlineData("abc", 3f, 3f)]
    [InlineData(null, 3f, 3f)]
    public void FloatValueReadsEnUsWhateverTheDeviceCulture(string? text, float fallback, float expected)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal(expected, text.FloatValue(fallback));
        Assert.Equal(expected, text.DoubleValue(fallback), 6);
    }

    [Fact]
    public void LongValueAndFallbackDefault()
    {
        Assert.Equal(9_000_000_000L, "9000000000".LongValue());
        Assert.Equal(0, "x".IntValue());
    }

    [Theory]
    [InlineData(2, 10, 1024)]
    [InlineData(3, 0, 1)]
    [InlineData(3, -2, 1)]
    [InlineData(-2, 3, -8)]
    [InlineData(2, 31, int.MinValue)] // wraps around
    [InlineData(2, 32, 0)]
    public void PowInt(int value, int pow, int expected) => Assert.Equal(expected, MathUtil.PowInt(value, pow));

    [Theory]
    [InlineData(-7, 2, -3, -1)]
    [InlineData(7, -2, -3, 1)]
    [InlineData(7, 0, 0, 7)]
    [InlineData(int.MinValue, -1, int.MinValue, 0)]
    [InlineData(9, 3, 3, 0)]
    public void IntDivRemCutsTowardZero(int a, int b, int quotient, int remainder)
    {
        Assert.Equal(quotient, MathUtil.DivRem(a, b, out int result));
        Assert.Equal(remainder, result);
    }

    [Fact]
    public void OtherDivRems()
    {
        Assert.Equal(long.MinValue, MathUtil.DivRem(long.MinValue, -1L, out long r));
        Assert.Equal(0L, r);
        Assert.Equal(-3L, MathUtil.DivRem(-7L, 2L, out r));
        Assert.Equal(-1L, r);
        Assert.Equal(0L, MathUtil.DivRem(7L, 0L, out r));
        Assert.Equal(7L, r);
        Assert.Equal(0u, MathUtil.DivRem(5u, 0u, out uint ur));
        Assert.Equal(5u, ur);
        Assert.Equal(3ul, MathUtil.DivRem(17ul, 5ul, out ulong ulr));
        Assert.Equal(2ul, ulr);
        Assert.Equal(-4d, MathUtil.DivRem(-7d, 2d, out double dr));
        Assert.Equal(1d, dr);
        Assert.Equal(-4f, MathUtil.DivRem(-7f, 2f, out float fr));
        Assert.Equal(1f, fr);
    }

    [Theory]
    [InlineData(-1, 3, 2)]
    [InlineData(7, 3, 1)]
    [InlineData(3, 3, 0)]
    public void Repeat(double t, double length, double expected) => Assert.Equal(expected, MathUtil.Repeat(t, length), 9);

    [Theory]
    [InlineData(4, 3, 2)]
    [InlineData(1, 3, 1)]
    [InlineData(6, 3, 0)]
    public void PingPong(double t, double length, double expected) => Assert.Equal(expected, MathUtil.PingPong(t, length), 9);

    [Fact]
    public void IntegerRepeatAndLerpsCutTowardZero()
    {
        Assert.Equal(1, MathUtil.Repeat(7, 3, false));
        Assert.Equal(2, MathUtil.Repeat(4, 3, true));
        Assert.Equal(5, MathUtil.Lerp(0, 10, 0.59f));
        Assert.Equal(-5, MathUtil.Lerp(0, -10, 0.59f));
        Assert.Equal(10, MathUtil.Lerp(0, 10, 3f));
        Assert.Equal(0L, MathUtil.Lerp(0L, 10L, -1.0));
        Assert.Equal(2.5, MathUtil.Lerp(0d, 10d, 0.25));
        Assert.True(MathUtil.IsOdd(-3));
        Assert.False(MathUtil.IsOdd(4ul));
        Assert.Equal(1d, MathUtil.Clamp01(4d));
    }

    [Theory]
    [InlineData(2f, 2f, 1f, 0f)]
    [InlineData(2f, 2f, 2f, 1f)]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, 20f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    public void PercentBetween(float a, float b, float factor, float expected)
    {
        Assert.Equal(expected, MathUtil.Calc_Percent_Between_A_and_B(a, b, factor), 5);
        Assert.Equal(100f + 100f * expected, MathUtil.Lerp_Percent_Between_A_and_B(a, b, factor, 100f, 200f), 3);
    }

    [Fact]
    public void BezierAndDistance()
    {
        var p = MathUtil.Calc_Bezier(Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0), 0.5f);
        Assert.Equal(new Vector3(1, 1, 0), p);
        Assert.Equal(25f, MathUtil.SqrDistance(Vector3.Zero, new Vector3(3, 4, 0)));
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.00A")]
    [InlineData("1234", "1.23A")]
    [InlineData("12345", "12.3A")]
    [InlineData("123456", "123A")]
    [InlineData("999999", "999A")]
    [InlineData("1000000", "1.00B")]
    [InlineData("1234567", "1.23B")]
    [InlineData("1999999999", "1.99C")] // truncated, not rounded
    public void ToUnitString(string number, string expected) =>
        Assert.Equal(expected, BigInteger.Parse(number, CultureInfo.InvariantCulture).ToUnitString());

    [Theory]
    [InlineData(78, "1.00Z")]
    [InlineData(81, "1.00AA")]
    [InlineData(84, "1.00AB")]
    [InlineData(78 + 26 * 3, "1.00AZ")]
    [InlineData(78 + 26 * 3 + 3, "1.00BA")]
    [InlineData(3 * 702, "1.00ZZ")]
    [InlineData(3 * 703, "1.00AAA")]
    public void UnitLettersRunInBijectiveBase26(int exponent, string expected) =>
        Assert.Equal(expected, BigInteger.Pow(10, exponent).ToUnitString());

    [Theory]
    [InlineData("1.5A", "1500")]
    [InlineData("1.23B", "1230000")]
    [InlineData("12.3A", "12300")]
    [InlineData("999", "999")]
    [InlineData("999A", "999000")]
    [InlineData("1.00Z", "1000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("1AA", "1000000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    public void ParseFromUnitString(string text, string expected) =>
        Assert.Equal(BigInteger.Parse(expected, CultureInfo.InvariantCulture), BigIntegerUtil.ParseFromUnitString(text));

    // Every text the writer makes reads back to the number with all digits after its first three set to zero.
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(99)]
    [InlineData(123)]
    [InlineData(4321)]
    [InlineData(987654)]
    public void UnitTextRoundTripsOverEveryUnitFromAToAAB(int seed)
    {
        var random = new System.Random(seed);
        for (int digits = 1; digits <= 3 * 28 + 3; digits++)
        {
            var text = new char[digits];
            text[0] = (char)('1' + random.Next(9));
            for (int i = 1; i < digits; i++) text[i] = (char)('0' + random.Next(10));
            var number = BigInteger.Parse(new string(text), CultureInfo.InvariantCulture);
            var kept = digits <= 3 ? number : BigInteger.Parse(new string(text, 0, 3) + new string('0', digits - 3), CultureInfo.InvariantCulture);

            string unit = number.ToUnitString();
            Assert.Equal(kept, BigIntegerUtil.ParseFromUnitString(unit));
        }
        Assert.Empty(_world.Warnings);
    }

    [Theory]
    [InlineData("A1")]
    [InlineData("1234")]
    [InlineData("12-3A")]
    [InlineData("1.2a")]
    [InlineData("1.5AbC")]
    [InlineData("1ZZZZZ")] // would need billions of digits
    [InlineData("9AAAA")]
    public void RefusedTextsWarnAndGiveZero(string text)
    {
        Assert.Equal(BigInteger.Zero, BigIntegerUtil.ParseFromUnitString(text));
        Assert.Equal(new[] { "[ParseFromDigitString] Is Not Unit String!\n\nValue: " + text }, _world.Warnings);
    }

    [Fact]
    public void ThreeLetterUnitsStillParse() =>
        Assert.Equal(BigInteger.Pow(1000, 18278), BigIntegerUtil.ParseFromUnitString("1ZZZ"));

    [Fact]
    public void EmptyTextIsZeroWithoutWarningAndAnEmptyBufferFailsToParse()
    {
        Assert.Equal(BigInteger.Zero, BigIntegerUtil.ParseFromUnitString(""));
        Assert.Equal(BigInteger.Zero, BigIntegerUtil.ParseFromUnitString(null));
        Assert.Empty(_world.Warnings);
        Assert.Equal(BigInteger.Zero, BigIntegerUtil.ParseFromUnitString("."));
        Assert.Equal(new[] { "[ParseFromDigitString] Failed to Parse!\n\nValue: ." }, _world.Warnings);
    }

    [Theory]
    [InlineData(1, 2, 3, 0, "1d 2h")]
    [InlineData(0, 3, 4, 0, "3h 4m")]
    [InlineData(0, 0, 59, 7, "59:07")]
    [InlineData(0, 0, 0, -5, "00:00")]
    [InlineData(0, 0, 0, 0, "00:00")]
    [InlineData(0, 0, 0, 9, "00:09")]
    public void RemainTimeText(int days, int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, TimeUtil.GetRemainTimeText(new TimeSpan(days, hours, minutes, seconds)));

    [Fact]
    public void MinutesTakeMoreDigitsWhenNeeded() =>
        Assert.Equal("150:00", TimeUtil.GetRemainTimeText_mmss(TimeSpan.FromMinutes(150)));

    private enum Single { Only = 3 }

    private enum Empty;

    private enum Shuffled { C = 2, A = 0, B = 1 }

    [Fact]
    public void EnumRandomValuesComeFromTheDeclaredValues()
    {
        Rng.InitState(11);
        var seen = new HashSet<Shuffled>();
        for (int i = 0; i < 200; i++) seen.Add(EnumUtil.GetRandomValue<Shuffled>());
        Assert.Equal(3, seen.Count);
        for (int i = 0; i < 50; i++) Assert.NotEqual(Shuffled.B, EnumUtil.GetRandomValueWithIgnoreValue(Shuffled.B));
        for (int i = 0; i < 50; i++) Assert.Equal(Shuffled.A, EnumUtil.GetRandomValueWithIgnoreValues(new[] { Shuffled.B, Shuffled.C }));
        Assert.Equal(Single.Only, EnumUtil.GetRandomValueWithIgnoreValues(Array.Empty<Single>()));
    }

    [Fact]
    public void EnumDrawsThatOnlyHitTheIgnoredValueGiveUpWithTheError()
    {
        const string error = "[EnumUtil.GetRandomValue] 해당 enum 은 값이 하나도 없습니다. enum: ";
        _world.ExpectErrors(error);
        Assert.Equal(default, EnumUtil.GetRandomValueWithIgnoreValue(Single.Only));
        Assert.Equal(default, EnumUtil.GetRandomValueWithIgnoreValues(new[] { Single.Only }));
        Assert.Equal(default, EnumUtil.GetRandomValue<Empty>());
        Assert.Equal(new[] { error + "Single", error + "Single", error + "Empty" }, _world.Errors);
    }

    [Fact]
    public void BufferedValueTracksRealChanges()
    {
        var value = new BufferedValue<int>(5);
        Assert.True(value.IsChanged);
        Assert.Equal("5, True", value.ToString());
        Assert.Equal(5, value.Confirm());
        Assert.False(value.IsChanged);
        value.Value = 5;
        Assert.False(value.IsChanged);
        value.Value = 6;
        Assert.True(value.IsChanged);
        Assert.Equal(6, value.Value);
    }
}
