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

    // Undo keeps what the field held before each edit; a run of typed letters is one step.
    private readonly List<(string Text, int Caret, int Anchor)> _undo = [];
    private readonly List<(string Text, int Caret, int Anchor)> _redo = [];
    private bool _typing;

    /// <summary>Where the last clicks landed, so a second and third click select a word and the line.</summary>
    private double _lastClickTime = double.NegativeInfinity;
    private System.Numerics.Vector2 _lastClickAt;
    private int _clicks;

    /// <summary>How long after a click the next one still counts as a double or triple click.</summary>
    public const double MultiClickSeconds = 0.45;

    /// <summary>How far the window has scrolled the text (canvas units), so a click finds its character.</summary>
    public float ViewScrollX { get; set; }
    public float ViewScrollY { get; set; }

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
        // A caret put somewhere else ends the word being typed: what is typed there undoes on its own.
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; CaretBlinkTime = 0; _typing = false; }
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
        double now = Scene?.Host.Time.SinceStart ?? 0;
        bool again = now - _lastClickTime <= MultiClickSeconds && System.Numerics.Vector2.Distance(e.Position, _lastClickAt) < 24;
        _clicks = again ? _clicks % 3 + 1 : 1;
        _lastClickTime = now;
        _lastClickAt = e.Position;
        if (!IsFocused)
        {
            // The first tap gives the field the keyboard with the caret at the end, as on a phone.
            Select();
            if (_clicks == 1) return;
        }
        var measurer = Scene?.Host.TextMeasurer;
        int at = measurer is null ? _caret : IndexAt(e.Position, measurer, under: _clicks == 2);
        switch (_clicks)
        {
            case 1: CaretPosition = at; break;
            case 2: SelectWordAt(at); break;
            default: SelectLineAt(at); break;
        }
        CaretBlinkTime = 0;
    }

    /// <summary>Selects the word (or the run of spaces or punctuation) the character at a text index belongs to.</summary>
    public void SelectWordAt(int index)
    {
        if (ContentType is ContentType.Password or ContentType.Pin) { SelectAll(); return; }
        index = Math.Clamp(index, 0, _text.Length);
        // Past the end of the text means its last character.
        int probe = index < _text.Length ? index : index - 1;
        if (probe < 0) return;
        var kind = Kind(_text[probe]);
        int from = probe, to = probe + 1;
        while (from > 0 && Kind(_text[from - 1]) == kind) from--;
        while (to < _text.Length && Kind(_text[to]) == kind) to++;
        _anchor = from;
        _caret = to;
    }

    /// <summary>Selects the line around a text index: the whole text of a one-line field.</summary>
    public void SelectLineAt(int index)
    {
        index = Math.Clamp(index, 0, _text.Length);
        int from = index > 0 ? _text.LastIndexOf('\n', index - 1) + 1 : 0;
        int to = _text.IndexOf('\n', index);
        if (to < 0) to = _text.Length;
        _anchor = from;
        _caret = to;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    private static int Kind(char c) => IsWordChar(c) ? 0 : c == '\n' ? 2 : char.IsWhiteSpace(c) ? 1 : 3;

    /// <summary>
    /// The text index nearest a point (canvas units), over the text as it is laid out; with
    /// <paramref name="under"/>, the index of the character under the point.
    /// </summary>
    public int IndexAt(System.Numerics.Vector2 point, ITextMeasurer m, bool under = false)
    {
        string display = DisplayText;
        if (display.Length == 0) return 0;
        var r = Rect.World;
        float left = r.X + TextPadding.Left;
        string line = display;
        int start = 0;
        if (IsMultiLine)
        {
            float width = r.Width - TextPadding.Left - TextPadding.Right;
            var lines = TextLayout.Wrap(display, width, FontSize, FontStyle, m);
            var starts = LineStarts(display, lines);
            float lh = m.LineHeight(FontSize);
            int row = Math.Clamp((int)MathF.Floor((point.Y - r.Y - TextPadding.Top + ViewScrollY) / lh), 0, lines.Count - 1);
            line = lines[row];
            start = starts[row];
        }
        else left -= ViewScrollX;
        float x = point.X - left;
        int best = 0;
        float prev = 0;
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            int end = e.ElementIndex + e.GetTextElement().Length;
            float w = m.MeasureWidth(line[..end], FontSize, FontStyle);
            if (x < (under ? w : (prev + w) / 2)) break;
            best = end;
            prev = w;
        }
        return TextIndexOfDisplay(start + best);
    }

    /// <summary>Where each wrapped line starts in the text (wrapping drops the spaces at its breaks).</summary>
    public static int[] LineStarts(string display, IReadOnlyList<string> lines)
    {
        var starts = new int[lines.Count];
        int pos = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            int at = lines[i].Length == 0 ? pos : display.IndexOf(lines[i], pos, StringComparison.Ordinal);
            if (at < 0) at = pos;
            starts[i] = at;
            pos = at + lines[i].Length;
            while (pos < display.Length && (display[pos] == ' ' || display[pos] == '\n')) { pos++; if (display[pos - 1] == '\n') break; }
        }
        return starts;
    }

    private int TextIndexOfDisplay(int displayIndex)
    {
        if (ContentType is not (ContentType.Password or ContentType.Pin)) return Math.Clamp(displayIndex, 0, _text.Length);
        var e = StringInfo.GetTextElementEnumerator(_text);
        int n = 0;
        while (e.MoveNext()) { if (n++ == displayIndex) return e.ElementIndex; }
        return _text.Length;
    }

    /// <summary>Takes back the last edit.</summary>
    public bool Undo() => Step(_undo, _redo);

    /// <summary>Puts back what the last undo took away.</summary>
    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<(string Text, int Caret, int Anchor)> from, List<(string Text, int Caret, int Anchor)> to)
    {
        _typing = false;
        if (from.Count == 0) return false;
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((_text, _caret, _anchor));
        bool changed = s.Text != _text;
        _text = s.Text;
        _caret = Math.Clamp(s.Caret, 0, _text.Length);
        _anchor = Math.Clamp(s.Anchor, 0, _text.Length);
        if (changed) OnValueChanged.Invoke(_text);
        return true;
    }

    /// <summary>Remembers the text before an edit; letters typed one after another share one step.</summary>
    private void Remember(bool typing)
    {
        if (!(typing && _typing)) _undo.Add((_text, _caret, _anchor));
        if (_undo.Count > 200) _undo.RemoveAt(0);
        _redo.Clear();
        _typing = typing;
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
            case Key.Z when ctrl && shift:
            case Key.Y when ctrl:
                Redo();
                break;
            case Key.Z when ctrl:
                Undo();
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
        // A word typed letter by letter undoes as one; a space, a paste or a replaced selection starts a new step.
        Remember(typing: s.Length == 1 && !HasSelection && !char.IsWhiteSpace(s[0]));
        _text = without.Insert(at, s);
        _caret = _anchor = at + s.Length;
        CaretBlinkTime = 0;
        OnValueChanged.Invoke(_text);
    }

    private void DeleteSelection() => Remove(SelectionStart, SelectionEnd);

    private void Remove(int from, int to)
    {
        if (to <= from) return;
        Remember(typing: false);
        _text = _text[..from] + _text[to..];
        _caret = _anchor = from;
        OnValueChanged.Invoke(_text);
    }

    private void MoveCaret(int to, bool extend)
    {
        _typing = false;
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        // Text the app puts in starts a fresh history: Ctrl+Z never brings back a sent message.
        if (changed) { _undo.Clear(); _redo.Clear(); _typing = false; }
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
