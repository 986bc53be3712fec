/*
 * Builds the wearable looks of the player's figure and the menu that offers them. Build is the
 * entry point: it turns the table of looks into skin assets, hands them to a manager, puts an
 * equipper on the player's figures already in the scene, then builds the HUD button and the menu.
 * The button and the menu's close button share one event channel, and a panel component on the HUD
 * button switches the menu. The preview is a separate stage below the field, whose camera draws
 * for an image in the window.
 */
using System.Numerics;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Content.LiveFeatures;

/// <summary>The character skins: the manager, the worn look on the player's figures, the HUD button and the menu with its 3D preview.</summary>
public static class SkinsContent
{
    /// <summary>The layer only the preview camera draws; the level's cameras leave it out.</summary>
    public const int PreviewLayer = 20;

    /// <summary>Far under the field, where no gameplay camera looks.</summary>
    public static readonly Vector3 PreviewPlace = new(0f, -200f, 0f);

    /// <summary>The figure's tint the level was built with: the default skin keeps it, so a fresh game looks as before.</summary>
    public static readonly Color DefaultTint = new(0.55f, 0.75f, 1f);

    /// <summary>
    /// One row of the table below; CreateSkins copies each row into a skin asset. Price and Ad are
    /// separate: golden has price 0 with Ad set, ranger costs 50 without it, and classic has
    /// neither. The first row must stay the default look, because CreateSkins treats index 0
    /// specially; of that row's colours only the shirt is read, for its icon.
    /// </summary>
    private readonly record struct Look(string Id, string Name, Color Shirt, Color Trousers, Color Hat, int Price, bool Ad);

    // Prices sit between the first upgrades and the sawmill, so a skin is a choice, not a given.
    private static readonly Look[] Looks =
    {
        new("classic", "经典 Classic", new Color(0.76f, 0.20f, 0.17f), new Color(0.22f, 0.28f, 0.45f), new Color(0.22f, 0.28f, 0.45f), 0, false),
        new("ranger", "护林员 Ranger", new Color(0.24f, 0.52f, 0.26f), new Color(0.36f, 0.30f, 0.20f), new Color(0.20f, 0.40f, 0.20f), 50, false),
        new("lumberjack", "伐木工 Lumberjack", new Color(0.85f, 0.45f, 0.12f), new Color(0.18f, 0.18f, 0.22f), new Color(0.85f, 0.75f, 0.20f), 150, false),
        new("golden", "黄金 Golden", new Color(0.98f, 0.80f, 0.20f), new Color(0.60f, 0.45f, 0.10f), new Color(0.98f, 0.90f, 0.40f), 0, true),
    };

    private static Color Ink => LiveFeaturesContent.Ink;

    /// <summary>
    /// Makes one asset per row, in table order, each with its own preview template. A null money is
    /// passed on unchanged as the skin's resource.
    /// </summary>
    public static CharacterSkinCollectionSO CreateSkins(Resource? money)
    {
        var collection = DataAsset.Create<CharacterSkinCollectionSO>("Character Skins");
        var skins = new CharacterSkinSO?[Looks.Length];
        for (int i = 0; i < Looks.Length; i++)
        {
            var look = Looks[i];
            var skin = DataAsset.Create<CharacterSkinSO>(look.Name);
            skin.Id = look.Id;
            skin.Price = look.Price;
            skin.AdShower = look.Ad;
            skin.Resource = money;
            skin.Icon = Sprite.CreateIcon("Skin " + look.Id, SpriteShape.Circle, look.Shirt);
            // Index 0 keeps the level's own person mesh and its blue tint. The others carry their
            // colours in the mesh, so their material is white and leaves those colours as they
            // are.
            skin.Mesh = i == 0 ? Models.Person() : Person(look);
            skin.Material = new Material(i == 0 ? DefaultTint : Color.White) { Name = "Skin " + look.Id + " Material" };
            var preview = SceneObject.CreateTemplate("Skin Preview " + look.Id);
            preview.AddComponent<CharacterSkin>();
            var model = preview.CreateChild("Model");
            // The preview uses the same mesh and material objects as the skin asset, so a change
            // to either shows in both.
            model.AddComponent<MeshFilter>().SharedMesh = skin.Mesh;
            model.AddComponent<MeshRenderer>().SharedMaterial = skin.Material;
            // The turn sits on the child, leaving the template's root unrotated. 0.85 of a half
            // turn is 153 degrees: the boots point along +Z, away from the preview camera, so the
            // figure turns to face it, 27 degrees short of head-on.
            model.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI * 0.85f, 0f, 0f);
            skin.PreviewTemplate = preview;
            skins[i] = skin;
        }
        collection.Skins = skins;
        return collection;
    }

    /// <summary>The person model of the level, dressed in the look's colours, with a brimmed hat for the non-default skins.</summary>
    private static Mesh Person(Look look)
    {
        // Skin tone and boots are the same in every look; only shirt, trousers and hat vary.
        var skinTone = new Color(0.94f, 0.76f, 0.60f);
        var boots = new Color(0.30f, 0.20f, 0.12f);
        var b = new MeshBuilder();
        // Each pass builds one side, mirrored by the sign: legs at x -0.12 and 0.12, arms at -0.34
        // and 0.34, tilted 8 degrees in opposite directions.
        foreach (float side in new[] { -1f, 1f })
        {
            // Trousers, boots and hat go into material slot 1, while shirt, arms and head stay in
            // the default slot. Keep a new part in the group it belongs to.
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.12f, 0.45f, 0f), new Vector3(0.2f, 0.4f, 0.2f), look.Trousers, materialSlot: 1);
            b.Add(PrimitiveType.Cube, new Vector3(side * 0.12f, 0.06f, 0.04f), new Vector3(0.18f, 0.12f, 0.3f), boots, materialSlot: 1);
            b.Add(PrimitiveType.Capsule, new Vector3(side * 0.34f, 1.15f, 0f), new Vector3(0.14f, 0.32f, 0.14f), look.Shirt, new Vector3(0f, 0f, side * 8f));
        }
        b.Add(PrimitiveType.Capsule, new Vector3(0f, 1.15f, 0f), new Vector3(0.48f, 0.36f, 0.3f), look.Shirt);
        b.Add(PrimitiveType.Sphere, new Vector3(0f, 1.66f, 0f), new Vector3(0.3f), skinTone);
        // The hat is two cylinders: a thin, wide brim (0.5 across) and a narrower crown (0.3) just
        // above it.
        b.Add(PrimitiveType.Cylinder, new Vector3(0f, 1.80f, 0f), new Vector3(0.5f, 0.03f, 0.5f), look.Hat, materialSlot: 1);
        b.Add(PrimitiveType.Cylinder, new Vector3(0f, 1.88f, 0f), new Vector3(0.3f, 0.14f, 0.3f), look.Hat, materialSlot: 1);
        return b.Build("Person " + look.Id);
    }

    /// <summary>
    /// The HUD canvas takes the opening button and the other canvas takes the panel. Call it once
    /// the player's figures and the level's cameras are in the scene, since they are looked up only
    /// here.
    /// </summary>
    public static void Build(Scene scene, Canvas hud, Canvas canvas, Resource? money)
    {
        var collection = CreateSkins(money);
        var manager = new SceneObject("Skins").AddComponent<SkinManager>();
        manager._skinCollection = collection;
        // One wardrobe for the whole game: a skin bought on one level is worn on every level.
        manager._loadFromGlobalDatabase = true;
        // This comes before BuildMenu on purpose: the preview camera does not exist yet, so the
        // sweep that removes the preview layer from cameras cannot touch it.
        DressFigures(scene);
        BuildMenu(hud, canvas);
    }

    /// <summary>Every figure of the player (walking, driving, at the gate) wears the skin; the level's cameras leave the preview layer out.</summary>
    private static void DressFigures(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            // Clears bit 20 alone and keeps the rest of each mask. Inactive objects are searched
            // too, so a camera that is switched on later also leaves the layer out.
            foreach (var camera in root.GetComponentsInChildren<Camera>(includeInactive: true)) camera.CullingMask &= ~(1 << PreviewLayer);
            foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                // Figures are found by the exact name of the object that holds the renderer.
                // Renaming one of these objects, or adding a figure under another name, leaves it
                // without the skin.
                if (renderer.SceneObject.Name is not ("Player Visual" or "Driver" or "Fake Player")) continue;
                renderer.SceneObject.AddComponent<CharacterSkinEquipper>()._skinnedMesh = renderer;
            }
        }
    }

    private static void BuildMenu(Canvas hud, Canvas canvas)
    {
        // Opening runs from the button through this channel to the panel component wired at the
        // end of the method.
        var channel = DataAsset.Create<OpenCloseEventSO>("SkinsPanelEvents");
        var open = HudLayout.CreateButton(hud.SceneObject.Scene!, HudSlot.TopRight, "Skins Button", "皮肤 Skins", new Color(0.80f, 0.35f, 0.55f), Color.White);
        HudLayout.Gate(open, fromExperienceLevel: 2, onceAnotherMapIsOpen: true);
        open.OnClick.AddPersistentListener(channel.RaiseOnOpen);
        SettingsContent.AddClick(open);

        var root = UiBuilder.CreateStretched(canvas.Transform, "Skins Panel");
        UiBuilder.AddImage(root, new Color(0f, 0f, 0f, 0.6f));
        var window = UiBuilder.CreateRect(root, "Window", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960f, 1400f));
        HudLayout.FitWindow(root, window);
        UiBuilder.AddImage(window, LiveFeaturesContent.Dark, Sprite.CreateIcon("Skins Window", SpriteShape.RoundedRectangle, Color.White));
        UiBuilder.AddLabel(UiBuilder.CreateRect(window, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(880f, 90f)), "皮肤 Skins", 58f, Ink);
        var image = UiBuilder.CreateRect(window, "Preview", new Vector2(0.5f, 1f), new Vector2(0f, -430f), new Vector2(560f, 560f));
        var raw = image.SceneObject.AddComponent<RawImage>();
        // The picture takes no pointer input.
        raw.RaycastTarget = false;

        // The preview's stage: a camera looking at the model's place, both far under the field.
        var stage = new SceneObject("Skin Preview Stage");
        stage.Transform.Position = PreviewPlace;
        var models = stage.CreateChild("Models");
        models.Transform.LocalPosition = new Vector3(0f, 0f, 3.2f);
        var cameraObject = stage.CreateChild("Preview Camera");
        // The camera stands 3.2 in front of the models at height 1.05. Taking the 40 degrees as a
        // vertical angle, it sees about 2.33 units there, from -0.11 to 2.21, which frames a
        // standing figure with a little room.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.30f, 0.45f, 0.38f, 1f);
        camera.Depth = -10f;
        // The camera starts switched off and is handed to the UI renderer below.
        camera.Enabled = false;

        var renderer = window.SceneObject.AddComponent<UI3DRenderer>();
        renderer._renderImage = raw;
        renderer._camera = camera;
        renderer._previewParent = models.Transform;
        renderer._renderingLayerMask = PreviewLayer;

        // Children keep their own size, so the width must be checked by hand: four buttons of 180
        // with three gaps of 24 take 792 of the 880 available. A fifth would need 996 and
        // overflow.
        var buttons = UiBuilder.CreateRect(window, "Skin Buttons", new Vector2(0.5f, 1f), new Vector2(0f, -850f), new Vector2(880f, 190f));
        var row = buttons.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 24f;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        row.ChildAlignment = TextAnchor.MiddleCenter;

        // The caption starts empty; the equip component gets the label, the icon image and both
        // icon sprites to work with.
        var action = UiBuilder.CreateButton(window, "Action", "", new Vector2(0.5f, 1f), new Vector2(0f, -1060f), new Vector2(420f, 120f), new Color(0.36f, 0.72f, 0.34f), Color.White, 42f);
        SettingsContent.AddClick(action);
        var equip = action.SceneObject.AddComponent<SkinSelectorMenu_EquipButton>();
        equip._button = action;
        equip._text = action.SceneObject.GetComponentInChildren<TextLabel>();
        equip._icon = UiBuilder.AddImage(UiBuilder.CreateRect(action.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(64f, 64f)), Color.White);
        equip._equipIcon = Sprite.CreateIcon("Skin Equip", SpriteShape.Star, new Color(0.98f, 0.90f, 0.50f));
        equip._adIcon = Sprite.CreateIcon("Skin Ad", SpriteShape.Triangle, new Color(0.95f, 0.55f, 0.15f));

        var menu = window.SceneObject.AddComponent<SkinSelectorMenu>();
        menu._3dUiRenderer = renderer;
        menu._buttonsHolder = buttons;
        menu._skinButton = ButtonTemplate();
        menu._equipButton = equip;
        // The menu and its equip button refer to each other, so this half of the link has to wait
        // until the menu exists.
        equip._menu = menu;
        // The sparkles play around the model, on the preview layer, so they show in the preview only.
        var sparkles = window.SceneObject.AddComponent<CharacterSkin_ParticlePlayer>();
        sparkles._menu = menu;
        // The bursts grow with the event: 12 particles for selecting, 28 for equipping, 40 for
        // unlocking.
        sparkles._selectParticle = Sparkle(models, "Select Sparkle", new Color(0.85f, 0.95f, 1f), 12);
        sparkles._equipParticle = Sparkle(models, "Equip Sparkle", new Color(0.98f, 0.85f, 0.30f), 28);
        sparkles._unlockParticle = Sparkle(models, "Unlock Sparkle", new Color(0.55f, 0.95f, 0.45f), 40);
        LiveFeaturesContent.AddCloseButton(window, channel);
        root.SceneObject.SetActive(false);

        // The panel component sits on the HUD button, outside the object it switches, so hiding
        // the panel does not disable it.
        var panel = open.SceneObject.AddComponent<UI_PanelBase>();
        panel._openCloseEvent = channel;
        panel._panel = root.SceneObject;
    }

    /// <summary>
    /// Makes a one-shot burst that stays silent until played: no loop, no play on awake, no steady
    /// emission, just count particles at time zero. The last are gone about 0.8 seconds later.
    /// </summary>
    private static ParticleSystem Sparkle(SceneObject stage, string name, Color color, int count)
    {
        var obj = stage.CreateChild(name);
        obj.Layer = PreviewLayer;
        // About the middle of the figure's height, so the sphere of sparkles surrounds the body.
        obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var particles = obj.AddComponent<ParticleSystem>();
        particles.Main.Loop = false;
        particles.Main.PlayOnAwake = false;
        particles.Main.Duration = 0.4f;
        particles.Main.StartLifetime = new MinMaxCurve(0.5f, 0.8f);
        particles.Main.StartSpeed = new MinMaxCurve(1.5f, 3f);
        particles.Main.StartSize = new MinMaxCurve(0.08f, 0.16f);
        particles.Main.StartColor = color;
        particles.Main.GravityModifier = 0.3f;
        particles.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        particles.Emission.RateOverTime = 0f;
        particles.Emission.AddBurst(new Burst(0f, count));
        particles.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        particles.Shape.Radius = 0.6f;
        // Fades only the alpha; the white start leaves the effect's own colour unchanged.
        particles.ColorOverLifetime.Enabled = true;
        particles.ColorOverLifetime.Start = Color.White;
        particles.ColorOverLifetime.End = Color.White.WithAlpha(0f);
        return particles;
    }

    private static SkinSelectorMenu_Button ButtonTemplate()
    {
        var template = SceneObject.CreateTemplate("Skin Button", rect: true);
        var rect = template.RectTransform!;
        rect.SizeDelta = new Vector2(180f, 180f);
        // The mark is created before the back, so the back covers its middle. The negative margin
        // lets it reach past the 180 square, and it shows as a rim.
        var mark = UiBuilder.CreateStretched(rect, "Selected", -8f);
        UiBuilder.AddImage(mark, new Color(0.98f, 0.85f, 0.30f), Sprite.CreateIcon("Skin Selected", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var back = UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Back"), new Color(0.25f, 0.30f, 0.28f), Sprite.CreateIcon("Skin Button Back", SpriteShape.RoundedRectangle, Color.White));
        var button = template.AddComponent<SkinSelectorMenu_Button>();
        var click = template.AddComponent<Button>();
        // The back is the graphic the button reacts with; the mark and the icon ignore the
        // pointer, so neither blocks a press.
        click.TargetGraphic = back;
        SettingsContent.AddClick(click);
        button._button = click;
        button._icon = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120f, 120f)), Color.White);
        button._icon.RaycastTarget = false;
        button._selectionMark = mark.SceneObject;
        // Unselected is the starting state, so a new button shows no rim until its mark is
        // switched on.
        mark.SceneObject.SetActive(false);
        return button;
    }
}
