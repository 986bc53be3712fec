/*
 * Gives screens their shared plumbing: one slot for the mounted screen, component lookups by path,
 * a click bounce, a link button and the UI generator's settings asset. The lookup overloads for
 * components and scene objects check that their start is alive and pass its transform to the
 * transform overload, which logs a missing child. The mounted screen and the settings asset are
 * static state, and both register a reset that clears them. The bounce and link components wait
 * for a click handler to be called with the button.
 */
using System.Collections;
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.UIv2;

/// <summary>One process-wide slot: the screen mounted now.</summary>
public static class AssignHelper
{
    private static IClickEventable? _mounted;

    static AssignHelper() => EngineStatics.RegisterReset(() => _mounted = null);

    public static IClickEventable? Mounted => _mounted;

    /// <summary>
    /// Replaces whatever was mounted without telling it. A rejected script returns false and leaves
    /// the earlier mount in place.
    /// </summary>
    public static bool MountUI(IClickEventable? script)
    {
        // Only a Component can be tested for being alive; any other implementer passes as long as
        // it is not null.
        if (script is null || (script is Component c && !c.IsAlive()))
        {
            Log.Error("[Norvane.UIv2.AssignHelper.MountUI] UI 가 null 이거나 gameobject 가 null 입니다.");
            return false;
        }
        _mounted = script;
        return true;
    }

    public static void UnmountUI(IClickEventable? script)
    {
        // Clears the slot only for its current holder: if B was mounted over A, a late unmount of
        // A leaves B in place.
        if (script is not null && ReferenceEquals(_mounted, script)) _mounted = null;
    }
}

/// <summary>Child lookups by a slash-separated path, with logged failures.</summary>
public static class UIComponentUtil
{
    /// <summary>
    /// Logs only an unusable start; a path that leads nowhere returns null silently, and
    /// FindComponent does the logging for it.
    /// </summary>
    public static Transform? FindChild(Transform? self, string path)
    {
        if (self is null || !self.SceneObject.IsAlive())
        {
            Log.Error("[UIv2.UIComponentUtil.FindChild] self 파라메터가 null 입니다.");
            return null;
        }
        return self.Find(path);
    }

    public static T? FindComponent<T>(Component? self, string path) where T : class
    {
        if (!self.IsAlive())
        {
            Log.Error(NotFound<T>(path));
            return null;
        }
        return FindComponent<T>(self.Transform, path);
    }

    public static T? FindComponent<T>(SceneObject? self, string path) where T : class
    {
        if (!self.IsAlive())
        {
            Log.Error(NotFound<T>(path));
            return null;
        }
        return FindComponent<T>(self.Transform, path);
    }

    /// <summary>
    /// A null or dead start logs twice, once in FindChild and once here. A child that exists but
    /// lacks the component is not logged.
    /// </summary>
    public static T? FindComponent<T>(Transform? self, string path) where T : class
    {
        var child = FindChild(self, path);
        if (child is null)
        {
            Log.Error(NotFound<T>(path));
            return null;
        }
        return child.SceneObject.GetComponent<T>();
    }

    private static string NotFound<T>(string path) => "[UIv2.UIComponentUtil.FindComponent<" + typeof(T).Name + ">] 오브젝트를 찾지 못했습니다. path: " + path;
}

/// <summary>A click bounce: the object swells by a fifth and settles back, from its own scale each time.</summary>
public sealed class SimpleClickAnimation : Component
{
    public enum EAnimationStyle
    {
        Bounce = 0,
    }

    /// <summary>
    /// Time runs from 0 to 1 over the duration and the value multiplies the scale. At the default
    /// 0.25 s the peak of about 1.2 comes near 0.075 s.
    /// </summary>
    private static readonly Keyframe[] BasicCurve =
    {
        new(0f, 1f, 1.485121f, 1.485121f),
        new(0.2984212f, 1.200003f, 0.01557483f, 0.01557483f),
        new(1f, 1f, -0.5665656f, -0.5665656f),
    };

    internal EAnimationStyle _style = EAnimationStyle.Bounce;
    internal float _duration = 0.25f;
    internal AnimationCurve _curve = new(BasicCurve);

    [RuntimeOnly] private Routine? _coPlayAnimation;
    /// <summary>
    /// Taken once in Awake and used as the base of each bounce, so a click during a bounce cannot
    /// compound the swelling.
    /// </summary>
    [RuntimeOnly] private Vector3 _orgScale;

    protected override void Awake() => _orgScale = Transform.LocalScale;

    /// <summary>
    /// Disabling can cut a bounce short and leave the object swollen, so the scale is restored on
    /// the way back in.
    /// </summary>
    protected override void OnEnable() => Transform.LocalScale = _orgScale;

    protected override void OnDisable()
    {
        if (_coPlayAnimation is not null) StopRoutine(_coPlayAnimation);
        _coPlayAnimation = null;
    }

    public void OnClickButton(Button? button)
    {
        if (!SceneObject.ActiveInHierarchy || _style != EAnimationStyle.Bounce) return;
        // Two bounces running together would both write the scale each frame, so the new click
        // restarts the motion.
        if (_coPlayAnimation is not null) StopRoutine(_coPlayAnimation);
        _coPlayAnimation = StartRoutine(Co_Bounce());
    }

    private IEnumerator Co_Bounce()
    {
        float timer = 0f;
        float limit = _duration;
        // A duration of 0 skips the loop, so timer / limit is never divided by zero and the scale
        // goes straight to its original value.
        while (timer < limit)
        {
            Transform.LocalScale = _orgScale * _curve.Evaluate(timer / limit);
            yield return null;
            timer += Time.DeltaTime;
        }
        Transform.LocalScale = _orgScale;
        _coPlayAnimation = null;
    }
}

/// <summary>Opens its address when its own button is clicked.</summary>
public sealed class SimpleOpenURLBtn : Component
{
    internal string _url = string.Empty;
    internal Button? _button;

    public void OnClickButton_OpenUrlEvent(Button? button)
    {
        if (button is null || button != _button || string.IsNullOrEmpty(_url)) return;
        Application.OpenURL(_url);
    }
}

/// <summary>One row of the UI generator's settings; the running game never reads them.</summary>
[Serializable]
public sealed class TokenData
{
    public string Key = string.Empty;
    public string ClassName = string.Empty;
    public string Namespace = string.Empty;
}

public sealed class UIGeneratorSettings : DataAsset
{
    public const string Path = "UIv2/UIGeneratorSettings";

    private static UIGeneratorSettings? _instance;

    static UIGeneratorSettings() => EngineStatics.RegisterReset(() => _instance = null);

    public List<TokenData> TokenDataList = new();
    public List<string> IgnoreTokenList = new();

    public static UIGeneratorSettings? Instance
    {
        get
        {
            // A live asset is reused and a destroyed one is loaded again. A failed load is not
            // remembered, so each later access tries and logs again.
            if (_instance.IsAlive()) return _instance;
            _instance = Resources.Load<UIGeneratorSettings>(Path);
            if (_instance is null) Log.Error("[UIv2.UIGeneratorSettings] " + Path + " 를 찾을 수 없습니다.");
            return _instance;
        }
    }
}
