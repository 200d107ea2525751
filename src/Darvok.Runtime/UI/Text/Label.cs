/*
 * Turns text into positioned pieces in two lazy stages and draws them. EnsureParsed makes the
 * displayed string and its spans from the raw text, and EnsureLaidOut builds the layout from those
 * for the element's current size. Setters only raise the dirty flags and call OnTextChanged; the
 * work waits until a getter, the caret or OnDraw needs it. Preferred sizes are measured in a
 * second TextLayout, so that a layout group's questions leave the drawn one untouched.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Layout;

namespace Darvok.Runtime.UI.Text;

/// <summary>
/// Text in the shipped typeface, fitted to the element's rectangle: size, bold and italic, alignment,
/// wrapping, overflow, line spacing, and (with <see cref="RichText"/>) the markup of <see cref="Text.RichText"/>.
/// Laid out again only when the text, a setting or the rectangle's size changes.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    private readonly List<TextSpan> _spans = [];
    private TextLayout _layout = new();
    private TextLayout? _measure;
    private string _text = "";
    private string _display = "";
    private float _fontSize = 32;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    /// <summary>
    /// NaN equals nothing, not even itself, so no real size matches before the first layout.
    /// </summary>
    private Vector2 _laidOutSize = new(float.NaN, float.NaN);

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
            {
                return;
            }
            _text = value;
            // Setting the parse flag is enough, since EnsureParsed raises the layout flag itself.
            _parseDirty = true;
            OnTextChanged();
        }
    }

    /// <summary>
    /// Needs a new parse, not just a new layout, because the font size is written into the spans;
    /// the same holds for the style.
    /// </summary>
    public float FontSize { get => _fontSize; set => Change(ref _fontSize, value, parse: true); }

    public FontStyle FontStyle { get => _fontStyle; set => Change(ref _fontStyle, value, parse: true); }

    public TextAnchor Alignment { get => _alignment; set => Change(ref _alignment, value, parse: false); }

    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set => Change(ref _horizontal, value, parse: false); }

    public VerticalWrapMode VerticalOverflow { get => _vertical; set => Change(ref _vertical, value, parse: false); }

    /// <summary>Multiplies the typeface's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => Change(ref _lineSpacing, value, parse: false); }

    /// <summary>When set, tags in <see cref="Text"/> style it; when not, they show as written.</summary>
    public bool RichText { get => _richText; set => Change(ref _richText, value, parse: true); }

    /// <summary>The text as shown, tags removed.</summary>
    public string DisplayText
    {
        get
        {
            EnsureParsed();
            return _display;
        }
    }

    /// <summary>Lines and pieces as drawn, for the current rectangle.</summary>
    public TextLayout TextLayout
    {
        get
        {
            // The canvas goes first because EnsureLaidOut works from the element's ComputedSize.
            RectTransform.Canvas?.EnsureLayout();
            EnsureLaidOut();
            return _layout;
        }
    }

    public IReadOnlyList<TextSpan> Spans
    {
        get
        {
            EnsureParsed();
            return _spans;
        }
    }

    public float MinWidth => 0;

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            var measure = _measure ??= new TextLayout();
            measure.Build(_display, _spans, new TextSettings(0, 0, TextAnchor.UpperLeft, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, _lineSpacing));
            // Rounds up to hundredths so that the reported width does not cut into the text:
            // 57.231 becomes 57.24.
            return MathF.Ceiling(measure.Width * 100) / 100;
        }
    }

    /// <summary>
    /// Being negative, this is skipped by LayoutUtility, so another layout element on the object
    /// can supply the value. The minimum sizes of 0 do count as answers.
    /// </summary>
    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    /// <summary>Height of all lines at the current width.</summary>
    public float PreferredHeight
    {
        // Wraps at the width the element has now, so the width must be settled before this is
        // read. The rectangle's own height plays no part: 0 is passed, with vertical Overflow.
        get
        {
            EnsureParsed();
            var measure = _measure ??= new TextLayout();
            measure.Build(_display, _spans, new TextSettings(RectTransform.ComputedSize.X, 0, TextAnchor.UpperLeft, _horizontal, VerticalWrapMode.Overflow, _lineSpacing));
            return measure.Height;
        }
    }

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    internal float LayoutWidth { get; set; }

    internal bool WrapsText => _horizontal == HorizontalWrapMode.Wrap;

    /// <summary>Where the caret before displayed character <paramref name="index"/> is drawn, in screen pixels, and its height.</summary>
    public (Vector2 Position, float Height) CaretScreenPosition(int index)
    {
        RectTransform.Canvas?.EnsureLayout();
        EnsureLaidOut();
        var rect = RectTransform.ScreenRect;
        var scale = RectTransform.DrawScale;
        // With no lines there is no caret position to look up, so one line at the label's font
        // size is aligned in the rectangle. In a height of 100, a line of 40 at an alignment
        // factor of 0.5 starts at 30.
        if (_layout.Lines.Count == 0)
        {
            var lineHeight = TextLayout.LineHeight(_fontSize, _lineSpacing);
            var top = (RectTransform.ComputedSize.Y - lineHeight) * _alignment.Vertical();
            var left = RectTransform.ComputedSize.X * _alignment.Horizontal();
            return (new Vector2(rect.X + left * scale, rect.Y + top * scale), lineHeight * scale);
        }
        var (x, y, height) = _layout.CaretPosition(index, _spans);
        return (new Vector2(rect.X + x * scale, rect.Y + y * scale), height * scale);
    }

    protected override void OnDraw(ICanvasRenderer renderer, Rect screenRect, Color color, float scale)
    {
        EnsureLaidOut();
        var pieces = _layout.Pieces;
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var pieceColor = color;
            // A piece's own colour replaces the label's but is still tinted, and its alpha is
            // multiplied by that of the passed colour, so it fades with the rest: 0.5 under 0.5
            // draws at 0.25.
            if (piece.Color is { } own)
            {
                pieceColor = new Color(own.R * TintColor.R, own.G * TintColor.G, own.B * TintColor.B, own.A * color.A);
            }
            renderer.DrawText(piece.Text, new Vector2(screenRect.X + piece.X * scale, screenRect.Y + piece.Y * scale), piece.Size * scale, pieceColor, piece.Style);
        }
    }

    /// <summary>
    /// Gives the clone its own TextLayout objects, so that building one label's text does not
    /// overwrite the other's. Raising both flags makes the clone parse and lay out on first use,
    /// whatever size was last recorded.
    /// </summary>
    internal override void OnClonedFrom(Scenes.Behaviour source)
    {
        base.OnClonedFrom(source);
        _layout = new TextLayout();
        _measure = null;
        _parseDirty = true;
        _layoutDirty = true;
    }

    /// <summary>Hook for text fields that follow their label's text.</summary>
    protected virtual void OnTextChanged()
    {
        var rect = RectTransform;
        // The canvas layout is disturbed only when a fitter or the parent's layout group may
        // depend on this label's size. Otherwise the dirty flags suffice, and the label rebuilds
        // by itself.
        if (rect.Fitter is not null || rect.ParentRect?.LayoutGroup is not null)
        {
            rect.MarkLayoutDirty();
        }
    }

    private void EnsureParsed()
    {
        if (!_parseDirty)
        {
            return;
        }
        _parseDirty = false;
        // New spans make the built layout stale even when the size is unchanged.
        _layoutDirty = true;
        if (_richText)
        {
            _display = global::Darvok.Runtime.UI.Text.RichText.Parse(_text, _fontStyle, _fontSize, _spans);
        }
        else
        {
            _display = _text;
            _spans.Clear();
            // Plain text becomes one span over its whole length, so layout and caret code need no
            // separate case.
            _spans.Add(new TextSpan(0, _text.Length, _fontStyle, null, _fontSize));
        }
    }

    private void EnsureLaidOut()
    {
        EnsureParsed();
        var size = RectTransform.ComputedSize;
        // A resize raises no flag here, so it is noticed by comparing sizes.
        if (!_layoutDirty && size == _laidOutSize)
        {
            return;
        }
        _layoutDirty = false;
        _laidOutSize = size;
        _layout.Build(_display, _spans, new TextSettings(size.X, size.Y, _alignment, _horizontal, _vertical, _lineSpacing));
    }

    /// <summary>
    /// Assigning an equal value does nothing, so setting a property repeatedly costs no layout.
    /// Pass parse as true for values that end up in the spans; layout is redone either way.
    /// </summary>
    private void Change<T>(ref T field, T value, bool parse)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        if (parse)
        {
            _parseDirty = true;
        }
        _layoutDirty = true;
        OnTextChanged();
    }
}
