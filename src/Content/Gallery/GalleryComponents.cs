/*
 * Runs the kit gallery once it is on screen: a static coin purse, a director that sets off the
 * exhibits, and small components for the counter, the key hint and card culling. GalleryDirector
 * starts looping tweens in Start, then times the rest from one clock in Update. Coins go through
 * GalleryWallet.Add, whose Changed event carries the new total to GalleryCoinHud. KitGalleryScene
 * fills the director's fields, and must do so before Start reads them; a field left null just
 * skips its exhibit.
 */
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Platform.Haptics;
using Norvane.UI;
using Norvane.Util;
using Norvane.Util.SimpleTF;
using Norvane.Util.STM;

namespace Fellwright.Content.Gallery;

/// <summary>The gallery's purse: an amount and its change event, as a game's user data would keep them.</summary>
public static class GalleryWallet
{
    private static int _coins;

    /// <summary>
    /// Runs at the first use of the wallet, so the reset is registered before the purse can hold
    /// anything. A reset also drops the subscribers, so a counter from an earlier run is not called
    /// again and a new one has to subscribe afresh.
    /// </summary>
    static GalleryWallet() => EngineStatics.RegisterReset(() =>
    {
        _coins = 0;
        Changed = null;
    });

    public static event Action<int>? Changed;

    public static int Coins => _coins;

    /// <summary>
    /// The total is updated before the event goes out, so a handler that reads Coins sees the
    /// figure it is passed: from 10, Add(25) sends 35, not 25.
    /// </summary>
    public static void Add(int amount)
    {
        _coins += amount;
        Changed?.Invoke(_coins);
    }
}

/// <summary>A coin counter over the gallery's purse, with a light tap on each landing.</summary>
public sealed class GalleryCoinHud : CurrencyHUDBase
{
    protected override void _OnDestroy() { }
    protected override void _Start() { }
    protected override void _OnAbsorbParticle() { }
    protected override void PlayHaptic() => Haptics.Play(HapticPattern.LightImpact);
    /// <summary>
    /// The callback is handed on unwrapped, so UnregistEvent removes the very delegate added here;
    /// a lambda around it would leave the subscription behind.
    /// </summary>
    protected override void RegistEvent(Action<int> callback) => GalleryWallet.Changed += callback;
    protected override void UnregistEvent(Action<int> callback) => GalleryWallet.Changed -= callback;
    protected override void _ApplyValue_ForUI(int value) { }
    protected override int GetCurrencyValue_FromUserData() => GalleryWallet.Coins;
}

/// <summary>Plays each piece of the kit on a loop so the gallery shows them without a hand on it.</summary>
public sealed class GalleryDirector : Component
{
    /// <summary>
    /// These must match the keys BuildPoses gives its markers. Index 0 is where the object starts
    /// and the only pose reached by the curved move.
    /// </summary>
    private static readonly string[] Poses = { "left", "middle", "right" };

    internal Image? _slider;
    internal Image? _spinner;
    internal Image? _pulser;
    internal Image? _tinted;
    internal SimpleTransformer2? _animator;
    internal Transform? _posed;
    internal SnapScrollView? _snap;
    internal TextLabel? _snapIndex;
    internal GalleryCoinHud? _hud;
    internal PrintImageText? _digitsInt;
    internal PrintImageText? _digitsDecimal;

    [RuntimeOnly] private readonly List<TweenUtil.Token> _loops = new();
    [RuntimeOnly] private float _clock;
    [RuntimeOnly] private float _nextPose;
    [RuntimeOnly] private int _pose;
    [RuntimeOnly] private float _nextCard;
    [RuntimeOnly] private float _nextGain;
    [RuntimeOnly] private float _nextDigits;
    [RuntimeOnly] private float _nextToast;
    [RuntimeOnly] private float _nextLoading;
    [RuntimeOnly] private int _toasts;
    [RuntimeOnly] private int _printed;

    protected override void Start()
    {
        if (_slider is not null)
        {
            var p = _slider.Transform.LocalPosition;
            _loops.Add(TweenUtil.LoopLocalPosition(_slider, p, p + new Vector3(260f, 0f, 0f), true, 2.0));
        }
        if (_spinner is not null) _loops.Add(TweenUtil.LoopLocalRotation(_spinner, Vector3.Zero, new Vector3(0f, 0f, -360f), false, 2.5));
        if (_pulser is not null)
        {
            // The time curve 3t² - 2t³ is flat at both ends, so the pulse slows before it turns: t
            // = 0.25 gives about 0.16, and 0.5 gives 0.5.
            var args = new TweenUtil.Params(TimeType.Scale) { isYoyo = true, secDuration = 1.2, timeModular = t => t * t * (3f - 2f * t) };
            _loops.Add(TweenUtil.LoopScale(_pulser, Vector3.One * 0.6f, Vector3.One * 1.3f, args));
        }
        if (_tinted is not null) _loops.Add(TweenUtil.LoopColor(_tinted, new Color(0.9f, 0.4f, 0.45f), new Color(0.4f, 0.65f, 0.9f), true, 3.0));
        if (_snap is not null)
        {
            _snap.Init();
            _snap.ResetItemNormals();
            // i counts from 0, the label from 1. The handler is added after Init and
            // ResetItemNormals, so a change raised inside them does not reach the label, which
            // already reads "card 1".
            _snap.OnChangeItemIndexEvent += i =>
            {
                if (_snapIndex is not null) _snapIndex.Text = "card " + (i + 1);
            };
        }
        // Staggered, so something new happens every second or so.
        _nextPose = 0.5f;
        _nextCard = 1.5f;
        _nextGain = 1.0f;
        _nextDigits = 0.2f;
        _nextToast = 2.0f;
        _nextLoading = 6.0f;
        SimpleLoading.ShowPartsOfScreen();
    }

    protected override void Update()
    {
        // Each next time below is counted from the clock at the moment of firing, not from when it
        // was due, so a long frame gives one firing and no burst to catch up.
        _clock += Time.DeltaTime;
        if (_clock >= _nextPose)
        {
            _nextPose = _clock + 1.4f;
            NextPose();
        }
        if (_clock >= _nextCard && _snap is not null && _snap.TotalItemCount > 0)
        {
            _nextCard = _clock + 2.2f;
            // With a single item the count less one is 0, and a remainder by 0 would throw;
            // Math.Max keeps the divisor at 1 or more.
            _snap.GoItemPos((_snap.ItemIndex + 1) % Math.Max(1, _snap.TotalItemCount - 1), false);
        }
        if (_clock >= _nextGain)
        {
            _nextGain = _clock + 3.0f;
            GalleryWallet.Add(5 + Rng.Range(0, 30));
        }
        if (_clock >= _nextDigits)
        {
            _nextDigits = _clock + 0.6f;
            _printed++;
            _digitsInt?.PrintText(_printed % 2 == 0 ? 1234567 + _printed * 13 : -_printed * 997);
            _digitsDecimal?.PrintText(_printed * 12.345f);
        }
        if (_clock >= _nextToast)
        {
            _nextToast = _clock + 5.0f;
            _toasts++;
            SimpleToastMessage.Show("SimpleToastMessage #" + _toasts + " 你好", null);
        }
        if (_clock >= _nextLoading)
        {
            _nextLoading = _clock + 9.0f;
            // A chain of callbacks: the show's callback starts a 0.9 s wait, then the hide is
            // asked for and given ShowPartsOfScreen as its own callback, so the corner indicator
            // is called up again.
            SimpleLoading.ShowFullOfScreen(() => InvokeDelayed(() =>
                SimpleLoading.HideFullOfScreen(SimpleLoading.ShowPartsOfScreen), 0.9f));
        }
    }

    private void NextPose()
    {
        if (_animator is null || _posed is null) return;
        // The step comes before the move, so the first call goes from the starting left spot to
        // "middle", the next to "right", and the third back to "left" with the Bezier. Both
        // durations (0.8 s and 1.0 s) fit in the 1.4 s between calls.
        _pose = (_pose + 1) % Poses.Length;
        if (_pose == 0)
            _animator.ChangePositionBezier(_posed, SimpleTransformer2.EUpdateOption.Update, 1.0f, "middle", Poses[0], "linear", null);
        else
            _animator.Change(_posed, SimpleTransformer2.EOption.Position | SimpleTransformer2.EOption.Scale | SimpleTransformer2.EOption.Rotation, 0.8f, Poses[_pose], "arrive", null, false);
    }

    public void GainCoins() => GalleryWallet.Add(25);

    protected override void OnDestroy()
    {
        foreach (var token in _loops) token.Stop();
        _loops.Clear();
    }
}

/// <summary>The keyboard sample's machines, each array in the order the keys go.</summary>
internal static class GallerySamples
{
    public static AdvancedStateMachine.Samples.ClickButtonsStateMachine KeyMachine()
    {
        static Fellwright.Game.Framework.IAdvancedState[] Of(params Fellwright.Game.Framework.IAdvancedState[] states) => states;
        return new AdvancedStateMachine.Samples.ClickButtonsStateMachine
        {
            _stateArray = Of(
                new AdvancedStateMachine.Samples.Type_QWERTY_StateMachine
                {
                    _stateArray = Of(
                        new AdvancedStateMachine.Samples.Type_QWE_StateMachine { _stateArray = Of(new AdvancedStateMachine.Samples.Type_Q_State(), new AdvancedStateMachine.Samples.Type_W_State(), new AdvancedStateMachine.Samples.Type_E_State()) },
                        new AdvancedStateMachine.Samples.Type_RTY_StateMachine { _stateArray = Of(new AdvancedStateMachine.Samples.Type_R_State(), new AdvancedStateMachine.Samples.Type_T_State(), new AdvancedStateMachine.Samples.Type_Y_State()) }),
                },
                new AdvancedStateMachine.Samples.Type_ASDFGH_StateMachine
                {
                    _stateArray = Of(
                        new AdvancedStateMachine.Samples.Type_ASD_StateMachine { _stateArray = Of(new AdvancedStateMachine.Samples.Type_A_State(), new AdvancedStateMachine.Samples.Type_S_State(), new AdvancedStateMachine.Samples.Type_D_State()) },
                        new AdvancedStateMachine.Samples.Type_FGH_StateMachine { _stateArray = Of(new AdvancedStateMachine.Samples.Type_F_State(), new AdvancedStateMachine.Samples.Type_G_State(), new AdvancedStateMachine.Samples.Type_H_State()) }),
                }),
        };
    }
}

/// <summary>Names the key the sample's active leaf waits for; a new text only when the leaf changes.</summary>
public sealed class GalleryKeyHint : Component
{
    internal AdvancedStateMachine.Samples.SampleNestedStateMachine? _sample;
    internal TextLabel? _label;

    /// <summary>
    /// Starts as an object that is neither null nor a state, so the first Update with a live label
    /// writes the text even when no state is active.
    /// </summary>
    [RuntimeOnly] private object? _shown = "";

    protected override void Update()
    {
        // Steps down through the nested machines to the innermost active state, such as the QWERTY
        // machine, then QWE, then Q. It ends on null when a machine has no active state, and the
        // text then says finished.
        Fellwright.Game.Framework.IState? state = _sample?._stateMachine;
        while (state is Fellwright.Game.Framework.IAdvancedStateMachine machine) state = machine.ActiveState;
        if (ReferenceEquals(state, _shown) || !_label.IsAlive()) return;
        _shown = state;
        _label.Text = state is AdvancedStateMachine.Samples.BaseClickButtonState leaf
            ? "State machine sample: type Q W E R T Y A S D F G H, next " + leaf.KeyCode
            : "State machine sample: finished";
    }
}

/// <summary>A snap-strip card that stops drawing its content while it is scrolled out of the strip.</summary>
internal sealed class GalleryCardCuller : Norvane.UI.Culling.UICuller
{
    internal RectTransform? _viewport;
    internal SceneObject? _content;

    protected override RectTransform? RTF => SceneObject.RectTransform;

    protected override RectTransform? Viewport => _viewport;

    /// <summary>
    /// Only the content is switched, not the card that carries this component, so the culler itself
    /// stays active and can notice the card coming back.
    /// </summary>
    protected override void OnChangeVisible(bool visible) => _content?.SetActive(visible);
}
