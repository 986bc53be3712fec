/*
 * Builds the ways a level grows past its starting forest: two strips of generated tiles to the
 * north, fenced sections to the east and plots of land to the south. Build runs the steps in a
 * fixed order, because the second strip reuses the first one's tile template, ground and tree
 * kinds and looks up a wall that the opening of the map edges made. Small components at the end do
 * the run-time part: one polls the purchase count to hand over to the second strip, one lifts a
 * plot's edge when it is bought, and one shakes a padlock on a bump.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Ads;
using Fellwright.Content.Progression;
using Fellwright.Content.Settings;
using Fellwright.Content.UiKit;
using Fellwright.Content.Units;
using Fellwright.Engine;
using Fellwright.Forest;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Progression;
using Fellwright.Logistics;
using StatSystem;
using TaviGames.TileSystem;

namespace Fellwright.Content.Forest;

/// <summary>
/// A level's forest beyond the hand-placed one: the strip of generated tiles north of it, each sold
/// at its barrier, and the two fenced sections east of it that open with the forest upgrade.
/// </summary>
public static class ForestTilesContent
{
    /// <summary>
    /// Ties three things together in BuildSections: the upgrade's own id, the price signs and the
    /// section unlocker. They find each other by this string, so it has to stay the same in all
    /// three.
    /// </summary>
    public const string SectionUpgradeId = "forest_sections";
    public const string StripParticle = Level1Forest.LeavesParticle;

    /// <summary>A tile is 46 long and 30 wide.</summary>
    public const float TileHalfWidth = 15f;

    /// <summary>Out of every camera's sight, where the next tile waits filled.</summary>
    public static readonly Vector3 WaitingPlace = new(-400f, 0f, 400f);

    /// <summary>
    /// The first strip runs to its fifth area; buying the fourth tile hands the forest over to a
    /// second strip west of it, entered from the forest's north-west corner.
    /// </summary>
    public const int FirstStripPurchases = 4;
    /// <summary>
    /// Two hundred units further along z than the first waiting place, so two waiting tiles, each
    /// 46 long, cannot overlap.
    /// </summary>
    public static readonly Vector3 SecondWaitingPlace = new(-400f, 0f, 600f);
    /// <summary>
    /// Registered as an unlockable in BuildSecondStrip, watched by the activator and unlocked by
    /// SecondStripOpener; the three must agree on the string.
    /// </summary>
    public const string SecondStripId = "second_forest";
    public const string SecondStripFirstTileId = "second_forest_tile";

    // The first tiles cost a few truckloads (a log sells for 10, an order is 15 or more); later ones climb steadily.

    private static readonly Color Ink = new(0.96f, 0.93f, 0.84f);
    private static readonly Color Wood = new(0.55f, 0.38f, 0.22f);

    /// <summary>What a test reaches into.</summary>
    public sealed class Parts
    {
        public required ForestGenerator Generator;
        /// <summary>
        /// Its object is left inactive by the build and spawns nothing on start;
        /// SecondStripOpener's unlocks set the hand-over going.
        /// </summary>
        public required ForestGenerator SecondGenerator;
        public required ForestTileUnlockerManager Purchases;
        public required ForestSectionUnlocker Sections;
        public required IntStatUpgradeData SectionUpgrade;
        public required TileDatabase Land;
        /// <summary>
        /// Keyed by the entries of LandIds, so "south_w" gives the seller of the westernmost plot.
        /// </summary>
        public required Dictionary<string, TileCollectorHandler> LandSellers;
    }

    /// <summary>Run after the forest and before the upgrade menu, so the forest upgrade gets its row.</summary>
    public static Parts Build(Levels.LevelContext context)
    {
        var scene = context.Scene;
        var progression = context.Progression;
        var money = context.Money;
        var prices = context.Table.Strip;
        var level = context.Forest;
        var health = ChoppableUnits.CreateAssets();
        // Has to run before BuildSecondStrip, which looks up the "Map North West" wall made here
        // with First and would throw if it were absent.
        OpenMapEdges(scene);
        var managers = new SceneObject("Forest Tiles");
        var purchases = managers.AddComponent<ForestTileUnlockerManager>();
        // Counts start at one, not zero: table prices of 50 and 80 would become the pairs (1, 50)
        // and (2, 80).
        purchases._priceData = prices.TilePrices.Select((p, i) => new CollectedBasedPriceData(i + 1, p)).ToList();
        purchases._increasePriceAfterMax = prices.TilePriceStep;
        BuildTreePool(level.Kinds, health);
        // The template comes back beside the generator because the second strip lays copies of the
        // same tile.
        var (generator, template) = BuildStrip(level.Kinds, Levels.LevelTable.V(prices.Start));
        var second = BuildSecondStrip(context, level.Kinds, generator, template);
        var (sections, upgrade) = BuildSections(progression, money, level, health, prices);
        var (land, sellers) = BuildLand(context);
        // The parts are stored on the context as well as returned, so later build steps can reach
        // them through context.Tiles.
        return context.Tiles = new Parts { Generator = generator, SecondGenerator = second, Purchases = purchases, Sections = sections, SectionUpgrade = upgrade, Land = land, LandSellers = sellers };
    }

    /// <summary>
    /// The forest's north edge opens onto the strip (x from -15 to 15), its east edge between the
    /// fence and z 46 onto the sections, whose barriers close it, and the map's south edge moves past
    /// the plots of land, whose own edges keep the walker out until they are bought.
    /// </summary>
    private static void OpenMapEdges(Scene scene)
    {
        // The old walls are matched by name among the scene's root objects, so one that is renamed
        // or moved under a parent would stay closed. They are switched off, not destroyed, and the
        // shorter walls below take their place.
        foreach (var root in scene.RootObjects)
        {
            if (root.Name is "Map North" or "Map East" or "Map South") root.SetActive(false);
        }
        var edge = new Color(0.25f, 0.42f, 0.22f);
        // A wall is given by its centre and size: -23.5 with a width of 17 covers x -32 to -15.
        // Its twin covers 15 to 32, which leaves a gap of 30, exactly two TileHalfWidth.
        // BuildSecondStrip later finds this wall by its name.
        Level1Forest.Wall("Map North West", new Vector3(-23.5f, 1f, 52f), new Vector3(17f, 2f, 1f), edge, visible: false);
        Level1Forest.Wall("Map North East", new Vector3(23.5f, 1f, 52f), new Vector3(17f, 2f, 1f), edge, visible: false);
        // Covers z -12 to 0.6, and the north piece covers 46 to 52.5. The opening between them,
        // 0.6 to 46, is where the sections begin, so the sections' table area has to fit it.
        Level1Forest.Wall("Map East South", new Vector3(32f, 1f, -5.7f), new Vector3(1f, 2f, 12.6f), edge, visible: false);
        Level1Forest.Wall("Map East North", new Vector3(32f, 1f, 49.25f), new Vector3(1f, 2f, 6.5f), edge, visible: false);
        // The new south edge lies eight units beyond the old one at z -20; the two side walls
        // below run from -28 to -20 and close the land in between.
        Level1Forest.Wall("Map South Of The Land", new Vector3(0f, 1f, -28f), new Vector3(64f, 2f, 1f), edge, visible: false);
        Level1Forest.Wall("Land West Edge", new Vector3(-13.5f, 1f, -24f), new Vector3(1f, 2f, 8f), edge, visible: false);
        Level1Forest.Wall("Land East Edge", new Vector3(13.5f, 1f, -24f), new Vector3(1f, 2f, 8f), edge, visible: false);
        // Beside the plots the old south edge still holds.
        Level1Forest.Wall("Map South West", new Vector3(-23f, 1f, -20f), new Vector3(18f, 2f, 1f), edge, visible: false);
        // Covers x 14 to 32 and so meets the land's east edge, whose box spans 13 to 14. The west
        // side mirrors it, which leaves no slit at either corner.
        Level1Forest.Wall("Map South East", new Vector3(23f, 1f, -20f), new Vector3(18f, 2f, 1f), edge, visible: false);
    }

    /// <summary>
    /// Makes one hidden tree template with three looks, wraps it as a pooled object and gives it to
    /// the pool. Strip trees come from this pool, whereas the trees of the sections are separate
    /// objects built one by one in SectionTrees.
    /// </summary>
    private static void BuildTreePool(ForestKinds.Kinds kinds, ChoppableUnits.Assets health)
    {
        var template = SceneObject.CreateTemplate("Strip Tree");
        template.SetActive(false);
        template.Layer = ForestLayers.Choppable;
        var full = Level1Forest.Look(template, Models.PineTree(), "Full", 1.1f);
        var cut = Level1Forest.Look(template, Level1Forest.CutTreeMesh(true), "Cut", 1.1f);
        var stump = Level1Forest.Look(template, Level1Forest.StumpMesh(), "Stump", 1.1f);
        // The null is the saved key: one template serves the whole pool, so a key set here would
        // be the same in its copies. SectionTrees passes a key per tree instead.
        var tree = Level1Forest.Choppable(template, kinds.Log, health, new[] { (full, 100), (cut, 66), (stump, 33) }, null, amountToDrop: kinds.LogPieces, trunkRadius: 0.5f);
        var pooled = template.AddComponent<ChoppablePooledObject>();
        pooled._choppable = tree;
        // Nothing in this method adds the visual changer or the particle player, so these lookups
        // count on the Look and Choppable calls above having put them on the template. Keep them
        // after those calls.
        pooled._visualChanger = template.GetComponent<ChoppableVisualChanger>();
        pooled._damageParticlePlayer = template.GetComponent<DamageParticlePlayer>();
        // The single entry is for the same kinds.Log that BuildStrip gives the generator as its
        // type to spawn. A further kind added there would have no model entry here.
        pooled._choppableResourceModels = new[] { new ChoppableResourceModel(kinds.Log, Array.Empty<MeshMaterials>(), new Color(0.36f, 0.70f, 0.28f)) };
        template.AddComponent<ChoppablePooledObjectChopSaver>()._choppablePooledObject = pooled;
        var holder = new SceneObject("Strip Tree Pool");
        // The holder is off while the pool's template and start size are filled in and goes on
        // only afterwards, so the pool never starts with those fields empty.
        holder.SetActive(false);
        var pool = holder.AddComponent<ChoppableObjectPool>();
        pool._pooledObject = pooled;
        pool._startSize = 60; // about two tiles' worth
        holder.SetActive(true);
    }

    /// <summary>
    /// Makes the shared tile template (two layouts, side walls and barrier) and the first strip's
    /// generator. It returns both, since BuildSecondStrip needs the template and copies settings
    /// from the generator.
    /// </summary>
    private static (ForestGenerator, ForestGenerator_Tile) BuildStrip(ForestKinds.Kinds kinds, Vector3 start)
    {
        var ground = new Material { Color = new Color(0.36f, 0.58f, 0.26f) };
        var rock = BorderRock();
        var root = SceneObject.CreateTemplate("Forest Strip Tile");
        var tile = root.AddComponent<ForestGenerator_Tile>();
        // Two layouts that take turns: a straight wide lane and a narrower, winding one.
        tile._tiles = new ForestTile?[]
        {
            Layout(root, "Wide Layout", rock, left: -11f, right: 11f, bend: 2f, next: new[] { 1, 0 }),
            Layout(root, "Winding Layout", rock, left: -9f, right: 9f, bend: 3.5f, next: new[] { 0 }),
        };
        // Unseen side walls keep the tractor on the tile, whatever the rocks leave open.
        foreach (float side in new[] { -1f, 1f })
        {
            // At x 15.5 with a width of 1 the wall covers 15 to 16, just outside the 30-wide tile,
            // and it runs the full TileSpacing from the tile's south edge.
            var wall = Level1Forest.Wall("Tile Side", new Vector3(side * (TileHalfWidth + 0.5f), 1f, ForestGenerator.TileSpacing / 2f), new Vector3(1f, 2f, ForestGenerator.TileSpacing), Color.White, visible: false);
            // False makes the position count as an offset from the tile's root, so the walls
            // travel with each tile laid from the template. Elsewhere true is passed for walls
            // that were placed in world coordinates.
            wall.Transform.SetParent(root.Transform, false);
        }
        BuildBarrier(root, tile);

        var obj = new SceneObject("Forest Generator");
        // This method leaves the object off. The activator below is given the generator and lives
        // on an active object of its own, since a component on this inactive object could not do
        // the switching.
        obj.SetActive(false);
        var waiting = obj.CreateChild("Future Tile Place");
        waiting.Transform.Position = WaitingPlace;
        var generator = obj.AddComponent<ForestGenerator>();
        generator._number = 1;
        // The first strip lays its first tile by itself. The second strip has false here, because
        // its first tile waits for the separate unlockable SecondStripFirstTileId.
        generator._spawnOnStart = true;
        generator._tileTemplate = tile;
        generator._tileGround = ground;
        generator._initialPosition = start;
        generator._futureTilePosition = waiting.Transform;
        // One tree kind on this map; later maps add special kinds from a tile count on.
        generator._tileCountChoppableTypes = new[] { new ForestGenerator.TileCountChoppableType { TileCountToStart = 1, TypeToSpawn = kinds.Log } };
        generator._amountSpecialTreesToSpawn = 0;
        new SceneObject("Forest Generator Activator").AddComponent<ForestGeneratorActivator>()._forestGenerator = generator;
        return (generator, tile);
    }

    /// <summary>
    /// The second strip: its own number, records and waiting place, switched on (and the first off) by
    /// its activator once the first strip's last tile is bought. Built after the first strip's activator,
    /// so on a restart the first strip wakes and restores its tiles before it is switched off.
    /// </summary>
    private static ForestGenerator BuildSecondStrip(Levels.LevelContext context, ForestKinds.Kinds kinds, ForestGenerator first, ForestGenerator_Tile template)
    {
        var scene = context.Scene;
        var progression = context.Progression;
        // The array is replaced by a longer one: existing entries keep their order and the two new
        // ones go at the end. Each run appends both ids again, so Build is to run once per
        // progression object.
        progression.Unlockables._unlockables = progression.Unlockables._unlockables.Concat(new[]
        {
            new UnlockableDataObject { Name = "Second forest strip", Guid = SecondStripId, EventGroupId = "forest" },
            new UnlockableDataObject { Name = "Second forest strip's first tile", Guid = SecondStripFirstTileId, EventGroupId = "forest" },
        }).ToArray();
        var obj = new SceneObject("Second Forest Generator");
        obj.SetActive(false);
        var waiting = obj.CreateChild("Future Tile Place");
        waiting.Transform.Position = SecondWaitingPlace;
        var generator = obj.AddComponent<ForestGenerator>();
        generator._number = 2;
        generator._spawnOnStart = false;
        // Template, ground material and tree kinds are the first strip's own objects, not copies,
        // so a change made to one of them shows in both strips. What differs is the number, start
        // position, waiting place and start behaviour.
        generator._tileTemplate = template;
        generator._tileGround = first._tileGround;
        generator._initialPosition = Levels.LevelTable.V(context.Table.Strip.SecondStart);
        generator._futureTilePosition = waiting.Transform;
        generator._tileCountChoppableTypes = first._tileCountChoppableTypes;
        generator._amountSpecialTreesToSpawn = 0;
        var edge = new Color(0.25f, 0.42f, 0.22f);
        // Until the hand-over the forest's north-west corner stays shut; after it, only the strip's own edges hold.
        var corner = scene.RootObjects.First(o => o.Name == "Map North West");
        // Covers x -47 to -32 and so carries on from the "Map North West" wall, which covers -32
        // to -15. Only that corner wall is removed at the hand-over; this one stays.
        var outside = Level1Forest.Wall("Second Strip South Edge", new Vector3(-39.5f, 1f, 52f), new Vector3(15f, 2f, 1f), edge, visible: false);
        var activators = new SceneObject("Second Forest Generator Activator");
        var activator = activators.AddComponent<SecondForestGeneratorActivator>();
        activator._forestGenerator = generator;
        activator._firstForestGenerator = first;
        activator._unlockableToActivate = SecondStripId;
        activator._unlockableToSpawn = SecondStripFirstTileId;
        // Placed on the activators object, which is active, because it works from Update; on the
        // generator's inactive object it would never be polled.
        var opener = activators.AddComponent<SecondStripOpener>();
        opener.Purchases = FirstStripPurchases;
        opener.Corner = corner;
        return generator;
    }

    /// <summary>
    /// Template for the rocks along a tile's borders; both layouts share it. One plain box stands
    /// in for the rock's shape, and with its centre at 0.6 and a height of 1.2 it rests exactly on
    /// the ground.
    /// </summary>
    private static SceneObject BorderRock()
    {
        var rock = SceneObject.CreateTemplate("Border Rock");
        var look = Primitives.CreateModel(Models.Rock(), "Rock Look", parent: rock.Transform);
        look.Transform.LocalScale = new Vector3(1.4f, 1.1f, 1.4f);
        look.IsStatic = true;
        var box = rock.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.6f, 0f);
        box.Size = new Vector3(2.2f, 1.2f, 2.2f);
        return rock;
    }

    /// <summary>
    /// Builds one switched-off layout under the tile's root. The arguments left and right are the x
    /// positions of the two border paths, bend is the largest sideways offset either way, and next
    /// lists compatible layouts. Rocks and trees are not made here; the layout gets the rock
    /// template and two empty parents to hold them.
    /// </summary>
    private static ForestTile Layout(SceneObject root, string name, SceneObject rock, float left, float right, float bend, int[] next)
    {
        var obj = root.CreateChild(name);
        obj.SetActive(false);
        var floor = Primitives.Create(PrimitiveType.Plane, "Tile Ground", new Color(0.36f, 0.58f, 0.26f), obj.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, 0.002f, ForestGenerator.TileSpacing / 2f);
        // The plane is 10 units across at scale 1, hence the division by 10: 15 * 2 / 10 = 3 makes
        // the floor 30 wide.
        floor.Transform.LocalScale = new Vector3(TileHalfWidth * 2f / 10f, 1f, ForestGenerator.TileSpacing / 10f);
        floor.ShadowCastingMode = ShadowCastingMode.Off;
        floor.IsStatic = true;
        floor.SceneObject.Layer = ForestLayers.Ground;
        var slab = floor.SceneObject.AddComponent<BoxCollider>();
        // The size is in the plane's unscaled units, so 10 by 10 grows with the floor to cover it.
        // Lowering the centre by half the thickness puts the slab's top level with the visible
        // ground.
        slab.Center = new Vector3(0f, -0.5f, 0f);
        slab.Size = new Vector3(10f, 1f, 10f);
        var layout = obj.AddComponent<ForestTile>();
        // These are positions in the tile's _tiles array, not ids: the wide layout passes 1 then
        // 0, the winding one just 0. Reordering or removing a layout means rewriting these lists.
        layout._compatibleTileIndexes = next;
        // Two trees a border segment: about thirty trees a tile, a few minutes of the saw.
        layout._amountToSpawnInRow = 2;
        layout._groundMesh = floor;
        layout._rockTemplate = rock;
        layout._rocksParent = obj.CreateChild("Rocks").Transform;
        layout._treesParent = obj.CreateChild("Trees").Transform;
        layout._minMaxXOffset = new Vector2(-bend, bend);
        // Makes a named marker under the layout; x and z are local, so the markers move with the
        // tile.
        Transform Point(string pointName, float x, float z)
        {
            var point = obj.CreateChild(pointName);
            point.Transform.LocalPosition = new Vector3(x, 0f, z);
            return point.Transform;
        }
        // The paths run the tile's length; the lane in front of the barrier stays clear.
        layout._startPoints = new Transform?[] { Point("Left Start", left, 3f), Point("Right Start", right, 3f) };
        // The ends stop one unit short of the tile's length, so a border path does not run into
        // the next tile. Starts and ends are listed left then right in both arrays, which pairs
        // them by index.
        layout._endPoints = new Transform?[] { Point("Left End", left, ForestGenerator.TileSpacing - 1f), Point("Right End", right, ForestGenerator.TileSpacing - 1f) };
        return layout;
    }

    /// <summary>A log fence across the tile's south edge with its sign: the area, the price and the two buttons.</summary>
    private static void BuildBarrier(SceneObject root, ForestGenerator_Tile tile)
    {
        // What is seen or solid hangs under the model child, while the ForestTile_Blocker sits on
        // this parent. The model can therefore be switched off without switching off the blocker
        // that controls it.
        var barrier = root.CreateChild("Tile Barrier");
        var model = barrier.CreateChild("Barrier Model");
        for (int i = 0; i < 2; i++)
        {
            var rail = Primitives.Create(PrimitiveType.Cube, "Barrier Rail", Wood, model.Transform);
            rail.Transform.LocalPosition = new Vector3(0f, 0.6f + i * 0.8f, 0.6f);
            rail.Transform.LocalScale = new Vector3(TileHalfWidth * 2f, 0.35f, 0.35f);
            rail.IsStatic = true;
        }
        // Seven posts, five units apart, from x -15 to 15. The spacing is written out, so a change
        // to TileHalfWidth needs a change here, whereas the rails and the collider follow it.
        for (int i = -3; i <= 3; i++)
        {
            var post = Primitives.Create(PrimitiveType.Cube, "Barrier Post", new Color(0.45f, 0.30f, 0.17f), model.Transform);
            post.Transform.LocalPosition = new Vector3(i * 5f, 1f, 0.6f);
            post.Transform.LocalScale = new Vector3(0.4f, 2f, 0.4f);
            post.IsStatic = true;
        }
        // One solid box closes the full width. It sits on the same object as LockBumpShaker, which
        // needs the collision events of this collider.
        var box = model.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0.6f);
        box.Size = new Vector3(TileHalfWidth * 2f, 2f, 1f);

        var sign = model.CreateChild("Barrier Sign", rect: true);
        var canvas = sign.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var rect = sign.RectTransform!;
        rect.SizeDelta = new Vector2(520f, 380f);
        // Turns interface units into world units: a board of 520 by 380 comes out 6.24 wide and
        // 4.56 high. Sizes and offsets of the children are in interface units.
        rect.LocalScale = new Vector3(0.012f);
        rect.LocalPosition = new Vector3(0f, 3.6f, 0.2f);
        sign.AddComponent<LookAtCamera>();
        // The board, like the coin and lock images below, takes no pointer hits, which leaves
        // those to the two buttons.
        UiBuilder.AddImage(UiBuilder.CreateStretched(rect, "Board"), new Color(0.32f, 0.21f, 0.12f, 0.92f), Sprite.CreateIcon("Board", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var label = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Area", new Vector2(0.5f, 1f), new Vector2(0f, -55f), new Vector2(480f, 80f)), "区域2", 64f, Ink);
        var coin = UiBuilder.AddImage(UiBuilder.CreateRect(rect, "Price Icon", new Vector2(0.5f, 1f), new Vector2(-70f, -140f), new Vector2(60f, 60f)), Color.White,
            Sprite.CreateIcon("Coin", SpriteShape.Circle, new Color(0.98f, 0.80f, 0.20f), "$"));
        coin.RaycastTarget = false;
        var price = UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Price", new Vector2(0.5f, 1f), new Vector2(40f, -140f), new Vector2(160f, 70f)), "0", 56f, Color.White);
        // A padlock in the board's corner that shakes when the tractor bumps the closed barrier.
        var padlock = UiBuilder.CreateRect(rect, "Padlock", new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(70f, 84f));
        var shackle = UiBuilder.AddImage(UiBuilder.CreateRect(padlock, "Shackle", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(46f, 46f)), new Color(0.75f, 0.75f, 0.78f),
            Sprite.CreateIcon("Shackle", SpriteShape.Circle, Color.White));
        shackle.RaycastTarget = false;
        // A smaller disc in the board's colour over the solid grey one makes it look like a ring.
        // If the board's colour changes, this one has to follow or the hole shows as a spot.
        UiBuilder.AddImage(UiBuilder.CreateRect(shackle.RectTransform, "Hole", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f)), new Color(0.32f, 0.21f, 0.12f),
            Sprite.CreateIcon("Shackle Hole", SpriteShape.Circle, Color.White)).RaycastTarget = false;
        UiBuilder.AddImage(UiBuilder.CreateRect(padlock, "Lock Body", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(64f, 52f)), new Color(0.98f, 0.80f, 0.20f),
            Sprite.CreateIcon("Lock Body", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        var shake = padlock.SceneObject.AddComponent<LockShakeAnimation>();
        shake.strength = 35f; // degrees about the upright: a wobble that reads from the camera
        shake.duration = 0.5f;
        // Added to the model, not to the padlock: the padlock has no collider to be bumped, so the
        // shaker listens where the box is and passes the bump on.
        var bump = model.AddComponent<LockBumpShaker>();
        bump.Lock = shake;
        var buy = UiBuilder.CreateButton(rect, "Unlock Button", "UNLOCK", new Vector2(0.5f, 0f), new Vector2(-120f, 80f), new Vector2(220f, 110f), new Color(0.36f, 0.72f, 0.34f), Color.White, 40f);
        SettingsContent.AddClick(buy);
        var ad = UiBuilder.CreateButton(rect, "Watch Ad Button", "Watch Ad", new Vector2(0.5f, 0f), new Vector2(120f, 80f), new Vector2(220f, 110f), new Color(0.95f, 0.55f, 0.15f), Color.White, 36f);
        SettingsContent.AddClick(ad);

        var blocker = barrier.AddComponent<ForestTile_Blocker>();
        blocker._tile = tile;
        blocker._model = model;
        blocker._label = label;
        blocker._priceText = price;
        blocker._buyButton = buy;
        blocker._particle = StripParticle;
        // The free unlock sits behind a rewarded video: the barrier hears only the video's success.
        var rewarded = ad.SceneObject.AddComponent<UI_RewardedAdButton>();
        rewarded._button = ad;
        blocker._rvButton = rewarded;
        // Watching the advert and buying are separate paths on the same blocker: the buy button is
        // handed over directly, while this one reaches FreeUnlock through the advert component's
        // success event.
        rewarded.OnAdSuccess.AddPersistentListener(blocker.FreeUnlock);
    }

    /// <summary>
    /// Builds the forest upgrade, the ground and the three barriers that follow it. The indexes run
    /// in step: entry 0 of the section prices belongs to the starting forest, and entry k + 1 pays
    /// for opening barrier k. The table therefore needs at least three section prices and three
    /// regrowth areas.
    /// </summary>
    private static (ForestSectionUnlocker, IntStatUpgradeData) BuildSections(ProgressionContent.Assets progression, Resource money, Level1Forest.Level level, ChoppableUnits.Assets health, Levels.LevelTable.StripTable strip)
    {
        var sectionPrices = strip.SectionPrices;
        var area = strip.Sections;
        var stat = DataAsset.Create<IntStatAsset>("Forest Sections");
        stat._id = "forest_sections_open";
        // Makes one upgrade step: its stat value is its index, and its name counts from one, so
        // step 0 reads "林区1". A step with a price of zero gives no experience, which keeps a free
        // starting step from counting as a purchase.
        IntStatUpgrade Step(int open, int price) => new()
        {
            // "Forest area n": told apart from the strip's "区域n" at its barriers.
            _upgradeName = "林区" + (open + 1).ToString(CultureInfo.InvariantCulture),
            _upgradeValue = open,
            _price = new Price(money, price),
            _canIncreaseXp = price > 0,
            _amount = price > 0 ? strip.SectionXp : 0,
        };
        var upgrade = new IntStatUpgradeData
        {
            _id = SectionUpgradeId,
            _label = "森林 Forest",
            _icon = Sprite.CreateIcon("Forest", SpriteShape.Triangle, new Color(0.20f, 0.50f, 0.26f)),
            _stat = stat,
            _playableId = ProgressionContent.UpgradeBurstId,
            _upgrades = sectionPrices.Select((p, i) => Step(i, p)).ToArray(),
        };
        // Adding to the shared upgrade list is what makes the upgrade known outside this method;
        // the signs and the unlocker below are given the same list and find it by its id.
        progression.Upgrades._upgrades.Add(upgrade);

        // Two sections side by side east of the forest, between the fence line and the north edge.
        float sectionsWest = area.West, sectionsSouth = area.South, sectionsNorth = area.North, sectionWidth = (area.East - area.West) / 2f;
        var floor = Primitives.Create(PrimitiveType.Plane, "Sections Ground", new Color(0.38f, 0.60f, 0.27f));
        // One floor serves both sections, so its centre is the line between them. With West 32 and
        // East 62, for example, a section is 15 wide, the centre is x 47 and the floor is 30 wide.
        floor.Transform.LocalPosition = new Vector3(sectionsWest + sectionWidth, 0.001f, (sectionsSouth + sectionsNorth) / 2f);
        floor.Transform.LocalScale = new Vector3(sectionWidth * 2f / 10f, 1f, (sectionsNorth - sectionsSouth) / 10f);
        floor.ShadowCastingMode = ShadowCastingMode.Off;
        floor.IsStatic = true;
        floor.SceneObject.Layer = ForestLayers.Ground;
        var slab = floor.SceneObject.AddComponent<BoxCollider>();
        slab.Center = new Vector3(0f, -0.5f, 0f);
        slab.Size = new Vector3(10f, 1f, 10f);
        Level1Forest.Wall("Sections South Fence", new Vector3(sectionsWest + sectionWidth, 0.6f, sectionsSouth), new Vector3(2f * sectionWidth, 1.2f, 0.3f), Wood);
        // Moved out by half its thickness, so its inner face lies exactly on the sections' north
        // limit and takes no ground from them.
        Level1Forest.Wall("Sections North Edge", new Vector3(sectionsWest + sectionWidth, 1f, sectionsNorth + 0.5f), new Vector3(2f * sectionWidth, 2f, 1f), Wood, visible: false);

        var regrowTemplate = Level1Forest.RegrowthTemplate(level.Kinds, health, level.Broadleaf, level.TreeLook);
        var root = new SceneObject("Forest Sections");
        // Barrier k stands at the east side of section k: section 0 is the forest the player starts in.
        var blockers = new ForestBlocker?[3];
        // Barrier 0 stands on the west limit, barrier 1 between the two sections and barrier 2 on
        // the east limit, so three barriers enclose two new sections.
        for (int k = 0; k < 3; k++)
        {
            float x = sectionsWest + k * sectionWidth;
            List<ChoppableBase> trees;
            SceneObject? treesRoot = null;
            if (k == 0)
            {
                // A list of the barrier's own, so later changes to it leave the level's tree list
                // alone. The trees root stays null here, because the starting forest is not a
                // hidden section to be shown later.
                trees = level.Trees.ToList();
            }
            else
            {
                treesRoot = new SceneObject("Section " + k + " Trees");
                // Section k lies west of barrier k, between x - sectionWidth and x. Its trees
                // share one root, so they can be switched on or off together.
                trees = SectionTrees(treesRoot, level.Kinds, health, x - sectionWidth, x, k, level.Broadleaf, level.TreeLook, strip);
            }
            blockers[k] = Barrier(root, k, x, sectionsSouth, sectionsNorth, trees, treesRoot, regrowTemplate, last: k == 2, spawnerFrom: new Vector3(strip.Regrowth[k].West, 0f, strip.Regrowth[k].South),
                spawnerTo: new Vector3(strip.Regrowth[k].East, 0f, strip.Regrowth[k].North), regrowth: level.RegrowthInterval);
        }

        // The next barrier to open carries its price; a barrier already gone takes its sign with it.
        var signs = root.AddComponent<PriceSignUnlocker>();
        signs._upgrade = progression.Upgrades;
        signs._upgradeId = SectionUpgradeId;
        // Two signs for three barriers: the last is the end of the map and has no price to show.
        signs._signs = Enumerable.Range(0, 2).Select(k =>
        {
            // Barrier k shows price k + 1, so barrier 0 shows sectionPrices[1]. The offset of -1.2
            // puts the sign on the west side of the fence, where the player comes from. Each sign
            // gives the price fixed at build time.
            var (sign, _) = Logistics.TruckContent.Sign("Section Price Sign", blockers[k]!.Transform.Position + new Vector3(-1.2f, 3f, -14f),
                "森林 Forest " + sectionPrices[k + 1].ToString(CultureInfo.InvariantCulture));
            // The sign was placed in world coordinates, so true keeps it there while it becomes
            // the barrier's child.
            sign.Transform.SetParent(blockers[k]!.Transform, true);
            // It bobs a little, so it reads as an offer, not as scenery.
            var bob = sign.AddComponent<UpgradeTextMovement>();
            bob.moveDistance = 0.3f;
            bob.duration = 1.2f;
            return new PriceSignUnlocker.UpgradeIndexSigns { UpgradeIndex = k, Sign = sign };
        }).ToArray();

        var unlocker = root.AddComponent<ForestSectionUnlocker>();
        unlocker._upgradeId = SectionUpgradeId;
        unlocker._upgrade = progression.Upgrades;
        unlocker._blockers = blockers;
        var next = DataAsset.Create<IntAsset>("Forest Section Next Price");
        next._value = 150; // at the last section, regrowth stops once this much money is saved
        unlocker._nextLevelPrice = next;
        unlocker._hitPlayableId = Level1Forest.LeavesParticle;
        return (unlocker, upgrade);
    }

    /// <summary>
    /// Builds one section barrier: the fence that is seen, a trigger box, the block that stops the
    /// player and a spawner for regrowth. The position x is the fence line. For the last barrier
    /// the block is not handed to the blocker, and treesRoot may be null.
    /// </summary>
    private static ForestBlocker Barrier(SceneObject root, int index, float x, float sectionsSouth, float sectionsNorth, List<ChoppableBase> trees, SceneObject? treesRoot, ChoppableBase regrowTemplate, bool last, Vector3 spawnerFrom, Vector3 spawnerTo, float regrowth)
    {
        var obj = root.CreateChild("Section Barrier " + index);
        obj.Transform.Position = new Vector3(x, 0f, (sectionsSouth + sectionsNorth) / 2f);
        var model = obj.CreateChild("Barrier Model");
        float length = sectionsNorth - sectionsSouth;
        var rail = Primitives.Create(PrimitiveType.Cube, "Section Fence", new Color(0.62f, 0.30f, 0.20f), model.Transform);
        rail.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        rail.Transform.LocalScale = new Vector3(0.6f, 2f, length);
        rail.IsStatic = true;
        for (int i = 0; i < 6; i++)
        {
            var stripe = Primitives.Create(PrimitiveType.Cube, "Section Fence Stripe", Ink, model.Transform);
            // Spreads six stripes evenly, each in the middle of its sixth: on a fence 48 long they
            // sit at -20, -12, -4, 4, 12 and 20.
            stripe.Transform.LocalPosition = new Vector3(0f, 1.6f, -length / 2f + (i + 0.5f) * length / 6f);
            // Slightly thicker than the 0.6 rail, so the stripe stands out 0.025 on either side
            // instead of vanishing inside it.
            stripe.Transform.LocalScale = new Vector3(0.65f, 0.3f, 3f);
            stripe.IsStatic = true;
        }
        // This box only senses; as a trigger it stops nobody. It covers the same ground as the
        // solid block below, which does the stopping.
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 2f, length);
        box.Center = new Vector3(0f, 1f, 0f);
        // Despite its name this holds the solid wall, not the trigger collider, which is the box
        // above and goes to the blocker as _boxCollider. It stays null for the last barrier.
        SceneObject? trigger = null;
        if (!last)
        {
            // What blocks the way; the last barrier is the map's east end and never goes.
            trigger = Level1Forest.Wall("Section Block", obj.Transform.Position + new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, length), Color.White, visible: false);
            trigger.Transform.SetParent(obj.Transform, true);
        }
        else
        {
            // Kept out of the blocker and not made its child, so opening or hiding the barrier
            // cannot remove the end of the map.
            Level1Forest.Wall("Sections East End", obj.Transform.Position + new Vector3(0.5f, 1f, 0f), new Vector3(1f, 2f, length), Color.White, visible: false);
        }
        var grove = obj.CreateChild("Regrowth");
        var a = grove.CreateChild("Corner A");
        // Set as a world position after parenting, so the regrowth area comes straight from the
        // table and does not shift with the barrier's own place.
        a.Transform.Position = spawnerFrom;
        var b = grove.CreateChild("Corner B");
        b.Transform.Position = spawnerTo;
        var spawner = grove.AddComponent<AdditionalChoppableSpawner>();
        spawner._choppableTemplate = regrowTemplate;
        spawner._pointA = a.Transform;
        spawner._pointB = b.Transform;
        spawner._amountToSpawn = 4;
        spawner._spawnInterval = regrowth;
        var blocker = obj.AddComponent<ForestBlocker>();
        blocker._upgradeIndex = index;
        blocker._model = model;
        blocker._trigger = trigger;
        blocker._trees = treesRoot;
        blocker._additionalTreesSpawner = spawner;
        blocker._choppables = trees;
        blocker._boxCollider = box;
        return blocker;
    }

    /// <summary>A dozen hand-placed trees in a section, each with its own saved key.</summary>
    private static List<ChoppableBase> SectionTrees(SceneObject parent, ForestKinds.Kinds kinds, ChoppableUnits.Assets health, float west, float east, int section,
        Mesh broadleaf, Levels.LevelTable.TreeLook? look, Levels.LevelTable.StripTable strip)
    {
        // A fixed seed per section gives the same trees in the same places on every run, which the
        // saved keys below rely on. The order of the draws matters as well: one more or one fewer
        // moves every tree after it.
        var rng = new RandomSource(strip.SectionTreeSeed + section);
        var trees = new List<ChoppableBase>();
        for (int row = 0; row < strip.SectionTreeRows; row++)
        {
            for (int col = 0; col < strip.SectionTreeColumns; col++)
            {
                var tree = new SceneObject("Section Tree");
                tree.Transform.SetParent(parent.Transform, false);
                tree.SetActive(false);
                tree.Layer = ForestLayers.Choppable;
                // In a section 15 wide the columns stand 3.5, 7.5 and 11.5 from its west side,
                // each shifted by up to 1.2. Dividing by 2 suits three columns; a fourth would
                // land at 15.5, past the section. Rows start at z 8 and are 9 apart.
                tree.Transform.LocalPosition = new Vector3(west + 3.5f + col * (east - west - 7f) / 2f + rng.Range(-1.2f, 1.2f), 0f, 8f + row * 9f + rng.Range(-2f, 2f));
                tree.Transform.LocalRotation = Rot.Euler(0f, rng.Range(0f, 360f), 0f);
                var full = Level1Forest.Look(tree, broadleaf, "Full", 1.1f);
                var cut = Level1Forest.Look(tree, Level1Forest.CutTreeMesh(false, look), "Cut", 1.1f);
                var stump = Level1Forest.Look(tree, Level1Forest.StumpMesh(look), "Stump", 1.1f);
                // The count is read before the tree is added, so section 1 starts at
                // "tree_05ec100", then "tree_05ec101". Sections stay apart as long as each has at
                // most 256 trees. Keys follow the order of the loops, so a different column count
                // gives existing keys to other trees.
                string guid = "tree_" + (0x05EC000 + section * 0x100 + trees.Count).ToString("x7", CultureInfo.InvariantCulture);
                trees.Add(Level1Forest.Choppable(tree, kinds.Log, health, new[] { (full, 100), (cut, 66), (stump, 33) }, guid, amountToDrop: kinds.LogPieces, trunkRadius: 0.5f));
            }
        }
        return trees;
    }

    // The base's land south of the yard: three plots in a row.
    public const string BaseTileId = "base";
    /// <summary>
    /// Listed from west to east. The index also picks a plot's position, price, code, unlock
    /// expression and look, so reordering the names alone would mismatch them.
    /// </summary>
    public static readonly string[] LandIds = { "south_w", "south_c", "south_e" };

    /// <summary>Money and gems a plot: the first is cheap, the far one takes a few gem chests.</summary>

    private static (TileDatabase, Dictionary<string, TileCollectorHandler>) BuildLand(Levels.LevelContext context)
    {
        // Builds the yard tile, the three plots, their database and then a collector and seller
        // per plot. Plots come first because a seller needs its own tile and its neighbour's. The
        // whole tree stays inactive until the end.
        var level = context.Forest;
        var money = context.Money;
        var gems = context.Gems;
        var land = context.Table.Base.Land;
        float landNorth = land.North, landSouth = land.South, landWidth = (land.East - land.West) / 3f;
        var root = new SceneObject("Base Land");
        root.SetActive(false);
        var settings = DataAsset.Create<TileSettingsSO>("Land Settings");
        settings.CollectorTriggerDistanceFromCenter = 4f; // a pad just inside the bought plot, before the next one
        root.AddComponent<TileManager>()._tileSettings = settings;
        // The player pays from a purse of their own.
        if (level.Player.GetComponent<BasicResourceObjectSource>() is null)
        {
            // Reached only if the player has no such source yet, so an existing one keeps its own
            // origin. Payments leave from 1.2 above the player's origin.
            var origin = level.Player.SceneObject.CreateChild("Pay Origin");
            origin.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
            level.Player.SceneObject.AddComponent<BasicResourceObjectSource>()._resourceOrigin = origin.Transform;
        }

        var baseTile = root.CreateChild("Base Tile");
        baseTile.Transform.Position = Levels.LevelTable.V(context.Table.Base.BaseTile);
        var yard = baseTile.AddComponent<Tile>();
        yard._id = BaseTileId;
        yard._code = "B0";
        // The yard counts as bought from the start, so it can serve as the owned neighbour that
        // each plot's seller is given.
        yard._defaultState = TileState.Bought;

        // The first plot is offered from the start; the middle one once the first is bought; the last needs both.
        string[] expressions = { string.Empty, LandIds[0], LandIds[0] + " & " + LandIds[1] };
        var tiles = new Tile[3];
        for (int i = 0; i < 3; i++)
        {
            // The centre of the i-th third: with land from -12 to 12 a plot is 8 wide and the
            // centres are -8, 0 and 8.
            float x = land.West + landWidth * (i + 0.5f);
            var plot = root.CreateChild("Land " + LandIds[i]);
            plot.Transform.Position = new Vector3(x, 0f, (landNorth + landSouth) / 2f);
            var tile = plot.AddComponent<Tile>();
            tile._id = LandIds[i];
            tile._code = "S" + (i + 1).ToString(CultureInfo.InvariantCulture);
            tile._unlockExpression = expressions[i];
            tile._defaultState = i == 0 ? TileState.Unlocked : TileState.Locked;
            tile._tileObject = PlotContent(plot, i, landWidth, landNorth - landSouth);
            tile._tileAnimationDelay = 0.3f;
            // The wall lies on the yard's side of the plot, from landNorth to 0.4 beyond it, and
            // is as wide as the plot.
            var edge = Level1Forest.Wall("Land Edge", new Vector3(x, 1f, landNorth + 0.2f), new Vector3(landWidth, 2f, 0.4f), Color.White, visible: false);
            edge.Transform.SetParent(plot.Transform, true);
            // The component sits on the plot, not on the wall it switches, so it stays active when
            // the wall goes.
            plot.AddComponent<LandEdge>().Bind(tile, edge);
            tiles[i] = tile;
        }
        var database = root.AddComponent<TileDatabase>();
        database._saveSystemKey = "base_land";
        // The yard is listed with the plots although no seller is made for it, so the database
        // knows every tile that a seller names as a neighbour.
        database._tiles = new Tile?[] { yard, tiles[0], tiles[1], tiles[2] };

        var pads = new SceneObject("Land Pads");
        var padTemplate = LandPad();
        var sellers = new Dictionary<string, TileCollectorHandler>();
        for (int i = 0; i < 3; i++)
        {
            // The price row is picked by plot index, so the table's Plots must hold at least three
            // rows in the order of LandIds.
            var collector = LandCollector(tiles[i], context.Table.Base.Plots[i], money, gems);
            // Beside the collector, which it switches on and off.
            var seller = root.CreateChild("Land Seller " + LandIds[i]).AddComponent<TileCollectorHandler>();
            seller._tile = tiles[i];
            // The first plot borders just the yard; the others name the plot before them first and
            // then the yard, so plot 2 gets plot 1 and the yard.
            seller._neighbouringTiles = i == 0 ? new Tile?[] { yard } : new Tile?[] { tiles[i - 1], yard };
            seller._collector = collector;
            seller._collectorTrigger = padTemplate;
            seller._triggersParent = pads.Transform;
            // Found by name, so it has to match the child that LandCollector creates.
            seller._resourceCollectorCanvas = collector.Transform.Find("Land Board");
            if (i == 0)
            {
                // From the yard, by the plot's edge.
                var at = root.CreateChild("First Land Pad Point");
                at.Transform.Position = Levels.LevelTable.V(context.Table.Base.LandPad);
                seller._triggerCustomSpawnPoint = at.Transform;
            }
            sellers[LandIds[i]] = seller;
        }
        // Switched on only now, with ids, expressions, neighbours and collectors in place, so no
        // tile or seller starts half wired.
        root.SetActive(true);
        return (database, sellers);
    }

    /// <summary>
    /// Builds what a plot shows and returns it switched off; BuildLand stores it as the tile's
    /// _tileObject. Positions are local to the plot's centre, so z -depth / 2 is its south edge.
    /// </summary>
    private static SceneObject PlotContent(SceneObject plot, int index, float landWidth, float depth)
    {
        var content = plot.CreateChild("Plot");
        var slab = Primitives.Create(PrimitiveType.Cube, "Plot Ground", new Color(0.70f, 0.60f, 0.44f), content.Transform);
        slab.Transform.LocalPosition = new Vector3(0f, 0.005f, 0f);
        // A tenth narrower than the plot, which leaves a thin line between neighbours. At a height
        // of 0.01 with its centre at 0.005 it lies flat on the ground.
        slab.Transform.LocalScale = new Vector3(landWidth - 0.1f, 0.01f, depth);
        slab.ShadowCastingMode = ShadowCastingMode.Off;
        slab.IsStatic = true;
        // Each plot shows what it is for at a glance.
        var colors = new[] { new Color(0.85f, 0.35f, 0.45f), new Color(0.62f, 0.46f, 0.28f), new Color(0.40f, 0.55f, 0.80f) };
        for (int k = 0; k < 3; k++)
        {
            var piece = Primitives.Create(index == 1 ? PrimitiveType.Cylinder : PrimitiveType.Cube, "Plot Piece", colors[index], content.Transform);
            // The lift is half the height, so cubes rest on the ground: 0.8 under the 1.6 cubes of
            // the last plot, 0.3 under the 0.6 ones of the first. Change height and lift together.
            piece.Transform.LocalPosition = new Vector3(-2.5f + k * 2.5f, index == 2 ? 0.8f : 0.3f, 1.5f);
            piece.Transform.LocalScale = index == 2 ? new Vector3(1.6f, 1.6f, 1.6f) : new Vector3(1.8f, 0.6f, 1.2f);
            piece.IsStatic = true;
        }
        var fence = Primitives.Create(PrimitiveType.Cube, "Plot Fence", Wood, content.Transform);
        fence.Transform.LocalPosition = new Vector3(0f, 0.6f, -depth / 2f + 0.2f);
        fence.Transform.LocalScale = new Vector3(landWidth, 1.2f, 0.3f);
        fence.IsStatic = true;
        content.SetActive(false);
        return content;
    }

    /// <summary>
    /// Makes the one pad template that the three sellers share. Its trigger is wider than the
    /// visible plate, 2.6 against 2.2, so standing at the rim still counts.
    /// </summary>
    private static MultiResourceCollectorTriggerDetector LandPad()
    {
        var template = SceneObject.CreateTemplate("Land Pad");
        var zone = template.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Center = new Vector3(0f, 1f, 0f);
        zone.Size = new Vector3(2.6f, 2f, 2.6f);
        var look = template.CreateChild("Pad Look");
        var plate = Primitives.Create(PrimitiveType.Cylinder, "Pad Plate", new Color(0.45f, 0.80f, 0.95f), look.Transform);
        plate.Transform.LocalScale = new Vector3(2.2f, 0.04f, 2.2f);
        plate.Transform.LocalPosition = new Vector3(0f, 0.04f, 0f);
        var detector = template.AddComponent<MultiResourceCollectorTriggerDetector>();
        // The tweens scale the look, a child, and not the root, so the trigger zone keeps its size
        // while the plate grows or vanishes.
        detector._collectingScaledObject = look.Transform;
        detector._scaleUpTweenSettings = new ObjectScaleTweenSettings { Duration = 0.2f, EndScale = new Vector3(1.15f, 1f, 1.15f) };
        detector._scaleDownTweenSettings = new ObjectScaleTweenSettings { Duration = 0.2f };
        detector._disappearTweenSettings = new ObjectScaleTweenSettings { Duration = 0.3f, EndScale = Vector3.Zero };
        return detector;
    }

    /// <summary>
    /// Builds the paying point of one plot with its price board. The price holds money first and
    /// gems second; the second entry is read only if the level has gems, so gems may be null.
    /// </summary>
    private static MultiResourceCollector LandCollector(Tile tile, int[] price, Resource money, Resource? gems)
    {
        var obj = new SceneObject("Land Collector " + tile.Id);
        obj.SetActive(false);
        obj.Transform.Position = tile.Transform.Position;
        var drop = obj.CreateChild("Drop Point");
        drop.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var collector = obj.AddComponent<MultiResourceCollector>();
        // One key per plot, such as "land_south_w", which keeps what was paid towards one plot
        // apart from the others. It reads tile.Id, so the tile's id must be set before this call.
        collector._saveSystemId = "land_" + tile.Id;
        collector._resourceDropPoints = new Transform?[] { drop.Transform };
        collector._jumpTweenSettings = new ObjectJumpTweenSettings { Duration = 0.35f, JumpPower = 1.5f };
        collector._downscaleTweenSettings = new ObjectScaleTweenSettings { Duration = 0.35f, EndScale = new Vector3(0.3f) };
        // A second of standing on the pad pays a few coins; five seconds in it pays in handfuls.
        collector._desiredAmountBySecondsCurve = AnimationCurve.Linear(0f, 1f, 5f, 10f);
        collector._disableDelay = 0.5f;
        var entries = new List<ResourceToAmountMapping>
        {
            new() { Resource = money, Amount = price[0], CollectInterval = 0.1f, CollectDelay = 0.5f },
        };
        // Gems start 0.3 seconds after money and go at a slower beat, so the two payments do not
        // begin at once.
        if (gems is not null) entries.Add(new() { Resource = gems, Amount = price[1], CollectInterval = 0.15f, CollectDelay = 0.8f });
        collector._resourceData = entries.ToArray();

        var board = obj.CreateChild("Land Board", rect: true);
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var rect = board.RectTransform!;
        rect.SizeDelta = new Vector2(260f, 220f);
        // At this scale the 260 by 220 board is 2.6 by 2.2 world units, as wide as the pad's
        // trigger zone.
        rect.LocalScale = new Vector3(0.01f);
        board.AddComponent<LookAtCamera>();
        var list = UiBuilder.CreateStretched(rect, "Prices");
        UiBuilder.AddImage(list, new Color(0.10f, 0.16f, 0.12f, 0.85f), Sprite.CreateIcon("Board", SpriteShape.RoundedRectangle, Color.White)).RaycastTarget = false;
        // The board turns to the camera, so it stacks its lines itself rather than by a world offset.
        var stack = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 10f;
        stack.Padding = new RectOffset(10, 10, 10, 10);
        // Row template for one resource. Two rows of 90 with a gap of 10 and padding of 10 above
        // and below take 210 of the board's 220, so a third resource would need a taller board.
        var item = SceneObject.CreateTemplate("Price Line", rect: true);
        item.RectTransform!.SizeDelta = new Vector2(240f, 90f);
        var size = item.AddComponent<LayoutElement>();
        size.PreferredHeight = 90f;
        size.PreferredWidth = 240f;
        var icon = UiBuilder.AddImage(UiBuilder.CreateRect(item.Transform, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 0f), new Vector2(64f, 64f)), Color.White);
        icon.RaycastTarget = false;
        var text = UiBuilder.AddLabel(UiBuilder.CreateRect(item.Transform, "Amount", new Vector2(0.5f, 0.5f), new Vector2(35f, 0f), new Vector2(150f, 80f)), "0", 56f, Color.White);
        var line = item.AddComponent<MultiResourceCollectorSingleResourceUI>();
        line.Image = icon;
        line.Text = text;
        var ui = obj.AddComponent<MultiResourceCollectorUI>();
        ui._resourceDisplayParent = list;
        ui._resourceUiTemplate = line;
        ui._resourceUiOffset = 0f;
        // The collector goes live only after its prices and its display are wired, so neither
        // starts with empty fields.
        obj.SetActive(true);
        return collector;
    }
}

/// <summary>
/// Opens the second strip once the first strip's last tile is bought: it is switched on, then its first
/// tile laid, and the forest's corner towards it opens. Checked each frame rather than on the purchase
/// event, so the hand-over never happens while that event is still being delivered to the first strip.
/// </summary>
internal sealed class SecondStripOpener : Component
{
    /// <summary>
    /// Tiles to be bought on the first strip before the hand-over; BuildSecondStrip sets it from
    /// FirstStripPurchases.
    /// </summary>
    public int Purchases;
    public SceneObject? Corner;
    [RuntimeOnly] private bool _open;

    protected override void Update()
    {
        // Does nothing once the corner is open, and simply tries again next frame while either
        // manager is still missing, so the order in which they start does not matter.
        if (_open || ForestTileUnlockerManager.Instance is not { } manager || !UnlockableManager.Instance.IsAlive()) return;
        // After a restart with the strip already unlocked, the purchase check and the unlocks are
        // skipped and only the corner wall is opened again.
        if (!UnlockableManager.IsObjectUnlocked(ForestTilesContent.SecondStripId))
        {
            // One more than the purchases, because the strip's starting area counts too: with
            // Purchases at 4 the hand-over waits until Count reaches 5.
            if (manager.Count < Purchases + 1) return;
            UnlockableManager.UnlockObject(ForestTilesContent.SecondStripId);
            UnlockableManager.UnlockObject(ForestTilesContent.SecondStripFirstTileId);
        }
        Corner?.SetActive(false);
        // Set last and for good, which ends the polling after a single hand-over.
        _open = true;
    }
}

/// <summary>The unseen edge of a plot keeps the walker out until the plot is bought.</summary>
internal sealed class LandEdge : Component
{
    public Tile? Tile;
    public SceneObject? Edge;
    [RuntimeOnly] private Action? _apply;

    /// <summary>
    /// To be called before Start runs, since Start subscribes to the tile set here and gives up if
    /// there is none.
    /// </summary>
    public void Bind(Tile tile, SceneObject edge)
    {
        Tile = tile;
        Edge = edge;
    }

    protected override void Start()
    {
        if (Tile is null) return;
        // The delegate is kept so that OnDestroy removes the very one that was added; a null here
        // also tells it that Start never subscribed.
        _apply = Apply;
        Tile.StateChanged += _apply;
        // Applied once straight away, because a plot that is already bought may not raise the
        // event again and its edge would stay closed.
        Apply();
    }

    protected override void OnDestroy()
    {
        if (Tile is not null && _apply is not null) Tile.StateChanged -= _apply;
    }

    /// <summary>
    /// A missing tile counts as not bought, so the edge stays up in doubt. The edge follows the
    /// state both ways and would return if the plot stopped being bought.
    /// </summary>
    private void Apply() => Edge?.SetActive(Tile is not { IsBought: true });
}

/// <summary>On a closed barrier: the tractor bumping into it shakes the barrier's padlock.</summary>
internal sealed class LockBumpShaker : Component
{
    public Fellwright.Logistics.LockShakeAnimation? Lock;
    /// <summary>
    /// Compared exactly, including case; bumps by objects with another tag leave the padlock still.
    /// </summary>
    public string Tag = "Tractor";

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.SceneObject.Tag == Tag) Lock?.Shake();
    }
}
