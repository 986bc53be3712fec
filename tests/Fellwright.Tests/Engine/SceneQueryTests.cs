/*
 * Checks SceneObject.Find row by row against a small tree built in a fresh world, with bare names,
 * paths and paths that must give null.
 */
using Fellwright.Engine;

namespace Fellwright.Tests.Engine;

public class SceneQueryTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("Canvas/Panel/Button", "Button")]
    [InlineData("/Canvas/Panel", "Panel")]
    [InlineData("Canvas/Hidden/Label", null)]
    [InlineData("Canvas/Missing", null)]
    [InlineData("Button", "Button")]
    public void FindTakesANameOrAPathFromARootAndSeesOnlyActiveObjects(string query, string? expected)
    {
        var canvas = _world.Create("Canvas");
        canvas.CreateChild("Panel").CreateChild("Button");
        var hidden = canvas.CreateChild("Hidden");
        hidden.CreateChild("Label");
        // Label itself is never switched off; only its parent is. The null expected for its path
        // shows that an inactive ancestor hides an object from the search.
        hidden.SetActive(false);
        _world.Create("Other").CreateChild("Panel");

        var found = SceneObject.Find(query);

        Assert.Equal(expected, found?.Name);
        if (found is not null) Assert.True(found.ActiveInHierarchy);
    }
}
