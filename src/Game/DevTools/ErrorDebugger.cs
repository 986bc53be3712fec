using Fellwright.Engine;
using Fellwright.Platform;

namespace TaviGames.Development.Debugging
{
    /// <summary>
    /// Shows the newest error or exception in a box on screen, popping up only for a text it has
    /// not shown yet; the close button hides it. The texts already shown are a capped set: past
    /// the cap the oldest one is forgotten, which only means it may pop the box up once more.
    /// </summary>
    public sealed class ErrorDebugger : Component
    {
        /// <summary>Enough for a long session's distinct failures; a scan of it costs one hash look-up.</summary>
        public const int MaxRememberedErrors = 128;

        internal TextLabel? _errorTextComponent;
        internal Button? _closeButton;
        /// <summary>The object shown and hidden; the component's own when unset.</summary>
        internal SceneObject? _box;

        [RuntimeOnly] private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        [RuntimeOnly] private readonly Queue<string> _order = new();
        [RuntimeOnly] private bool _subscribed;
        [RuntimeOnly] private int _mainThread;

        internal int RememberedCount => _seen.Count;

        public bool IsShown => Box.ActiveSelf;

        public string Text => _errorTextComponent?.Text ?? "";

        private SceneObject Box => _box.IsAlive() ? _box : SceneObject;

        protected override void Start()
        {
            _mainThread = Environment.CurrentManagedThreadId;
            if (!_subscribed) Log.MessageReceived += OnLogMessage;
            _subscribed = true;
            _closeButton?.OnClick.AddListener(Hide);
            Hide();
        }

        protected override void OnDestroy()
        {
            if (_subscribed) Log.MessageReceived -= OnLogMessage;
            _subscribed = false;
            _closeButton?.OnClick.RemoveListener(Hide);
        }

        // Any thread may log; the box changes on the main thread only.
        private void OnLogMessage(string condition, string stackTrace, LogType type)
        {
            if (type is not (LogType.Error or LogType.Exception)) return;
            if (Environment.CurrentManagedThreadId == _mainThread) LogMessage(condition, stackTrace, type);
            else MainThread.Post(() =>
            {
                if (this.IsAlive()) LogMessage(condition, stackTrace, type);
            });
        }

        public void LogMessage(string condition, string stackTrace, LogType type)
        {
            if (type is not (LogType.Error or LogType.Exception)) return;
            string text = condition + " \n " + stackTrace;
            if (_errorTextComponent.IsAlive()) _errorTextComponent.Text = text;
            if (!_seen.Add(text)) return;
            _order.Enqueue(text);
            if (_order.Count > MaxRememberedErrors) _seen.Remove(_order.Dequeue());
            Show();
        }

        public void Show() => Box.SetActive(true);

        public void Hide() => Box.SetActive(false);
    }
}
