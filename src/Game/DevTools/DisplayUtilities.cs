/*
 * Provides development helpers: an on-screen log, a frame-rate meter, an image scaler, a
 * screenshot writer and icon names. Callers ask ScreenLogPrinter for a handler by key and write
 * its Log; the _Printer component polls the handlers in LateUpdate and copies changed texts to
 * labels. FrameHelper uses the same path: its component measures in Update and writes the "FPS"
 * handler. SaveScene cuts a square from the captured screen, passes it through TextureScaleUtil
 * when it is below 1024, and encodes it. The log, the meter and the scaler keep static state, and
 * each registers a reset for it with EngineStatics.
 */
using System.Globalization;
using System.Numerics;
using Fellwright.Engine;
using Norvane.BuildTools;

namespace Norvane.Util
{
    public interface IPrinterHandler
    {
        string Key { get; }
        string Log { get; set; }
    }

    public sealed class PrinterHandler : IPrinterHandler
    {
        public PrinterHandler(string key) => Key = key;

        public string Key { get; }
        public string Log { get; set; } = "";
    }

    /// <summary>
    /// Keyed lines drawn over the game, top left, each in its own colour over a black shadow. Its
    /// drawing object is made by itself only in development builds; switching it off and on makes it in any.
    /// </summary>
    public sealed class ScreenLogPrinter
    {
        private static ScreenLogPrinter? _instance;

        static ScreenLogPrinter() => EngineStatics.RegisterReset(() => _instance = null);

        private _Printer? _printer;
        private bool _useDebugLogScreen = true;
        /// <summary>
        /// Finds a handler by the hash of its key; _handlers holds the same objects in the order
        /// they were first asked for, which is the line order on screen.
        /// </summary>
        private readonly Dictionary<int, PrinterHandler> _handlerSet = new();
        private readonly List<PrinterHandler> _handlers = new();

        public static ScreenLogPrinter Instance
        {
            get
            {
                if (_instance is not null) return _instance;
                _instance = new ScreenLogPrinter();
                if (BuildSetting.IS_DEV) _instance.CreatePrinter();
                return _instance;
            }
        }

        internal IReadOnlyList<PrinterHandler> Handlers => _handlers;

        internal bool HasPrinter => _printer.IsAlive();

        public void Init()
        {
            if (BuildSetting.IS_DEV) CreatePrinter();
        }

        public bool UseDebugLogScreen
        {
            get => _useDebugLogScreen;
            set
            {
                if (value != _useDebugLogScreen)
                {
                    // Set before CreatePrinter, which makes nothing while the flag is false.
                    _useDebugLogScreen = value;
                    if (value) CreatePrinter();
                    else DestroyPrinter();
                }
                _useDebugLogScreen = value;
            }
        }

        /// <summary>
        /// Returns the key's existing handler or adds one at the end of the list. Handlers are not
        /// removed, so a list position stays valid as the index of an overlay line.
        /// </summary>
        public IPrinterHandler GetPrinterHandler(string key)
        {
            int h = Cheat.MetaData.CheatHash.Of(key);
            if (_handlerSet.TryGetValue(h, out var handler)) return handler;
            handler = new PrinterHandler(key);
            _handlerSet[h] = handler;
            _handlers.Add(handler);
            return handler;
        }

        public void CreatePrinter()
        {
            if (_printer.IsAlive() || !_useDebugLogScreen) return;
            var obj = new SceneObject("KVODebugScreenPrinter", rect: true);
            var canvas = obj.AddComponent<Canvas>();
            canvas.SortingOrder = 600;
            // Place computes positions from Screen.Width and Screen.Height, so the canvas has to
            // count in pixels.
            obj.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ConstantPixelSize;
            _printer = obj.AddComponent<_Printer>();
            _printer.Owner = this;
            EngineObject.DontDestroyOnLoad(obj);
        }

        /// <summary>
        /// Removes the drawing object but keeps the handlers and their texts, so a printer made
        /// later by this instance draws the same lines again.
        /// </summary>
        public void DestroyPrinter()
        {
            if (_printer.IsAlive()) EngineObject.Destroy(_printer.SceneObject);
            _printer = null;
        }

        /// <summary>The overlay: a shadowed label a handler, laid out and refreshed only when a line changes.</summary>
        internal sealed class _Printer : Component
        {
            /// <summary>
            /// CreateLine puts the shadows at indexes 0 to 3 of a line and the coloured label after
            /// them; Place uses a shadow's index to find its offset here.
            /// </summary>
            internal static readonly Vector2[] _shadowOffsets = { new(-2, -2), new(-2, 2), new(2, -2), new(2, 2) };

            internal static readonly Color[] _colors =
            {
                new(1f, 235f / 255f, 4f / 255f), new(0f, 1f, 1f), new(0f, 1f, 0f), new(1f, 0f, 1f), Color.White, new(0f, 0f, 1f),
            };

            [RuntimeOnly] internal ScreenLogPrinter? Owner;
            [RuntimeOnly] private readonly List<TextLabel[]> _lines = new();
            [RuntimeOnly] private readonly List<string> _shown = new();
            /// <summary>
            /// Margins are 15 or more while the safe area lies inside the screen, so this value
            /// makes the first LateUpdate count as a layout change.
            /// </summary>
            [RuntimeOnly] private float _top = -1f;
            [RuntimeOnly] private Vector2 _screen;

            internal string LineText(int i) => i < _shown.Count ? _shown[i] : "";

            protected override void LateUpdate()
            {
                var owner = Owner;
                bool visible = owner is not null && owner._useDebugLogScreen && owner._handlers.Count > 0;
                var screen = new Vector2(Screen.Width, Screen.Height);
                // Lines start 15 pixels below the safe area's top edge, and heights equal within
                // about one millionth count as a full-height safe area. With a screen 2400 high
                // and a safe area from 0 to 2300, top is 2400 - 2300 + 15 = 115.
                float top = MathF.Abs(Screen.SafeArea.Height - Screen.Height) <= MathF.Max(1e-6f * MathF.Max(Screen.SafeArea.Height, Screen.Height), 8f * float.Epsilon)
                    ? 15f
                    : Screen.Height - (Screen.SafeArea.Y + Screen.SafeArea.Height) + 15f;
                bool relayout = top != _top || screen != _screen;
                _top = top;
                _screen = screen;
                for (int i = 0; visible && i < owner!._handlers.Count; i++)
                {
                    if (i == _lines.Count)
                    {
                        _lines.Add(CreateLine(i));
                        // A composed line begins with "[", so this value matches none and the
                        // comparison below fills the new labels in the same pass.
                        _shown.Add("\u0001");
                        relayout = true;
                    }
                    var handler = owner._handlers[i];
                    string text = "[" + handler.Key + "] " + handler.Log;
                    if (text == _shown[i]) continue;
                    _shown[i] = text;
                    foreach (var label in _lines[i]) label.Text = text;
                }
                // Runs while hidden too: existing labels must be switched off, and a resize has to
                // be applied now because _top and _screen already hold the new values.
                for (int i = 0; i < _lines.Count; i++)
                {
                    foreach (var label in _lines[i])
                    {
                        label.Enabled = visible;
                        if (relayout) Place(label, i, top);
                    }
                }
            }

            private TextLabel[] CreateLine(int index)
            {
                var labels = new TextLabel[_shadowOffsets.Length + 1];
                for (int k = 0; k < labels.Length; k++)
                {
                    var rect = SceneObject.CreateChild("Line" + index + (k < _shadowOffsets.Length ? "Shadow" + k : ""), rect: true).RectTransform!;
                    rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
                    rect.Pivot = new Vector2(0f, 1f);
                    var label = rect.SceneObject.AddComponent<TextLabel>();
                    label.FontSize = 25f;
                    label.FontStyle = FontStyle.Bold;
                    label.Alignment = TextAnchor.UpperLeft;
                    label.RaycastTarget = false;
                    label.Color = k < _shadowOffsets.Length ? Color.Black : _colors[index % _colors.Length];
                    labels[k] = label;
                }
                return labels;
            }

            private void Place(TextLabel label, int index, float top)
            {
                var rect = label.RectTransform!;
                int k = label.Color == Color.Black ? Array.IndexOf(_lines[index], label) : -1;
                var offset = k >= 0 ? _shadowOffsets[k] : Vector2.Zero;
                // Wide enough for the line (the box of a phone's immediate GUI clips nothing either).
                rect.SizeDelta = new Vector2(MathF.Max(Screen.Width * 0.1f, Screen.Width - 30f), MathF.Max(Screen.Height * 0.02f, 32f));
                rect.AnchoredPosition = new Vector2(15f + offset.X, -(top + Screen.Height * 0.025f * index) + offset.Y);
            }
        }
    }

    /// <summary>The frame-rate meter; its read-out is the overlay's "FPS" line.</summary>
    public static class FrameHelper
    {
        private static _Comp? _comp;
        private static bool _useAvg;
        private static int _avgCount;
        private static IPrinterHandler? _printer;
        private static Action<float>? _onChangeFrameAction;

        static FrameHelper() => EngineStatics.RegisterReset(() =>
        {
            _comp = null;
            _useAvg = false;
            _avgCount = 0;
            _printer = null;
            _onChangeFrameAction = null;
            Visible = false;
            FPS = 0f;
            MinFPS = float.MaxValue;
            MaxFPS = 0f;
            OldAvgFPS = 0f;
            AvgFPS = 0f;
            ValidAvgFPS = false;
        });

        public static bool Visible { get; set; }
        public static float FPS { get; set; }
        public static float MinFPS { get; set; } = float.MaxValue;
        public static float MaxFPS { get; set; }
        public static float OldAvgFPS { get; set; }
        public static float AvgFPS { get; set; }
        public static bool ValidAvgFPS { get; set; }

        internal static bool IsRunning => _comp.IsAlive();

        /// <summary>
        /// Stores the settings even when the meter already runs. A running component reads the
        /// switch in each Update, but its ring keeps the length it got in Start, so a new ring
        /// length needs a new component.
        /// </summary>
        public static void Init(bool useAvg, int avgCount)
        {
            _useAvg = useAvg;
            _avgCount = avgCount;
            if (_comp.IsAlive()) return;
            _printer = ScreenLogPrinter.Instance.GetPrinterHandler("FPS");
            var obj = new SceneObject("[FrameHelper]");
            EngineObject.DontDestroyOnLoad(obj);
            _comp = obj.AddComponent<_Comp>();
            if (_comp is null) Log.Error("[FrameHelper.Init] 프레임 헬퍼 컴포넌트를 생성하지 못했습니다.");
        }

        /// <summary>
        /// Starts the extremes over without touching the average. The minimum restarts from 300 and
        /// stays there until a slower frame comes.
        /// </summary>
        public static void Clear()
        {
            FPS = 0f;
            MaxFPS = 0f;
            MinFPS = 300f;
        }

        public static void AddOnChangeFrameListener(Action<float> listener) => _onChangeFrameAction += listener;

        public static void RemoveOnChangeFrameListener(Action<float> listener) => _onChangeFrameAction -= listener;

        public static void RemoveallOnChangeFrameListeners() => _onChangeFrameAction = null;

        /// <summary>Stops the meter (its object goes); a later <see cref="Init"/> starts it again.</summary>
        internal static void Stop()
        {
            if (_comp.IsAlive()) EngineObject.Destroy(_comp.SceneObject);
            _comp = null;
        }

        /// <summary>
        /// The flag picks the third figure. With a minimum of 58, a maximum of 61 and an average of
        /// 60 it gives "MIN: 58.0,  MAX: 61.0,  AVG: 60.0".
        /// </summary>
        internal static string FormatLine(bool averaging) => averaging
            ? string.Format(CultureInfo.InvariantCulture, "MIN: {0},  MAX: {1},  AVG: {2}", Round(MinFPS), Round(MaxFPS), Round(AvgFPS))
            : string.Format(CultureInfo.InvariantCulture, "MIN: {0},  MAX: {1},  FPS: {2}", Round(MinFPS), Round(MaxFPS), Round(FPS));

        /// <summary>
        /// Ties go to the even digit, so 60.25 gives 60.2; the invariant culture keeps the decimal
        /// mark a point.
        /// </summary>
        private static string Round(float v) => Math.Round((double)v, 1, MidpointRounding.ToEven).ToString("0.0", CultureInfo.InvariantCulture);

        internal sealed class _Comp : Component
        {
            [RuntimeOnly] private double _prevRealtimeSinceStartup;
            /// <summary>
            /// Hides the outer static of the same name inside this class, which is why Start and
            /// Update write FrameHelper._useAvg to reach the shared switch.
            /// </summary>
            [RuntimeOnly] private bool _useAvg;
            [RuntimeOnly] private float[] _avgFpsList = Array.Empty<float>();
            [RuntimeOnly] private int _avgIndex;
            [RuntimeOnly] private float _sumFps;

            protected override void Start()
            {
                // A count of zero or less means no ring, and Update then skips the average instead
                // of dividing by a zero length.
                _useAvg = FrameHelper._useAvg && _avgCount > 0;
                if (!_useAvg) return;
                _avgFpsList = new float[_avgCount];
                _avgIndex = 0;
                _sumFps = 0f;
            }

            protected override void Update()
            {
                double now = Time.RealtimeSinceStartup;
                double frame = now - _prevRealtimeSinceStartup;
                _prevRealtimeSinceStartup = now;
                // Two updates at the same clock reading would divide by zero; such a frame changes
                // no reading and calls no listener.
                if (frame <= 0d) return;
                FPS = (float)(1d / frame);
                MaxFPS = MathF.Max(MaxFPS, FPS);
                MinFPS = MathF.Min(MinFPS, FPS);
                // Averaging switched on after start without a ring: a current reading until the next start.
                bool averaging = FrameHelper._useAvg && _avgCount > 0 && _avgFpsList.Length > 0;
                if (averaging)
                {
                    // The slot's old reading leaves the sum before the new one enters. Unfilled
                    // slots count as zero, so the average is low at first: with four slots at a
                    // steady 60, two frames give 120 / 4 = 30 and four give 60.
                    _sumFps -= _avgFpsList[_avgIndex];
                    _avgFpsList[_avgIndex] = FPS;
                    _sumFps += FPS;
                    AvgFPS = _sumFps / _avgFpsList.Length;
                    _avgIndex += 1;
                    if (_avgIndex >= _avgFpsList.Length)
                    {
                        _avgIndex = 0;
                        if (!ValidAvgFPS)
                        {
                            // The first full round makes the average valid. Clear drops the
                            // extremes collected while the ring filled, and OldAvgFPS starts at
                            // the current average so that filling the ring does not itself call
                            // the listeners.
                            Clear();
                            ValidAvgFPS = true;
                            OldAvgFPS = AvgFPS;
                        }
                    }
                }
                // Compares with the value last reported, so slow drift adds up: from 60, an
                // average of 59.5 is silent and 59 is reported.
                if (ValidAvgFPS && MathF.Abs(OldAvgFPS - AvgFPS) >= 1f)
                {
                    OldAvgFPS = AvgFPS;
                    _onChangeFrameAction?.Invoke(AvgFPS);
                }
                if (_printer is not null) _printer.Log = FormatLine(averaging);
            }
        }
    }

    /// <summary>Resamples an image over the device's cores; one call at a time.</summary>
    public static class TextureScaleUtil
    {
        public sealed class ThreadData
        {
            public int start;
            public int end;

            public ThreadData(int s, int e)
            {
                start = s;
                end = e;
            }
        }

        /// <summary>
        /// Set by ChangeScale before the workers start and read by them without a lock; each slice
        /// writes its own rows of _newColors, so they do not collide.
        /// </summary>
        private static Color[]? _textureColors;
        private static Color[]? _newColors;
        private static Vector2 _ratio;
        private static int _orgWidth;
        private static int _targetWidth;
        private static int _finishCount;
        private static object? _mutex;

        /// <summary>The processor count used for slicing; a test sets it to see the split.</summary>
        internal static int? ProcessorCountOverride;

        /// <summary>The slices of the last call, (first row, end row), the calling thread's last.</summary>
        internal static List<(int Start, int End)> LastSlices { get; } = new();

        static TextureScaleUtil() => EngineStatics.RegisterReset(() =>
        {
            ProcessorCountOverride = null;
            LastSlices.Clear();
            _textureColors = null;
            _newColors = null;
            _ratio = Vector2.Zero;
            _orgWidth = 0;
            _targetWidth = 0;
            _finishCount = 0;
            _mutex = null;
        });

        public static void ChangeScale(Texture2D? texture, int width, int height, bool useBilinear)
        {
            if (texture is null)
            {
                Log.Error("[TextureScaleUtil.ChangeScale] 텍스쳐가 정상적이지 않습니다.");
                return;
            }
            if (width <= 0 || height <= 0)
            {
                Log.Error("[TextureScaleUtil.ChangeScale] " + (width <= 0 ? "width" : "height") + " 가 정상적이지 않습니다.");
                return;
            }
            _textureColors = texture.GetPixels();
            _newColors = new Color[width * height];
            // The bilinear step uses the source size less one to keep the next pixel inside the
            // image: from 4 to 8 pixels it is 3 / 8, and the last column reads at 2.625, between
            // pixels 2 and 3. The point step is 4 / 8, and the last column's 3.5 is cut to pixel
            // 3.
            _ratio = useBilinear
                ? new Vector2((texture.Width - 1f) / width, (texture.Height - 1f) / height)
                : new Vector2((float)texture.Width / width, (float)texture.Height / height);
            _orgWidth = texture.Width;
            _targetWidth = width;
            int cores = ProcessorCountOverride ?? Environment.ProcessorCount;
            // No more slices than rows, so each gets at least one.
            int n = Math.Min(cores, height);
            _finishCount = 0;
            _mutex ??= new object();
            LastSlices.Clear();
            if (n < 2)
            {
                LastSlices.Add((0, height));
                Work(new ThreadData(0, height), useBilinear);
            }
            else
            {
                // Rounded down, and the last slice takes the rest: height 10 with n = 4 gives rows
                // 0-2, 2-4, 4-6 and 6-10, each end excluded.
                int slice = height / n;
                // Counts the calling thread's slice too, and is set before the first thread starts
                // because Work takes one off as a slice ends.
                _finishCount = n;
                for (int i = 0; i < n - 1; i++)
                {
                    // Declared inside the loop so that each thread's lambda captures its own
                    // slice.
                    var data = new ThreadData(slice * i, slice * (i + 1));
                    LastSlices.Add((data.start, data.end));
                    new Thread(() => Work(data, useBilinear)) { IsBackground = true }.Start();
                }
                LastSlices.Add((slice * (n - 1), height));
                Work(new ThreadData(slice * (n - 1), height), useBilinear);
                Log.Info("Scaleing Process Begin.");
                while (Volatile.Read(ref _finishCount) > 0) Thread.Sleep(1);
                Log.Info("Scaleing Process End.");
            }
            // The wait above must be over by now, or workers could still be writing to _newColors.
            // The resize comes first because the array is laid out for the new size.
            texture.Reinitialize(width, height);
            texture.SetPixels(_newColors);
            texture.Apply();
            _textureColors = null;
            _newColors = null;
        }

        private static void Work(object? obj, bool bilinear)
        {
            try
            {
                if (obj is null)
                {
                    if (bilinear) Log.Error("obj is null");
                    return;
                }
                if (obj is not ThreadData data)
                {
                    if (bilinear) Log.Error("변환 실패!");
                    return;
                }
                if (bilinear) BilinearScale(data);
                else PointScale(data);
            }
            finally
            {
                // Placed in finally so that early returns count as well; a slice left uncounted
                // would keep ChangeScale waiting. The lock is needed because a plain decrement can
                // lose an update between threads.
                lock (_mutex!) _finishCount--;
            }
        }

        /// <summary>
        /// Copies one source pixel for each target pixel, without blending. It needs the buffers,
        /// widths and ratio that ChangeScale sets, so call it only from within that method's run.
        /// </summary>
        public static void PointScale(ThreadData data)
        {
            var src = _textureColors!;
            var dst = _newColors!;
            for (int y = data.start; y < data.end; y++)
            {
                // The row is cut to a whole number before the multiplication, or its fraction
                // would shift the columns. With a width of 4 and a step of 0.5, row 5 gives 2 * 4
                // = 8, not 10.
                int thisY = (int)(_ratio.Y * y) * _orgWidth;
                int yw = y * _targetWidth;
                for (int x = 0; x < _targetWidth; x++) dst[yw + x] = src[(int)(thisY + _ratio.X * x)];
            }
        }

        /// <summary>
        /// Blends four neighbouring source pixels: along x within two adjacent rows, then between
        /// those two results along y. It depends on ChangeScale's state as PointScale does.
        /// </summary>
        public static void BilinearScale(ThreadData data)
        {
            var src = _textureColors!;
            var dst = _newColors!;
            for (int y = data.start; y < data.end; y++)
            {
                int yFloor = (int)MathF.Floor(y * _ratio.Y);
                int y1 = yFloor * _orgWidth;
                // For a one-row source this lies past the array, so Read logs and returns clear
                // black; the step is then 0, which gives that row no weight and keeps the first
                // row's colour.
                int y2 = y1 + _orgWidth;
                int yw = y * _targetWidth;
                for (int x = 0; x < _targetWidth; x++)
                {
                    int xFloor = (int)MathF.Floor(x * _ratio.X);
                    float xLerp = x * _ratio.X - xFloor;
                    var top = ColorLerpUnclamped(Read(src, y1 + xFloor, y1, x), Read(src, y1 + xFloor + 1, y1, x), xLerp);
                    var bottom = ColorLerpUnclamped(Read(src, y2 + xFloor, y1, x), Read(src, y2 + xFloor + 1, y1, x), xLerp);
                    dst[yw + x] = ColorLerpUnclamped(top, bottom, y * _ratio.Y - yFloor);
                }
            }
        }

        // An index past the source is reported and read as clear black.
        private static Color Read(Color[] src, int index, int rowStart, int column)
        {
            if (index < src.Length) return src[index];
            Log.Error(src.Length + ", " + rowStart + ", " + column);
            return new Color(0f, 0f, 0f, 0f);
        }

        /// <summary>
        /// Weight 0 gives c1, 1 gives c2, and values outside that range extrapolate. From 0.2 to
        /// 0.6, a weight of 0.25 gives 0.3.
        /// </summary>
        public static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
            c1.R + (c2.R - c1.R) * value,
            c1.G + (c2.G - c1.G) * value,
            c1.B + (c2.B - c1.B) * value,
            c1.A + (c2.A - c1.A) * value);
    }

    /// <summary>Saves a square picture of what a camera sees as a PNG.</summary>
    public static class ScreenShotUtil
    {
        /// <summary>
        /// Our renderer draws cameras only in the desktop build, so the picture is the screen's,
        /// cut to a square from its lower-left corner (the camera's target origin) and resampled to the size.
        /// </summary>
        public static void SaveScene(string? folder, string? fileName, Camera? camera, int outputSize)
        {
            if (string.IsNullOrEmpty(folder))
            {
                Log.Error("[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다.");
                return;
            }
            // Comes before the name and camera checks, so a call that stops at those has already
            // made the folder.
            Directory.CreateDirectory(folder);
            if (folder.EndsWith('/')) folder = folder[..^1];
            if (string.IsNullOrEmpty(fileName))
            {
                Log.Error("[ScreenShotUtil.SaveScene] 파일 이름이 지정되지 않았습니다.");
                return;
            }
            fileName = WithPngExtension(fileName);
            if (camera is null)
            {
                Log.Error("[ScreenShotUtil.SaveScene] 카메라가 지정되지 않았습니다.");
                return;
            }
            string path = folder + "/" + fileName;
            // The picture arrives in a callback, so the file may be written after SaveScene has
            // returned, and its outcome is told through the log.
            ScreenCapture.CaptureScreenshotIntoTexture(screen =>
            {
                if (screen is null)
                {
                    Log.Warning("[ScreenShotUtil.SaveScene] no screen to capture in this run; nothing written to " + path);
                    return;
                }
                int size = Math.Max(1, outputSize);
                var square = new Texture2D(size, size);
                var pixels = new Color[size * size];
                for (int y = 0; y < size; y++)
                {
                    // Copies one to one; where the square exceeds the screen the rest is
                    // transparent. A 2048 square from a screen 1080 high has 968 clear rows.
                    for (int x = 0; x < size; x++) pixels[y * size + x] = x < screen.Width && y < screen.Height ? screen.GetPixel(x, y) : new Color(0f, 0f, 0f, 0f);
                }
                square.SetPixels(pixels);
                square.Apply();
                if (size < 1024) TextureScaleUtil.ChangeScale(square, size, size, true);
                try
                {
                    File.WriteAllBytes(path, square.EncodeToPNG());
                    Log.Info("<color=#00ff55>화면 저장을 완료했습니다.</color>\n" + path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("[ScreenShotUtil.SaveScene] " + path + " was not written: " + e.Message);
                }
            });
        }

        /// <summary>
        /// Looks for ".png" anywhere in the name and in exact case: "shot" becomes "shot.png", and
        /// "shot.PNG" becomes "shot.PNG.png".
        /// </summary>
        internal static string WithPngExtension(string fileName) => fileName.Contains(".png", StringComparison.Ordinal) ? fileName : fileName + ".png";
    }

    /// <summary>Editor-time icon operations; the game build does nothing with them.</summary>
    public static class SelectIconUtil
    {
        /// <summary>
        /// The order matters, because IconName puts the member's number in the name: Gray gives
        /// sv_label_0 and Purple sv_label_7.
        /// </summary>
        public enum LabelIcon
        {
            Gray, Blue, Teal, Green, Yellow, Orange, Red, Purple,
        }

        /// <summary>
        /// Numbered by position as well: the diamonds follow eight circles, so DiamondGray gives
        /// sv_icon_dot8_pix16_gizmo.
        /// </summary>
        public enum Icon
        {
            CircleGray, CircleBlue, CircleTeal, CircleGreen, CircleYellow, CircleOrange, CircleRed, CirclePurple,
            DiamondGray, DiamondBlue, DiamondTeal, DiamondGreen, DiamondYellow, DiamondOrange, DiamondRed, DiamondPurple,
        }

        internal static string IconName(LabelIcon icon) => string.Format(CultureInfo.InvariantCulture, "sv_label_{0}", (int)icon);

        internal static string IconName(Icon icon) => string.Format(CultureInfo.InvariantCulture, "sv_icon_dot{0}_pix16_gizmo", (int)icon);

        /// <summary>
        /// Formats the name and drops it, so obj is not touched and may be null.
        /// </summary>
        public static void SetIcon(EngineObject? obj, LabelIcon icon) => _ = IconName(icon);

        public static void SetIcon(EngineObject? obj, string contentName)
        {
        }

        public static void SetIcon(EngineObject? obj, Icon icon) => _ = IconName(icon);

        public static void RemoveIcon(EngineObject? obj)
        {
        }

        public static void SetIconForObject(EngineObject? obj, Texture2D? texture)
        {
        }
    }
}
