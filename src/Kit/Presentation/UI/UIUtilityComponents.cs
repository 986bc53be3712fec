/*
 * Holds visual helpers that do their work in the per-frame callbacks: a scrolling texture, a
 * safe-area fitter, a particle system turned into quads, and visibility reporting for culling.
 * Safe-area fitters share static screen ratios and use time stamps to decide who reads the screen
 * and who must re-anchor. The particle graphic steps its system and then converts the live
 * particles to its local space, four vertices each. The culler compares two world rectangles
 * through the static helper and passes on only the changes to its subclass.
 */
using System.Numerics;
using Fellwright.Engine;

namespace Norvane.UI.Util
{
    /// <summary>Scrolls a raw image's texture rectangle at a steady speed in scaled time; the offsets never wrap.</summary>
    public sealed class FlowingRawImage : Component
    {
        internal RawImage? _rawImage;
        internal float _flowingSpeed_X = -0.1f;
        internal float _flowingSpeed_Y = 0.1f;

        /// <summary>
        /// The running offset lives here and overwrites the image's rectangle every frame; the
        /// image is read only in Start, which also supplies the width and height that are kept.
        /// </summary>
        [RuntimeOnly] private Rect _uvRect;

        internal Rect UvRect => _uvRect;

        protected override void Start()
        {
            if (_rawImage is not null) _uvRect = _rawImage.UvRect;
        }

        protected override void Update()
        {
            if (_rawImage is null) return;
            float dt = Time.DeltaTime;
            // Speeds are in texture widths and heights per second: at -0.1, X moves by -1, one
            // whole texture width, in 10 seconds.
            _uvRect = _uvRect with { X = _uvRect.X + _flowingSpeed_X * dt, Y = _uvRect.Y + _flowingSpeed_Y * dt };
            _rawImage.UvRect = _uvRect;
        }
    }

    /// <summary>
    /// Anchors an element to the screen's safe area on chosen sides (or, outside, to the unsafe
    /// strips). The screen is read once a frame for all fitters; a fitter re-anchors after a change.
    /// </summary>
    public sealed class SafeAreaFitter : Component
    {
        [Flags]
        public enum AreaType
        {
            None = 0,
            Top = 1,
            Bottom = 2,
            Left = 4,
            Right = 8,
            Vertical = Top | Bottom,
            Horizontal = Left | Right,
        }

        /// <summary>
        /// Shared by all fitters, in unscaled seconds: stampUpdate is the last read of the screen,
        /// stampCalc the last time that read found a change. The value -1 lies before any real
        /// time, so the first frame always reads.
        /// </summary>
        private static double stampUpdate = -1;
        private static double stampCalc = -1;
        private static Rect safeArea;
        private static float width;
        private static float height;
        private static Vector2 ratioMin;
        private static Vector2 ratioMax;

        static SafeAreaFitter() => EngineStatics.RegisterReset(() =>
        {
            stampUpdate = -1;
            stampCalc = -1;
            safeArea = default;
            width = 0f;
            height = 0f;
            ratioMin = default;
            ratioMax = default;
        });

        public bool isOuter;
        public AreaType type = AreaType.Vertical;

        [RuntimeOnly] private RectTransform? rectTransform;
        /// <summary>
        /// When this fitter last anchored itself. Starting at -1 makes a fitter created later apply
        /// the existing ratios on its first LateUpdate, even if the screen has not changed since.
        /// </summary>
        [RuntimeOnly] private double stampSet = -1;

        protected override void Awake() => rectTransform = SceneObject.RectTransform;

        protected override void LateUpdate()
        {
            double now = Time.UnscaledTime;
            // The first fitter to run in a frame moves the stamp to now; the others see an equal
            // time and skip the read.
            if (now > stampUpdate)
            {
                stampUpdate = now;
                Recompute(now);
            }
            // After a change at 12.0, a fitter stamped 5.0 applies and becomes 12.0; from then on
            // 12.0 < 12.0 is false until the next change.
            if (stampSet < stampCalc) Apply(now);
        }

        private static void Recompute(double now)
        {
            var area = Fellwright.Engine.Screen.SafeArea;
            float sw = Fellwright.Engine.Screen.Width, sh = Fellwright.Engine.Screen.Height;
            // Returning before stampCalc moves is what keeps the fitters idle while the screen
            // stays the same.
            if (area == safeArea && sw == width && sh == height) return;
            stampCalc = now;
            safeArea = area;
            width = sw;
            height = sh;
            // Anchors are fractions of the screen: a safe area with X 50 and width 900 on a screen
            // 1000 wide gives 0.05 and 0.95.
            ratioMin = new Vector2(area.X / sw, area.Y / sh);
            ratioMax = new Vector2((area.X + area.Width) / sw, (area.Y + area.Height) / sh);
        }

        private void Apply(double now)
        {
            // Stamped before the null check, so a fitter without a rectangle transform does not
            // come back here every frame.
            stampSet = now;
            if (rectTransform is null) return;
            bool left = (type & AreaType.Left) != 0, right = (type & AreaType.Right) != 0;
            bool bottom = (type & AreaType.Bottom) != 0, top = (type & AreaType.Top) != 0;
            if (!isOuter)
            {
                // A side that is not chosen keeps the full screen edge, 0 or 1.
                rectTransform.AnchorMin = new Vector2(left ? ratioMin.X : 0f, bottom ? ratioMin.Y : 0f);
                rectTransform.AnchorMax = new Vector2(right ? ratioMax.X : 1f, top ? ratioMax.Y : 1f);
                return;
            }
            var (minX, maxX) = Outer(left, right, ratioMin.X, ratioMax.X);
            var (minY, maxY) = Outer(bottom, top, ratioMin.Y, ratioMax.Y);
            rectTransform.AnchorMin = new Vector2(minX, minY);
            rectTransform.AnchorMax = new Vector2(maxX, maxY);
        }

        /// <summary>
        /// Picks the span on one axis. With a safe range of 0.05 to 0.95, the low side alone gives
        /// the strip 0 to 0.05 and the high side alone 0.95 to 1. Both sides give the safe range
        /// itself, since one rectangle cannot cover two separate strips, and neither gives the full
        /// axis.
        /// </summary>
        private static (float Min, float Max) Outer(bool low, bool high, float safeMin, float safeMax) => (low, high) switch
        {
            (true, true) => (safeMin, safeMax),
            (true, false) => (0f, safeMin),
            (false, true) => (safeMax, 1f),
            _ => (0f, 1f),
        };
    }

    /// <summary>One corner of a particle quad as the UI draws it.</summary>
    public struct UIVertex
    {
        public Vector3 Position;
        public Color Color;
        public Vector2 Uv;
    }

    public enum TextureSheetMode
    {
        WholeSheet,
        SingleRow,
        Other,
    }

    /// <summary>
    /// A particle system drawn as UI geometry: stepped after each frame's updates, and its live
    /// particles rebuilt as quads into reused buffers.
    /// </summary>
    public sealed class UIParticle : Graphic
    {
        public const float HALF_PI = 1.5707964f;

        internal bool withChildren = true;

        /// <summary>
        /// Scratch space for one particle, refilled for each; UIVertex is a struct, so adding a
        /// corner to the list copies it.
        /// </summary>
        [RuntimeOnly] private readonly UIVertex[] quad = new UIVertex[4];
        [RuntimeOnly] private ParticleSystem? particle;
        [RuntimeOnly] private ParticleState[]? infos;
        [RuntimeOnly] private readonly List<UIVertex> vertices = new();

        public bool WithChildren
        {
            get => withChildren;
            set => withChildren = value;
        }

        public ParticleSystem? Particle => particle;

        /// <summary>Our particle systems have no renderer of their own; the graphic is the one that draws.</summary>
        public Component? ParticleRenderer => null;

        internal IReadOnlyList<UIVertex> Vertices => vertices;

        protected override void Awake()
        {
            particle = GetComponent<ParticleSystem>();
            if (particle is null) return;
            // The buffer is sized once from the system's maximum, with at least one slot.
            int max = Math.Max(1, particle.Main.MaxParticles);
            if (infos is null || infos.Length != max) infos = new ParticleState[max];
        }

        public void Replay()
        {
            if (particle is null) return;
            // Restarts the system with a step of zero time before playing, so the replay begins
            // from the start rather than from where it stood.
            particle.Simulate(0f, withChildren, true);
            particle.Play(withChildren);
        }

        protected override void LateUpdate()
        {
            // A system on unscaled time keeps playing while the game is paused (menus, pause screens).
            if (particle is not null) particle.Simulate(particle.Main.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, withChildren, false);
            // Built after the step so the quads show this frame's particles; without a particle
            // system this still empties the list.
            BuildMesh();
        }

        private void BuildMesh()
        {
            // Cleared before the early return, so a disabled graphic holds no quads from an
            // earlier frame.
            vertices.Clear();
            if (!IsActiveAndEnabled || particle is null || infos is null) return;
            // Only the first count entries are current; the rest of the buffer may hold particles
            // from earlier frames.
            int count = particle.GetParticles(infos);
            for (int i = 0; i < count; i++)
            {
                ref var p = ref infos[i];
                // Particle positions are treated as world space and brought into this transform's
                // space; the depth is dropped, as Corners writes z as 0.
                var local = Transform.InverseTransformPoint(p.Position);
                float half = p.Size * 0.5f;
                var (uMin, vMin, uMax, vMax) = (0f, 0f, 1f, 1f);
                // Corners come out bottom-left, top-left, top-right, bottom-right, and the texture
                // coordinates below follow that order. Rotation is passed as 0, so the quads stay
                // upright.
                Corners(local.X, local.Y, half, half, 0f, quad);
                quad[0].Uv = new Vector2(uMin, vMin);
                quad[1].Uv = new Vector2(uMin, vMax);
                quad[2].Uv = new Vector2(uMax, vMax);
                quad[3].Uv = new Vector2(uMax, vMin);
                for (int k = 0; k < 4; k++)
                {
                    quad[k].Color = p.Color;
                    vertices.Add(quad[k]);
                }
            }
        }

        /// <summary>The four corners of a particle at (x, y), turned by its rotation in degrees.</summary>
        internal static void Corners(float x, float y, float hx, float hy, float rotationDegrees, UIVertex[] quad)
        {
            // The sign is flipped so that positive degrees turn clockwise with y pointing up: at
            // 90, the bottom-left corner moves to the top-left.
            float r = rotationDegrees * -MathF.PI / 180f;
            if (r == 0f)
            {
                quad[0].Position = new Vector3(x - hx, y - hy, 0f);
                quad[1].Position = new Vector3(x - hx, y + hy, 0f);
                quad[2].Position = new Vector3(x + hx, y + hy, 0f);
                quad[3].Position = new Vector3(x + hx, y - hy, 0f);
                return;
            }
            var p = new Vector2(x, y);
            // The half extents are turned into two perpendicular arms, and each corner is the
            // centre plus or minus both. The second arm is the first turned a further quarter.
            var right = new Vector2(hx * MathF.Cos(r), hy * MathF.Sin(r));
            var up = new Vector2(hx * MathF.Cos(r + HALF_PI), hy * MathF.Sin(r + HALF_PI));
            quad[0].Position = new Vector3(p - right - up, 0f);
            quad[1].Position = new Vector3(p - right + up, 0f);
            quad[2].Position = new Vector3(p + right + up, 0f);
            quad[3].Position = new Vector3(p + right - up, 0f);
        }

        /// <summary>The texture rectangle of a sheet frame; row 0 is the top row of the sheet.</summary>
        internal static (float UMin, float VMin, float UMax, float VMax) SheetRect(float frameValue, int tilesX, int tilesY, TextureSheetMode mode, int rowIndex)
        {
            // Only the fraction counts, so the animation loops: 1.25 gives 0.25 and exactly 1
            // returns to the first frame.
            float f = Mathf.Clamp01(frameValue - MathF.Floor(frameValue));
            int frame = mode switch
            {
                TextureSheetMode.WholeSheet => (int)MathF.Floor(f * tilesX * tilesY),
                TextureSheetMode.SingleRow => rowIndex * tilesX + (int)MathF.Floor(f * tilesX),
                _ => 0,
            };
            // Wraps a frame past the end of the sheet, for instance from a row index that is too
            // large, back into range.
            frame %= tilesX * tilesY;
            // On a 4 by 2 sheet, a value of 0.6 in WholeSheet mode gives frame 4, so column 0 and
            // row 1: u from 0 to 0.25, v from 0 to 0.5.
            int column = frame % tilesX, row = frame / tilesX;
            float uMin = column / (float)tilesX, uMax = uMin + 1f / tilesX;
            float vMax = 1f - row / (float)tilesY, vMin = vMax - 1f / tilesY;
            return (uMin, vMin, uMax, vMax);
        }

        protected override void OnDestroy()
        {
            infos = null;
            particle = null;
        }
    }
}

namespace Norvane.UI.Culling
{
    /// <summary>Visibility of a rectangle against a viewport, by their world rectangles overlapping with open edges.</summary>
    public static class UICullingHelper
    {
        /// <summary>
        /// Overwritten by each GetWorldRect call, which is why the result is copied into a Rect
        /// before the next rectangle is measured.
        /// </summary>
        private static readonly Vector3[] s_CornerCache = new Vector3[4];

        public static void CheckVisibility(RectTransform? rectTransform, RectTransform? viewport, Action<bool> OnChangeVisible) =>
            OnChangeVisible(CalculateVisibility(rectTransform, viewport));

        public static bool CalculateVisibility(RectTransform? rectTransform, RectTransform? viewPort)
        {
            if (rectTransform is null || viewPort is null) return false;
            var r = GetWorldRect(rectTransform);
            var v = GetWorldRect(viewPort);
            // An empty rectangle could still pass the overlap test when it lies inside the other,
            // so it is ruled out first.
            if (r.Width <= 0f || r.Height <= 0f || v.Width <= 0f || v.Height <= 0f) return false;
            // The comparisons are strict, so rectangles that only touch do not count: one ending
            // at 100 is hidden from a viewport starting at 100.
            return r.Y < v.Y + v.Height && v.X < r.X + r.Width && r.X < v.X + v.Width && v.Y < r.Y + r.Height;
        }

        public static Rect GetWorldRect(RectTransform rectTransform)
        {
            // Corner 0 is read as the minimum and corner 2 as the maximum, which describes the
            // rectangle fully only while it is not rotated.
            rectTransform.GetWorldCorners(s_CornerCache);
            var bottomLeft = s_CornerCache[0];
            var topRight = s_CornerCache[2];
            return new Rect(bottomLeft.X, bottomLeft.Y, topRight.X - bottomLeft.X, topRight.Y - bottomLeft.Y);
        }
    }

    /// <summary>Reports when its rectangle comes into or leaves its viewport; starts invisible.</summary>
    public abstract class UICuller : Component
    {
        /// <summary>
        /// Starting at false means a rectangle first found in view is reported, while one first
        /// found out of view is not.
        /// </summary>
        [RuntimeOnly] private bool _isVisible;

        [RuntimeOnly] private Action<bool>? _changeVisible;

        protected abstract RectTransform? RTF { get; }

        protected abstract RectTransform? Viewport { get; }

        protected abstract void OnChangeVisible(bool visible);

        protected virtual void OnLateUpdate() { }

        public bool IsVisible => _isVisible;

        protected override void LateUpdate()
        {
            // The delegate is created once and kept, which avoids a new allocation each frame. The
            // check precedes OnLateUpdate, so that hook sees the current IsVisible.
            UICullingHelper.CheckVisibility(RTF, Viewport, _changeVisible ??= ChangeVisible);
            OnLateUpdate();
        }

        private void ChangeVisible(bool visible)
        {
            if (visible == _isVisible) return;
            // Set before the callback so that an override reading IsVisible gets the new value.
            _isVisible = visible;
            OnChangeVisible(visible);
        }
    }
}
