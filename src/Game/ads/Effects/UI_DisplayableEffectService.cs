using Fellwright.Engine;
using Fellwright.Game.Framework;
using TaviGames.Services;

namespace TaviGames.Monetization;

/// <summary>The row of active-effect badges that timed rewards show while they last.</summary>
public interface IDisplayableEffectService : IService;

/// <summary>Holds the row under which active-booster badges sit; registered with the locator while enabled.</summary>
public class UI_DisplayableEffectService : Component, IDisplayableEffectService
{
    internal Transform? _activeBoostersCollector;

    public Transform? ActiveBoostersCollector => _activeBoostersCollector;

    protected override void Awake() => ServiceLocator.Register<IDisplayableEffectService>(this);

    protected override void OnDestroy() => ServiceLocator.Unregister<IDisplayableEffectService>(this);
}
