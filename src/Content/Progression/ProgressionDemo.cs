/*
 * Takes one unit at a time from a Resource while the trigger zone is occupied, and keeps the
 * running count in _collected. Awake loads that count and hooks the save event, Update advances
 * the count and raises the completion events, and ShowFill redraws the bar from it. SaveKey,
 * Needed and Fill have to be set before Awake runs, because it reads all of them.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.App;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Logistics;
using Fellwright.Model;
using SaveSystem;
using StatSystem;
using StatSystem.Interfaces;

namespace Fellwright.Content.Progression;

/// <summary>
/// A payment pad on the ground, until the logistics' collectors exist: while the player stands on
/// it, it takes one piece of its resource every interval until it holds what it needs. What it
/// holds is saved with the level, so a half-paid pad stays half paid.
/// </summary>
internal sealed class DemoPaymentPad : Component, IValueCollector
{
    public TriggerCounter? Zone;
    public Resource? Resource;
    public int Needed = 10;
    public float Interval = 0.12f;
    public string SaveKey = string.Empty;
    public Transform? Fill;
    public EngineEvent OnCollected = new();

    [RuntimeOnly] private int _collected;
    [RuntimeOnly] private float _timer;
    [RuntimeOnly] private bool _announced;
    /// <summary>
    /// Kept in a field because OnDestroy must unsubscribe the same delegate instance; a second
    /// identical lambda would not match it.
    /// </summary>
    [RuntimeOnly] private Action? _save;

    public event Action? OnCollectCompleted;
    public event Action? OnCollectStarted { add { } remove { } }
    public event Action? OnCollectEnded { add { } remove { } }
    public event Action<int>? OnValueReceived { add { } remove { } }
    public event Action<int>? OnCollectAmountChanged { add { } remove { } }

    public void Initialize(int value, bool hasInvokedCollectCompletedEvent) => _collected = value;
    public int RemainingValue => Needed - _collected;
    public int PendingValue => 0;
    public int NeededValue => Needed;
    public int CurrentValue => _collected;
    public int RemainingValueIncludingPending => RemainingValue;
    public int CurrentValueIncludingPending => _collected;
    public bool IsCollectedIncludingPending => IsCollected;

    public bool IsCollected => _collected >= Needed;

    public int Collected => _collected;

    protected override void Awake()
    {
        if (SaveManager.TryDownload(SaveKey, out int saved, -1)) _collected = saved;
        // A pad loaded already full counts as announced, so completion is not raised again on a
        // later visit.
        _announced = IsCollected;
        _save = () => SaveManager.Upload(SaveKey, _collected, -1);
        SaveManager.OnUpload += _save;
        ShowFill();
    }

    protected override void OnDestroy()
    {
        if (_save is not null) SaveManager.OnUpload -= _save;
    }

    protected override void Update()
    {
        if (IsCollected || Zone is null || Zone.Count == 0 || Resource is null || Resource.Amount <= 0)
        {
            // Stepping off or running out of the resource drops the partial wait, so the next
            // piece takes a full Interval again.
            _timer = 0f;
            return;
        }
        _timer += Time.DeltaTime;
        if (_timer < Interval) return;
        _timer = 0f;
        Resource.Amount = Resource.Amount - 1;
        _collected++;
        ShowFill();
        PlayableSounds.PlayAtPosition(Audio.GameAudio.Coin, Transform.Position);
        if (!IsCollected || _announced) return;
        _announced = true;
        OnCollectCompleted?.Invoke();
        OnCollected.Invoke();
    }

    private void ShowFill()
    {
        if (Fill is null) return;
        // A need of zero or less shows as full and avoids dividing by zero.
        float progress = Needed <= 0 ? 1f : Math.Clamp((float)_collected / Needed, 0f, 1f);
        var scale = Fill.LocalScale;
        Fill.LocalScale = new Vector3(MathF.Max(0.001f, progress), scale.Y, scale.Z);
        // Scaling works about the centre, so the bar shifts by half its missing width to hold its
        // left edge. At 3 of 10, a one-unit bar is 0.3 wide and centred at -0.35, spanning -0.5 to
        // -0.2.
        Fill.LocalPosition = new Vector3((progress - 1f) * 0.5f, Fill.LocalPosition.Y, Fill.LocalPosition.Z);
    }
}
