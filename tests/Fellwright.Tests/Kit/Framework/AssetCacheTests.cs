/*
 * Tests how templates are copied into the scene and how loaded assets are cached. ObjectUtil makes
 * the copies, while PrefabLoader (by id and path format), CachedAsset (by request path) and
 * SimpleResourcePool (by full path) keep what has been loaded. Caching is shown by counting calls
 * of a registered factory, or by registering a second asset under the same path and seeing the
 * first one returned. The loader instance and the pool are static, so they outlive a single object
 * and must start empty in a new TestWorld. Failure tests compare complete log lists, so the
 * wording and order of messages matter.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Norvane.Util;

namespace Fellwright.Tests.Game.Framework;

public class AssetCacheTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes the world and puts a second in its place. Dispose
    /// then cleans up whichever world is current.
    /// </summary>
    private TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Carries a number so that a test can tell which template a copy or cached component came
    /// from.
    /// </summary>
    public sealed class Marker : Component
    {
        public int Value;
    }

    /// <summary>
    /// A component that no template here carries, used for the cases where a lookup finds nothing.
    /// </summary>
    public sealed class Other : Component;

    public sealed class IconAsset : DataAsset;

    /// <summary>
    /// Builds a template with a Marker and one child; the child lets a test check that the
    /// hierarchy is copied too.
    /// </summary>
    private static SceneObject Template(string name, int value = 0)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<Marker>().Value = value;
        template.CreateChild("child");
        return template;
    }

    [Fact]
    public void InstantiateWithoutAParentPutsTheCopyAtTheTopAndStillAppliesThePlacement()
    {
        var template = Template("Toast");
        // A placement that differs from the requested one, so the copy can end up at (1, 2, 3)
        // only if the argument is applied.
        template.Transform.LocalPosition = new Vector3(9, 9, 9);
        var rotation = Rot.Euler(0, 90, 0);
        var copy = ObjectUtil.Instantiate(template, null, new Vector3(1, 2, 3), new Vector3(2, 2, 2), rotation);

        Assert.NotNull(copy);
        Assert.Null(copy.Transform.Parent);
        Assert.False(copy.IsTemplate);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        // Rotations are compared by angle with a small tolerance, since quaternion components can
        // differ slightly after conversion.
        Assert.True(Rot.Angle(rotation, copy.Transform.LocalRotation) < 0.01f);
        Assert.Equal(1, copy.Transform.ChildCount);
    }

    [Fact]
    public void InstantiateUnderAParentUsesTheDefaultPlacement()
    {
        var template = Template("Item");
        // The template's own scale of 5 must not reach the copy: with no placement given, the
        // defaults of zero, one and identity are local to the parent. The parent at x = 10
        // therefore puts the copy at world (10, 0, 0).
        template.Transform.LocalScale = new Vector3(5, 5, 5);
        var parent = _world.Create("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        var copy = ObjectUtil.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy!.Transform.Parent);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
    }

    [Fact]
    public void InstantiateOfNothingLogsBothMessagesInOrder()
    {
        _world.ExpectErrors("[ObjectUtil.Instantiate]");
        Assert.Null(ObjectUtil.Instantiate(null, null));
        Assert.Null(ObjectUtil.Instantiate<Marker>((Component?)null, null));
        // Three lines for two calls: the untyped call logs one, and the typed call logs the same
        // line followed by its own with the type name.
        Assert.Equal(new[]
        {
            "[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.",
            "[ObjectUtil.Instantiate] 프리팹을 찾을 수 없습니다.",
            "[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: " + typeof(Marker).FullName,
        }, _world.Errors);
    }

    /// <summary>
    /// Throws from its constructor while Refuse is set, which makes copying a template fail inside
    /// the engine.
    /// </summary>
    public sealed class RefusesCopies : Component
    {
        public static bool Refuse;

        public RefusesCopies()
        {
            if (Refuse) throw new InvalidOperationException("no copies");
        }
    }

    [Fact]
    public void ACopyTheEngineFailsToMakeLogsTheFixedLineAndGivesNothing()
    {
        _world.ExpectErrors("[ObjectUtil.Instantiate]", "TargetInvocationException");
        var template = SceneObject.CreateTemplate("Fragile");
        // Added while Refuse is still false, because adding the component runs the same
        // constructor. The flag goes up only for the copy.
        template.AddComponent<RefusesCopies>();
        RefusesCopies.Refuse = true;
        try
        {
            Assert.Null(ObjectUtil.Instantiate<RefusesCopies>(template, null));
        }
        finally
        {
            // The flag is static and would outlast this test, so it is lowered even when the
            // assertion throws.
            RefusesCopies.Refuse = false;
        }
        var errors = _world.Errors.ToList();
        Assert.Equal("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다.", errors[0]);
        Assert.Equal(3, errors.Count); // the fixed line, the cause, the typed line
        Assert.Equal("[ObjectUtil.Instantiate] 오브젝트 생성에 실패했습니다. type: " + typeof(RefusesCopies).FullName, errors[^1]);
    }

    [Fact]
    public void InstantiateOfATemplateWithoutTheComponentLogsAndLeavesTheCopy()
    {
        _world.ExpectErrors("해당 컴포넌트를 찾을 수 없습니다");
        var template = Template("Plain");
        Assert.Null(ObjectUtil.Instantiate<Other>(template, null));
        Assert.Equal(new[] { "[ObjectUtil.Instantiate] 해당 컴포넌트를 찾을 수 없습니다. type: " + typeof(Other).FullName }, _world.Errors);
        // The copy is made before the component is looked for, and it stays in the scene although
        // the caller gets null.
        Assert.NotNull(SceneObject.Find("Plain(Clone)"));
    }

    [Fact]
    public void InstantiateFromATemplateComponentGivesTheCopysComponent()
    {
        // Passing a component of the template copies its whole object and returns the matching
        // component of the copy, with the value 7 carried over.
        var template = Template("View", 7).GetComponent<Marker>()!;
        var copy = ObjectUtil.Instantiate<Marker>(template, null, new Vector3(0, 1, 0));
        Assert.NotNull(copy);
        Assert.NotSame(template, copy);
        Assert.Equal(7, copy.Value);
        Assert.Equal(new Vector3(0, 1, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void LoadAndInstantiateByPathCopiesTheRegisteredTemplateAndIsSilentWhenThereIsNone()
    {
        TemplateAsset.Register("UI/Toast", Template("Toast", 3));
        var copy = ObjectUtil.LoadAndInstantiate<Marker>("UI/Toast", null);
        Assert.Equal(3, copy!.Value);
        // Unlike a null template, a path with nothing registered gives null without any log line,
        // so callers get no hint except the result.
        Assert.Null(ObjectUtil.LoadAndInstantiate<Marker>("UI/Nothing", null));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void PrefabLoaderLoadsByIdOnceAndRetriesFailedLoads()
    {
        _world.ExpectErrors("[PrefabLoader.GetPrefab]");
        int loads = 0;
        // Registered as a factory so that real loads can be counted; a second request served from
        // the cache leaves loads at 1.
        Resources.Register("Cheats/Item_3", () =>
        {
            loads++;
            return TemplateAsset.For(Template("Item3", 3));
        });
        // The two arrays are matched by position, and {0} is filled with the id: Marker with 3
        // loads Cheats/Item_3.
        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Marker) }, new[] { "Cheats/Item_{0}" });

        var first = PrefabLoader.Instance.GetPrefab<Marker>(3);
        Assert.Equal(3, first!.Value);
        Assert.Same(first, PrefabLoader.Instance.GetPrefab<Marker>(3));
        Assert.Equal(1, loads);

        Assert.Null(PrefabLoader.Instance.GetPrefab<Marker>(4));
        Assert.Equal(new[] { "[PrefabLoader.GetPrefab] 프리팹 로드에 실패했습니다. type: Marker,  path: Cheats/Item_4" }, _world.Errors);
        TemplateAsset.Register("Cheats/Item_4", Template("Item4", 4));
        Assert.Equal(4, PrefabLoader.Instance.GetPrefab<Marker>(4)!.Value); // not cached as missing

        // The overload that takes an id gets its template from PrefabLoader, so it depends on the
        // format registered above.
        Assert.Equal(4, ObjectUtil.LoadAndInstantiate<Marker>(4, null)!.Value);
    }

    [Fact]
    public void PrefabLoaderWithoutAFormatOrWithMismatchedArraysLogsAndRegistersNothing()
    {
        _world.ExpectErrors("[PrefabLoader.");
        // Two types against three formats: the whole call is refused, so not even the pairs that
        // match by position are registered, as the lookups below show.
        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Marker), typeof(Other) }, new[] { "a{0}", "b{0}", "c{0}" });
        PrefabLoader.Instance.AddResourcePathes(null, new[] { "a{0}" });
        Assert.Null(PrefabLoader.Instance.GetPrefab<Marker>(1));
        // Only the loader's message appears for this call; the copying step adds nothing when the
        // template could not be loaded.
        Assert.Null(ObjectUtil.LoadAndInstantiate<Marker>(1, null));
        Assert.Equal(new[]
        {
            "[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.",
            "[PrefabLoader.AddResourcePathes] 매개변수가 정상적이지 않습니다.",
            "[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: Marker",
            "[PrefabLoader.GetPrefab] pathFormat 이 지정되지 않은 리소스를 로드하려 합니다. type: Marker",
        }, _world.Errors);
    }

    [Fact]
    public void ClearingAPrefabTypeLoadsAgainOnTheNextRequest()
    {
        TemplateAsset.Register("P/1", Template("old", 1));
        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Marker) }, new[] { "P/{0}" });
        Assert.Equal(1, PrefabLoader.Instance.GetPrefab<Marker>(1)!.Value);
        // Replacing the registered template does not affect what the loader has cached. The old
        // value 1 is returned until the type is cleared.
        TemplateAsset.Register("P/1", Template("new", 2));
        Assert.Equal(1, PrefabLoader.Instance.GetPrefab<Marker>(1)!.Value);
        PrefabLoader.Instance.ClearAllPrefabs<Marker>();
        PrefabLoader.Instance.ClearAllPrefabs<Other>(); // no map yet: nothing happens
        Assert.Equal(2, PrefabLoader.Instance.GetPrefab<Marker>(1)!.Value);
    }

    [Fact]
    public void TheRunWideCachesStartEmptyInAFreshWorld()
    {
        TemplateAsset.Register("Cheats/Item_3", Template("Item3", 3));
        PrefabLoader.Instance.AddResourcePathes(new[] { typeof(Marker) }, new[] { "Cheats/Item_{0}" });
        var loader = PrefabLoader.Instance;
        Assert.NotNull(loader.GetPrefab<Marker>(3));
        Resources.Register("Icons/Coin", DataAsset.Create<IconAsset>("coin"));
        // Both static caches are filled here, so the nulls further down prove that they were
        // emptied and not just never used.
        Assert.NotNull(SimpleResourcePool<IconAsset>.GetResource("Icons/Coin"));

        // The old world is disposed before the new one is created, and the expected errors are
        // declared anew because they belong to a world.
        _world.Dispose();
        _world = new TestWorld();
        _world.ExpectErrors("[PrefabLoader.GetPrefab] pathFormat", "[SimpleResourcePool<IconAsset>.GetResource]");
        Assert.NotSame(loader, PrefabLoader.Instance);
        // The path format is gone along with the cached prefab, which is why the error concerns
        // the format and not a failed load.
        Assert.Null(PrefabLoader.Instance.GetPrefab<Marker>(3));
        Assert.Null(SimpleResourcePool<IconAsset>.GetResource("Icons/Coin"));
        Assert.Equal(2, _world.Errors.Count());
    }

    [Fact]
    public void CachedAssetJoinsTheBasePathButKeepsTheRequestPath()
    {
        int loads = 0;
        Resources.Register("UI/Icon", () =>
        {
            loads++;
            return DataAsset.Create<IconAsset>("icon");
        });
        var cache = new CachedAsset<IconAsset>("UI");
        var icon = cache.Get("Icon");
        Assert.NotNull(icon);
        Assert.True(cache.IsCached("Icon"));
        // The cache key is the path as requested, without the base path "UI", although the asset
        // is loaded from the joined path.
        Assert.False(cache.IsCached("UI/Icon"));
        Assert.Same(icon, cache.Get("Icon"));
        Assert.Equal(1, loads);

        // Plain assets are unloaded on removal: the next request loads them anew.
        Assert.True(cache.Remove("Icon"));
        Assert.False(cache.Remove("Icon"));
        // A different object and a second load show that Remove released the asset itself and not
        // only the cache entry.
        Assert.NotSame(icon, cache.Get("Icon"));
        Assert.Equal(2, loads);

        cache.Clear();
        Assert.False(cache.IsCached("Icon"));
        // Caching loads ahead of any Get. After Clear the entry is gone, so this counts as the
        // third load.
        cache.Caching(new[] { "Icon" });
        Assert.Equal(3, loads);
    }

    [Fact]
    public void CachedAssetOfAComponentTypeForgetsWithoutUnloading()
    {
        int loads = 0;
        Resources.Register("Views/Popup", () =>
        {
            loads++;
            return TemplateAsset.For(Template("Popup", 5));
        });
        var cache = new CachedAsset<Marker>();
        var view = cache.Get("Views/Popup");
        Assert.Equal(5, view!.Value);
        Assert.True(cache.Remove("Views/Popup"));
        // Removing a component only drops the cache entry. The template stays loaded, so the next
        // Get finds the same component and the factory is not called again.
        Assert.Same(view, cache.Get("Views/Popup"));
        Assert.Equal(1, loads);
    }

    [Fact]
    public void CachedAssetFailuresAreLoggedAndNotCached()
    {
        _world.ExpectErrors("Get : ", "Caching : ");
        var cache = new CachedAsset<IconAsset>("UI");
        Assert.Null(cache.Get("Missing"));
        Assert.False(cache.IsCached("Missing"));
        // An empty request path is refused before it is joined to the base path, with a message of
        // its own.
        Assert.Null(cache.Get(""));
        cache.Caching((string?[]?)null);
        Assert.False(cache.Remove(""));
        Assert.Equal(new[]
        {
            "Get : UI" + Path.DirectorySeparatorChar + "Missing는 존재하지 않는 Asset 입니다.",
            "Get : 가 Empty 입니다.",
            "Caching : paths가 null 입니다.",
        }, _world.Errors);
        // Removing an empty path is only a warning, while the failed Get and Caching calls are
        // errors.
        Assert.Equal(new[] { "Remove : path가 Empty 입니다." }, _world.Warnings);
    }

    [Fact]
    public void SimpleResourcePoolKeepsLoadedAssetsAndRetriesFailedOnes()
    {
        _world.ExpectErrors("[SimpleResourcePool<IconAsset>.GetResource]");
        // The failure is not remembered: once the asset is registered under the same path, the
        // next request finds it.
        Assert.Null(SimpleResourcePool<IconAsset>.GetResource("Icons/Coin"));
        Assert.Equal(new[] { "[SimpleResourcePool<IconAsset>.GetResource] 해당 경로의 리소스를 로드하지 못했습니다. path: Icons/Coin" }, _world.Errors);

        Resources.Register("Icons/Coin", DataAsset.Create<IconAsset>("coin"));
        var coin = SimpleResourcePool<IconAsset>.GetResource("Icons/Coin");
        Assert.NotNull(coin);
        Resources.Register("Icons/Coin", DataAsset.Create<IconAsset>("another"));
        // The first asset found stays in the pool, so registering another one under its path
        // changes nothing for later requests.
        Assert.Same(coin, SimpleResourcePool<IconAsset>.GetResource("Icons/Coin"));
    }

    [Fact]
    public void SafeDestroyRemovesTheWholeObjectAtTheEndOfTheFrame()
    {
        var marker = _world.Create<Marker>("view");
        ObjectUtil.SafeDestroy(marker);
        ObjectUtil.SafeDestroy<Marker>(null);
        // Destruction is deferred: the object is still alive after the call and is gone only once
        // the world has stepped a frame.
        Assert.True(marker.SceneObject.IsAlive());
        _world.Step();
        Assert.False(marker.SceneObject.IsAlive());
        ObjectUtil.SafeDestroy(marker); // already gone: nothing
    }

    [Fact]
    public void ChangeLayerReachesEveryDescendant()
    {
        _world.ExpectErrors("layers are 0 to 31");
        var root = _world.Create("root");
        var child = root.CreateChild("child");
        // A second level of depth, so that changing only the direct children of root would fail
        // the check.
        var grandChild = child.CreateChild("grandchild");
        var second = root.CreateChild("second");
        ObjectUtil.ChangeLayerWithAllChilds(root, 5);
        Assert.All(new[] { root, child, grandChild, second }, o => Assert.Equal(5, o.Layer));
        ObjectUtil.ChangeLayerWithAllChilds(null, 5);
        // Layer 40 is outside 0 to 31, so it is reported as an error and the objects keep layer 5.
        // The null root before it is accepted without effect.
        ObjectUtil.ChangeLayerWithAllChilds(root, 40);
        Assert.Equal(5, root.Layer);
    }
}
