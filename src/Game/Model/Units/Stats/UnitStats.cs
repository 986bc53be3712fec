using Fellwright.Game.Framework;

namespace TaviGames.CombatSystem.Stats;

public class UnitStatInt : UnitStat<int, IntReference>;

public class UnitStatFloat : UnitStat<float, FloatReference>;

/// <summary>The assistants' speed-and-capacity pair; no modifier of this kind exists, so it always holds its base.</summary>
public class UnitStatMultiple : UnitStat<AssistantStat_UpgradeData, AssistantUpgradeReference>;
