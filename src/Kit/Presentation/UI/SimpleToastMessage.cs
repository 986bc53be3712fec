/*
 * Shows short text messages one at a time, each new one replacing the one on screen. Show on the
 * static class answers empty text at once, and otherwise loads the settings, builds the persistent
 * view if needed and passes the message down to the item view. There one routine slides the text
 * in, waits and slides it out, then calls the callback held for that message. The item view keeps
 * a single routine handle and a single callback, so both must be cleared or replaced together.
 * Disabling the item view drops the pending callback without calling it.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;
using Fellwright.Game.Framework;

namespace Norvane.Util.STM;

/// <summary>The toast's look.</summary>
public sealed class SimpleToastMessageSettings : DataAsset
{
    internal Sprite? _bgSprite;
    internal Color _bgColor = new(0f, 0f, 0f, 0.5f);
    internal Vector2 _posOffset;
    internal Font? _fontAsset;
    internal Material? _fontMaterial;
    internal int _sortingOrder = 20;

    public Sprite? BgSprite => _bgSprite;
    public Color BgColor => _bgColor;
    public Vector2 PositionOffset => _posOffset;
    public Font? FontAsset => _fontAsset;
    public Material? FontMaterial => _fontMaterial;
    public int SortingOrder => _sortingOrder;
}

/// <summary>
/// One message slot over a persistent view made from a template on first use: the text slides up,
/// stays two seconds and slides on while fading out. Every caller is answered: a message that is
/// not shown, or is replaced by the next one, has its callback called at once.
/// </summary>
public static class SimpleToastMessage
{
    public const string SettingsPath = "Norvane/SimpleToastMessageSettings";
    public const string ViewPath = "SimpleToastMessageView";

    private static SimpleToastMessageSettings? _settings;
    private static SimpleToastMessageView? _view;

    /// <summary>
    /// After a reset both references are null, so the next call loads the settings and builds a
    /// view again.
    /// </summary>
    static SimpleToastMessage() => EngineStatics.RegisterReset(() =>
    {
        _settings = null;
        _view = null;
    });

    public static void Show(string? message, Action? doneCallback)
    {
        if (string.IsNullOrEmpty(message))
        {
            doneCallback?.Invoke();
            return;
        }
        Init();
        // No view exists when the settings or the template could not be loaded; the caller is then
        // answered as if the message were over.
        if (_view.IsAlive()) _view.Show(message, doneCallback);
        else doneCallback?.Invoke();
    }

    /// <summary>
    /// Changes only the label of the current view; the settings asset keeps its own font.
    /// </summary>
    public static void SetFont(Font? fontAsset, Material? fontMaterial)
    {
        Init();
        if (_view.IsAlive()) _view.SetFont(fontAsset, fontMaterial);
    }

    public static void Init()
    {
        if (_settings is not null) return;
        var settings = Resources.Load<SimpleToastMessageSettings>(SettingsPath);
        // There is no fallback look: without the asset no view is built, and since _settings stays
        // null the next call tries the load again.
        if (settings is null)
        {
            Log.Error("[SimpleToastMessage.Init] 셋팅 파일을 로드하지 못했습니다.");
            return;
        }
        _settings = settings;
        var view = ObjectUtil.LoadAndInstantiate<SimpleToastMessageView>(ViewPath, null);
        if (view is null)
        {
            Log.Error("[SimpleToastMessage.Init] 토스트 팝업 프리팹을 로드하지 못했습니다.");
            return;
        }
        EngineObject.DontDestroyOnLoad(view.SceneObject);
        _view = view;
        view.Init(settings.PositionOffset, settings.BgSprite, settings.BgColor, settings.FontAsset, settings.FontMaterial);
        view.SetSortingOrder(settings.SortingOrder);
    }
}

public sealed class SimpleToastMessageView : Component
{
    internal RectTransform? _rtfAlign;
    internal SimpleToastMessageItemView? _itemView;

    [RuntimeOnly] private Vector2? _orgAlignPos;
    [RuntimeOnly] private Canvas? _canvas;

    internal SimpleToastMessageItemView? Item => _itemView;

    public void Init(Vector2 posOffset, Sprite? bgSprite, Color bgColor, Font? fontAsset, Material? fontMaterial)
    {
        if (_rtfAlign is not null)
        {
            // The first position is remembered and each offset is added to it, so repeated calls
            // do not add up. With a start of (0, 100) and an offset of (0, 20), a second Init
            // gives (0, 120) again, not (0, 140).
            _orgAlignPos ??= _rtfAlign.AnchoredPosition;
            _rtfAlign.AnchoredPosition = _orgAlignPos.Value + posOffset;
        }
        _itemView?.Init(bgSprite, bgColor, fontAsset, fontMaterial);
    }

    public void SetSortingOrder(int order)
    {
        _canvas ??= GetComponent<Canvas>();
        if (_canvas is not null) _canvas.SortingOrder = order;
    }

    public void SetFont(Font? fontAsset, Material? fontMaterial) => _itemView?.SetFont(fontAsset, fontMaterial);

    public void Show(string message, Action? doneCallback)
    {
        if (_itemView.IsAlive()) _itemView.Show(message, doneCallback);
        else doneCallback?.Invoke();
    }
}

public sealed class SimpleToastMessageItemView : Component
{
    /// <summary>
    /// Seconds for each of the two slides; with the hold between them a message lasts about 2.5
    /// seconds.
    /// </summary>
    private const float SlideTime = 0.25f;
    private const float HoldTime = 2f;
    private static readonly Vector2 Shown = new(0f, 50f);
    private static readonly Vector2 Gone = new(0f, 120f);

    internal Image? _imageBg;
    internal TextLabel? _tmpMessage;
    internal CanvasGroup? _canvasGroup;
    /// <summary>
    /// Shapes the movement only, read over 0..1; the fade stays linear. The default is a straight
    /// line.
    /// </summary>
    internal AnimationCurve _curve = new(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
    internal RectTransform? _rtfSelf;

    [RuntimeOnly] private Routine? _coShow;
    /// <summary>
    /// Callback of the message on screen. Co_Show reads it at the end of its run, so it has to be
    /// stored before the routine starts.
    /// </summary>
    [RuntimeOnly] private Action? _pendingCallback;

    public void Init(Sprite? bgSprite, Color bgColor, Font? fontAsset, Material? fontMaterial)
    {
        if (_imageBg is not null)
        {
            if (bgSprite is not null) _imageBg.Sprite = bgSprite;
            _imageBg.Color = bgColor;
        }
        SetFont(fontAsset, fontMaterial);
    }

    /// <summary>Our labels draw with a font alone; the material has nothing to set.</summary>
    public void SetFont(Font? fontAsset, Material? fontMaterial)
    {
        // A null font keeps the one the label already has.
        if (_tmpMessage is not null && fontAsset is not null) _tmpMessage.Font = fontAsset;
    }

    public void Show(string message, Action? doneCallback)
    {
        if (_tmpMessage is not null) _tmpMessage.Text = message;
        // The replaced message is stopped and answered before the new callback takes the field; in
        // the other order the new caller would be answered and the old one forgotten.
        if (_coShow is not null)
        {
            StopRoutine(_coShow);
            _coShow = null;
            var replaced = _pendingCallback;
            _pendingCallback = null;
            replaced?.Invoke();
        }
        _pendingCallback = doneCallback;
        var routine = StartRoutine(Co_Show());
        // Only an unfinished routine is kept, so a non-null handle means there is a message to
        // replace.
        _coShow = routine.IsDone ? null : routine;
    }

    private IEnumerator Co_Show()
    {
        yield return Slide(Vector2.Zero, Shown, false);
        yield return CoroutineUtil.WaitForSeconds(HoldTime);
        yield return Slide(Shown, Gone, true);
        // Cleared before the callback, so a Show made from it starts a new message and does not
        // try to stop this finished one.
        _coShow = null;
        var done = _pendingCallback;
        _pendingCallback = null;
        done?.Invoke();
    }

    /// <summary>
    /// Moves from begin to end while the alpha runs from 0 to 1, or from 1 to 0 when fading out.
    /// With the default curve, 0.125 seconds into the first slide the ratio is 0.5, the position
    /// (0, 25) and the alpha 0.5; at the same point of the second slide they are (0, 85) and 0.5.
    /// </summary>
    private IEnumerator Slide(Vector2 begin, Vector2 end, bool fadeOut)
    {
        float t = 0f;
        while (t < SlideTime)
        {
            // The clamp keeps a curve that overshoots 0..1 from carrying the text past either end.
            float c = Mathf.Clamp01(_curve.Evaluate(t / SlideTime));
            Place(begin + (end - begin) * c, fadeOut ? 1f - t / SlideTime : t / SlideTime);
            yield return null;
            t += Time.DeltaTime;
        }
        // The loop stops before the ratio 1 is drawn, so the exact end position and alpha are set
        // here.
        Place(end, fadeOut ? 0f : 1f);
    }

    private void Place(Vector2 position, float alpha)
    {
        var rect = _rtfSelf ?? SceneObject.RectTransform;
        if (rect is not null) rect.AnchoredPosition = position;
        if (_canvasGroup is not null) _canvasGroup.Alpha = alpha;
    }

    protected override void OnDisable()
    {
        // A stopped show is cancelled: its callback is not called.
        _coShow = null;
        _pendingCallback = null;
    }
}
