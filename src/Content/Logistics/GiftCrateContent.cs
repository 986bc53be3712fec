using System.Numerics;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using Fellwright.Progression;

namespace Fellwright.Content.Logistics;

/// <summary>
/// A level's gift crate at the yard's south-east edge: it opens for a few gems, or free for a player who waits on
/// its ring until the ring's bar fills.
/// </summary>
public static class GiftCrateContent
{
    public const string CrateKey = "gift_crate_pad";
    public const string CrateCaption = "礼物箱 Gift";
    public const string RingCaption = "等待 Wait";

    public const float RingDelay = 0.5f;

    public const string CoinsKey = "gift_crate_coins";
    public const int GiftCoins = 10;

    public sealed class Crate
    {
        public required BasicResourceObjectCollector Pad;
        public required ProgressTrigger Ring;
        public required ProgressTriggerCompleted Opener;
        public required TriggerProgressDisplay Bar;
        public required SingleColumnResourceStack Coins;
        public required CollectableResourceObjectStack CoinsZone;
    }

    public const string ForestCrateKey = "forest_gift_crate";

    /// <summary>The tractor ring's board, from the ring's middle: beyond its north-west corner.</summary>
    public static readonly Vector2 TractorBarAt = new(-2.9f, 2.6f);

    /// <summary>How far the tractor ring's board floats over the tractor's roof.</summary>
    public const float TractorBarClearance = 0.3f;

    private static readonly Vector2 BarSize = new(200f, 90f);

    public sealed class ForestCrate
    {
        public required BasicResourceObjectCollector Latch;
        public required CarProgressTrigger Ring;
        public required CarTriggerProgressDisplay Bar;
    }

    public static Crate? Build(Levels.LevelContext level)
    {
        var scene = level.Scene;
        var money = level.Money;
        var gems = level.Gems;
        var player = CollectorContent.Find<Staff_Player>(scene);
        if (player is null) return null;

        var site = new SceneObject("Gift Crate Site");
        site.Transform.Position = Levels.LevelTable.V(level.Table.Base.GiftCrate);
        var pad = CollectorContent.Pad(site.Transform, Vector3.Zero, gems, level.Table.Base.CratePrice, CrateKey, name: "Gift Crate Pad");
        var (coins, zone) = BuildCoins(site, money, level.Table.Base.CrateGift, Levels.LevelTable.V(level.Table.Base.GiftCoins));
        // The opening stacks the gift beside the crate; the pile keeps it until the player takes it.
        pad.CollectCompleteEvent.AddPersistentListener(coins.GetComponent<ResourceObjectStackInitializer>()!.InitializeStack);
        Primitives.Create(PrimitiveType.Cube, "Crate", new Color(0.70f, 0.45f, 0.25f), pad.Transform).Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        // On the pad, so the caption goes with the crate once it is open.
        CollectorContent.Label(pad.Transform, CrateCaption);

        var (progress, opener, bar) = Ring<ProgressTrigger, TriggerProgressDisplay>(site, "Gift Ring", Levels.LevelTable.V(level.Table.Base.GiftRing), 1.6f, "Player", level.Table.Base.GiftRingFill, pad, new Vector3(0f, 0f, -1.3f));
        level.ForestCrate = BuildForestCrate(money, level.Table.Base.ForestGift, level.Table.Forest, Top(level.Forest.Tractor.Transform.Children.First(c => c.SceneObject.Name == Forest.Level1Forest.TractorModel).SceneObject));
        return level.Crate = new Crate { Pad = pad, Ring = progress, Opener = opener, Bar = bar, Coins = coins, CoinsZone = zone };
    }

    /// <summary>One column of coins with a walk-on zone, filled by the crate's opening and saved until taken.</summary>
    private static (SingleColumnResourceStack, CollectableResourceObjectStack) BuildCoins(SceneObject site, Resource money, int gift, Vector3 at)
    {
        var root = site.CreateChild("Gift Coins");
        root.SetActive(false);
        root.Transform.Position = at;
        var column = root.CreateChild("Coins");
        column.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var stack = column.AddComponent<SingleColumnResourceStack>();
        // A coin's thickness and a hair between: the ten read as one tall roll.
        stack._objectOffset = new Vector3(0f, 0.08f, 0f);
        var fill = column.AddComponent<ResourceObjectStackInitializer>();
        fill._resource = money;
        fill._valuePerObject = gift / GiftCoins;
        fill._startingAmount = GiftCoins;
        // Switched off so it does not fill the column at every start: only the opening calls it.
        fill.Enabled = false;
        var saver = column.AddComponent<ResourceObjectStackValueOnlySaveHandler>();
        saver._saveSystemKey = CoinsKey;
        saver._resource = money;
        saver._resourceStack = stack;
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(1.6f, 2f, 1.6f);
        var zone = root.AddComponent<CollectableResourceObjectStack>();
        zone._resourceStack = stack;
        zone._resource = money;
        root.SetActive(true);
        return (stack, zone);
    }

    /// <summary>
    /// A crate in the forest that only the tractor opens: parked on its ring until the bar fills, it
    /// pays once. Nobody walks there, so it has no pad to pay at; a one-coin collector nobody can pay
    /// keeps the opening over a restart and takes the crate and its ring away with it.
    /// </summary>
    private static ForestCrate BuildForestCrate(Resource money, int gift, Levels.LevelTable.ForestTable forest, float tractorTop)
    {
        var site = new SceneObject("Forest Gift Crate");
        site.SetActive(false);
        site.Transform.Position = Levels.LevelTable.V(forest.GiftCrate);
        var latch = site.AddComponent<BasicResourceObjectCollector>();
        latch._resource = money;
        latch._neededValue = new IntReference { _value = 1 };
        site.AddComponent<ResourceCollectorSaveHandler>()._databaseKey = ForestCrateKey;
        latch.CollectCompleteEvent.AddPersistentListener<int>(money.IncreaseAmount, gift);
        Primitives.Create(PrimitiveType.Cube, "Crate", new Color(0.70f, 0.45f, 0.25f), site.Transform).Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var body = site.AddComponent<BoxCollider>();
        body.Center = new Vector3(0f, 0.5f, 0f);
        body.Size = Vector3.One;
        CollectorContent.Label(site.Transform, CrateCaption);

        // Wide enough for the whole tractor to stand on. Its bar stands off the ring's far corner on
        // the lane's side: in front of the ring the camera following the parked tractor puts it
        // under the tool buttons or the quest panel, and east of it the side offers slide in. On the
        // ground there the tractor's body hides it, whether parked on the ring or waiting at its
        // start, so it floats as a board just over the tractor's roof (its pennant is thin and at the back).
        float lift = tractorTop + TractorBarClearance + BarSize.Y * 0.01f * 0.5f;
        var (progress, _, bar) = Ring<CarProgressTrigger, CarTriggerProgressDisplay>(site, "Tractor Ring", Levels.LevelTable.V(forest.GiftRing), 3f, "Tractor", forest.GiftRingFill, latch,
            new Vector3(TractorBarAt.X, lift, TractorBarAt.Y));
        site.SetActive(true);
        return new ForestCrate { Latch = latch, Ring = progress, Bar = bar };
    }

    /// <summary>A ring that fills while one tagged body stands on it and opens its crate's collector when full.</summary>
    private static (TProgress, ProgressTriggerCompleted, TBar) Ring<TProgress, TBar>(SceneObject site, string name, Vector3 at, float size, string tag, float perSecond,
        BasicResourceObjectCollector collector, Vector3 barAt)
        where TProgress : ProgressTrigger, new()
        where TBar : TriggerProgressDisplay, new()
    {
        var ring = site.CreateChild(name);
        ring.Transform.Position = at;
        Primitives.Create(PrimitiveType.Cylinder, "Ring Plate", new Color(0.55f, 0.85f, 0.95f), ring.Transform).Transform.LocalScale = new Vector3(size, 0.03f, size);
        var box = ring.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, 2f, size);
        box.Center = new Vector3(0f, 1f, 0f);
        var trigger = ring.AddComponent<SimpleTrigger>();
        trigger._triggerType = TriggerType.Tag;
        trigger._stringValue = tag;
        var progress = ring.AddComponent<TProgress>();
        progress._delay = RingDelay;
        progress._progressPerSecond = perSecond;
        var opener = ring.AddComponent<ProgressTriggerCompleted>();
        opener._progressTrigger = progress;
        opener._collector = collector;
        var bar = ring.AddComponent<TBar>();
        bar._fill = BuildBar(ring, barAt);
        return (progress, opener, bar);
    }

    /// <summary>
    /// The bar by the ring (at x, z from its middle), with what the ring is for: flat on the ground, or at a
    /// height above it a board facing the camera.
    /// </summary>
    private static Image BuildBar(SceneObject ring, Vector3 at)
    {
        RectTransform rect;
        var ink = new Color(0.25f, 0.18f, 0.10f);
        if (at.Y <= 0f)
        {
            rect = CollectorContent.GroundCanvas(ring, "Ring Bar", BarSize, at.Z);
            rect.LocalPosition = rect.LocalPosition with { X = at.X };
        }
        else
        {
            rect = CollectorContent.Board(ring, "Ring Bar", BarSize, at);
            ink = Color.White;
        }
        UiBuilder.AddLabel(UiBuilder.CreateRect(rect, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(200f, 44f)), RingCaption, 34f, ink);
        return CollectorContent.FillBar(rect, new Vector2(0f, 22f), new Vector2(180f, 24f), new Color(0.45f, 0.85f, 0.95f));
    }

    /// <summary>How high an object's drawn parts reach above its position.</summary>
    internal static float Top(SceneObject o)
    {
        float top = 0f;
        foreach (var r in o.GetComponentsInChildren<Renderer>()) top = MathF.Max(top, r.Bounds.Max.Y - o.Transform.Position.Y);
        return top;
    }
}
