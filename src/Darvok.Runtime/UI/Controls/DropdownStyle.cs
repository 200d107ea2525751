/*
 * Holds the sizes and colours of a drop-down's list as init-only values, so a variant is made by
 * copying with changes, and two styles with equal values compare equal.
 */
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.UI.Controls;

/// <summary>Looks of the list a drop-down opens, in canvas units.</summary>
public sealed record DropdownStyle
{
    public float ItemHeight { get; init; } = 56;

    public int MaxVisibleItems { get; init; } = 6;

    public float FontSize { get; init; } = 28;

    public float TextPadding { get; init; } = 16;

    public Color ListColor { get; init; } = new(0.12f, 0.13f, 0.16f);

    public Color ItemColor { get; init; } = new(0.18f, 0.19f, 0.23f);

    public Color SelectedItemColor { get; init; } = new(0.25f, 0.45f, 0.85f);

    public Color TextColor { get; init; } = Color.White;
}
