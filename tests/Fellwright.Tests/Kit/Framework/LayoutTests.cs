using System.Numerics;
using Fellwright.Engine;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class LayoutTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(5f, 0f, 0f, 90f)]
    [InlineData(-5f, 0f, 0f, -90f)]
    [InlineData(3f, 0f, 3f, 45f)]
    [InlineData(0f, 0f, 0f, 0f)]    // the same place
    [InlineData(0f, 50f, 0f, 0f)]   // straight above: height is ignored
    [InlineData(1f, 99f, 1f, 45f)]
    public void LookAngleOnTheGroundPlane(float x, float y, float z, float expected)
    {
        var from = _world.Create("from");
        from.Transform.Position = new Vector3(10, 1, 10);
        var target = new Vector3(10 + x, 1 + y, 10 + z);
        Assert.Equal(expected, from.Transform.LookAngle_OnlyYAxis(target), 3);
    }

    [Fact]
    public void LookingStraightBackIsAHalfTurn()
    {
        var from = _world.Create("from");
        Assert.Equal(180f, MathF.Abs(from.Transform.LookAngle_OnlyYAxis(new Vector3(0, 0, -4))), 3);
    }

    [Fact]
    public void LookAtOnlyYAxisTurnsWithoutTiltOrRoll()
    {
        var from = _world.Create("from");
        from.Transform.Rotation = Rot.Euler(30, 10, 20);
        var target = _world.Create("target");
        target.Transform.Position = new Vector3(5, 8, 0);
        from.Transform.LookAt_OnlyYAxis(target.Transform);
        var euler = from.Transform.Rotation.ToEuler();
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(90f, euler.Y, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.True(Vector3.Distance(Vector3.UnitX, from.Transform.Forward) < 1e-4f);
    }

    private RectTransform Rect()
    {
        var canvas = new SceneObject("canvas", rect: true).RectTransform!;
        canvas.RootSize = new Vector2(400, 800);
        var rect = new SceneObject("panel", rect: true).RectTransform!;
        rect.SetParent(canvas, false);
        rect.SizeDelta = new Vector2(30, 40);
        rect.AnchoredPosition = new Vector2(5, 6);
        return rect;
    }

    [Theory]
    [InlineData(AnchorType.LeftTop, 0f, 1f, 0f, 1f)]
    [InlineData(AnchorType.LeftMiddle, 0f, 0.5f, 0f, 0.5f)]
    [InlineData(AnchorType.LeftBottom, 0f, 0f, 0f, 0f)]
    [InlineData(AnchorType.CenterTop, 0.5f, 1f, 0.5f, 1f)]
    [InlineData(AnchorType.CenterMiddle, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(AnchorType.CenterBottom, 0.5f, 0f, 0.5f, 0f)]
    [InlineData(AnchorType.RightTop, 1f, 1f, 1f, 1f)]
    [InlineData(AnchorType.RightMiddle, 1f, 0.5f, 1f, 0.5f)]
    [InlineData(AnchorType.RightBottom, 1f, 0f, 1f, 0f)]
    [InlineData(AnchorType.LeftStretch, 0f, 0f, 0f, 1f)]
    [InlineData(AnchorType.CenterStretch, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(AnchorType.RightStretch, 1f, 0f, 1f, 1f)]
    [InlineData(AnchorType.TopStretch, 0f, 1f, 1f, 1f)]
    [InlineData(AnchorType.MiddleStretch, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(AnchorType.BottomStretch, 0f, 0f, 1f, 0f)]
    [InlineData(AnchorType.FullStretch, 0f, 0f, 1f, 1f)]
    public void SetAnchorChangesOnlyTheAnchors(AnchorType type, float minX, float minY, float maxX, float maxY)
    {
        var rect = Rect();
        rect.SetAnchor(type);
        Assert.Equal(new Vector2(minX, minY), rect.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), rect.AnchorMax);
        Assert.Equal(new Vector2(30, 40), rect.SizeDelta);
        Assert.Equal(new Vector2(5, 6), rect.AnchoredPosition);
    }

    [Theory]
    [InlineData(PivotType.LeftTop, 0f, 1f)]
    [InlineData(PivotType.LeftMiddle, 0f, 0.5f)]
    [InlineData(PivotType.LeftBottom, 0f, 0f)]
    [InlineData(PivotType.CenterTop, 0.5f, 1f)]
    [InlineData(PivotType.CenterMiddle, 0.5f, 0.5f)]
    [InlineData(PivotType.CenterBottom, 0.5f, 0f)]
    [InlineData(PivotType.RightTop, 1f, 1f)]
    [InlineData(PivotType.RightMiddle, 1f, 0.5f)]
    [InlineData(PivotType.RightBottom, 1f, 0f)]
    public void SetPivot(PivotType type, float x, float y)
    {
        var rect = Rect();
        rect.SetPivot(type);
        Assert.Equal(new Vector2(x, y), rect.Pivot);
    }

    [Fact]
    public void FullStretchFillsTheParent()
    {
        var rect = Rect();
        rect.SetFullStretch();
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.SizeDelta);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(new Vector2(400, 800), rect.Size);
    }

    [Fact]
    public void AnchorsFromARectangle()
    {
        var rect = Rect();
        rect.SetAnchor(new Rect(0.1f, 0.2f, 0.5f, 0.25f));
        Assert.Equal(new Vector2(0.1f, 0.2f), rect.AnchorMin);
        Assert.Equal(new Vector2(0.6f, 0.45f), rect.AnchorMax);
    }

    [Fact]
    public void UnknownTypesAreReportedAndChangeNothing()
    {
        _world.ExpectErrors("unknown anchor type", "unknown pivot type");
        var rect = Rect();
        rect.SetAnchor((AnchorType)16);
        rect.SetPivot((PivotType)(-1));
        Assert.Equal(2, _world.Errors.Count());
        Assert.Equal(new Vector2(0.5f, 0.5f), rect.Pivot);
    }

    [Fact]
    public void AnnotationsKeepTheirArguments()
    {
        Assert.True(new ReadOnlyAttribute(true).RuntimeOnly);
        Assert.False(new ReadOnlyAttribute().RuntimeOnly);
        var range = new RangeVectorIntAttribute(1, 2, 3, 4, 5, 6);
        Assert.Equal((1, 2, 3, 4, 5, 6), (range.MinX, range.MaxX, range.MinY, range.MaxY, range.MinZ, range.MaxZ));
        Assert.Equal(4f, new MinVectorAttribute(1, 2, 3, 4).MinW);
    }
}
