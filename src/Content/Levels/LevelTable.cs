using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Fellwright.Engine;

namespace Fellwright.Content.Levels;

/// <summary>
/// A level's designer values, read from its table under Resources/levels when the level is built:
/// its kinds and prices, the forest's counts and places, the base's layout and prices, the quest
/// chain, the trucks' orders and the offline pay. A second level is another table, not another builder.
/// </summary>
public sealed class LevelTable
{
    public const string Folder = "levels";

    public string Scene { get; init; } = string.Empty;
    public int DatabaseId { get; init; }
    public float[] Ground { get; init; } = { 0.40f, 0.62f, 0.28f };
    /// <summary>"lessons": the whole first-visit tutorial; "tour": a first visit only shows the new area.</summary>
    public string FirstVisit { get; init; } = "lessons";
    /// <summary>The experience each player level needs, in order.</summary>
    public required int[] XpLevels { get; init; }
    public required KindsTable Kinds { get; init; }
    public required ForestTable Forest { get; init; }
    public required BaseTable Base { get; init; }
    public required TrucksTable Trucks { get; init; }
    public required ConverterTable Converter { get; init; }
    public required StripTable Strip { get; init; }
    public required List<QuestRow> Quests { get; init; }
    public required OfflineTable Offline { get; init; }
    public required BoostsTable Boosts { get; init; }
    public required UpgradesTable Upgrades { get; init; }

    public sealed class KindsTable
    {
        public required KindRow Log { get; init; }
        public required KindRow Stone { get; init; }
    }

    public sealed class KindRow
    {
        public string Id { get; init; } = string.Empty;
        public string Name { get; init; } = string.Empty;
        public float[] Icon { get; init; } = { 1f, 1f, 1f };
        public int Health { get; init; }
        public int Xp { get; init; }
        /// <summary>The entrance's random feed weighs each kind by 1 / rarity.</summary>
        public int Rarity { get; init; } = 1;
        /// <summary>The pieces a tree or rock of this kind throws over its life, a burst at each look it loses.</summary>
        public int Pieces { get; init; }
        public List<ModelRow> Models { get; init; } = new();
    }

    /// <summary>One refinement state: its look (a shape and its colours), its name and what a buyer pays for it.</summary>
    public sealed class ModelRow
    {
        public string Shape { get; init; } = "log";
        public List<float[]> Colors { get; init; } = new();
        public string Name { get; init; } = string.Empty;
        public int Price { get; init; }
    }

    public sealed class ForestTable
    {
        public int Trees { get; init; }
        public int SpotSeed { get; init; }
        public int LookSeed { get; init; }
        public float[] FirstTree { get; init; } = { 0f, 0f, 13f };
        public List<float[]> Rocks { get; init; } = new();
        public List<float[]> Chests { get; init; } = new();
        public int ChestHealth { get; init; }
        public int ChestCoins { get; init; }
        public float[] RegrowthFrom { get; init; } = { 0f, 0f, 0f };
        public float[] RegrowthTo { get; init; } = { 0f, 0f, 0f };
        public int RegrowthTrees { get; init; }
        public float RegrowthSeconds { get; init; }
        /// <summary>The broadleaf trees' bark and leaves; without it, level 1's oaks.</summary>
        public TreeLook? Look { get; init; }
        /// <summary>The rocks' stone and its darker lumps; without them, level 1's grey.</summary>
        public float[]? RockStone { get; init; }
        public float[]? RockDark { get; init; }
        /// <summary>The crate only the tractor opens, and the ring it parks on: just inside the gate, clear of the first trees, its sign above the quest panel while the tractor parks.</summary>
        public required float[] GiftCrate { get; init; }
        public required float[] GiftRing { get; init; }
        /// <summary>The ring's bar a second the tractor stands on it: three seconds, a little less than the player waits.</summary>
        public required float GiftRingFill { get; init; }
        /// <summary>The tractor's hose: its reel by the gate and its length, enough for every corner of the forest, only the far ones pulling it taut.</summary>
        public required float[] HoseAnchor { get; init; }
        public required float HoseLength { get; init; }
    }

    public sealed class TreeLook
    {
        public float[] Bark { get; init; } = { 1f, 1f, 1f };
        /// <summary>The few dark marks across the bark (a birch's).</summary>
        public float[] Marks { get; init; } = { 0f, 0f, 0f };
        public float[] Leaf { get; init; } = { 1f, 1f, 1f };
        public float[] LeafLight { get; init; } = { 1f, 1f, 1f };
    }

    public sealed class BaseTable
    {
        public float[] PlayerStart { get; init; } = { 0f, 0f, 0f };
        public float[] TractorStart { get; init; } = { 0f, 0f, 0f };
        public float[] Pile { get; init; } = { 0f, 0f, 0f };
        public required GateTable Gate { get; init; }
        /// <summary>The sawmill's site: its pad, shed, belts and pallets stand around it.</summary>
        public float[] Sawmill { get; init; } = { 0f, 0f, 0f };
        public int SawmillPrice { get; init; }
        /// <summary>The experience the sawmill's purchase grants.</summary>
        public required int SawmillXp { get; init; }
        public float[] LogYard { get; init; } = { 0f, 0f, 0f };
        public int[] LogYardPrices { get; init; } = Array.Empty<int>();
        public float[] AssistantPad { get; init; } = { 0f, 0f, 0f };
        public int AssistantPrice { get; init; }
        public int[] HirePrices { get; init; } = Array.Empty<int>();
        public required int HireXp { get; init; }
        public int[] AssistantUpgradePrices { get; init; } = Array.Empty<int>();
        /// <summary>The experience each bought step grants, one a price.</summary>
        public required int[] AssistantXp { get; init; }
        /// <summary>
        /// The crew's walking speed (m/s) and load a level, the free first and one an upgrade price: at first a
        /// little slower than the player's walk and four pieces, so one assistant is a help, not a replacement.
        /// </summary>
        public required float[] AssistantSpeeds { get; init; }
        public required int[] AssistantLoads { get; init; }
        /// <summary>Where the crew waits between jobs.</summary>
        public required float[] AssistantIdle { get; init; }
        /// <summary>The super assistant's place: west of the gate's jump point, where the walker waits while the tractor is out, so a player jumping out never lands in its ring.</summary>
        public required float[] SuperAssistant { get; init; }
        /// <summary>The super assistant's speed (m/s) and load: faster and stronger than a hired hand, so the minute it works shows.</summary>
        public required float SuperAssistantSpeed { get; init; }
        public required int SuperAssistantLoad { get; init; }
        /// <summary>A new player learns the loop alone for a minute; then help drops in every 45 s and works 60 s. It waits a minute, long enough to walk over and watch the whole video that hires it.</summary>
        public required SuperAssistantTimes SuperAssistantTimes { get; init; }
        public float[] SecondLinePad { get; init; } = { 0f, 0f, 0f };
        public int SecondLinePrice { get; init; }
        public int[] WalkSpeedPrices { get; init; } = Array.Empty<int>();
        public required int[] WalkSpeedXp { get; init; }
        /// <summary>The walker's speed a level, in m/s: the free first, then one a price.</summary>
        public required float[] WalkSpeeds { get; init; }
        /// <summary>The gift crate's price in gems and the money it holds.</summary>
        public int CratePrice { get; init; }
        public int CrateGift { get; init; }
        /// <summary>The crate, the ring a player waits on, and where its coins stand once it opens.</summary>
        public required float[] GiftCrate { get; init; }
        public required float[] GiftRing { get; init; }
        /// <summary>The ring's bar a second the player stands on it: about five seconds, long enough to be a choice, short enough to wait out.</summary>
        public required float GiftRingFill { get; init; }
        public required float[] GiftCoins { get; init; }
        /// <summary>What the forest's crate, opened by the tractor standing on its ring, pays.</summary>
        public int ForestGift { get; init; }
        /// <summary>A rewarded pickup's coins, one step a pickup taken, keeping pace with the base's prices.</summary>
        public int[] PickupCoins { get; init; } = Array.Empty<int>();
        /// <summary>The plots south of the yard, west to east: money and gems each.</summary>
        public List<int[]> Plots { get; init; } = new();
        /// <summary>The ground the plots share, split evenly west to east.</summary>
        public required AreaTable Land { get; init; }
        /// <summary>The yard's own tile, bought from the start, and the first plot's pad point: east of the mini-truck stop, by the yard's south edge.</summary>
        public required float[] BaseTile { get; init; }
        public required float[] LandPad { get; init; }
    }

    public sealed class SuperAssistantTimes
    {
        public required float PlayTimeDelay { get; init; }
        public required float Interval { get; init; }
        public required float Wait { get; init; }
        public required float Duration { get; init; }
    }

    /// <summary>The gate's zones: the walker steps into the tractor on the first, the tractor leaves the forest over the second.</summary>
    public sealed class GateTable
    {
        public required float[] Enter { get; init; }
        public required float[] Exit { get; init; }
        /// <summary>Where the walker lands on leaving the tractor, and is recalled to.</summary>
        public required float[] PlayerJump { get; init; }
    }

    public sealed class TrucksTable
    {
        /// <summary>The middle of the truck's and the mini-truck's parking zones, and the pallet both pay onto.</summary>
        public float[] Parking { get; init; } = { 0f, 0f, 0f };
        public float[] MiniParking { get; init; } = { 0f, 0f, 0f };
        public float[] MoneyPile { get; init; } = { 0f, 0f, 0f };
        public int[] Orders { get; init; } = { 15, 30 };
        public int[] MiniOrders { get; init; } = { 3, 7 };
    }

    public sealed class ConverterTable
    {
        /// <summary>The kinds the line converts, by the kinds' ids: the first line the log, the second the stone.</summary>
        public List<string> Kinds { get; init; } = new();
        public int[] LinePrices { get; init; } = Array.Empty<int>();
        public required int[] LineXp { get; init; }
        public float DiscoveryRewardLog { get; init; } = 1f;
        public float DiscoveryRewardStone { get; init; } = 1.5f;
        /// <summary>Around the sawmill's site: the receiver's zone by the input pallet facing the gate's pile, the giver's on the south side.</summary>
        public required float[] Receiver { get; init; }
        public required float[] Giver { get; init; }
        public required float[] Clearance { get; init; }
        public required float[] InputPallet { get; init; }
        public required float[] OutputPallet { get; init; }
    }

    public sealed class StripTable
    {
        /// <summary>The first strip starts just past the forest's north edge; the second, west of it, takes over once the first is bought out.</summary>
        public required float[] Start { get; init; }
        public required float[] SecondStart { get; init; }
        public int[] TilePrices { get; init; } = Array.Empty<int>();
        public int TilePriceStep { get; init; }
        public int[] SectionPrices { get; init; } = Array.Empty<int>();
        /// <summary>The experience each bought section grants.</summary>
        public required int SectionXp { get; init; }
        /// <summary>The ground the two sections east of the forest share, split evenly west to east.</summary>
        public required AreaTable Sections { get; init; }
        /// <summary>The trees standing in each bought section: a seed (the section's number added) and a grid of rows south to north, columns west to east.</summary>
        public required int SectionTreeSeed { get; init; }
        public required int SectionTreeRows { get; init; }
        public required int SectionTreeColumns { get; init; }
        /// <summary>Where each section's trees grow back, the forest the player starts in first.</summary>
        public required List<AreaTable> Regrowth { get; init; }
    }

    /// <summary>A stretch of ground by its edges: x from west to east, z from south to north.</summary>
    public sealed class AreaTable
    {
        public required float West { get; init; }
        public required float East { get; init; }
        public required float South { get; init; }
        public required float North { get; init; }
    }

    /// <summary>One quest of the chain, by the kind of goal its id names; the chain runs in the table's order.</summary>
    public sealed class QuestRow
    {
        public string Id { get; init; } = string.Empty;
        public int Count { get; init; }
        public int Reward { get; init; }
    }

    /// <summary>The menus' prices, one a level after the free first: the carried stack, the saw and the vacuum.</summary>
    public sealed class UpgradesTable
    {
        public int[] Capacity { get; init; } = Array.Empty<int>();
        public int[] Saw { get; init; } = Array.Empty<int>();
        public int[] Vacuum { get; init; } = Array.Empty<int>();
        /// <summary>The experience each bought level grants, one a price.</summary>
        public required int[] CarryXp { get; init; }
        public required int[] SawXp { get; init; }
        public required int[] VacuumXp { get; init; }
        /// <summary>The saw's damage a level (a tree of 100 falls in ten strikes at first, in four at the top) and the vacuum's reach in metres from the apex behind the cab: the free first, then one a price.</summary>
        public required int[] SawDamage { get; init; }
        /// <summary>The pieces the walker carries a level: the free first, then one a capacity price.</summary>
        public required int[] Carry { get; init; }
        public required float[] VacuumReach { get; init; }
    }

    /// <summary>The rewarded boosts: a saw boost is felt within a tree or two, the cart lasts a few trips to the truck; then a wait before the next ad.</summary>
    public sealed class BoostsTable
    {
        public required float MegaSawSeconds { get; init; }
        public required float CartSeconds { get; init; }
        public required float CooldownSeconds { get; init; }
    }

    public sealed class OfflineTable
    {
        public int IntervalHours { get; init; }
        public int AmountPerInterval { get; init; }
        public int CollectionLimit { get; init; }
    }

    public static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    public static Color C(float[] rgb) => new(rgb[0], rgb[1], rgb[2]);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt key would otherwise leave its value at a silent default.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The level's table by its file name; a missing or malformed table is a build error that names the file and what is wrong.</summary>
    public static LevelTable Load(string name)
    {
        string path = Folder + "/" + name;
        var asset = Resources.Load<TextAsset>(path) ?? throw new InvalidDataException("No level table at Resources/" + path + ".json");
        LevelTable? table;
        try
        {
            table = JsonSerializer.Deserialize<LevelTable>(asset.Text, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("Level table " + path + " is malformed: " + e.Message, e);
        }
        if (table is null) throw new InvalidDataException("Level table " + path + " is empty");
        var problems = table.Problems().ToList();
        if (problems.Count > 0) throw new InvalidDataException("Level table " + path + ": " + string.Join("; ", problems));
        return table;
    }

    public static LevelTable Parse(string json) => JsonSerializer.Deserialize<LevelTable>(json, Options) ?? throw new InvalidDataException("empty level table");

    /// <summary>What a builder could not make sense of: the content test reads every table through this.</summary>
    public IEnumerable<string> Problems()
    {
        if (!Scene.StartsWith("S_Level_", StringComparison.Ordinal)) yield return "scene '" + Scene + "' is not a level scene";
        if (DatabaseId <= 0) yield return "databaseId must be positive";
        if (FirstVisit is not ("lessons" or "tour")) yield return "firstVisit is 'lessons' or 'tour'";
        foreach (var (label, kind) in new[] { ("log", Kinds.Log), ("stone", Kinds.Stone) })
        {
            if (string.IsNullOrEmpty(kind.Id)) yield return label + " has no id";
            if (kind.Health <= 0) yield return label + " health must be positive";
            if (kind.Rarity <= 0) yield return label + " rarity must be positive";
            if (kind.Pieces <= 0) yield return label + " drops no pieces";
            // The sawmill makes the second state of each kind it converts.
            if (kind.Models.Count < 2) yield return label + " needs a raw and a refined model";
            foreach (var m in kind.Models)
            {
                if (m.Price <= 0) yield return label + " model '" + m.Name + "' has no price";
                if (!Shapes.Contains(m.Shape)) yield return label + " model '" + m.Name + "' has an unknown shape '" + m.Shape + "'";
                if (m.Colors.Count == 0 || m.Colors.Any(c => c.Length != 3)) yield return label + " model '" + m.Name + "' needs rgb colours";
            }
            if (kind.Icon.Length != 3) yield return label + " icon is an rgb colour";
        }
        if (Forest.HoseLength <= 0) yield return "the hose needs a length";
        if (Forest.Trees <= 0) yield return "the forest has no trees";
        if (Forest.Rocks.Count == 0) yield return "the forest has no rocks (the drill lesson needs one)";
        foreach (var v in Vectors()) if (v.Value.Length != 3) yield return v.Name + " is not a position (x, y, z)";
        if (Ground.Length != 3) yield return "ground is an rgb colour";
        if (Forest.Look is { } look && new[] { look.Bark, look.Marks, look.Leaf, look.LeafLight }.Any(c => c.Length != 3)) yield return "the trees' look is rgb colours";
        if (Forest.RockStone is { Length: not 3 } || Forest.RockDark is { Length: not 3 } || (Forest.RockStone is null) != (Forest.RockDark is null)) yield return "the rocks' look is two rgb colours";
        if (Trucks.Orders.Length != 2 || Trucks.Orders[0] > Trucks.Orders[1]) yield return "truck orders are a min and a max";
        if (Trucks.MiniOrders.Length != 2 || Trucks.MiniOrders[0] > Trucks.MiniOrders[1]) yield return "mini-truck orders are a min and a max";
        if (Converter.Kinds.Count != 2 || Converter.Kinds[0] != Kinds.Log.Id || Converter.Kinds[1] != Kinds.Stone.Id)
            yield return "the converter's lines convert the level's log and stone kinds, in that order";
        if (Base.Plots.Count != 3 || Base.Plots.Any(p => p.Length != 2)) yield return "three plots, each a money and a gem price";
        if (Base.CratePrice <= 0 || Base.CrateGift <= 0 || Base.ForestGift <= 0 || Base.PickupCoins.Length == 0) yield return "the gift crate and the rewarded pickups need their amounts";
        if (Base.HirePrices.Length != 2) yield return "two hire prices (assistants 2 and 3)";
        if (Base.LogYardPrices.Length == 0 || Base.WalkSpeedPrices.Length == 0 || Base.AssistantUpgradePrices.Length == 0) yield return "a base price list is empty";
        if (Upgrades.Capacity.Length != 4 || Upgrades.Saw.Length != 4 || Upgrades.Vacuum.Length != 4) yield return "four capacity, saw and vacuum prices each";
        if (Base.WalkSpeedPrices.Length != 4 || Base.AssistantUpgradePrices.Length != 4 || Converter.LinePrices.Length != 4) yield return "four walk-speed, assistant and sawmill prices each";
        // A section's trees are saved under ids with room for 256.
        if (Strip.SectionTreeRows <= 0 || Strip.SectionTreeColumns <= 0 || Strip.SectionTreeRows * Strip.SectionTreeColumns > 256) yield return "a section's trees: positive rows and columns, at most 256 trees";
        if (Strip.Regrowth.Count != 3) yield return "strip.regrowth: one area a section, the starting forest first";
        foreach (var (label, area) in new[] { ("base.land", Base.Land), ("strip.sections", Strip.Sections) }.Concat(Strip.Regrowth.Select(r => ("strip.regrowth", r))))
            if (area.West >= area.East || area.South >= area.North) yield return label + " needs west below east and south below north";
        if (Base.WalkSpeeds.Length != Base.WalkSpeedPrices.Length + 1 || Upgrades.SawDamage.Length != Upgrades.Saw.Length + 1 || Upgrades.VacuumReach.Length != Upgrades.Vacuum.Length + 1 || Upgrades.Carry.Length != Upgrades.Capacity.Length + 1)
            yield return "walk speeds, carried pieces, saw damage and vacuum reach: a free first level, then one a price";
        if (Base.WalkSpeeds.Any(v => v <= 0) || Upgrades.SawDamage.Any(v => v <= 0) || Upgrades.VacuumReach.Any(v => v <= 0) || Upgrades.Carry.Any(v => v <= 0)) yield return "walk speeds, carried pieces, saw damage and vacuum reach must be positive";
        if (Base.AssistantSpeeds.Length != Base.AssistantUpgradePrices.Length + 1 || Base.AssistantLoads.Length != Base.AssistantUpgradePrices.Length + 1
            || Base.AssistantSpeeds.Any(v => v <= 0) || Base.AssistantLoads.Any(v => v <= 0))
            yield return "the crew's speeds and loads: a free first level, then one an upgrade price, each positive";
        if (Base.SuperAssistantSpeed <= 0 || Base.SuperAssistantLoad <= 0) yield return "the super assistant needs a positive speed and load";
        if (Base.SuperAssistantTimes is { } t && (t.PlayTimeDelay < 0 || t.Interval <= 0 || t.Wait <= 0 || t.Duration <= 0)) yield return "the super assistant's times must be positive";
        if (XpLevels.Length == 0 || XpLevels[0] <= 0 || XpLevels.Zip(XpLevels.Skip(1)).Any(p => p.First >= p.Second)) yield return "xpLevels: positive and rising";
        if (Base.WalkSpeedXp.Length != Base.WalkSpeedPrices.Length || Base.AssistantXp.Length != Base.AssistantUpgradePrices.Length || Converter.LineXp.Length != Converter.LinePrices.Length
            || Upgrades.CarryXp.Length != Upgrades.Capacity.Length || Upgrades.SawXp.Length != Upgrades.Saw.Length || Upgrades.VacuumXp.Length != Upgrades.Vacuum.Length)
            yield return "each upgrade's experience: one a price";
        if (new[] { Base.WalkSpeedXp, Base.AssistantXp, Converter.LineXp, Upgrades.CarryXp, Upgrades.SawXp, Upgrades.VacuumXp, new[] { Base.SawmillXp, Base.HireXp, Strip.SectionXp } }.Any(l => l.Any(v => v < 0)))
            yield return "experience cannot be negative";
        if (Base.GiftRingFill <= 0 || Forest.GiftRingFill <= 0) yield return "the gift rings need a positive fill a second";
        if (Boosts.MegaSawSeconds <= 0 || Boosts.CartSeconds <= 0 || Boosts.CooldownSeconds < 0) yield return "the boosts need positive seconds and a cooldown";
        if (Strip.TilePrices.Length == 0 || Strip.SectionPrices.Length == 0) yield return "the strip and sections need prices";
        if (Offline.IntervalHours <= 0 || Offline.AmountPerInterval <= 0 || Offline.CollectionLimit < Offline.AmountPerInterval) yield return "offline pay needs an interval, an amount and a limit of at least one amount";
        var known = new HashSet<string>(QuestIds);
        foreach (var q in Quests)
        {
            if (!known.Contains(q.Id)) yield return "quest '" + q.Id + "' is not a goal the level knows";
            if (q.Count < 0 || q.Reward <= 0) yield return "quest '" + q.Id + "' needs a count and a reward";
        }
        if (Quests.Select(q => q.Id).Distinct().Count() != Quests.Count) yield return "a quest is listed twice";
    }

    private IEnumerable<(string Name, float[] Value)> Vectors()
    {
        yield return ("forest.firstTree", Forest.FirstTree);
        foreach (var r in Forest.Rocks) yield return ("forest.rocks", r);
        foreach (var c in Forest.Chests) yield return ("forest.chests", c);
        yield return ("forest.regrowthFrom", Forest.RegrowthFrom);
        yield return ("forest.regrowthTo", Forest.RegrowthTo);
        yield return ("base.playerStart", Base.PlayerStart);
        yield return ("base.tractorStart", Base.TractorStart);
        yield return ("base.pile", Base.Pile);
        yield return ("base.gate.enter", Base.Gate.Enter);
        yield return ("base.gate.exit", Base.Gate.Exit);
        yield return ("base.gate.playerJump", Base.Gate.PlayerJump);
        yield return ("base.logYard", Base.LogYard);
        yield return ("base.assistantPad", Base.AssistantPad);
        yield return ("base.secondLinePad", Base.SecondLinePad);
        yield return ("base.sawmill", Base.Sawmill);
        yield return ("base.assistantIdle", Base.AssistantIdle);
        yield return ("base.superAssistant", Base.SuperAssistant);
        yield return ("base.giftCrate", Base.GiftCrate);
        yield return ("base.giftRing", Base.GiftRing);
        yield return ("base.giftCoins", Base.GiftCoins);
        yield return ("base.baseTile", Base.BaseTile);
        yield return ("base.landPad", Base.LandPad);
        yield return ("forest.giftCrate", Forest.GiftCrate);
        yield return ("forest.giftRing", Forest.GiftRing);
        yield return ("forest.hoseAnchor", Forest.HoseAnchor);
        yield return ("converter.receiver", Converter.Receiver);
        yield return ("converter.giver", Converter.Giver);
        yield return ("converter.clearance", Converter.Clearance);
        yield return ("converter.inputPallet", Converter.InputPallet);
        yield return ("converter.outputPallet", Converter.OutputPallet);
        yield return ("strip.start", Strip.Start);
        yield return ("strip.secondStart", Strip.SecondStart);
        yield return ("trucks.parking", Trucks.Parking);
        yield return ("trucks.miniParking", Trucks.MiniParking);
        yield return ("trucks.moneyPile", Trucks.MoneyPile);
    }

    public static readonly string[] Shapes = { "log", "plank", "crate", "stone", "ore", "brick", "ingot" };

    /// <summary>The goals a chain can hold; each names the quest kind the builder makes of it.</summary>
    public static readonly string[] QuestIds = { "pile_logs", "earn_money", "upgrade_speed", "unlock_sawmill", "saw_logs", "hire_assistant", "truck_visits", "truck_coins", "gift_ring" };
}
