using System.Numerics;
using Fellwright.App;
using Fellwright.Content.Audio;
using Fellwright.Content.UiKit;
using Fellwright.Engine;
using Fellwright.Game.Framework;
using Fellwright.Model;
using Fellwright.Platform;
using Fellwright.Platform.Tweening;
using Fellwright.Progression;

namespace Fellwright.Content.Progression;

/// <summary>
/// A level's guidance kit: the attention camera with its focus cameras and whooshes, the world
/// pointer (arrow and ground path from the player), the screen pointer and a camera visit to each
/// building the moment it unlocks. The quest chain and the tutorial say where they point.
/// </summary>
public static class AttentionContent
{
    public const string WhooshInId = "attention_whoosh_in";
    public const string WhooshOutId = "attention_whoosh_out";

    private static readonly Color ArrowColor = new(1f, 0.78f, 0.18f);

    /// <summary>How far the world arrow bobs up from its rest, and where its caption stands over its tip.</summary>
    internal const float ArrowBob = 1f;
    internal const float CaptionRise = 1.9f;
    private static readonly Vector2 CaptionSize = new(520f, 90f);
    private const float CaptionScale = 0.012f;

    /// <summary>The top of the world arrow's caption over the arrow's resting tip, at the top of its bob.</summary>
    internal static float CaptionTop => ArrowBob + CaptionRise + CaptionSize.Y * CaptionScale * 0.5f;

    /// <summary>
    /// Where a camera visit of a place aims, from the place, so the caption of an arrow resting at
    /// <paramref name="pointerAt"/> shows whole: over the arrow's spot and halfway up to its caption's top, as a
    /// close camera otherwise puts a tall arrow's caption off the top of the screen.
    /// </summary>
    internal static Vector3 AimAtCaption(Vector3 place, Vector3 pointerAt)
    {
        var top = pointerAt + new Vector3(0f, CaptionTop, 0f) - place;
        return top with { Y = top.Y * 0.5f };
    }

    /// <summary>Aims the look at a newly shown building at the caption of the lesson that follows it.</summary>
    internal static void AimUnlockFocusAt(Scene scene, string unlockableId, AttentionPointerSettings pointer)
    {
        if (FindUnlockable(scene, unlockableId)?.GetComponent<UnlockableObjectCameraAttention>() is not { } focus || pointer.TargetTransform is not { } pointed) return;
        var place = focus._attentionCameraSettings.TargetTransform?.Position ?? focus.Transform.Position;
        focus._attentionCameraSettings.TrackedObjectOffset = AimAtCaption(place, pointed.Position + pointer.PointerOffset);
    }

    /// <summary>Run after the level and its progression are built: it finds what it points at.</summary>
    public static void Build(Scene scene, ProgressionContent.Assets a)
    {
        // A level that brings its own focus cameras keeps its settings; this one waits a second, while the gameplay camera settles.
        var camera = Find<AttentionCamera>(scene) ?? BuildAttentionCamera(startDelay: 1f);
        if (camera.GetComponent<AttentionCameraSFX>() is null)
        {
            var sfx = camera.SceneObject.AddComponent<AttentionCameraSFX>();
            sfx._whooshInPlayableAudioId = WhooshInId;
            sfx._whooshOutPlayableAudioId = WhooshOutId;
        }
        AddWhooshes(Find<AudioManager>(scene));

        var player = FindTagged(scene, "Player");
        if (Find<AttentionPointer>(scene) is null) BuildWorldPointer(player, Find<Fellwright.Forest.Staff_Car>(scene));
        if (Find<UI_AttentionPointer>(scene) is null) BuildScreenPointer();

        // The yard's focus waits a frame through it.
        if (Find<DelayedAction>(scene) is null) new SceneObject("Delayed Actions").AddComponent<DelayedAction>();
        var sawmill = FindUnlockable(scene, ProgressionContent.SawmillId);
        // A short look at what was bought; the yard that follows it is shown right after. The yard
        // opens within the mill's unlock, before the mill's own event: it waits a frame to come second.
        AddUnlockFocus(sawmill, 3f, waitOneFrame: false);
        var yard = AddUnlockFocus(FindUnlockable(scene, ProgressionContent.LogYardId), 2.5f, waitOneFrame: true);
        // Steeper over the yard: the usual offset puts the big tree south of it in the way.
        if (yard is not null) yard._attentionCameraSettings.FollowOffset = new Vector3(0f, 13f, -6f);
    }

    /// <summary>Two focus cameras above the gameplay camera; both off until a focus.</summary>
    private static AttentionCamera BuildAttentionCamera(float startDelay)
    {
        var camera = new SceneObject("Attention Camera").AddComponent<AttentionCamera>();
        camera._startTimer = startDelay;
        VirtualCamera Focus(string name)
        {
            var focus = new SceneObject(name).AddComponent<VirtualCamera>();
            focus.Priority = 20;
            focus.Lens.FieldOfView = 45f;
            focus.Body.BindingMode = BindingMode.WorldSpace;
            focus.SceneObject.SetActive(false);
            return focus;
        }
        camera._camera1 = Focus("Focus Camera 1");
        camera._camera2 = Focus("Focus Camera 2");
        return camera;
    }

    private static UnlockableObjectCameraAttention? AddUnlockFocus(UnlockableObject? building, float seconds, bool waitOneFrame)
    {
        if (building is null || building.GetComponent<UnlockableObjectCameraAttention>() is not null) return null;
        var focus = building.SceneObject.AddComponent<UnlockableObjectCameraAttention>();
        focus._attentionCameraSettings.TargetTransform = building.Transform;
        focus._attentionCameraSettings.AttentionTime = seconds;
        focus._attentionCameraSettings.TrackedObjectOffset = new Vector3(0f, 1f, 0f);
        focus._waitOneFrame = waitOneFrame;
        return focus;
    }

    /// <summary>The arrow over the target and the strip on the ground to it from the player, or from the tractor while it is driven.</summary>
    private static void BuildWorldPointer(SceneObject? player, Fellwright.Forest.Staff_Car? tractor)
    {
        var root = new SceneObject("Attention Pointer");
        var pointer = root.AddComponent<AttentionPointer>();

        var holder = root.CreateChild("World Arrow");
        var arrow = holder.AddComponent<WorldSpaceAttentionPointer>();
        var bobbing = holder.CreateChild("Arrow");
        var model = new MeshBuilder()
            .Add(PrimitiveType.Cone, new Vector3(0f, 0.35f, 0f), new Vector3(0.9f, 0.7f, 0.9f), ArrowColor, new Vector3(180f, 0f, 0f))
            .Add(PrimitiveType.Cylinder, new Vector3(0f, 1.05f, 0f), new Vector3(0.38f, 0.4f, 0.38f), ArrowColor)
            .Build("Attention Arrow");
        var shape = Primitives.CreateModel(model, "Arrow Model", parent: bobbing.Transform);
        shape.ShadowCastingMode = ShadowCastingMode.Off;

        var textObject = bobbing.CreateChild("Arrow Text", rect: true);
        var canvas = textObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.SortingOrder = 6;
        var rect = textObject.RectTransform!;
        rect.SizeDelta = CaptionSize;
        rect.LocalScale = new Vector3(CaptionScale);
        rect.LocalPosition = new Vector3(0f, CaptionRise, 0f);
        textObject.AddComponent<LookAtCamera>();
        var label = textObject.AddComponent<TextLabel>();
        label.FontSize = 58f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        arrow._animatedPointerTransform = bobbing.Transform;
        arrow._animationOffset = new Vector3(0f, ArrowBob, 0f);
        arrow._attentionText = label;
        bobbing.SetActive(false);
        textObject.SetActive(false);

        var pathRoot = root.CreateChild("Ground Path");
        var path = pathRoot.AddComponent<WorldSpaceAttentionPath>();
        // Its own root: the strip is stretched along its forward axis to the target's distance.
        var strip = new SceneObject("Attention Path");
        var mesh = Primitives.Create(PrimitiveType.Cube, "Path Mesh", ArrowColor.WithAlpha(0.55f), strip.Transform);
        mesh.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        mesh.Transform.LocalScale = new Vector3(0.6f, 0.02f, 1f);
        mesh.ShadowCastingMode = ShadowCastingMode.Off;
        mesh.ReceiveShadows = false;
        path._sourceTransform = player?.Transform;
        path._vehicle = tractor;
        path._pathTransform = strip.Transform;
        path._meshTransform = mesh.Transform;
        path._pathRenderer = mesh;
        // Above the level's dirt track, which lies a centimetre up.
        path._groundOffsetY = 0.03f;
        strip.SetActive(false);

        pointer._attentionArrow = arrow;
        pointer._attentionPath = path;
    }

    /// <summary>A bobbing triangle over the marked widget, on its own canvas above the HUD.</summary>
    private static void BuildScreenPointer()
    {
        var canvas = UiBuilder.CreateCanvas("Attention Pointer Canvas", sortingOrder: 30);
        var pointer = canvas.SceneObject.AddComponent<UI_AttentionPointer>();
        var place = UiBuilder.CreateRect(canvas.Transform, "UI Pointer", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));
        var arrow = UiBuilder.CreateRect(place, "Pointer Arrow", new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(90f, 80f));
        var image = UiBuilder.AddImage(arrow, ArrowColor, Sprite.CreateIcon("Pointer Arrow", SpriteShape.Triangle, Color.White));
        image.RaycastTarget = false;
        arrow.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        var bob = arrow.SceneObject.AddComponent<AttentionPointerBob>();
        bob.From = 140f;
        bob.To = 175f;
        // Left on: its first showing, which sets up its drawing and its tween, happens while the level
        // loads; the tutorial hides it when it starts, before anything is drawn.
        pointer._pointerObject = place.SceneObject;

        // The way to a world target that is off screen, from the screen's edge: under the HUD, so it
        // never covers a button, and inset (canvas units, half a pixel each at 540x960 and 960x540)
        // between the HUD's button columns, above the tool row and the quest panel (which sit above the banner strip) and below the counters.
        var edgeCanvas = UiBuilder.CreateCanvas("Edge Marker Canvas", sortingOrder: 9);
        var edge = UiBuilder.CreateRect(edgeCanvas.Transform, "Edge Marker", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(88f, 76f));
        var edgeImage = UiBuilder.AddImage(edge, ArrowColor, Sprite.CreateIcon("Edge Marker Arrow", SpriteShape.Triangle, Color.White));
        edgeImage.RaycastTarget = false;
        var marker = edgeCanvas.SceneObject.AddComponent<UI_AttentionEdgeMarker>();
        marker._marker = edge;
        // On a tall screen the band left between the columns must still clear the driven tractor at the middle.
        marker._insetLow = new Vector2(370f, 720f);
        marker._insetHigh = new Vector2(370f, 200f);
        // A wide screen is 1080 units high: the tall screen's low inset would meet the high one at the
        // middle, where the player stands. Above the bottom row (joystick, tools, quest panel) instead.
        marker._insetLowWide = new Vector2(440f, 430f);
        marker._insetHighWide = new Vector2(440f, 200f);
    }

    private static void AddWhooshes(AudioManager? audio)
    {
        if (audio?._database is not { } database) return;
        if (database._entries.Any(e => e.Key == WhooshInId)) return;
        database._entries = database._entries.Concat(new[]
        {
            new AudioClipData { Key = WhooshInId, Clip = AudioClip.Create("Whoosh In", Whoosh.In, SoundSynth.SampleRate), DefaultVolume = 0.5f },
            new AudioClipData { Key = WhooshOutId, Clip = AudioClip.Create("Whoosh Out", Whoosh.Out, SoundSynth.SampleRate), DefaultVolume = 0.4f },
        }).ToArray();
    }

    private static UnlockableObject? FindUnlockable(Scene scene, string id)
    {
        foreach (var root in scene.RootObjects)
        {
            foreach (var u in root.GetComponentsInChildren<UnlockableObject>(includeInactive: true))
            {
                if (u.GetType() == typeof(UnlockableObject) && u.UnlockableId == id) return u;
            }
        }
        return null;
    }

    private static T? Find<T>(Scene scene) where T : class
    {
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        }
        return null;
    }

    private static SceneObject? FindTagged(Scene scene, string tag) => Walk(scene).FirstOrDefault(o => o.Tag == tag);

    private static SceneObject? FindNamed(Scene scene, string name) => Walk(scene).FirstOrDefault(o => o.Name == name);

    private static SceneObject? FindChild(SceneObject parent, string name) => All(parent).FirstOrDefault(o => o.Name == name);

    private static IEnumerable<SceneObject> Walk(Scene scene) => scene.RootObjects.SelectMany(All);

    private static IEnumerable<SceneObject> All(SceneObject obj) => new[] { obj }.Concat(obj.Transform.Children.SelectMany(c => All(c.SceneObject)));

    /// <summary>Two short air sweeps: a rising one as the view flies off, a falling one as it comes back.</summary>
    private static class Whoosh
    {
        private static readonly Lazy<short[]> InSamples = new(() => Make(rising: true));
        private static readonly Lazy<short[]> OutSamples = new(() => Make(rising: false));

        public static short[] In => InSamples.Value;

        public static short[] Out => OutSamples.Value;

        private static short[] Make(bool rising)
        {
            var s = new short[(int)(SoundSynth.SampleRate * 0.45f)];
            uint seed = rising ? 0x5EEDu : 0xF00Du;
            float lp = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)s.Length;
                float sweep = rising ? t : 1f - t;
                seed = seed * 1664525u + 1013904223u;
                float noise = (seed >> 8) / 8388608f - 1f;
                lp += (0.02f + 0.25f * sweep) * (noise - lp);
                float envelope = MathF.Sin(MathF.PI * t);
                s[i] = (short)(Math.Clamp(lp * 2.5f * envelope * envelope, -1f, 1f) * 0.5f * short.MaxValue);
            }
            return s;
        }
    }
}

/// <summary>The screen pointer's arrow nods toward what it marks while shown.</summary>
internal sealed class AttentionPointerBob : Component
{
    public float From;
    public float To;
    [RuntimeOnly] private Tween _tween;

    protected override void OnEnable()
    {
        if (SceneObject.RectTransform is not { } rect) return;
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = To };
        _tween = rect.TweenAnchorPosY(From, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => _tween.Kill();
}
