using System.Globalization;
using Vexa.Platform.Input;

namespace Vexa.Platform.UI;

public enum ContentType { Standard, Password, EmailAddress, IntegerNumber, Pin }

public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

/// <summary>
/// An editable text box: focus, caret, selection, placeholder, password masking and submit.
/// Editing works on text elements (grapheme clusters), so a Turkish "ğ" or an emoji is one step.
/// </summary>
public class InputField(string name) : Selectable(name), IKeyboardTarget, IPointerClickHandler
{
    public const char MaskChar = '•';

    private string _text = "";
    private int _caret;
    private int _anchor;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    public UIEvent<string> OnSubmit { get; private set; } = new();
    public UIEvent<bool> OnFocusChanged { get; private set; } = new();

    public string Placeholder { get; set; } = "";
    public ContentType ContentType { get; set; } = ContentType.Standard;
    public LineType LineType { get; set; } = LineType.SingleLine;
    public int CharacterLimit { get; set; }
    public float FontSize { get; set; } = 40;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public Color TextColor { get; set; } = Color.Black;
    public Color PlaceholderColor { get; set; } = Color.FromRgb(0, 0, 0, 110);
    public Color SelectionColor { get; set; } = Color.FromRgb(108, 92, 231, 90);
    public Color CaretColor { get; set; } = Color.FromRgb(108, 92, 231);
    public Padding TextPadding { get; set; } = Padding.Symmetric(32, 16);
    public bool IsFocused { get; private set; }

    /// <summary>Seconds since the caret last moved; the window blinks it from this.</summary>
    public float CaretBlinkTime { get; private set; }

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; CaretBlinkTime = 0; }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What the window shows: the text, or its mask for a password field.</summary>
    public string DisplayText => ContentType is ContentType.Password or ContentType.Pin
        ? new string(MaskChar, new StringInfo(_text).LengthInTextElements)
        : _text;

    /// <summary>Caret and selection in display characters (they differ from the text's for masked fields).</summary>
    public int DisplayIndex(int textIndex) => ContentType is ContentType.Password or ContentType.Pin
        ? new StringInfo(_text[..Math.Clamp(textIndex, 0, _text.Length)]).LengthInTextElements
        : textIndex;

    public bool IsMultiLine => LineType != LineType.SingleLine;

    /// <summary>Gives the field the keyboard, as a tap on it does.</summary>
    public void Select()
    {
        if (!Interactable || !ActiveInHierarchy) return;
        Scene?.Host.Input.Focus(this);
    }

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        if (IsFocused) Scene?.Host.Input.Focus(null);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    void IKeyboardTarget.OnFocus()
    {
        IsFocused = true;
        CaretBlinkTime = 0;
        _caret = _anchor = _text.Length;
        OnFocusChanged.Invoke(true);
    }

    void IKeyboardTarget.OnBlur()
    {
        IsFocused = false;
        _anchor = _caret;
        OnFocusChanged.Invoke(false);
        OnEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!Interactable) return;
        if (!IsFocused) Select();
    }

    public void OnCharacter(string text)
    {
        if (!Interactable || string.IsNullOrEmpty(text)) return;
        var filtered = new System.Text.StringBuilder();
        foreach (var ch in text)
        {
            if (ch == '\r') continue;
            if (ch == '\n' && !IsMultiLine) continue;
            if (char.IsControl(ch) && ch != '\n') continue;
            if (ContentType is ContentType.IntegerNumber or ContentType.Pin && !char.IsAsciiDigit(ch)) continue;
            filtered.Append(ch);
        }
        Insert(filtered.ToString());
    }

    public void OnKey(Key key, KeyModifiers mods)
    {
        bool shift = mods.HasFlag(KeyModifiers.Shift);
        bool ctrl = mods.HasFlag(KeyModifiers.Control) || mods.HasFlag(KeyModifiers.Super);
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Remove(PrevBoundary(_caret), _caret);
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Remove(_caret, NextBoundary(_caret));
                break;
            case Key.Left:
                MoveCaret(HasSelection && !shift ? SelectionStart : PrevBoundary(_caret), shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : NextBoundary(_caret), shift);
                break;
            case Key.Home:
            case Key.Up when !IsMultiLine:
                MoveCaret(0, shift);
                break;
            case Key.End:
            case Key.Down when !IsMultiLine:
                MoveCaret(_text.Length, shift);
                break;
            case Key.A when ctrl:
                SelectAll();
                break;
            case Key.C when ctrl:
                if (HasSelection && ContentType != ContentType.Password) Scene?.Host.Clipboard.SetText(SelectedText);
                break;
            case Key.X when ctrl:
                if (HasSelection && ContentType != ContentType.Password)
                {
                    Scene?.Host.Clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when ctrl:
                var pasted = Scene?.Host.Clipboard.GetText();
                if (!string.IsNullOrEmpty(pasted)) OnCharacter(pasted);
                break;
            case Key.Enter:
            case Key.KeypadEnter:
                if (LineType == LineType.MultiLineNewline && !ctrl) { Insert("\n"); break; }
                OnSubmit.Invoke(_text);
                break;
            case Key.Escape:
                DeactivateInputField();
                break;
        }
        CaretBlinkTime = 0;
    }

    internal override void Tick(float dt)
    {
        CaretBlinkTime += dt;
        base.Tick(dt);
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        string without = _text[..SelectionStart] + _text[SelectionEnd..];
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - without.Length;
            if (room <= 0) return;
            if (s.Length > room) s = s[..room];
        }
        int at = SelectionStart;
        _text = without.Insert(at, s);
        _caret = _anchor = at + s.Length;
        CaretBlinkTime = 0;
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    private void Remove(int from, int to)
    {
        if (to <= from) return;
        _text = _text[..from] + _text[to..];
        _caret = _anchor = from;
        OnValueChanged.Invoke(_text);
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = _anchor = Math.Min(_caret, _text.Length);
        if (IsFocused) _caret = _anchor = _text.Length;
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private int PrevBoundary(int i)
    {
        if (i <= 0) return 0;
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= i) break;
            last = e.ElementIndex;
        }
        return last;
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > i) return e.ElementIndex;
        return _text.Length;
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        OnValueChanged = OnValueChanged.Copy();
        OnEndEdit = OnEndEdit.Copy();
        OnSubmit = OnSubmit.Copy();
        OnFocusChanged = OnFocusChanged.Copy();
        IsFocused = false;
    }
}
