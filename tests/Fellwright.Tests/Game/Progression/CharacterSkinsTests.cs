/*
 * Drives the character skin menu through its buttons and checks what the player wears, pays and
 * finds again after a restart. The nested Skins creates four skins: one free, one bought, one
 * unlocked by a video, and one the action button can't unlock. Its Build callback wires a skin
 * manager, a player with an equipper, a fake ad service and an inactive menu. A test opens the
 * menu, picks a skin and presses the action button, once to unlock and once more to equip. The
 * preview and the action button follow the picked skin, while the equipper changes the player's
 * renderer.
 */
using Fellwright.Engine;
using Fellwright.Progression;
using Fellwright.Tests.Game.Model;
using SaveSystem;

namespace Fellwright.Tests.Game.Progression;

/// <summary>Character skins: buying, watching and equipping through the menu's action button, the worn look, the preview and the save.</summary>
public class CharacterSkinsTests
{
    private sealed class Skins : IDisposable
    {
        public readonly ProgressFixture Fixture = new();
        public readonly CharacterSkinSO Free, Paid, Video, Locked;
        public SkinSelectorMenu Menu = null!;
        public SkinSelectorMenu_EquipButton Action = null!;
        public UI3DRenderer Preview = null!;
        public MeshRenderer Look = null!;
        public FakeAdsService Ads = null!;
        public SceneObject MenuRoot = null!;
        public Camera PreviewCamera = null!;

        public Skins()
        {
            // Price and ad flag pick the action button's behaviour: 0 is unlocked by a click, 300
            // takes money, the ad flag asks for a video even though the price is 0, and -1 leaves
            // the button off.
            Free = Skin("default", 0);
            Paid = Skin("red", 300);
            Video = Skin("gold", 0, ad: true);
            Locked = Skin("secret", -1);
            var collection = DataAsset.Create<CharacterSkinCollectionSO>("Skins");
            collection.Skins = new CharacterSkinSO?[] { Free, Paid, Video, Locked };
            Fixture.Build = _ =>
            {
                Ads = new SceneObject("Ads").AddComponent<FakeAdsService>();
                new SceneObject("Skins").AddComponent<SkinManager>()._skinCollection = collection;
                var player = Primitives.CreateModel(Models.Person(), "Player", Color.White).SceneObject;
                Look = player.GetComponent<MeshRenderer>()!;
                player.AddComponent<CharacterSkinEquipper>()._skinnedMesh = Look;

                MenuRoot = new SceneObject("Skin Menu", rect: true);
                // Inactive while the parts are added and wired, so the menu first becomes active
                // in Open, when its references are complete.
                MenuRoot.SetActive(false);
                PreviewCamera = MenuRoot.CreateChild("Preview Camera").AddComponent<Camera>();
                Preview = MenuRoot.AddComponent<UI3DRenderer>();
                Preview._camera = PreviewCamera;
                Preview._renderImage = MenuRoot.CreateChild("Image", rect: true).AddComponent<RawImage>();
                Preview._previewParent = MenuRoot.CreateChild("Models").Transform;
                // A layer index, not a bit mask: the camera's culling mask becomes 1 shifted left
                // by 21, and the preview models are put on the same layer so that the camera draws
                // them.
                Preview._renderingLayerMask = 21;
                var template = SceneObject.CreateTemplate("Skin Button", rect: true);
                var button = template.AddComponent<SkinSelectorMenu_Button>();
                button._button = template.AddComponent<Button>();
                button._icon = template.AddComponent<Image>();
                button._selectionMark = template.CreateChild("Mark", rect: true);
                Menu = MenuRoot.AddComponent<SkinSelectorMenu>();
                Menu._3dUiRenderer = Preview;
                Menu._skinButton = button;
                Menu._buttonsHolder = MenuRoot.CreateChild("Buttons", rect: true).Transform;
                var actionObject = MenuRoot.CreateChild("Action", rect: true);
                Action = actionObject.AddComponent<SkinSelectorMenu_EquipButton>();
                Action._button = actionObject.AddComponent<Button>();
                Action._text = actionObject.CreateChild("Text", rect: true).AddComponent<TextLabel>();
                Action._icon = actionObject.AddComponent<Image>();
                Action._menu = Menu;
                Menu._equipButton = Action;
            };
            Fixture.Start();
        }

        private CharacterSkinSO Skin(string id, int price, bool ad = false)
        {
            var skin = DataAsset.Create<CharacterSkinSO>(id + " skin");
            skin.Id = id;
            skin.Price = price;
            skin.AdShower = ad;
            skin.Resource = Fixture.Money;
            // Each skin gets its own mesh and material object, so an identity check on the
            // renderer proves which skin is worn.
            skin.Mesh = new MeshBuilder().Add(PrimitiveType.Cube, default, System.Numerics.Vector3.One, Color.White).Build(id + " mesh");
            skin.Material = new Material(Color.White) { Name = id + " material" };
            var preview = SceneObject.CreateTemplate(id + " preview");
            preview.AddComponent<CharacterSkin>();
            skin.PreviewTemplate = preview;
            return skin;
        }

        public void Open() => MenuRoot.SetActive(true);

        public void Close() => MenuRoot.SetActive(false);

        /// <summary>
        /// Single throws when a skin has no button or more than one, so each lookup also checks
        /// that the menu made exactly one.
        /// </summary>
        public SkinSelectorMenu_Button Button(CharacterSkinSO skin) => Menu.SkinButtons.Single(b => ReferenceEquals(b.Skin, skin));

        public void Pick(CharacterSkinSO skin) => Button(skin).Select();

        /// <summary>
        /// Joins label and clickability, as in 300 $|off, so one comparison covers both.
        /// </summary>
        public string State => $"{Action._text!.Text}|{(Action._button!.Interactable ? "on" : "off")}";

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void AFreshMenuOpensOnTheDefaultSkinWhichOneClickUnlocksAndTheNextEquips()
    {
        using var skins = new Skins();
        skins.Open();
        Assert.Equal(4, skins.Menu.SkinButtons.Count);
        Assert.True(skins.Button(skins.Free).IsSelected);
        Assert.Equal("免费|on", skins.State);
        // Taken before the first click to show that unlocking alone leaves the player's look as it
        // was; only the second click changes it.
        var original = skins.Look.SharedMaterial;

        skins.Action.ButtonAction();
        Assert.True(skins.Free.Unlocked);
        Assert.Equal("Equip|on", skins.State);
        Assert.Same(original, skins.Look.SharedMaterial);
        skins.Action.ButtonAction();
        Assert.Equal("Equipped|off", skins.State);
        Assert.Same(skins.Free.SkinMaterial, skins.Look.SharedMaterial);
        Assert.Same(skins.Free.SkinMesh, skins.Look.CurrentMesh);
        Assert.Equal(0, skins.Fixture.Money.Amount);
    }

    [Fact]
    public void ABoughtSkinCostsOnceAndEquippingMovesTheWornFlag()
    {
        using var skins = new Skins();
        skins.Open();
        // Unlocks and equips the default skin first, so that equipping the red one later has a
        // worn flag to take away.
        skins.Action.ButtonAction();
        skins.Action.ButtonAction();
        skins.Fixture.Money.Amount = 200;
        skins.Pick(skins.Paid);
        Assert.Equal("300 $|off", skins.State);
        // Calls the action directly although the button is off: with 200 against a price of 300
        // nothing may be taken.
        skins.Action.ButtonAction();
        Assert.Equal(200, skins.Fixture.Money.Amount);

        skins.Fixture.Money.Amount = 500;
        skins.Pick(skins.Paid);
        skins.Action.ButtonAction();
        Assert.Equal((200, "Equip|on"), (skins.Fixture.Money.Amount, skins.State));
        skins.Action.ButtonAction();
        Assert.Equal((200, "Equipped|off"), (skins.Fixture.Money.Amount, skins.State));
        Assert.Same(skins.Paid.SkinMaterial, skins.Look.SharedMaterial);
        skins.Pick(skins.Free);
        Assert.Equal("Equip|on", skins.State);
        // In collection order: the red skin is second, and it stays worn while the default one is
        // merely picked.
        Assert.Equal(new[] { false, true, false, false }, skins.Menu.SkinButtons.Select(b => b.Skin!.IsEquipped));
    }

    [Fact]
    public void AVideoSkinFollowsAvailabilityAndUnlocksOnlyWhenWatchedToTheEnd()
    {
        using var skins = new Skins();
        skins.Ads.Available = false;
        skins.Open();
        skins.Pick(skins.Video);
        Assert.Equal("Watch Ad|off", skins.State);
        // The skin is not picked again, so the button must follow the change in availability on
        // its own.
        skins.Ads.SetAvailable(true);
        Assert.Equal("Watch Ad|on", skins.State);
        // The ad runs but grants no reward, as when a video is broken off, and the skin must stay
        // locked.
        skins.Ads.Rewards = false;
        skins.Action.ButtonAction();
        Assert.False(skins.Video.Unlocked);
        skins.Ads.Rewards = true;
        skins.Action.ButtonAction();
        Assert.True(skins.Video.Unlocked);
        Assert.Equal("Equip|on", skins.State);
        Assert.Equal("Character-Skin-Unlock;gold skin", skins.Ads.Callers[^1]);
        // No longer a video skin's look: availability flips leave the button alone.
        skins.Ads.SetAvailable(false);
        Assert.Equal("Equip|on", skins.State);

        skins.Pick(skins.Locked);
        Assert.Equal("Equip|off", skins.State);
        skins.Action.ButtonAction();
        Assert.False(skins.Locked.Unlocked);
    }

    [Fact]
    public void ThePreviewKeepsOneInstanceAModelOnItsLayerAndDrawsIntoA512Texture()
    {
        using var skins = new Skins();
        skins.Open();
        var texture = skins.Preview.RenderTexture;
        Assert.Equal((512, 512, 0), (texture.Width, texture.Height, texture.Depth));
        Assert.Same(texture, skins.PreviewCamera.TargetTexture);
        Assert.Same(texture, skins.Preview._renderImage!.Texture);
        Assert.Equal(1 << 21, skins.PreviewCamera.CullingMask);

        var first = skins.Preview.ActiveObject!;
        Assert.Equal(21, first.Layer);
        skins.Pick(skins.Paid);
        skins.Pick(skins.Free);
        // Going back to the default skin reuses its first instance. Two models are cached because
        // only two of the four skins were picked, and the one not picked now is kept inactive.
        Assert.Same(first, skins.Preview.ActiveObject);
        Assert.Equal(2, skins.Preview.CachedCount);
        Assert.Equal(1, skins.Preview._previewParent!.Children.Count(c => c.SceneObject.ActiveSelf));
        skins.Close();
        Assert.False(skins.PreviewCamera.Enabled);
        Assert.False(first.ActiveSelf);
    }

    [Fact]
    public void TheWornSkinIsSavedAndPutOnAgainAtTheNextStart()
    {
        using var skins = new Skins();
        // Exactly the price, so a balance equal to it is enough to buy.
        skins.Fixture.Money.Amount = 300;
        skins.Open();
        skins.Pick(skins.Paid);
        skins.Action.ButtonAction();
        skins.Action.ButtonAction();
        skins.Fixture.Restart();
        // Checked before the menu is opened: the start alone puts the saved skin on.
        Assert.Same(skins.Paid.SkinMaterial, skins.Look.SharedMaterial);
        Assert.True(SaveManager.TryDownload(SkinManager.DEFAULT_SAVE_ID, out SkinsSaveData? saved, 0));
        Assert.Equal("red", saved!.EquippedSkin);
        // Only the red skin was unlocked here, so the default one has no entry even though it is
        // free.
        Assert.Equal(new Dictionary<string, bool> { ["red"] = true }, saved.SkinsUnlockedData);
        skins.Open();
        Assert.True(skins.Button(skins.Paid).IsSelected);
        Assert.Equal("Equipped|off", skins.State);
    }
}
