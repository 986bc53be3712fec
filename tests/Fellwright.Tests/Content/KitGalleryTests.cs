using Fellwright.Content;
using Fellwright.Content.Gallery;
using Fellwright.Engine;
using Norvane.UI;
using Norvane.Util;
using Norvane.Util.STM;

namespace Fellwright.Tests.Content;

/// <summary>The kit gallery plays every piece on its own: coins fly and count up, digits print, a toast and the overlay show.</summary>
public class KitGalleryTests
{
    [Fact]
    public void The_gallery_plays_each_piece_of_the_kit_without_an_error()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        SceneManager.LoadScene(KitGalleryScene.Name);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == KitGalleryScene.Name, 60);
        var hud = EngineObject.FindFirstObjectByType<GalleryCoinHud>()!;
        var fx = EngineObject.FindFirstObjectByType<CurrencyEffector>()!;
        bool coinsSeen = false, toastSeen = false, coverSeen = false;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            world.Step();
            coinsSeen |= fx.Particles.Any(p => p!.IsUsed && p.SceneObject.ActiveInHierarchy && p.Alpha > 0.5f);
            toastSeen |= EngineObject.FindFirstObjectByType<SimpleToastMessageItemView>()?.GetComponent<CanvasGroup>()?.Alpha > 0.9f;
            coverSeen |= SimpleLoading.IsVisibleFullOfScreen;
        }
        Assert.True(coinsSeen);
        Assert.True(toastSeen);
        Assert.True(coverSeen);
        Assert.True(SimpleLoading.IsVisiblePartsOfScreen || SimpleLoading.IsVisibleFullOfScreen);
        world.StepSeconds(2);
        Assert.Equal(GalleryWallet.Coins.ToString(), hud.GetComponentInChildren<TextLabel>()!.Text);
        Assert.True(GalleryWallet.Coins > 0);
        var printers = EngineObject.FindObjectsByType<PrintImageText>();
        Assert.All(printers, p => Assert.NotEmpty(p.Shown));
    }
}
