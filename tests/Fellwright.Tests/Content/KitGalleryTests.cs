/*
 * Loads the kit gallery scene straight into a development world, without starting the game, and
 * checks its pieces as they run. One test watches frame by frame for effects that come and go, one
 * measures the captions' layout, and one checks safe-area fitting, scaling and culling. Each waits
 * until the gallery is the active scene before looking anything up.
 */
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
        // The pieces need not show in the same frame, so each flag latches once its piece has been
        // seen during the 480 steps.
        bool coinsSeen = false, toastSeen = false, coverSeen = false;
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            world.Step();
            coinsSeen |= fx.Particles.Any(p => p!.IsUsed && p.SceneObject.ActiveInHierarchy && p.Alpha > 0.5f);
            // With no toast in the scene the left side is null, and null > 0.9f is false, so the
            // flag simply stays as it was.
            toastSeen |= EngineObject.FindFirstObjectByType<SimpleToastMessageItemView>()?.GetComponent<CanvasGroup>()?.Alpha > 0.9f;
            coverSeen |= SimpleLoading.IsVisibleFullOfScreen;
        }
        Assert.True(coinsSeen);
        Assert.True(toastSeen);
        Assert.True(coverSeen);
        Assert.True(SimpleLoading.IsVisiblePartsOfScreen || SimpleLoading.IsVisibleFullOfScreen);
        // Gives the counting label time to reach the wallet's total before the two are compared.
        world.StepSeconds(2);
        Assert.Equal(GalleryWallet.Coins.ToString(), hud.GetComponentInChildren<TextLabel>()!.Text);
        Assert.True(GalleryWallet.Coins > 0);
        var printers = EngineObject.FindObjectsByType<PrintImageText>();
        Assert.All(printers, p => Assert.NotEmpty(p.Shown));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: with a from 0 to 10 and
    /// b starting at 10, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>Every section's caption fits its line, and no caption runs under another label of its section.</summary>
    [Fact]
    public void Every_caption_fits_its_line()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        SceneManager.LoadScene(KitGalleryScene.Name);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == KitGalleryScene.Name, 60);
        // No frame is stepped before measuring, so the layout is brought up to date here.
        Canvas.ForceUpdateCanvases();
        // Takes only captions whose section sits directly under the safe area; the count below
        // keeps the later checks from passing on an empty list.
        var captions = EngineObject.FindObjectsByType<TextLabel>().Where(t => t.SceneObject.Name == "Caption" && t.Transform.Parent?.Parent?.SceneObject.Name == "Safe Area").ToList();
        Assert.Equal(6, captions.Count);
        Assert.All(captions, c => Assert.True(c.PreferredWidth <= c.RectTransform!.Rect.Width, c.Text + ": " + c.PreferredWidth + " > " + c.RectTransform.Rect.Width));
        foreach (var caption in captions)
        {
            var box = RectTransformUtility.ScreenRect(caption.RectTransform!);
            // PreferredWidth is in the label's own units and box in screen units, so it is scaled
            // by their ratio: 120 preferred in a 200 wide rect drawn 100 wide gives 60.
            var line = box with { Width = caption.PreferredWidth * box.Width / caption.RectTransform!.Rect.Width }; // left-aligned: the text's own extent
            var others = caption.Transform.Parent!.Children.Select(c => c.SceneObject.GetComponent<TextLabel>()).Where(t => t is not null && t != caption);
            Assert.All(others, o => Assert.False(Overlap(line, RectTransformUtility.ScreenRect(o!.RectTransform!)), caption.Text + " runs under " + o!.Text));
        }
    }

    /// <summary>
    /// The kit's fitting and culling pieces at work: the page keeps to the safe area, the sparkle
    /// authored four times too big is fitted into its tile and draws its particles, and a card
    /// scrolled out of the strip stops drawing its number.
    /// </summary>
    [Fact]
    public void The_gallery_fits_to_the_safe_area_scales_its_sparkle_into_its_tile_and_culls_cards_out_of_the_strip()
    {
        using var world = new TestWorld(ContentRoot.BuildList, development: true);
        // Leaves 60 free at the low edge and 40 at the high one, as 60 + (height - 100) = height -
        // 40; the anchors below are those edges divided by the height.
        Screen.SetSafeArea(new Rect(0f, 60f, Screen.Width, Screen.Height - 100f));
        SceneManager.LoadScene(KitGalleryScene.Name);
        world.StepUntil(() => SceneManager.GetActiveScene().Name == KitGalleryScene.Name, 60);
        world.StepSeconds(0.5);

        var safe = SceneUi.Object("Safe Area").RectTransform!;
        Assert.Equal(60f / Screen.Height, safe.AnchorMin.Y, 3);
        Assert.Equal((Screen.Height - 40f) / Screen.Height, safe.AnchorMax.Y, 3);

        var sparkle = SceneUi.Object("Sparkle");
        // Authored four times too big, so fitting it brings the scale to 1 / 4.
        Assert.Equal(0.25f, sparkle.Transform.LocalScale.X, 3);
        Assert.NotEmpty(sparkle.GetComponent<Norvane.UI.Util.UIParticle>()!.Vertices);

        var cards = Enumerable.Range(1, 6).Select(i => SceneUi.Object("Card " + i)).ToArray();
        // Card 1 is in view and Card 6 is scrolled out; culling shows in the Number child's own
        // active flag.
        Assert.True(cards[0].Transform.Children.Single(c => c.SceneObject.Name == "Number").SceneObject.ActiveSelf);
        Assert.False(cards[5].Transform.Children.Single(c => c.SceneObject.Name == "Number").SceneObject.ActiveSelf);
    }
}
