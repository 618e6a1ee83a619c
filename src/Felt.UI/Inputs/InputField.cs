using System.Globalization;
using System.Numerics;
using Felt.Engine;

namespace Felt.UI;

/// <summary>
/// A text field: a click selects it and puts the caret at the clicked character; while selected,
/// typed text (any script: it arrives as text, not keys) goes in at the caret, Backspace and
/// Delete remove the character before or after it, the arrows, Home and End move it, and Return
/// submits. The label shows the value, or <see cref="DefaultText"/> while the value is empty.
/// Lengths count characters as users see them, so a Thai syllable mark or an emoji is one.
/// </summary>
public sealed class InputField : Component, IPointerHandler
{
    string _value = "";
    string _default = "";
    int _caret;
    Label? _label;
    readonly List<(int Index, float Left)> _edges = [];
    (string Text, Font Font, int Size, TextAlignment Alignment, int Width)? _edgesOf;
    float _edgesOrigin;

    /// <summary>The label that shows the text: the one on this object or below it unless set.</summary>
    public Label? Label
    {
        get => _label.Alive() ? _label : _label = SceneObject.FindComponentBelow<Label>();
        set
        {
            _label = value;
            ShowText();
        }
    }

    /// <summary>The text; setting it cuts it to <see cref="CharacterLimit"/> and puts the caret at its end.</summary>
    public string Value
    {
        get => _value;
        set
        {
            var text = Cut(Clean(value ?? ""), CharacterLimit);
            _caret = text.Length;
            Change(text);
        }
    }

    /// <summary>Shown while the value is empty.</summary>
    public string DefaultText
    {
        get => _default;
        set
        {
            _default = value ?? "";
            ShowText();
        }
    }

    /// <summary>The most characters the value may hold; 0: no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Where typing goes in, as an index into <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = SnapToCharacter(_value, Math.Clamp(value, 0, _value.Length));
    }

    /// <summary>Shown at the caret while the field is selected.</summary>
    public Widget? Caret { get; set; }

    /// <summary>Whether the field takes the keyboard now.</summary>
    public bool IsSelected => PointerRouter.Selected == SceneObject;

    /// <summary>Runs on Return.</summary>
    public Handlers OnSubmit { get; } = new();

    /// <summary>Runs after the value changed.</summary>
    public Handlers OnChange { get; } = new();

    protected override void OnStart() => ShowText();

    protected override void OnUpdate()
    {
        if (!IsSelected)
        {
            if (Caret.Alive() && Caret!.Enabled)
                Caret.Enabled = false;
            return;
        }
        if (Input.TypedText.Length > 0)
            Insert(Input.TypedText);
        PlaceCaret();
    }

    /// <summary>Puts <paramref name="text"/> in at the caret, as far as the limit lets it.</summary>
    public void Insert(string text)
    {
        text = Clean(text);
        if (text.Length == 0)
            return;
        if (CharacterLimit > 0)
        {
            var room = CharacterLimit - Characters(_value);
            if (room <= 0)
                return;
            text = Cut(text, room);
        }
        var next = _value[.._caret] + text + _value[_caret..];
        _caret += text.Length;
        Change(next);
    }

    /// <summary>Submits: the submit handlers run.</summary>
    public void Submit() => OnSubmit.Invoke();

    void IPointerHandler.OnPress(bool pressed)
    {
        if (pressed)
            _caret = CaretFromPointer();
    }

    void IPointerHandler.OnSelect(bool selected)
    {
        if (!selected && Caret.Alive())
            Caret!.Enabled = false;
    }

    void IPointerHandler.OnKey(KeyCode key)
    {
        switch (key)
        {
            case KeyCode.Backspace when _caret > 0:
                {
                    var start = PreviousCharacter(_value, _caret);
                    var next = _value[..start] + _value[_caret..];
                    _caret = start;
                    Change(next);
                    break;
                }
            case KeyCode.Delete when _caret < _value.Length:
                {
                    var end = _caret + StringInfo.GetNextTextElementLength(_value, _caret);
                    Change(_value[.._caret] + _value[end..]);
                    break;
                }
            case KeyCode.LeftArrow when _caret > 0:
                _caret = PreviousCharacter(_value, _caret);
                break;
            case KeyCode.RightArrow when _caret < _value.Length:
                _caret += StringInfo.GetNextTextElementLength(_value, _caret);
                break;
            case KeyCode.Home:
                _caret = 0;
                break;
            case KeyCode.End:
                _caret = _value.Length;
                break;
            case KeyCode.Return:
                Submit();
                break;
        }
    }

    void Change(string next)
    {
        _caret = Math.Clamp(_caret, 0, next.Length);
        if (next == _value)
            return;
        _value = next;
        ShowText();
        OnChange.Invoke();
    }

    void ShowText()
    {
        if (Label is { } label)
            label.Text = _value.Length > 0 ? _value : _default;
    }

    // The caret's x in the label's space: the left edge of the character at the caret.
    void PlaceCaret()
    {
        if (!Caret.Alive() || Label is not { } label)
            return;
        if (!Caret!.Enabled)
            Caret.Enabled = true;
        var edges = CharacterEdges(label, out var origin);
        var x = edges.Count == 0 ? origin : EdgeAt(edges, _caret, origin, label);
        var world = label.Transform.PointToWorld(new Vector3(x, label.Rect.Y0 + label.Rect.Height * 0.5f, 0));
        Caret.Transform.Position = world with { Z = Caret.Transform.Position.Z };
    }

    static float EdgeAt(List<(int Index, float Left)> edges, int caret, float origin, Label label)
    {
        foreach (var (index, left) in edges)
        {
            if (index >= caret)
                return left;
        }
        return origin + TextWidth(label);
    }

    int CaretFromPointer()
    {
        if (_value.Length == 0 || Label is not { } label || !PointerRouter.PointerOnPlane(label.Transform, out var local))
            return _value.Length;
        var edges = CharacterEdges(label, out var origin);
        // Before the middle of a character the caret goes in front of it.
        for (var i = 0; i < edges.Count; i++)
        {
            var right = i + 1 < edges.Count ? edges[i + 1].Left : origin + TextWidth(label);
            if (local.X < (edges[i].Left + right) * 0.5f)
                return SnapToCharacter(_value, edges[i].Index);
        }
        return _value.Length;
    }

    static float TextWidth(Label label) => label.TextSize.X;

    // Where each character of the shown value starts, in the label's space (one line); kept
    // until the text or the label's look changes, so a caret drawn each frame costs nothing.
    List<(int Index, float Left)> CharacterEdges(Label label, out float origin)
    {
        var key = (_value, label.Font, label.FinalFontSize, label.Alignment, label.Width);
        if (_edgesOf == key)
        {
            origin = _edgesOrigin;
            return _edges;
        }
        _edgesOf = key;
        _edges.Clear();
        var rect = label.Rect;
        var printed = label.TextSize.X;
        origin = _edgesOrigin = label.Alignment switch
        {
            TextAlignment.Center => rect.X0 + (rect.Width - printed) * 0.5f,
            TextAlignment.Right => rect.X1 - printed,
            _ => rect.X0,
        };
        if (_value.Length == 0)
            return _edges;
        var shaped = new ShapedText(_value, label.Font, label.FontStyle);
        var layout = new TextLayout();
        layout.Run(shaped, new TextLayoutSettings(label.FinalFontSize, LetterSpacing: label.LetterSpacing));
        var count = Math.Min(shaped.Glyphs.Count, layout.Glyphs.Count);
        var last = -1;
        for (var i = 0; i < count; i++)
        {
            var cluster = shaped.Glyphs[i].Cluster;
            if (cluster <= last)
                continue;
            last = cluster;
            _edges.Add((cluster, origin + layout.Glyphs[i].X));
        }
        return _edges;
    }

    static string Clean(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
                return string.Concat(text.Where(static ch => !char.IsControl(ch)));
        }
        return text;
    }

    static int Characters(string text) => new StringInfo(text).LengthInTextElements;

    static string Cut(string text, int limit)
    {
        if (limit <= 0)
            return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    static int PreviousCharacter(string text, int index)
    {
        var start = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext() && e.ElementIndex < index)
            start = e.ElementIndex;
        return start;
    }

    static int SnapToCharacter(string text, int index)
    {
        if (index <= 0 || index >= text.Length)
            return index;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= index)
                return e.ElementIndex;
        }
        return text.Length;
    }
}
