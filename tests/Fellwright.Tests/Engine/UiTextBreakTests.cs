using System.Numerics;
using System.Text;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>Line breaks in Chinese and Japanese keep closing punctuation off the start of a line and opening brackets off its end.</summary>
public sealed class UiTextBreakTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Canvas _canvas = UiTestKit.Canvas();

    public void Dispose() => _world.Dispose();

    private string[] Lines(string text, float width)
    {
        var label = UiTestKit.Rect(_canvas.Transform, "Label", new Vector2(300, 300), new Vector2(width, 400)).SceneObject.AddComponent<TextLabel>();
        label.FontSize = 20;
        label.Text = text;
        var info = label.TextInfo;
        var lines = new string[info.LineCount];
        for (int l = 0; l < info.LineCount; l++)
        {
            var sb = new StringBuilder();
            var li = info.LineInfo[l];
            for (int c = li.FirstCharacterIndex; c <= li.LastCharacterIndex; c++) sb.Append(info.CharacterInfo[c].Character);
            lines[l] = sb.ToString();
        }
        return lines;
    }

    [Theory]
    // the full stop would open the second line: the last ideograph goes down with it
    [InlineData("你好世界。", 80f, "你好世|界。")]
    [InlineData("你好，世界！再见", 60f, "你好，|世界！|再见")]
    [InlineData("「森林」里有很多树木", 60f, "「森|林」里|有很多|树木")]
    [InlineData("买了「树」", 60f, "买了|「树」")]
    [InlineData("チョコレート", 40f, "チョ|コ|レー|ト")]
    public void Punctuation_stays_with_the_character_it_belongs_to(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }

    [Theory]
    [InlineData("Hello, world", 60f, "Hello, |world")]
    [InlineData("免费领取100金币", 60f, "免费领|取100|金币")]
    public void Latin_and_mixed_lines_break_as_before(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }
}
