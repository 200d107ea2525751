/*
 * Keeps a line of text with a caret and an anchor, which the key, clipboard and pointer handlers
 * change and LateUpdate draws. OnUpdateSelected reads the keys; typing, pasting, cutting and
 * erasing all go through Insert, which replaces the selected range and hands the whole result to
 * SetText to be filtered, limited, displayed and announced. Caret moves and edits only set
 * _caretDirty, and the next LateUpdate of the focused field positions the markers, once per frame
 * however many changes came before.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.UI.Controls;

/// <summary>
/// A one-line text field. While selected it takes the keyboard: typed text goes in at the caret (up to
/// <see cref="CharacterLimit"/>), Backspace and Delete remove, arrows, Home and End move (with Shift they
/// select), Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste, Enter submits and Escape
/// stops editing. Its text shows in <see cref="TextComponent"/>, the <see cref="Placeholder"/> while empty.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    /// <summary>
    /// Length of a full blink: the caret shows for the first 0.53 seconds and hides for the other
    /// 0.53.
    /// </summary>
    public const float CARET_BLINK_SECONDS = 1.06f;

    private string _text = "";
    private int _caret;
    /// <summary>
    /// The end of the selection that stays put while the caret moves; equal to _caret when nothing
    /// is selected. Both must stay within 0 to _text.Length, as they are used to slice the text.
    /// </summary>
    private int _anchor;
    private Label? _textComponent;
    private Graphic? _placeholder;
    private Image? _caretImage;
    private Image? _selectionImage;
    private float _blink;
    /// <summary>
    /// Starts true so that the first focused LateUpdate creates and places the markers.
    /// </summary>
    private bool _caretDirty = true;

    public UIEvent<string> OnValueChanged { get; set; } = new();

    /// <summary>Enter pressed: the text as submitted.</summary>
    public UIEvent<string> OnSubmit { get; set; } = new();

    /// <summary>Editing stopped (submitted, Escape, or the field lost the selection).</summary>
    public UIEvent<string> OnEndEdit { get; set; } = new();

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public bool ReadOnly { get; set; }

    public Color CaretColor { get; set; } = Color.White;

    /// <summary>
    /// Read once, when PlaceCaret creates the selection marker; the translucent alpha lets the text
    /// show through.
    /// </summary>
    public Color SelectionColor { get; set; } = new(0.65f, 0.8f, 1f, 0.45f);

    public Label? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            if (value is not null)
            {
                // What the user types must appear as typed, not be read as markup.
                value.RichText = false;
            }
            UpdateDisplay();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateDisplay();
        }
    }

    public bool IsFocused => HasSelection;

    /// <summary>
    /// Setting it clamps to the text and drops any selection, because the anchor follows.
    /// </summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            _caretDirty = true;
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    /// <summary>
    /// With the anchor at 2 and the caret at 5, or the reverse, this is the characters at 2, 3 and
    /// 4.
    /// </summary>
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>
    /// Filter and CharacterLimit still apply; just OnValueChanged is left out.
    /// </summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        _caretDirty = true;
    }

    public void ActivateInputField() => Select();

    public void DeactivateInputField()
    {
        // Clears the selection only when this field holds it, so another control is not
        // deselected. OnEndEdit comes from OnDeselect, not from here.
        if (IsAttached && EventSystem.CurrentSelected == Object)
        {
            EventSystem.SetSelected(null);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        _caret = _anchor = _text.Length;
        _blink = 0;
        _caretDirty = true;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        _anchor = _caret;
        // LateUpdate returns early for an unfocused field, so the caret has to be hidden here.
        ShowCaret(false);
        OnEndEdit.Invoke(_text);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable() || _textComponent is null)
        {
            return;
        }
        CaretPosition = NearestIndex(eventData.Position);
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        var input = eventData.EventSystem.Input;
        input.ClaimKeyboard();
        eventData.Use();
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl) || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            // Submit is raised while the field is still selected, ahead of the deactivation. The
            // return keeps the rest of this frame's input out of the text.
            OnSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            DeactivateInputField();
            return;
        }
        if (control)
        {
            if (input.GetKeyDown(Key.A))
            {
                SelectAll();
            }
            else if (input.GetKeyDown(Key.C))
            {
                Copy();
            }
            else if (input.GetKeyDown(Key.X))
            {
                // Copy must run first, as Insert removes the selection it reads. In a read-only
                // field Insert does nothing, so cutting only copies.
                Copy();
                if (ContentType != InputContentType.Password)
                {
                    Insert("");
                }
            }
            else if (input.GetKeyDown(Key.V))
            {
                Insert(Engine.Device.Clipboard.Text ?? "");
            }
        }
        if (input.GetKeyDownOrRepeat(Key.Backspace))
        {
            Erase(backwards: true);
        }
        if (input.GetKeyDownOrRepeat(Key.Delete))
        {
            Erase(backwards: false);
        }
        if (input.GetKeyDownOrRepeat(Key.Left))
        {
            // Without Shift, an arrow first collapses a selection to its edge: with 2 to 5
            // selected, Left goes to 2 and Right to 5. Otherwise the caret steps by one, and
            // MoveCaret clamps it at the ends.
            MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionStart : _caret - 1, shift);
        }
        if (input.GetKeyDownOrRepeat(Key.Right))
        {
            MoveCaret(SelectionStart != SelectionEnd && !shift ? SelectionEnd : _caret + 1, shift);
        }
        if (input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }
        if (input.GetKeyDown(Key.End))
        {
            MoveCaret(_text.Length, shift);
        }
        // Skipped while a control key is held, so that a shortcut's letter is not typed as well.
        if (!control && input.InputString.Length > 0)
        {
            Insert(input.InputString);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!IsFocused)
        {
            return;
        }
        // Unscaled time keeps the caret blinking when the game's time is slowed or stopped.
        _blink += Time.UnscaledDeltaTime;
        var visible = _blink % CARET_BLINK_SECONDS < CARET_BLINK_SECONDS / 2;
        if (_caretDirty)
        {
            _caretDirty = false;
            // Restarts the blink so the caret stays visible while the user types or moves it.
            _blink = 0;
            visible = true;
            PlaceCaret();
        }
        ShowCaret(visible);
    }

    internal override void OnClonedFrom(Behaviour source)
    {
        base.OnClonedFrom(source);
        // The clone gets its own events, so it does not call the source's listeners, and its own
        // markers, which PlaceCaret creates when they are null.
        OnValueChanged = new UIEvent<string>();
        OnSubmit = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        _caretImage = null;
        _selectionImage = null;
    }

    private void SetText(string value, bool notify)
    {
        // The value is the whole text, so it is filtered as if inserted at 0 with nothing after
        // it; null counts as empty.
        value = Filter(value ?? "", 0, "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }
        // Unchanged text raises no event, which also ends the loop when a listener writes the same
        // text back.
        if (value == _text)
        {
            return;
        }
        _text = value;
        // Caret and anchor are pulled into the new length before listeners run, so a listener can
        // read SelectedText.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        _caretDirty = true;
        UpdateDisplay();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    private void Insert(string typed)
    {
        if (ReadOnly)
        {
            return;
        }
        var start = SelectionStart;
        var end = SelectionEnd;
        // Selected characters are about to go, so they free room: with a limit of 10 and 3 of 9
        // characters selected, 4 may be inserted.
        var room = CharacterLimit > 0 ? CharacterLimit - (_text.Length - (end - start)) : int.MaxValue;
        var accepted = Filter(typed, start, string.Concat(_text.AsSpan(0, start), _text.AsSpan(end)));
        if (accepted.Length > room)
        {
            // Room is negative when the limit was lowered below the present length.
            accepted = accepted[..Math.Max(0, room)];
        }
        // Input that was filtered out entirely leaves the text and caret alone; with a selection,
        // empty input goes on and deletes it.
        if (accepted.Length == 0 && start == end)
        {
            return;
        }
        var text = string.Concat(_text.AsSpan(0, start), accepted, _text.AsSpan(end));
        // Set before SetText, so listeners already see the caret behind the inserted text.
        _caret = _anchor = start + accepted.Length;
        SetText(text, notify: true);
        // SetText returns early when a selection is replaced by identical text, yet the caret may
        // have moved.
        _caretDirty = true;
    }

    private void Erase(bool backwards)
    {
        if (ReadOnly)
        {
            return;
        }
        if (SelectionStart != SelectionEnd)
        {
            Insert("");
            return;
        }
        if (backwards && _caret > 0)
        {
            // Selects the one character to remove and lets Insert delete it: in "abc" with the
            // caret at 2, the range 1 to 2 takes out "b" and leaves the caret at 1.
            _anchor = _caret - 1;
            Insert("");
        }
        else if (!backwards && _caret < _text.Length)
        {
            _anchor = _caret + 1;
            Insert("");
        }
    }

    private void Copy()
    {
        // A password never leaves the field.
        if (ContentType != InputContentType.Password && SelectionStart != SelectionEnd)
        {
            Engine.Device.Clipboard.Text = SelectedText;
        }
    }

    private void MoveCaret(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        _caretDirty = true;
    }

    /// <summary>Keeps what the field accepts: no line breaks or control characters, and digits only for numbers.</summary>
    private string Filter(string typed, int at, string rest)
    {
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (var c in typed)
        {
            if (char.IsControl(c))
            {
                continue;
            }
            // A minus passes only as the first character, and only if the remaining text has none
            // in front: "1-2" becomes "12". As rest excludes the selection, a selected leading
            // minus can be typed over.
            if (ContentType == InputContentType.IntegerNumber && !(char.IsAsciiDigit(c) || c == '-' && at + kept.Length == 0 && !rest.StartsWith('-')))
            {
                continue;
            }
            kept.Append(c);
        }
        return kept.ToString();
    }

    private void UpdateDisplay()
    {
        if (_textComponent is not null)
        {
            // One asterisk per character keeps caret indexes the same for the label and _text.
            _textComponent.Text = ContentType == InputContentType.Password ? new string('*', _text.Length) : _text;
        }
        if (_placeholder is not null)
        {
            _placeholder.Enabled = _text.Length == 0;
        }
    }

    private int NearestIndex(Vector2 screen)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        // Runs up to and including the length, as the caret can stand after the last character.
        // Only X counts on a single line: with stops at 10, 20 and 30, a click at 24 gives index
        // 1; a tie keeps the lower index.
        for (var i = 0; i <= _text.Length; i++)
        {
            var (position, _) = _textComponent!.CaretScreenPosition(i);
            var distance = MathF.Abs(position.X - screen.X);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = i;
            }
        }
        return best;
    }

    private void PlaceCaret()
    {
        if (_textComponent is null)
        {
            return;
        }
        var host = _textComponent.RectTransform;
        var canvas = host.Canvas;
        if (canvas is null)
        {
            return;
        }
        // Layout has to be current before the scale, rectangle and caret positions are read.
        canvas.EnsureLayout();
        var scale = host.DrawScale;
        var origin = host.ScreenRect;
        var (caret, height) = _textComponent.CaretScreenPosition(_caret);
        _caretImage ??= CreateMarker(host, "Caret", CaretColor);
        // Screen distances are divided by the scale to get canvas units: caret at 140, host at 100
        // and scale 2 give 20, less 1 to centre the 3-unit bar on the stop.
        Position(_caretImage.RectTransform, (caret.X - origin.X) / scale - 1, (caret.Y - origin.Y) / scale, 3, height / scale);
        _selectionImage ??= CreateMarker(host, "Selection", SelectionColor);
        if (SelectionStart != SelectionEnd)
        {
            var (from, _) = _textComponent.CaretScreenPosition(SelectionStart);
            var (to, _) = _textComponent.CaretScreenPosition(SelectionEnd);
            Position(_selectionImage.RectTransform, (from.X - origin.X) / scale, (from.Y - origin.Y) / scale, (to.X - from.X) / scale, height / scale);
            _selectionImage.Enabled = true;
        }
        else
        {
            _selectionImage.Enabled = false;
        }
    }

    private void ShowCaret(bool visible)
    {
        if (_caretImage is not null && _caretImage.IsAttached && _caretImage.Enabled != visible)
        {
            _caretImage.Enabled = visible;
        }
        // The selection stays lit through the caret's hidden half-blinks and goes only once focus
        // is lost.
        if (!visible && !IsFocused && _selectionImage is not null)
        {
            _selectionImage.Enabled = false;
        }
    }

    private static Image CreateMarker(RectTransform host, string name, Color color)
    {
        var rect = host.CreateChild(name);
        var image = rect.Object.AddComponent<Image>();
        image.Color = color;
        // Keeps the marker from catching clicks meant for the field.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Places a marker by its top left, in canvas units from the host's top left.</summary>
    private static void Position(RectTransform rect, float x, float y, float width, float height)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        // Y grows upwards from the top-left anchor, so 10 units down becomes -10.
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(MathF.Max(0, width), height);
    }
}
