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

    public string Scene { get; set; } = string.Empty;
    public int DatabaseId { get; set; }
    public float[] Ground { get; set; } = { 0.40f, 0.62f, 0.28f };
    /// <summary>"lessons": the whole first-visit tutorial; "tour": a first visit only shows the new area.</summary>
    public string FirstVisit { get; set; } = "lessons";
    /// <summary>The experience each player level needs, in order.</summary>
    [JsonRequired] public int[] XpLevels { get; set; } = null!;
    [JsonRequired] public KindsTable Kinds { get; set; } = null!;
    [JsonRequired] public ForestTable Forest { get; set; } = null!;
    [JsonRequired] public BaseTable Base { get; set; } = null!;
    [JsonRequired] public TrucksTable Trucks { get; set; } = null!;
    [JsonRequired] public ConverterTable Converter { get; set; } = null!;
    [JsonRequired] public StripTable Strip { get; set; } = null!;
    [JsonRequired] public List<QuestRow> Quests { get; set; } = null!;
    [JsonRequired] public OfflineTable Offline { get; set; } = null!;
    [JsonRequired] public BoostsTable Boosts { get; set; } = null!;
    [JsonRequired] public UpgradesTable Upgrades { get; set; } = null!;

    public sealed class KindsTable
    {
        [JsonRequired] public KindRow Log { get; set; } = null!;
        [JsonRequired] public KindRow Stone { get; set; } = null!;
    }

    public sealed class KindRow
    {
        public string Id { get; set; } = string.Empty;
        public string Name { get; set; } = string.Empty;
        public float[] Icon { get; set; } = { 1f, 1f, 1f };
        public int Health { get; set; }
        public int Xp { get; set; }
        /// <summary>The entrance's random feed weighs each kind by 1 / rarity.</summary>
        public int Rarity { get; set; } = 1;
        /// <summary>The pieces a tree or rock of this kind throws over its life, a burst at each look it loses.</summary>
        public int Pieces { get; set; }
        public List<ModelRow> Models { get; set; } = new();
    }

    /// <summary>One refinement state: its look (a shape and its colours), its name and what a buyer pays for it.</summary>
    public sealed class ModelRow
    {
        public string Shape { get; set; } = "log";
        public List<float[]> Colors { get; set; } = new();
        public string Name { get; set; } = string.Empty;
        public int Price { get; set; }
    }

    public sealed class ForestTable
    {
        public int Trees { get; set; }
        public int SpotSeed { get; set; }
        public int LookSeed { get; set; }
        public float[] FirstTree { get; set; } = { 0f, 0f, 13f };
        public List<float[]> Rocks { get; set; } = new();
        public List<float[]> Chests { get; set; } = new();
        public int ChestHealth { get; set; }
        public int ChestCoins { get; set; }
        public float[] RegrowthFrom { get; set; } = { 0f, 0f, 0f };
        public float[] RegrowthTo { get; set; } = { 0f, 0f, 0f };
        public int RegrowthTrees { get; set; }
        public float RegrowthSeconds { get; set; }
        /// <summary>The broadleaf trees' bark and leaves; without it, level 1's oaks.</summary>
        public TreeLook? Look { get; set; }
        /// <summary>The rocks' stone and its darker lumps; without them, level 1's grey.</summary>
        public float[]? RockStone { get; set; }
        public float[]? RockDark { get; set; }
        /// <summary>The crate only the tractor opens, and the ring it parks on: just inside the gate, clear of the first trees, its sign above the quest panel while the tractor parks.</summary>
        [JsonRequired] public float[] GiftCrate { get; set; } = null!;
        [JsonRequired] public float[] GiftRing { get; set; } = null!;
        /// <summary>The ring's bar a second the tractor stands on it: three seconds, a little less than the player waits.</summary>
        [JsonRequired] public float GiftRingFill { get; set; }
        /// <summary>The tractor's hose: its reel by the gate and its length, enough for every corner of the forest, only the far ones pulling it taut.</summary>
        [JsonRequired] public float[] HoseAnchor { get; set; } = null!;
        [JsonRequired] public float HoseLength { get; set; }
    }

    public sealed class TreeLook
    {
        public float[] Bark { get; set; } = { 1f, 1f, 1f };
        /// <summary>The few dark marks across the bark (a birch's).</summary>
        public float[] Marks { get; set; } = { 0f, 0f, 0f };
        public float[] Leaf { get; set; } = { 1f, 1f, 1f };
        public float[] LeafLight { get; set; } = { 1f, 1f, 1f };
    }

    public sealed class BaseTable
    {
        public float[] PlayerStart { get; set; } = { 0f, 0f, 0f };
        public float[] TractorStart { get; set; } = { 0f, 0f, 0f };
        public float[] Pile { get; set; } = { 0f, 0f, 0f };
        [JsonRequired] public GateTable Gate { get; set; } = null!;
        /// <summary>The sawmill's site: its pad, shed, belts and pallets stand around it.</summary>
        public float[] Sawmill { get; set; } = { 0f, 0f, 0f };
        public int SawmillPrice { get; set; }
        /// <summary>The experience the sawmill's purchase grants.</summary>
        [JsonRequired] public int SawmillXp { get; set; }
        public float[] LogYard { get; set; } = { 0f, 0f, 0f };
        public int[] LogYardPrices { get; set; } = Array.Empty<int>();
        public float[] AssistantPad { get; set; } = { 0f, 0f, 0f };
        public int AssistantPrice { get; set; }
        public int[] HirePrices { get; set; } = Array.Empty<int>();
        [JsonRequired] public int HireXp { get; set; }
        public int[] AssistantUpgradePrices { get; set; } = Array.Empty<int>();
        /// <summary>The experience each bought step grants, one a price.</summary>
        [JsonRequired] public int[] AssistantXp { get; set; } = null!;
        /// <summary>
        /// The crew's walking speed (m/s) and load a level, the free first and one an upgrade price: at first a
        /// little slower than the player's walk and four pieces, so one assistant is a help, not a replacement.
        /// </summary>
        [JsonRequired] public float[] AssistantSpeeds { get; set; } = null!;
        [JsonRequired] public int[] AssistantLoads { get; set; } = null!;
        /// <summary>Where the crew waits between jobs.</summary>
        [JsonRequired] public float[] AssistantIdle { get; set; } = null!;
        /// <summary>The super assistant's place: west of the gate's jump point, where the walker waits while the tractor is out, so a player jumping out never lands in its ring.</summary>
        [JsonRequired] public float[] SuperAssistant { get; set; } = null!;
        /// <summary>The super assistant's speed (m/s) and load: faster and stronger than a hired hand, so the minute it works shows.</summary>
        [JsonRequired] public float SuperAssistantSpeed { get; set; }
        [JsonRequired] public int SuperAssistantLoad { get; set; }
        /// <summary>A new player learns the loop alone for a minute; then help drops in every 45 s and works 60 s. It waits a minute, long enough to walk over and watch the whole video that hires it.</summary>
        [JsonRequired] public SuperAssistantTimes SuperAssistantTimes { get; set; } = null!;
        public float[] SecondLinePad { get; set; } = { 0f, 0f, 0f };
        public int SecondLinePrice { get; set; }
        public int[] WalkSpeedPrices { get; set; } = Array.Empty<int>();
        [JsonRequired] public int[] WalkSpeedXp { get; set; } = null!;
        /// <summary>The walker's speed a level, in m/s: the free first, then one a price.</summary>
        [JsonRequired] public float[] WalkSpeeds { get; set; } = null!;
        /// <summary>The gift crate's price in gems and the money it holds.</summary>
        public int CratePrice { get; set; }
        public int CrateGift { get; set; }
        /// <summary>The crate, the ring a player waits on, and where its coins stand once it opens.</summary>
        [JsonRequired] public float[] GiftCrate { get; set; } = null!;
        [JsonRequired] public float[] GiftRing { get; set; } = null!;
        /// <summary>The ring's bar a second the player stands on it: about five seconds, long enough to be a choice, short enough to wait out.</summary>
        [JsonRequired] public float GiftRingFill { get; set; }
        [JsonRequired] public float[] GiftCoins { get; set; } = null!;
        /// <summary>What the forest's crate, opened by the tractor standing on its ring, pays.</summary>
        public int ForestGift { get; set; }
        /// <summary>A rewarded pickup's coins, one step a pickup taken, keeping pace with the base's prices.</summary>
        public int[] PickupCoins { get; set; } = Array.Empty<int>();
        /// <summary>The plots south of the yard, west to east: money and gems each.</summary>
        public List<int[]> Plots { get; set; } = new();
        /// <summary>The ground the plots share, split evenly west to east.</summary>
        [JsonRequired] public AreaTable Land { get; set; } = null!;
        /// <summary>The yard's own tile, bought from the start, and the first plot's pad point: east of the mini-truck stop, by the yard's south edge.</summary>
        [JsonRequired] public float[] BaseTile { get; set; } = null!;
        [JsonRequired] public float[] LandPad { get; set; } = null!;
    }

    public sealed class SuperAssistantTimes
    {
        [JsonRequired] public float PlayTimeDelay { get; set; }
        [JsonRequired] public float Interval { get; set; }
        [JsonRequired] public float Wait { get; set; }
        [JsonRequired] public float Duration { get; set; }
    }

    /// <summary>The gate's zones: the walker steps into the tractor on the first, the tractor leaves the forest over the second.</summary>
    public sealed class GateTable
    {
        [JsonRequired] public float[] Enter { get; set; } = null!;
        [JsonRequired] public float[] Exit { get; set; } = null!;
        /// <summary>Where the walker lands on leaving the tractor, and is recalled to.</summary>
        [JsonRequired] public float[] PlayerJump { get; set; } = null!;
    }

    public sealed class TrucksTable
    {
        /// <summary>The middle of the truck's and the mini-truck's parking zones, and the pallet both pay onto.</summary>
        public float[] Parking { get; set; } = { 0f, 0f, 0f };
        public float[] MiniParking { get; set; } = { 0f, 0f, 0f };
        public float[] MoneyPile { get; set; } = { 0f, 0f, 0f };
        public int[] Orders { get; set; } = { 15, 30 };
        public int[] MiniOrders { get; set; } = { 3, 7 };
    }

    public sealed class ConverterTable
    {
        /// <summary>The kinds the line converts, by the kinds' ids: the first line the log, the second the stone.</summary>
        public List<string> Kinds { get; set; } = new();
        public int[] LinePrices { get; set; } = Array.Empty<int>();
        [JsonRequired] public int[] LineXp { get; set; } = null!;
        public float DiscoveryRewardLog { get; set; } = 1f;
        public float DiscoveryRewardStone { get; set; } = 1.5f;
        /// <summary>Around the sawmill's site: the receiver's zone by the input pallet facing the gate's pile, the giver's on the south side.</summary>
        [JsonRequired] public float[] Receiver { get; set; } = null!;
        [JsonRequired] public float[] Giver { get; set; } = null!;
        [JsonRequired] public float[] Clearance { get; set; } = null!;
        [JsonRequired] public float[] InputPallet { get; set; } = null!;
        [JsonRequired] public float[] OutputPallet { get; set; } = null!;
    }

    public sealed class StripTable
    {
        /// <summary>The first strip starts just past the forest's north edge; the second, west of it, takes over once the first is bought out.</summary>
        [JsonRequired] public float[] Start { get; set; } = null!;
        [JsonRequired] public float[] SecondStart { get; set; } = null!;
        public int[] TilePrices { get; set; } = Array.Empty<int>();
        public int TilePriceStep { get; set; }
        public int[] SectionPrices { get; set; } = Array.Empty<int>();
        /// <summary>The experience each bought section grants.</summary>
        [JsonRequired] public int SectionXp { get; set; }
        /// <summary>The ground the two sections east of the forest share, split evenly west to east.</summary>
        [JsonRequired] public AreaTable Sections { get; set; } = null!;
        /// <summary>The trees standing in each bought section: a seed (the section's number added) and a grid of rows south to north, columns west to east.</summary>
        [JsonRequired] public int SectionTreeSeed { get; set; }
        [JsonRequired] public int SectionTreeRows { get; set; }
        [JsonRequired] public int SectionTreeColumns { get; set; }
        /// <summary>Where each section's trees grow back, the forest the player starts in first.</summary>
        [JsonRequired] public List<AreaTable> Regrowth { get; set; } = null!;
    }

    /// <summary>A stretch of ground by its edges: x from west to east, z from south to north.</summary>
    public sealed class AreaTable
    {
        [JsonRequired] public float West { get; set; }
        [JsonRequired] public float East { get; set; }
        [JsonRequired] public float South { get; set; }
        [JsonRequired] public float North { get; set; }
    }

    /// <summary>One quest of the chain, by the kind of goal its id names; the chain runs in the table's order.</summary>
    public sealed class QuestRow
    {
        public string Id { get; set; } = string.Empty;
        public int Count { get; set; }
        public int Reward { get; set; }
    }

    /// <summary>The menus' prices, one a level after the free first: the carried stack, the saw and the vacuum.</summary>
    public sealed class UpgradesTable
    {
        public int[] Capacity { get; set; } = Array.Empty<int>();
        public int[] Saw { get; set; } = Array.Empty<int>();
        public int[] Vacuum { get; set; } = Array.Empty<int>();
        /// <summary>The experience each bought level grants, one a price.</summary>
        [JsonRequired] public int[] CarryXp { get; set; } = null!;
        [JsonRequired] public int[] SawXp { get; set; } = null!;
        [JsonRequired] public int[] VacuumXp { get; set; } = null!;
        /// <summary>The saw's damage a level (a tree of 100 falls in ten strikes at first, in four at the top) and the vacuum's reach in metres from the apex behind the cab: the free first, then one a price.</summary>
        [JsonRequired] public int[] SawDamage { get; set; } = null!;
        /// <summary>The pieces the walker carries a level: the free first, then one a capacity price.</summary>
        [JsonRequired] public int[] Carry { get; set; } = null!;
        [JsonRequired] public float[] VacuumReach { get; set; } = null!;
    }

    /// <summary>The rewarded boosts: a saw boost is felt within a tree or two, the cart lasts a few trips to the truck; then a wait before the next ad.</summary>
    public sealed class BoostsTable
    {
        [JsonRequired] public float MegaSawSeconds { get; set; }
        [JsonRequired] public float CartSeconds { get; set; }
        [JsonRequired] public float CooldownSeconds { get; set; }
    }

    public sealed class OfflineTable
    {
        public int IntervalHours { get; set; }
        public int AmountPerInterval { get; set; }
        public int CollectionLimit { get; set; }
    }

    public static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    public static Color C(float[] rgb) => new(rgb[0], rgb[1], rgb[2]);

    /// <summary>The level's table by its file name; a missing or malformed table is a build error that names the file and what is wrong.</summary>
    public static LevelTable Load(string name)
    {
        string path = Folder + "/" + name;
        var asset = Resources.Load<TextAsset>(path) ?? throw new InvalidDataException("No level table at Resources/" + path + ".json");
        LevelTable? table;
        try
        {
            table = JsonSerializer.Deserialize(asset.Text, LevelTableJson.Default.LevelTable);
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

    public static LevelTable Parse(string json) => JsonSerializer.Deserialize(json, LevelTableJson.Default.LevelTable) ?? throw new InvalidDataException("empty level table");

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
