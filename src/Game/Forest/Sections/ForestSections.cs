/*
 * Ties each section's barrier, trees and regrowth to the level of one upgrade. ForestBlocker holds
 * a section's parts and drops lost trees from its list at each chop; ForestSectionUnlocker drives
 * those parts. Its Awake must record the barriers' scale and position before UpdateBlockers first
 * runs, and later upgrades run UpdateBlockers again. Chops take the other path, through
 * CheckBlocker to CheckAfterFrame, which switches the current section's spawner by trees left and
 * money. Both classes subscribe to the same ChoppablesManager event and detach in OnDestroy.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform.Tweening;
using StatSystem;

namespace Fellwright.Forest;

/// <summary>The barrier in front of one hand-placed forest section, with the section's trees and its regrowth.</summary>
public class ForestBlocker : Component
{
    internal int _upgradeIndex;
    internal SceneObject? _trees;
    internal SceneObject? _model;
    internal SceneObject? _trigger;
    internal AdditionalChoppableSpawner? _additionalTreesSpawner;
    internal List<ChoppableBase> _choppables = new();
    internal BoxCollider? _boxCollider;
    [RuntimeOnly] private Action? _filterList;
    [RuntimeOnly] private ChoppablesManager? _registry;

    public int UpgradeIndex => _upgradeIndex;
    public SceneObject? Trees => _trees;
    public SceneObject? Model => _model;
    public SceneObject? Trigger => _trigger;
    public AdditionalChoppableSpawner? AdditionalTreesSpawner => _additionalTreesSpawner;
    public List<ChoppableBase> Choppables => _choppables;
    public BoxCollider? BoxCollider => _boxCollider;
    [RuntimeOnly] private Vector3 _originalScale;
    [RuntimeOnly] private Vector3 _originalPosition;

    public Vector3 OriginalScale
    {
        get => _originalScale;
        set => _originalScale = value;
    }

    public Vector3 OriginalPosition
    {
        get => _originalPosition;
        set => _originalPosition = value;
    }

    protected override void Start()
    {
        _registry = ChoppablesManager.Instance;
        if (_registry is null) return;
        _filterList = FilterList;
        _registry.ChoppableChopped += _filterList;
    }

    protected override void OnDestroy()
    {
        if (_registry.IsAlive() && _filterList is not null) _registry!.ChoppableChopped -= _filterList;
    }

    /// <summary>
    /// Destroyed and dead trees both go, so the list's Count is the number still standing, which
    /// CheckAfterFrame compares with the regrowth limit.
    /// </summary>
    public void FilterList() => _choppables.RemoveAll(c => !c.IsAlive() || c.IsDead);
}

/// <summary>
/// Opens the hand-placed forest sections one by one with the section upgrade's level: the barriers
/// of the current level and the next stand, the rest go; the current section regrows when nearly bare.
/// </summary>
public class ForestSectionUnlocker : Component
{
    /// <summary>
    /// Inclusive: 7 trees left lets the section regrow, 8 does not.
    /// </summary>
    internal const int RegrowthTreeLimit = 7;

    internal string _upgradeId = string.Empty;
    internal StatUpgradeGroup? _upgrade;
    /// <summary>
    /// CheckAfterFrame takes the current barrier by slot while UpdateBlockers goes by UpgradeIndex,
    /// so the barrier with index n belongs in slot n.
    /// </summary>
    internal ForestBlocker?[] _blockers = Array.Empty<ForestBlocker?>();
    internal IntAsset? _nextLevelPrice;
    internal string _hitPlayableId = string.Empty;
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private Action? _checkBlocker;
    [RuntimeOnly] private Action? _updateBlockers;
    [RuntimeOnly] private ChoppablesManager? _registry;

    public BaseStatUpgradeData? UpgradeData => _upgradeData;

    private int Level => _upgradeData?.CurrentUpgradeIndex ?? 0;

    protected override void Awake()
    {
        _upgradeData = _upgrade?.GetUpgradeById(_upgradeId);
        if (_upgradeData is null) TaviLogger.LogError("Forest sections: the upgrade \"" + _upgradeId + "\" is not in its group; the sections stay as built");
        _checkBlocker = CheckBlocker;
        _updateBlockers = UpdateBlockers;
        _registry = ChoppablesManager.Instance;
        if (_registry is not null) _registry.ChoppableChopped += _checkBlocker;
        if (_upgradeData is not null) _upgradeData.OnUpgrade += _updateBlockers;
        CheckBlocker();
        // UpdateBlockers writes these values back and DeactivateBlocker scales from them, so they
        // must be taken before either can move or scale a barrier.
        foreach (var blocker in _blockers)
        {
            if (blocker is null) continue;
            blocker.OriginalScale = blocker.Transform.LocalScale;
            blocker.OriginalPosition = blocker.Transform.LocalPosition;
        }
        if (_upgradeData is not null) UpdateBlockers();
    }

    protected override void OnDestroy()
    {
        if (_registry.IsAlive() && _checkBlocker is not null) _registry!.ChoppableChopped -= _checkBlocker;
        if (_upgradeData is not null && _updateBlockers is not null) _upgradeData.OnUpgrade -= _updateBlockers;
    }

    public void UpdateBlockers()
    {
        int level = Level;
        foreach (var b in _blockers)
        {
            if (b is null) continue;
            // At level 2, barriers 2 and 3 stand with their triggers on, while 0, 1, 4 and above
            // are sent away.
            if (b.UpgradeIndex == level || b.UpgradeIndex == level + 1)
            {
                b.Model?.SetActive(true);
                b.Transform.LocalScale = b.OriginalScale;
                b.Transform.LocalPosition = b.OriginalPosition;
                b.Trigger?.SetActive(true);
            }
            else
            {
                DeactivateBlocker(b);
            }
            // Trees of the sections reached so far stay shown: at level 2 those of 0, 1 and 2,
            // while section 3 has its barrier up but its trees hidden.
            b.Trees?.SetActive(level >= b.UpgradeIndex);
            b.Enabled = b.UpgradeIndex == level;
        }
    }

    public void DeactivateBlocker(ForestBlocker b)
    {
        // Tested before anything is hidden, so a barrier already gone gives no second burst when a
        // later upgrade comes through here.
        if (b.SceneObject.ActiveInHierarchy) PlayUnlockParticles(b);
        if (b.Trigger is null) return;
        b.Trigger.SetActive(false);
        var t = b.Transform;
        // Taken once, so both moves keep x and z. The rise is 5 above the present height, while
        // the drop ends at the fixed height -7.
        var at = t.Position;
        var sequence = Tweens.Sequence();
        sequence.Append(t.TweenScale(b.OriginalScale * 1.3f, 0.1f));
        sequence.Append(t.TweenScale(b.OriginalScale, 0.1f));
        sequence.Insert(0f, t.TweenMove(new Vector3(at.X, at.Y + 5f, at.Z), 0.4f));
        sequence.Append(t.TweenMove(new Vector3(at.X, -7f, at.Z), 0.4f));
        var target = b.SceneObject;
        sequence.OnComplete(() => target.SetActive(false));
    }

    public void PlayUnlockParticles(ForestBlocker b)
    {
        if (b.BoxCollider is not { } box) return;
        var bounds = box.Bounds;
        for (int i = 0; i < 30; i++)
        {
            float x = Rng.Range(bounds.Min.X, bounds.Max.X);
            float z = Rng.Range(bounds.Min.Z, bounds.Max.Z);
            // A missing playable costs only this one of the 30 bursts.
            var effect = PlayableManager.GetPlayable(_hitPlayableId);
            if (effect is null) continue;
            effect.Transform.Position = new Vector3(x, 5f, z);
            effect.Play();
        }
    }

    public void CheckBlocker()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(CheckAfterFrame());
    }

    // One frame later, so the barriers have filtered their lists after the same chop.
    private IEnumerator CheckAfterFrame()
    {
        yield return null;
        int level = Level;
        // Level can run past the array, for example level 5 with five barriers, whose last slot is
        // 4; the spawners are then left as they are.
        if (level < 0 || level >= _blockers.Length || _blockers[level] is not { } b)
        {
            if (_blockers.Length > 0) TaviLogger.LogError("Forest sections: no barrier for section level " + level);
            yield break;
        }
        int standing = b.Choppables.Count;
        bool active;
        var agent = _upgradeData?.GetUpgradeAgent();
        if (agent is null || agent.IsMaxLevel)
        {
            // With no further upgrade to price, money is held against _nextLevelPrice instead: at
            // 7 trees and a price of 200, 199 money turns regrowth on and 200 turns it off. A
            // missing price counts as 0, so a balance of 0 or more leaves it off.
            int money = ForestManager.GetResource(ResourceType.Money)?.Amount ?? 0;
            active = standing <= RegrowthTreeLimit && money < (_nextLevelPrice?.Value ?? 0);
        }
        else
        {
            active = standing <= RegrowthTreeLimit && !agent.CanAffordUpgrade;
        }
        if (b.AdditionalTreesSpawner is not null) b.AdditionalTreesSpawner.IsActive = active;
    }
}
