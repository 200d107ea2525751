/*
 * Paints a fixed set of graphics in one colour and can undo it. The first SetColor saves each
 * graphic's colour by index before overwriting it, and ResetColor writes the saved ones back. Null
 * elements are skipped but keep their slot, so the two arrays stay aligned.
 */
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Controls;

/// <summary>Graphics recoloured together; their own colours are saved at the first recolouring and can be put back.</summary>
public sealed class UIColoredElements(params Graphic?[] elements)
{
    private readonly Graphic?[] _elements = elements;
    private Color[]? _savedColors;
    private Color _currentColor;
    private bool _colorSet;

    public bool IsColorSet => _colorSet;

    public void SetColor(Color color, bool force)
    {
        // Force repaints even when the colour is the same, for graphics recoloured elsewhere in
        // the meantime.
        if (_colorSet && _currentColor == color && !force)
        {
            return;
        }
        if (_savedColors is null)
        {
            _savedColors = new Color[_elements.Length];
            for (var i = 0; i < _elements.Length; i++)
            {
                if (_elements[i] is { } element)
                {
                    _savedColors[i] = element.Color;
                }
            }
        }
        foreach (var element in _elements)
        {
            if (element is not null)
            {
                element.Color = color;
            }
        }
        _currentColor = color;
        _colorSet = true;
    }

    public void ResetColor()
    {
        if (_savedColors is null)
        {
            return;
        }
        for (var i = 0; i < _elements.Length; i++)
        {
            if (_elements[i] is { } element)
            {
                element.Color = _savedColors[i];
            }
        }
        // The saved colours are kept; lowering the flag lets the same colour be applied again
        // without force.
        _colorSet = false;
    }
}
