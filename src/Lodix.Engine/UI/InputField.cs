/*
 * Keeps an editable string together with a caret and an anchor, whose span is the selection, and a
 * focus flag. Whole values enter through SetText, typed and pasted ones through Insert; both pass
 * characters one by one through Validate and the character limit. Edits refresh the label through
 * UpdateLabel before listeners hear of the change. ActivateInputField opens an edit and
 * DeactivateInputField closes it; between the two, OnUpdateSelected turns keys into edits and
 * caret moves. While focused, LateUpdate marks the scene for redrawing and Populate hands the
 * caret and selection to PopulateCaret.
 */
using System.Numerics;
using System.Text;
using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

/// <summary>
/// Validate treats Standard and Password alike; Password differs in showing stars and in ignoring
/// Ctrl+C and Ctrl+X. Pin is IntegerNumber without the leading minus.
/// </summary>
public enum ContentType
{
    Standard,
    Alphanumeric,
    IntegerNumber,
    DecimalNumber,
    Password,
    Pin,
}

/// <summary>
/// Enter ends the edit in SingleLine and MultiLineSubmit, and inserts a newline in
/// MultiLineNewline. MultiLineSubmit text can still hold newlines that were pasted or assigned.
/// </summary>
public enum LineType
{
    SingleLine,
    MultiLineSubmit,
    MultiLineNewline,
}

/// <summary>
/// An editable text: caret, selection, clipboard, content types and a character limit. Focus comes from a click
/// or selection; Enter (single line) or losing focus ends the edit, Escape restores the text it had.
/// </summary>
public sealed partial class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IDragHandler, IBeginDragHandler, ISubmitHandler, IUiDrawable
{
    [SerializeField] private string _text = "";
    [SerializeField] private int _characterLimit;
    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    public char asteriskChar = '*';
    public bool readOnly;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>
    /// Blinks per second. At 0.85 the period is about 1.18 s and the caret shows for the first half
    /// of it; 0 or less keeps it lit.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 2;
    [NonSerialized] public UiEvent<string> onValueChanged = new();
    [NonSerialized] public UiEvent<string> onEndEdit = new();
    private bool _focused;
    /// <summary>
    /// The moving end of the selection, a gap index from 0 to the text's length. Code that shortens
    /// the text must pull this and the anchor back inside it before anything slices by them.
    /// </summary>
    private int _caret;
    private int _anchor;
    private string _original = "";
    private double _blinkStart;
    /// <summary>
    /// Just one key repeats at a time: pressing Right while Left is held takes the repeat over from
    /// Left.
    /// </summary>
    private KeyCode _repeatKey;
    private double _repeatAt;

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f, RepeatInterval = 0.05f;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Most characters the text may hold; 0 is no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            // Running the text through SetText again applies a lower limit at once: a limit of 4
            // cuts "abcdef" to "abcd" and raises onValueChanged.
            _characterLimit = Math.Max(0, value);
            SetText(_text, true);
        }
    }

    public bool IsFocused => _focused;

    /// <summary>
    /// Setting it moves both ends and so drops the selection. To select a range, set the anchor and
    /// focus positions instead, which move one end each.
    /// </summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int SelectionAnchorPosition { get => _anchor; set => _anchor = Math.Clamp(value, 0, _text.Length); }

    public int SelectionFocusPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public bool IsMultiLine => lineType != LineType.SingleLine;

    /// <summary>
    /// Rebuilds the value from empty, so a character is judged against those already accepted: an
    /// integer field turns "1-2a3" into "123". Refused characters don't count towards the limit.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var sb = new StringBuilder();
        foreach (var c in value)
        {
            if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
            if (Validate(sb.ToString(), sb.Length, c) is { } ok) sb.Append(ok);
        }
        var v = sb.ToString();
        if (v == _text)
        {
            UpdateLabel();
            return;
        }
        _text = v;
        // Both ends are clamped before listeners run, because SelectedText would throw on an index
        // past the new end.
        _caret = Math.Min(_caret, v.Length);
        _anchor = Math.Min(_anchor, v.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(v);
    }

    /// <summary>The character as it may enter the text at a position, or null when the content type refuses it.</summary>
    private char? Validate(string text, int pos, char c)
    {
        switch (contentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                // A digit may not go in front of the sign: with "-5" and the caret at 0, typing 3
                // is refused.
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? null : c;
                return c == '-' && pos == 0 && !text.Contains('-') && contentType == ContentType.IntegerNumber ? c : null;
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return pos == 0 && text.StartsWith('-') ? null : c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                // Point and comma share one slot, so "1.5" refuses a comma. A lone "-" or "."
                // passes, so the text need not parse as a number.
                return (c == '.' || c == ',') && !text.Contains('.') && !text.Contains(',') ? c : null;
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            default:
                // Line breaks must be handled before the control character test below, which would
                // refuse them.
                if (c == '\n' || c == '\r') return IsMultiLine ? '\n' : null;
                return char.IsControl(c) ? null : c;
        }
    }

    protected internal override void Start() => UpdateLabel();

    /// <summary>What the text component shows: stars for a password.</summary>
    private string Shown => contentType == ContentType.Password ? new string(asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (textComponent is { IsDestroyed: false })
        {
            // What the user types is shown as typed, tags included.
            textComponent.supportRichText = false;
            textComponent.Content = _text;
            textComponent.DisplayOverride = contentType == ContentType.Password ? Shown : null;
        }
        if (placeholder is { IsDestroyed: false }) placeholder.Enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        // A click can reach this through both OnSelect and OnPointerClick. Without the focus test
        // the second call would replace the text kept for Escape and select everything again.
        if (_focused || !IsInteractable()) return;
        _focused = true;
        _original = _text;
        // Selects the whole text, so the first character typed replaces it.
        _anchor = 0;
        _caret = _text.Length;
        _blinkStart = EngineRuntime.Current.Time.UnscaledTime;
    }

    public void DeactivateInputField()
    {
        // Makes onEndEdit fire once per edit: after Enter has ended it, a later OnDeselect or
        // OnDisable stops here. The flag is cleared before the event, so a listener calling back
        // in returns at once.
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Enter ends the edit without deselecting the field here, so a click has to be able to
        // start a new one.
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Focus is checked on both sides of the base call, so a press during which the field gains
        // focus keeps the full selection; a press in an already focused field places the caret.
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (wasFocused && _focused && eventData.Button == PointerButton.Left) _caret = _anchor = IndexAt(eventData.Position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        // The anchor stays put, so the selection stretches from it in either direction.
        if (_focused) _caret = IndexAt(eventData.Position);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    /// <summary>Keys and typed characters while focused.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = UiSystem.Current.Input;
        var ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl);
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Restoring comes before deactivating, so onEndEdit reports the restored text.
            SetText(_original, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (input.GetKeyDown(KeyCode.Enter) && lineType != LineType.MultiLineNewline)
        {
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
            if (input.GetKeyDown(KeyCode.C) && contentType != ContentType.Password) UiSystem.Current.Clipboard.Text = SelectedText;
            if (input.GetKeyDown(KeyCode.X) && contentType != ContentType.Password && !readOnly)
            {
                UiSystem.Current.Clipboard.Text = SelectedText;
                DeleteSelection(true);
            }
            if (input.GetKeyDown(KeyCode.V) && !readOnly) Insert(UiSystem.Current.Clipboard.Text);
        }
        if (Pressed(input, KeyCode.Backspace) && !readOnly)
        {
            if (!DeleteSelection(true) && _caret > 0) Remove(_caret - 1, 1);
        }
        if (Pressed(input, KeyCode.Delete) && !readOnly)
        {
            if (!DeleteSelection(true) && _caret < _text.Length) Remove(_caret, 1);
        }
        // Without Shift, an arrow collapses a selection to its edge: with anchor 2 and caret 5,
        // Left goes to 2 and Right to 5.
        if (Pressed(input, KeyCode.Left)) MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        if (Pressed(input, KeyCode.Right)) MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        if (input.GetKeyDown(KeyCode.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(KeyCode.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(KeyCode.Enter) && lineType == LineType.MultiLineNewline && !readOnly) Insert("\n");
        // Ctrl blocks typing so that a shortcut's letter doesn't also enter the text.
        if (!ctrl && !readOnly && input.TypedText.Length > 0) Insert(input.TypedText);
        eventData.Use();
    }

    /// <summary>Down this frame, or held long enough to repeat (Backspace, Delete and the arrows repeat).</summary>
    private bool Pressed(InputState input, KeyCode key)
    {
        var now = EngineRuntime.Current.Time.UnscaledTime;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key) || now < _repeatAt) return false;
        // Counted from now, not from the missed due time, so a slow frame yields one repeat and no
        // burst afterwards.
        _repeatAt = now + RepeatInterval;
        return true;
    }

    private bool HasSelection => _caret != _anchor;

    public string SelectedText => HasSelection ? _text[Math.Min(_caret, _anchor)..Math.Max(_caret, _anchor)] : "";

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        // Restarts the blink in its lit half, so the caret is visible right after a move.
        _blinkStart = EngineRuntime.Current.Time.UnscaledTime;
    }

    /// <summary>
    /// Returns whether there was a selection, which lets Backspace and Delete fall back to one
    /// character. Insert passes false so that replacing a selection raises one event, not two.
    /// </summary>
    private bool DeleteSelection(bool notify)
    {
        if (!HasSelection) return false;
        var start = Math.Min(_caret, _anchor);
        var len = Math.Abs(_caret - _anchor);
        _text = _text.Remove(start, len);
        _caret = _anchor = start;
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
        return true;
    }

    /// <summary>
    /// The range must lie inside the text, which the callers check first. Backspace with the caret
    /// at 3 passes 2 and the caret follows to 2; Delete passes the caret itself, which stays.
    /// </summary>
    private void Remove(int start, int length)
    {
        _text = _text.Remove(start, length);
        _caret = _anchor = start;
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Types characters at the caret, replacing the selection; refused characters are skipped.</summary>
    private void Insert(string typed)
    {
        // Deleting first frees room under the limit: with limit 4 and "bc" selected in "abcd",
        // typing "xyz" gives "axyd" and stops before z.
        var changed = DeleteSelection(false);
        foreach (var raw in typed)
        {
            if (raw is '\b' or '\u007f') continue;
            if (_characterLimit > 0 && _text.Length >= _characterLimit) break;
            if (Validate(_text, _caret, raw) is not { } c) continue;
            _text = _text.Insert(_caret, c.ToString());
            _caret = _anchor = _caret + 1;
            changed = true;
        }
        if (!changed) return;
        _blinkStart = EngineRuntime.Current.Time.UnscaledTime;
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>Selection highlight and caret (blinking), drawn under the text.</summary>
    private bool _drewFocused;

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        // The caret blinks and follows the keys: a focused field (and the frame it loses focus) draws anew.
        if (_focused || _drewFocused) SceneChanges.Mark();
        _drewFocused = _focused;
    }

    public void Populate(UiDrawContext context)
    {
        if (_focused && textComponent is { IsDestroyed: false } t) PopulateCaret(context, t);
    }
}
