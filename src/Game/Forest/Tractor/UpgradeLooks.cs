/*
 * Keeps the saw, tractor and drill models in step with their upgrade levels. Each changer looks up
 * its upgrade by id in Awake, subscribes UpdateVisual to OnUpgrade and unsubscribes in OnDestroy;
 * when the lookup gives null, UpdateVisual does nothing. The saw changer also hands the chosen
 * model to Saw, and on later upgrades closes the menu, queues the camera and reopens the menu from
 * a routine. The drill changer only switches models and colours.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Progression;
using StatSystem;
using TaviGames.CombatSystem;

namespace Fellwright.Forest;

/// <summary>The saw and tractor models of one saw upgrade level.</summary>
[Serializable]
public sealed class SawUpgradeModels
{
    public int UpgradeIndex;
    public SceneObject? SawModel;
    public SceneObject? TruckModel;
    public Vector3 DravelsPosition;
    public Color TruckColor = Color.White;
    public Color SawColor = Color.White;
}

/// <summary>Changes the saw's look on odd upgrade levels and shows the new saw with the attention camera.</summary>
public class SawUpgradeModelChanger : Component
{
    internal string _upgradeId = string.Empty;
    internal StatUpgradeGroup? _sawUpgrade;
    internal Transform? _dravel;
    internal Saw? _saw;
    /// <summary>
    /// Order matters: UpdateVisual takes the last entry by position as the look for levels beyond
    /// the list, so it must carry the highest UpgradeIndex.
    /// </summary>
    internal SawUpgradeModels[] _upgradeModels = Array.Empty<SawUpgradeModels>();
    internal Material? _truckMaterial;
    internal Material? _sawMaterial;
    internal AttentionCameraSettings attentionSettings = new() { AttentionTime = 2f, FollowOffset = new Vector3(0f, 10f, -10f) };
    internal OpenCloseEventSO? CloseMenuOnUpgrade;
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private SceneObject? _currentTruckModel;
    [RuntimeOnly] private SceneObject? _currentSawModel;
    [RuntimeOnly] private bool justOpened = true;
    /// <summary>
    /// Awake has already cleared justOpened when Start runs, so this flag is what keeps the first
    /// UpdateVisual from moving the camera.
    /// </summary>
    [RuntimeOnly] private bool _starting;
    [RuntimeOnly] private Action? _update;

    public StatUpgradeGroup? SawUpgrade => _sawUpgrade;

    protected override void Awake()
    {
        _upgradeData = _sawUpgrade?.GetUpgradeById(_upgradeId);
        if (_upgradeData is not null)
        {
            _update = UpdateVisual;
            _upgradeData.OnUpgrade += _update;
        }
        justOpened = false;
    }

    protected override void Start()
    {
        // A restart shows the saw it had without flying the camera to it or closing a menu.
        _starting = true;
        UpdateVisual();
        _starting = false;
        // At an even level within the list, such as 2, UpdateVisual switches no model, so the saw
        // in use is taken from the first entry whose model is active in the scene.
        foreach (var entry in _upgradeModels)
        {
            if (entry?.SawModel is not { } model || !model.ActiveInHierarchy) continue;
            _saw?.ChangeSawOnUpgrade(model);
            if (_dravel is not null) _dravel.LocalPosition = entry.DravelsPosition;
            break;
        }
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _update is not null) _upgradeData.OnUpgrade -= _update;
    }

    /// <summary>
    /// With entries for levels 1, 3 and 5, level 3 shows the second entry and hides the others, and
    /// level 4 changes nothing. Level 6 is past the end: the last entry is shown, the first hidden
    /// and the materials coloured, without the camera.
    /// </summary>
    public void UpdateVisual()
    {
        if (_upgradeData is null || _upgradeModels.Length == 0) return;
        int i = _upgradeData.CurrentUpgradeIndex;
        var first = _upgradeModels[0];
        var last = _upgradeModels[^1];
        // Level 0 only passes the first saw to Saw; it does not switch that model on.
        if (i == 0) _saw?.ChangeSawOnUpgrade(first.SawModel);
        if (i > last.UpgradeIndex)
        {
            last.TruckModel?.SetActive(true);
            last.SawModel?.SetActive(true);
            first.TruckModel?.SetActive(false);
            first.SawModel?.SetActive(false);
            if (_truckMaterial is not null) _truckMaterial.Color = last.TruckColor;
            if (_sawMaterial is not null) _sawMaterial.Color = last.SawColor;
            _currentTruckModel = last.TruckModel;
            _currentSawModel = last.SawModel;
            _saw?.ChangeSawOnUpgrade(last.SawModel);
            return;
        }
        if (i % 2 != 1) return;
        foreach (var entry in _upgradeModels)
        {
            bool match = entry.UpgradeIndex == i;
            if (match)
            {
                _currentTruckModel = entry.TruckModel;
                _currentSawModel = entry.SawModel;
                if (_dravel is not null) _dravel.LocalPosition = entry.DravelsPosition;
            }
            entry.TruckModel?.SetActive(match);
            entry.SawModel?.SetActive(match);
            // Runs on each pass: before the match it hands over the previous saw, from the match
            // on the new one, so the last call decides.
            _saw?.ChangeSawOnUpgrade(_currentSawModel);
            // At level 1 the loop ends after the first entry, so that entry must be the one for
            // level 1; the others keep their active state.
            if (!justOpened && i == 1) break;
        }
        if (i != 1 && !justOpened && !_starting) GiveCameraAttention();
    }

    public void GiveCameraAttention()
    {
        CloseMenuOnUpgrade?.RaiseOnClose();
        // Without a target no camera move is queued, but the menu still closes and opens again
        // after AttentionTime, 2 s by default.
        if (attentionSettings.TargetTransform is not null) AttentionCamera.EnqueueAttentionTarget(attentionSettings, null);
        StartRoutine(ReopenMenu(attentionSettings.AttentionTime));
    }

    public void ShowUpgradeMenu() => CloseMenuOnUpgrade?.RaiseOnOpen();

    private IEnumerator ReopenMenu(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        CloseMenuOnUpgrade?.RaiseOnOpen();
    }
}

/// <summary>The drill model of one drill upgrade level.</summary>
[Serializable]
public sealed class DrillUpgradeModels
{
    public int UpgradeIndex;
    public SceneObject? DrillModel;
    public Color DrillColor = Color.White;
    public Material? DrillMaterial;
}

/// <summary>Shows the drill model of the drill upgrade's current level.</summary>
public class DrillUpgradeModelChanger : Component
{
    internal string _upgradeId = string.Empty;
    internal StatUpgradeGroup? _drillUpgrade;
    internal DrillUpgradeModels[] _upgradeModels = Array.Empty<DrillUpgradeModels>();
    [RuntimeOnly] private BaseStatUpgradeData? _upgradeData;
    [RuntimeOnly] private Action? _update;

    protected override void Awake()
    {
        _upgradeData = _drillUpgrade?.GetUpgradeById(_upgradeId);
        if (_upgradeData is null) return;
        _update = UpdateVisual;
        _upgradeData.OnUpgrade += _update;
        // Shows the current level at once instead of waiting for the next OnUpgrade.
        UpdateVisual();
    }

    protected override void OnDestroy()
    {
        if (_upgradeData is not null && _update is not null) _upgradeData.OnUpgrade -= _update;
    }

    public void UpdateVisual()
    {
        if (_upgradeData is null) return;
        int index = _upgradeData.CurrentUpgradeIndex;
        for (int i = 0; i < _upgradeModels.Length; i++)
        {
            var entry = _upgradeModels[i];
            // Compares levels, not array positions: with entries for 0, 1 and 2, level 3 hides all
            // the drills.
            entry.DrillModel?.SetActive(entry.UpgradeIndex == index);
            if (i == entry.UpgradeIndex && entry.DrillMaterial is not null) entry.DrillMaterial.Color = entry.DrillColor;
        }
    }
}
