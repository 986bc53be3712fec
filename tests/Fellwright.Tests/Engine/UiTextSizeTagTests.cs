/*
 * Lays out one label at two font sizes, growing and shrinking, and compares the point size of each
 * character.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

/// <summary>A size tag in points keeps its size when the label's own font size changes.</summary>
public sealed class UiTextSizeTagTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(15f, 40f)]
    [InlineData(40f, 15f)]
    public void A_point_size_tag_is_absolute_and_a_percent_tag_follows_the_label(float first, float second)
    {
        var canvas = UiTestKit.Canvas();
        var label = UiTestKit.Rect(canvas.Transform, "Label", new Vector2(300, 300), new Vector2(400, 200)).SceneObject.AddComponent<TextLabel>();
        label.FontSize = first;
        label.Text = "<size=30>A</size><size=50%>B</size>C";
        // Reading TextInfo here yields a layout at the first size, so the later read must notice
        // the change.
        Assert.Equal(30f, label.TextInfo.CharacterInfo[0].PointSize, 3);

        label.FontSize = second;
        var info = label.TextInfo;
        Assert.Equal(30f, info.CharacterInfo[0].PointSize, 3);
        // For a second size of 15, B becomes 7.5 and C 15, while A stays at 30.
        Assert.Equal(second * 0.5f, info.CharacterInfo[1].PointSize, 3);
        Assert.Equal(second, info.CharacterInfo[2].PointSize, 3);
    }
}
