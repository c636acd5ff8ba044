using Pagoda.Engine.Core;
using Pagoda.Engine.Math;
using Pagoda.Engine.Platform;
using Pagoda.Engine.UI.Events;

namespace Pagoda.Engine.UI.Controls;

/// <summary>
/// A single-line text field. Selecting it (a click, or navigation) starts editing: typed
/// characters are inserted at the caret, each first offered to <see cref="OnValidateInput"/>
/// (returning '\0' refuses it) and refused past <see cref="CharacterLimit"/>; Backspace and
/// Delete remove, the arrows, Home and End move the caret (with Shift they select), Return
/// ends the edit and Escape ends it restoring the text it started with. Every change of the
/// text tells <see cref="OnValueChanged"/>; the end of an edit tells <see cref="OnEndEdit"/>.
/// <see cref="TextComponent"/> shows the text (scrolled so the caret stays in view) and
/// <see cref="Placeholder"/> shows while the text is empty. Main thread only.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Decides on each typed character: the character to insert, or '\0' to refuse it.</summary>
    public delegate char OnValidateInputHandler(string text, int charIndex, char addedChar);

    /// <summary>The listeners of text changes; they receive the new text.</summary>
    public sealed class OnChangeEvent : UIEvent<string>
    {
    }

    /// <summary>The listeners of the end of an edit; they receive the final text.</summary>
    public sealed class EndEditEvent : UIEvent<string>
    {
    }

    private string _text = "";
    private string _originalText = "";
    private int _caret, _anchor;
    private int _characterLimit;
    private bool _focused;
    private bool _canceled;
    private int _drawStart;
    private float _blinkStart;
    private Text? _textComponent;
    private InputFieldCaret? _caretGraphic;
    private OnChangeEvent _onValueChanged = new();
    private EndEditEvent _onEndEdit = new();
    private float[] _advances = new float[64];

    public Text? TextComponent
    {
        get => _textComponent;
        set { _textComponent = value; UpdateDisplay(); }
    }

    /// <summary>Shown while the text is empty (usually a dimmed hint text).</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>
    /// The text. Setting it runs each character through <see cref="OnValidateInput"/> and
    /// the character limit like typing would, and tells <see cref="OnValueChanged"/> if it changed.
    /// </summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>The most characters the text may hold; 0 means no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = System.Math.Max(0, value);
            if (_characterLimit > 0 && _text.Length > _characterLimit) SetText(_text[.._characterLimit], notify: true);
        }
    }

    public OnValidateInputHandler? OnValidateInput { get; set; }

    public OnChangeEvent OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new OnChangeEvent();
    }

    public EndEditEvent OnEndEdit
    {
        get => _onEndEdit;
        set => _onEndEdit = value ?? new EndEditEvent();
    }

    /// <summary>True: the text cannot be edited, but can still be selected with the keyboard.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Select the whole text when editing starts (otherwise the caret goes to the end).</summary>
    public bool OnFocusSelectAll { get; set; }

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    public float CaretWidth { get; set; } = 2f;

    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>True while the field takes keyboard input.</summary>
    public bool IsFocused => _focused;

    /// <summary>Where the caret is (0 = before the first character). Setting it drops the selection.</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = _anchor = System.Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = System.Math.Clamp(value, 0, _text.Length); CaretMoved(); }
    }

    public int SelectionStart => System.Math.Min(_caret, _anchor);
    public int SelectionEnd => System.Math.Max(_caret, _anchor);
    public bool HasSelectedText => _caret != _anchor;

    /// <summary>The first character shown when the text is wider than the field.</summary>
    public int DrawStart => _drawStart;

    /// <summary>Changes the text without telling the listeners (and without the validation hook).</summary>
    public void SetTextWithoutNotify(string value)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        _text = value;
        ClampCaret();
        UpdateDisplay();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        string next;
        if (OnValidateInput == null && (_characterLimit == 0 || value.Length <= _characterLimit)) next = value;
        else
        {
            var sb = new System.Text.StringBuilder(value.Length);
            foreach (var ch in value)
            {
                if (_characterLimit > 0 && sb.Length >= _characterLimit) break;
                var c = OnValidateInput?.Invoke(sb.ToString(), sb.Length, ch) ?? ch;
                if (c != '\0') sb.Append(c);
            }
            next = sb.ToString();
        }
        if (string.Equals(next, _text, StringComparison.Ordinal)) return;
        _text = next;
        ClampCaret();
        UpdateDisplay();
        if (notify) _onValueChanged.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        CaretMoved();
    }

    /// <summary>Starts editing (the field becomes selected if it is not).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        var es = EventSystem.Current;
        if (es.CurrentSelectedGameObject != GameObject && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject);
        if (_focused) return;
        _focused = true;
        _canceled = false;
        _originalText = _text;
        if (OnFocusSelectAll) SelectAll();
        else CaretPosition = _text.Length;
        UpdateDisplay();
    }

    /// <summary>Ends editing; <see cref="OnEndEdit"/> gets the final text (the original one after Escape).</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        if (_canceled) SetText(_originalText, notify: true);
        _anchor = _caret;
        UpdateDisplay();
        _onEndEdit.Invoke(_text);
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

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
        if (_focused && !(OnFocusSelectAll && HasSelectedText)) CaretPosition = CharacterIndexAt(eventData.position);
    }

    /// <summary>The caret position nearest to a screen point over the text.</summary>
    public int CharacterIndexAt(Vector2 screenPoint)
    {
        var t = _textComponent;
        if (t is not { IsDestroyed: false } || t.Transform is not RectTransform rt) return _text.Length;
        if (!Canvas.ScreenPointToLocalPointInRectangle(rt, screenPoint, null, out var local)) return _text.Length;
        int shownEnd = System.Math.Min(_text.Length, _drawStart + t.Value.Length);
        int best = _drawStart;
        float bestDistance = float.PositiveInfinity;
        for (int i = _drawStart; i <= shownEnd; i++)
        {
            if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i])) continue;
            float d = MathF.Abs(CaretX(i) - local.x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!_focused) ActivateInputField();
    }

    /// <summary>While editing: the frame's keys and characters edit the text, and navigation is held back.</summary>
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var events = Input.KeyEvents;
        for (int i = 0; i < events.Count && _focused; i++) ProcessEvent(events[i]);
        eventData.Use();
    }

    /// <summary>Applies one keyboard event as if it had been typed (true when the field acted on it).</summary>
    public bool ProcessEvent(InputEvent e)
    {
        if (!_focused) return false;
        if (e.Kind == InputEventKind.Character) return Append(e.Character);
        if (e.Kind != InputEventKind.KeyDown) return false;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        switch (e.Key)
        {
            case KeyCode.Backspace: Backspace(); return true;
            case KeyCode.Delete: ForwardDelete(); return true;
            case KeyCode.LeftArrow: Move(Step(_caret, -1), shift); return true;
            case KeyCode.RightArrow: Move(Step(_caret, +1), shift); return true;
            case KeyCode.Home or KeyCode.UpArrow: Move(0, shift); return true;
            case KeyCode.End or KeyCode.DownArrow: Move(_text.Length, shift); return true;
            case KeyCode.A when ctrl: SelectAll(); return true;
            case KeyCode.Return or KeyCode.KeypadEnter: DeactivateInputField(); return true;
            case KeyCode.Escape: _canceled = true; DeactivateInputField(); return true;
            default: return false;
        }
    }

    private bool Append(char c)
    {
        if (ReadOnly || char.IsControl(c)) return false;
        int at = SelectionStart;
        if (OnValidateInput != null)
        {
            c = OnValidateInput(_text, at, c);
            if (c == '\0') return false;
        }
        int kept = _text.Length - (SelectionEnd - SelectionStart);
        if (_characterLimit > 0 && kept >= _characterLimit) return false;
        Replace(c.ToString());
        return true;
    }

    private void Replace(string insert)
    {
        int start = SelectionStart;
        _text = string.Concat(_text.AsSpan(0, start), insert, _text.AsSpan(SelectionEnd));
        _caret = _anchor = start + insert.Length;
        Changed();
    }

    private void Backspace()
    {
        if (ReadOnly) return;
        if (HasSelectedText) { Replace(""); return; }
        if (_caret == 0) return;
        _anchor = Step(_caret, -1);
        Replace("");
    }

    private void ForwardDelete()
    {
        if (ReadOnly) return;
        if (HasSelectedText) { Replace(""); return; }
        if (_caret >= _text.Length) return;
        _anchor = Step(_caret, +1);
        Replace("");
    }

    // One character left or right, never splitting a surrogate pair.
    private int Step(int from, int dir)
    {
        int to = System.Math.Clamp(from + dir, 0, _text.Length);
        if (to > 0 && to < _text.Length && char.IsLowSurrogate(_text[to]) && char.IsHighSurrogate(_text[to - 1])) to += dir;
        return System.Math.Clamp(to, 0, _text.Length);
    }

    private void Move(int to, bool extend)
    {
        if (!extend && HasSelectedText && to != 0 && to != _text.Length)
            to = to < _caret ? SelectionStart : SelectionEnd;   // an arrow collapses a selection to its side
        _caret = to;
        if (!extend) _anchor = to;
        CaretMoved();
    }

    private void Changed()
    {
        UpdateDisplay();
        _onValueChanged.Invoke(_text);
    }

    private void ClampCaret()
    {
        _caret = System.Math.Clamp(_caret, 0, _text.Length);
        _anchor = System.Math.Clamp(_anchor, 0, _text.Length);
    }

    private void CaretMoved()
    {
        _blinkStart = Time.RealTimeSinceStart;
        UpdateDisplay();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnDisable()
    {
        if (_focused) DeactivateInputField();
        if (_caretGraphic is { IsDestroyed: false } c) c.Enabled = false;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (_caretGraphic is { IsDestroyed: false } c) Destroy(c.GameObject);
    }

    protected override void LateUpdate()
    {
        if (_focused && _caretGraphic != null) _caretGraphic.SetVerticesDirty();   // the caret blinks
    }

    /// <summary>Whether the blinking caret is shown now.</summary>
    internal bool CaretVisible => _focused && (CaretBlinkRate <= 0 || ((Time.RealTimeSinceStart - _blinkStart) * CaretBlinkRate * 2 % 2) < 1);

    /// <summary>Puts the text (the part from the draw start that fits) into the text component and places the caret.</summary>
    private void UpdateDisplay()
    {
        if (!IsActiveAndEnabled) return;
        if (Placeholder is { IsDestroyed: false } ph) ph.Enabled = _text.Length == 0;
        var t = _textComponent;
        if (t is not { IsDestroyed: false }) return;
        float width = t.Transform is RectTransform rt ? rt.Rect.width : float.PositiveInfinity;
        MeasureAdvances(t);
        // Keep the caret inside the visible window of characters.
        if (_caret < _drawStart) _drawStart = _caret;
        while (_drawStart < _caret && Span(_drawStart, _caret) > width) _drawStart++;
        if (_drawStart > 0 && Span(0, _text.Length) <= width) _drawStart = 0;
        _drawStart = System.Math.Min(_drawStart, _text.Length);
        int end = _drawStart;
        while (end < _text.Length && Span(_drawStart, end + 1) <= width) end++;
        if (end < _caret) end = _caret;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Value = _text.Substring(_drawStart, end - _drawStart);
        EnsureCaretGraphic(t);
        _caretGraphic?.SetVerticesDirty();
    }

    private float Span(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to && i < _text.Length; i++) w += _advances[i];
        return w;
    }

    // Advances per character as the text generator lays them out, in the text's units.
    private void MeasureAdvances(Text t)
    {
        if (_advances.Length < _text.Length) _advances = new float[System.Math.Max(_text.Length, _advances.Length * 2)];
        var font = t.ActiveFont;
        var settings = t.Settings(default);
        float scale = settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f;
        int px = System.Math.Max(1, (int)MathF.Round(System.Math.Max(1, t.FontSize) * scale));
        for (int i = 0; i < _text.Length; i++)
        {
            char c = _text[i];
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1])) cp = char.ConvertToUtf32(c, _text[i + 1]);
            else if (char.IsLowSurrogate(c)) cp = 0;
            _advances[i] = cp >= 32 ? font.GetGlyph(cp, px).Advance / scale : 0f;
        }
    }

    /// <summary>The x of the boundary before character <paramref name="index"/> of the text, in the text component's space.</summary>
    public float CaretX(int index)
    {
        var t = _textComponent!;
        var r = t.GetPixelAdjustedRect();
        int shownEnd = _drawStart + t.Value.Length;
        float lineWidth = Span(_drawStart, shownEnd);
        for (int i = shownEnd - 1; i >= _drawStart && i < _text.Length && _text[i] == ' '; i--) lineWidth -= _advances[i];
        float lineX = MathF.Round(r.xMin + (r.width - lineWidth) * ((int)t.Alignment % 3 * 0.5f));
        return lineX + Span(_drawStart, System.Math.Clamp(index, _drawStart, shownEnd));
    }

    private void EnsureCaretGraphic(Text t)
    {
        if (_caretGraphic is { IsDestroyed: false })
        {
            _caretGraphic.Enabled = true;
            _caretGraphic.Follow(t);
            return;
        }
        // A sibling just before the text, so a selection highlight lies under the letters.
        var go = new GameObject(Name + " Caret", typeof(RectTransform));
        go.Transform.SetParent(t.Transform.Parent ?? Transform, false);
        if (t.Transform.Parent != null) go.Transform.SetSiblingIndex(t.Transform.GetSiblingIndex());
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.Field = this;
        _caretGraphic.RaycastTarget = false;
        _caretGraphic.Follow(t);
    }
}
