/*
 * Checks text helpers for null tests, digests, Base64, escaping, shortening, joining, character
 * replacement, name conversion and fixed-format dates. Most tests are input and output tables, and
 * many include non-ASCII text because that is where encodings differ. The world is used to observe
 * reported errors, since a failed decode returns empty text and leaves its trace there.
 */
using System.Globalization;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class TextTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        // xUnit calls Dispose even after a failed test, so the culture set in
        // DatesIgnoreTheDeviceCulture cannot leak into later tests.
        CultureInfo.CurrentCulture = _culture;
        _world.Dispose();
    }

    /// <summary>
    /// Only the exact lower-case word counts as empty, and a space is content. The call names the
    /// class in full because System.Collections.Generic has a CollectionExtensions too.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("Null", false)]
    [InlineData("NULL", false)]
    [InlineData(" ", false)]
    [InlineData("x", false)]
    public void IsNullOrEmptyCountsTheWordNull(string? text, bool expected) => Assert.Equal(expected, Norvane.Util.CollectionExtensions.IsNullOrEmpty(text));

    /// <summary>
    /// Only the Korean row can tell UTF-8 from ASCII, since both give the same bytes for "abc".
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("한글", "52b8c54ab4ea672ee6cdfdfef0a31db4")]
    public void Md5SumIs32LowerCaseDigitsOfTheUtf8Bytes(string text, string expected)
    {
        string sum = text.Md5Sum();
        Assert.Matches("^[0-9a-f]{32}$", sum);
        Assert.Equal(expected, sum);
    }

    /// <summary>
    /// Without padding to two digits, 0x0c would be written as "c" and the sum would fall short of
    /// 32 characters.
    /// </summary>
    [Fact]
    public void Md5WritesBytesBelowSixteenWithALeadingZero() =>
        Assert.Equal("0cc175b9c0f1b6a831c399e269772661", "a".Md5Sum()); // first byte 0x0c

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("긴 텍스트 with mixed 文字")]
    public void Sha256IsBase64Of32Bytes(string text)
    {
        string sum = text.ToSha256();
        // 32 bytes are ten groups of three plus two left over, which makes eleven groups of four
        // characters, the last one ending in a single "=".
        Assert.Equal(44, sum.Length);
        Assert.EndsWith("=", sum);
        Assert.False(sum.EndsWith("==", StringComparison.Ordinal));
    }

    [Fact]
    public void KnownSha256() => Assert.Equal("ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=", "abc".ToSha256());

    [Theory]
    [InlineData("hello")]
    [InlineData("월드 ✓")]
    [InlineData("")]
    public void Base64OfUtf16RoundTrips(string text)
    {
        string encoded = text.EncodeToBase64();
        // The bytes are UTF-16, two for each char, so Base64 made from UTF-8 text would not decode
        // to the same string.
        Assert.Equal(Convert.ToBase64String(System.Text.Encoding.Unicode.GetBytes(text)), encoded);
        Assert.Equal(text, encoded.DecodeFromBase64());
    }

    [Fact]
    public void DecodingTextThatIsNotBase64IsReportedAndGivesEmptyText()
    {
        _world.ExpectErrors("DecodeFromBase64");
        Assert.Equal("", "not base64!".DecodeFromBase64());
        // An expected error is still collected, which lets the test check that it was reported
        // once.
        Assert.Single(_world.Errors);
    }

    /// <summary>
    /// Printable ASCII runs from the space to "~", so the very next code, 7f, is already escaped.
    /// Quotes and backslashes lie inside the range and pass unchanged. The escape holds the UTF-16
    /// code unit, not UTF-8 bytes, whatever the method's name suggests.
    /// </summary>
    [Theory]
    [InlineData("a\nb", "a\\u000ab")]
    [InlineData("é", "\\u00e9")]
    [InlineData("\"\\", "\"\\")]
    [InlineData("~ !", "~ !")]
    [InlineData("\u007f", "\\u007f")]
    [InlineData("한", "\\ud55c")]
    public void Utf8EscapesEverythingOutsidePrintableAscii(string text, string expected) => Assert.Equal(expected, text.UTF8());

    [Fact]
    public void UnicodeRoundTripReplacesWhatTheEncodingCannotHold()
    {
        Assert.Equal("plain 한글", "plain 한글".Unicode());
        Assert.Equal("\uFFFD", "\uD800".Unicode()); // a lone surrogate
    }

    /// <summary>
    /// The limit counts the characters kept, not the dots: 8 characters at a limit of 7 become 10.
    /// </summary>
    [Theory]
    [InlineData("1234567", 7, "1234567")]
    [InlineData("12345678", 7, "1234567...")]
    [InlineData("abc", 2, "ab...")]
    [InlineData("", 7, "")]
    [InlineData(null, 7, null)]
    public void Short(string? text, int length, string? expected) => Assert.Equal(expected, text.Short(length));

    [Fact]
    public void JoinListsAndArrays()
    {
        // A null item keeps its place as empty text, so the positions of the others survive.
        Assert.Equal("a,,c", new List<string?> { "a", null, "c" }.Join());
        Assert.Equal("a | b", new[] { "a", "b" }.Join(" | "));
        Assert.Equal("", ((string?[]?)null).Join());
        Assert.Equal("", new List<string?>().Join());
    }

    [Fact]
    public void ReplaceCharWalksFromTheLastCharacter()
    {
        // Records the order of the calls, which runs backwards while the result still reads
        // forwards. Returning null drops the character.
        var seen = new List<char>();
        string? result = "a-b-c".ReplaceChar(c =>
        {
            seen.Add(c);
            return c == '-' ? null : char.ToUpperInvariant(c);
        });
        Assert.Equal("ABC", result);
        Assert.Equal("c-b-a".ToCharArray(), seen);
        Assert.Equal("same", "same".ReplaceChar(null));
        Assert.Equal("", "".ReplaceChar(_ => 'x'));
    }

    /// <summary>
    /// The rows fit one rule: the first character is kept and upper-cased, later underscores are
    /// dropped, and the letter after an underscore is upper-cased. In "__x" the first underscore
    /// therefore stays and the second goes.
    /// </summary>
    [Theory]
    [InlineData("user_data_key", "UserDataKey")]
    [InlineData("a_b", "AB")]
    [InlineData("__x", "_X")]
    [InlineData("_x", "_X")]
    [InlineData("name", "Name")]
    [InlineData("trailing_", "Trailing")]
    [InlineData("", "")]
    public void ConvertClassString(string text, string expected) => Assert.Equal(expected, text.ConvertClassString());

    [Fact]
    public void DatesReadAndWriteTheFixedFormat()
    {
        var date = new DateTime(2024, 3, 9, 17, 5, 59);
        Assert.Equal("2024/03/09 17:05:59", date.DateTimeToString());
        Assert.Equal(date, "2024/03/09 17:05:59".ToDateTime());
        // A date in another format does not throw; DateTime.MinValue marks the failure, as it does
        // for empty text.
        Assert.Equal(DateTime.MinValue, "2024-03-09 17:05:59".ToDateTime());
        Assert.Equal(DateTime.MinValue, "".ToDateTime());
        Assert.Equal(new DateTime(2024, 3, 9), "09.03.2024".ToDateTime("dd.MM.yyyy", CultureInfo.InvariantCulture));
    }

    [Fact]
    public void DatesIgnoreTheDeviceCulture()
    {
        // This culture uses a Hijri calendar by default, so formatting or parsing by the current
        // culture would not give the year 2024.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ar-SA");
        var date = new DateTime(2024, 3, 9, 17, 5, 59);
        Assert.Equal("2024/03/09 17:05:59", date.DateTimeToString());
        Assert.Equal(date, "2024/03/09 17:05:59".ToDateTime());
    }
}
