/*
 * Turns the frame's keyboard state into edits of one string and shows it, with a blinking caret,
 * through a label. Focus comes from the event system's selection through OnSelect, or directly
 * from ActivateInputField; Update then polls keys until a submitting return, escape or lost
 * interactability ends the edit, as deselecting or disabling also does. Typed, deleted and
 * scripted text go through SetText, which filters, cuts, stores, redraws and notifies in that
 * order. Focus and DeactivateInputField return early when _focused already matches, so the
 * selection callbacks can re-enter them without a second event.
 */
namespace Fellwright.Engine;

/// <summary>
/// An editable text: tap to focus, type (the frame's typed characters), backspace deletes,
/// return submits a single line, escape puts the old text back. Leaving the field (another tap,
/// return, escape) raises <see cref="OnEndEdit"/> with the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler
{
    public enum ContentType
    {
        Standard,
        IntegerNumber,
        DecimalNumber,
        Alphanumeric,
        Name,
        EmailAddress,
        Password,
        Pin,
    }

    public enum LineType
    {
        SingleLine,
        MultiLineSubmit,
        MultiLineNewline,
    }

    public sealed class OnChangeEvent : EngineEvent<string>
    {
    }

    public sealed class SubmitEvent : EngineEvent<string>
    {
    }

    [SerializeField] private string _text = string.Empty;
    [SerializeField] private OnChangeEvent _onValueChanged = new();
    [SerializeField] private SubmitEvent _onEndEdit = new();
    [SerializeField] private SubmitEvent _onSubmit = new();

    [RuntimeOnly] private bool _focused;
    [RuntimeOnly] private string _textBeforeEdit = string.Empty;
    [RuntimeOnly] private double _focusTime;
    /// <summary>
    /// Null means both display strings must be rebuilt; _withCaret is valid only while this one is
    /// set.
    /// </summary>
    [RuntimeOnly] private string? _plain;
    [RuntimeOnly] private string? _withCaret;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent { get; set; }

    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>The most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType Content { get; set; } = ContentType.Standard;

    public LineType Lines { get; set; } = LineType.SingleLine;

    public bool ReadOnly { get; set; }

    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused => _focused;

    public OnChangeEvent OnValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new OnChangeEvent(); }

    public SubmitEvent OnEndEdit { get => _onEndEdit; set => _onEndEdit = value ?? new SubmitEvent(); }

    public SubmitEvent OnSubmit { get => _onSubmit; set => _onSubmit = value ?? new SubmitEvent(); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        var filtered = Filter(value);
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
        // Compared after filtering and cutting, so a rejected character, such as a letter in an
        // integer field, raises no change event.
        if (filtered == _text) return;
        _text = filtered;
        _plain = null;
        UpdateDisplay();
        if (notify) _onValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field, as a tap on it does.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var events = EventSystem.Current;
        // Moving the selection here brings focus through OnSelect. Without an event system, or
        // when this object is already selected, no selection change would do that, so Focus is
        // called directly.
        if (events is not null && !ReferenceEquals(events.CurrentSelectedGameObject, SceneObject)) events.SetSelectedGameObject(SceneObject);
        else Focus();
    }

    /// <summary>Ends editing (raising <see cref="OnEndEdit"/>) when focused.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection is dropped, because that can come back through OnDeselect;
        // the test above then stops a second OnEndEdit.
        _focused = false;
        UpdateDisplay();
        if (EventSystem.Current is { } events && ReferenceEquals(events.CurrentSelectedGameObject, SceneObject)) events.SetSelectedGameObject(null);
        _onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData eventData) => ActivateInputField();

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    private void Focus()
    {
        // Focusing again in mid-edit must not replace _textBeforeEdit, or escape would restore
        // half-edited text.
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        _focused = true;
        _textBeforeEdit = _text;
        _focusTime = Time.UnscaledTime;
        UpdateDisplay();
    }

    protected override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before the edit ends, so OnEndEdit reports the old text; listeners also get
            // a change event if the text differed.
            SetText(_textBeforeEdit, true);
            DeactivateInputField();
            return;
        }
        if (!ReadOnly)
        {
            var typed = Input.InputString;
            if (typed.Length > 0) Append(typed);
            if (Input.GetKeyDown(KeyCode.Backspace) && _text.Length > 0)
            {
                // A character outside the basic plane takes two chars. Both go together, since
                // removing one would leave half a surrogate pair.
                int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
                SetText(_text[..^cut], true);
            }
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            // A read-only field cannot take the line break, so return submits it even in this
            // mode.
            if (Lines == LineType.MultiLineNewline && !ReadOnly) Append("\n");
            else
            {
                _onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        // Redrawn in each focused frame, because the caret's phase moves on without any edit.
        UpdateDisplay();
    }

    /// <summary>
    /// Collects the frame's characters and stores them once, giving one change event at most. With
    /// a limit of 5, "abcd" plus "xyz" becomes "abcdx".
    /// </summary>
    private void Append(string typed)
    {
        var s = _text;
        foreach (char c in typed)
        {
            if (CharacterLimit > 0 && s.Length >= CharacterLimit) break;
            if (Accepts(s, c)) s += c;
        }
        SetText(s, true);
    }

    private string Filter(string value)
    {
        // Scripted text keeps what the field would accept if typed; the usual case passes untouched.
        bool clean = true;
        for (int i = 0; i < value.Length && clean; i++) clean = Accepts(value[..i], value[i]);
        if (clean) return value;
        // Each character is judged against what has been kept, not against the raw prefix: for an
        // integer field "a-5" becomes "-5", as the dropped letter leaves the minus in first place.
        var s = string.Empty;
        foreach (char c in value)
        {
            if (Accepts(s, c)) s += c;
        }
        return s;
    }

    private bool Accepts(string before, char c)
    {
        // Tested before the control check below, which would reject the line break in multi-line
        // fields too.
        if (c == '\n') return Lines != LineType.SingleLine;
        if (char.IsControl(c)) return false;
        switch (Content)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0);
            case ContentType.DecimalNumber:
                // Checks characters, not the finished number: "1.5.2" becomes "1.52", while a lone
                // "-" passes, so the text may still fail to parse.
                return char.IsAsciiDigit(c) || (c == '-' && before.Length == 0) || (c == '.' && !before.Contains('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == ' ' || c == '\'' || c == '-';
            case ContentType.EmailAddress:
                return !char.IsWhiteSpace(c);
            default:
                return true;
        }
    }

    private void UpdateDisplay()
    {
        if (Placeholder is not null) Placeholder.Enabled = _text.Length == 0 && !_focused;
        if (TextComponent is null) return;
        if (_plain is null)
        {
            // Two strings per edit (with and without the caret) instead of a new one per blink.
            _plain = Content == ContentType.Password ? new string('*', _text.Length) : _text;
            _withCaret = _plain + "|";
        }
        bool caret = false;
        if (_focused && CaretBlinkRate > 0f)
        {
            // Blink cycles since focusing; the caret shows in the first half of each. At 0.85 a
            // cycle lasts about 1.18 seconds, and the caret is visible at once on focus.
            double phase = (Time.UnscaledTime - _focusTime) * CaretBlinkRate;
            caret = phase - Math.Floor(phase) < 0.5;
        }
        TextComponent.Text = caret ? _withCaret! : _plain;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        // Disabling in mid-edit still ends the edit and raises OnEndEdit with the current text.
        DeactivateInputField();
        base.OnDisable();
    }
}
