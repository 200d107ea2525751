/*
 * Flattens the hierarchy below it into a list of nodes for layout and a list of draw entries for
 * painting, and keeps both until something is marked dirty. Draw and Raycast first call
 * EnsureLayout, which rebuilds the lists if the structure changed and then recomputes scale,
 * geometry and clips if the layout did. Draw walks the entries forwards and Raycast backwards, so
 * what is painted last is hit first. While enabled, the canvas is registered with both the
 * renderer and the event system.
 */
using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;
using Darvok.Runtime.UI.Events;
using Darvok.Runtime.UI.Graphics;
using Darvok.Runtime.UI.Layout;
using Darvok.Runtime.UI.Text;

namespace Darvok.Runtime.UI;

/// <summary>
/// A screen-space UI root drawn after the 3D scene. Elements below it (objects with a
/// <see cref="RectTransform"/>) are laid out against the reference resolution, scaled to the window, and
/// drawn in hierarchy order, later siblings on top. Several canvases stack by <see cref="SortOrder"/>.
/// The element tree and its layout are cached and rebuilt only after something changed.
/// </summary>
public sealed class Canvas : Behaviour, IOverlayLayer
{
    public const float REFERENCE_WIDTH = 1920;
    public const float REFERENCE_HEIGHT = 1080;

    /// <summary>
    /// Parents come before their children, with the canvas's own rect at index 0. RunLayout relies
    /// on this: forwards is top-down, backwards is bottom-up.
    /// </summary>
    private readonly List<RectTransform> _nodes = [];
    /// <summary>
    /// In painting order; the entries of a masked subtree lie between a PushClip and its matching
    /// PopClip.
    /// </summary>
    private readonly List<CanvasDrawEntry> _draw = [];
    private readonly List<Label> _labels = [];
    private int _sortOrder;
    private bool _structureDirty = true;
    private bool _layoutDirty = true;
    private Vector2 _screenSize;
    private Vector2 _referenceResolution = new(REFERENCE_WIDTH, REFERENCE_HEIGHT);
    private float _match = 0.5f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value)
            {
                return;
            }
            _sortOrder = value;
            // A disabled canvas is registered with neither list, so there is nothing to sort.
            if (IsActiveAndEnabled)
            {
                Engine.Rendering.SortOverlays();
                EventSystem.For(Engine).SortCanvases();
            }
        }
    }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; MarkLayoutDirty(); } }

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; MarkLayoutDirty(); } }

    /// <summary>0 scales by width, 1 by height, between blends the two (logarithmically).</summary>
    public float MatchWidthOrHeight { get => _match; set { _match = value; MarkLayoutDirty(); } }

    /// <summary>The camera the canvas belongs to (kept for views that project world points onto it).</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Canvas size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    /// <summary>How many times the layout ran; a steady screen does not add to it.</summary>
    public int LayoutCount { get; private set; }

    internal IReadOnlyList<CanvasDrawEntry> DrawEntries => _draw;

    internal IReadOnlyList<RectTransform> Nodes => _nodes;

    public void MarkLayoutDirty() => _layoutDirty = true;

    public void MarkStructureDirty()
    {
        _structureDirty = true;
        // A rebuilt tree has draw entries without clips and perhaps nodes without geometry, so a
        // layout must always follow.
        _layoutDirty = true;
    }

    /// <summary>Brings the tree and the layout up to date now, if anything changed.</summary>
    public void EnsureLayout()
    {
        // The window size is compared on each call, so a resize needs no notification.
        var screen = Engine.Device.Display.Size;
        if (screen != _screenSize)
        {
            _screenSize = screen;
            _layoutDirty = true;
        }
        // The structure goes first because the layout runs over the lists it fills.
        if (_structureDirty)
        {
            RebuildStructure();
        }
        if (_layoutDirty)
        {
            RunLayout();
        }
    }

    /// <summary>
    /// Y flips, as canvas units count up from the bottom and screen pixels down from the top. At
    /// scale 2 on a screen 1000 high, canvas (100, 50) becomes (200, 900), and ScreenToCanvas turns
    /// that back. Both use the scale and screen size of the last update.
    /// </summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, _screenSize.Y - canvas.Y * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (_screenSize.Y - screen.Y) / ScaleFactor);

    /// <summary>The topmost graphic under the screen point that takes raycasts, honouring masks and canvas groups.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        EnsureLayout();
        for (var i = _draw.Count - 1; i >= 0; i--)
        {
            var entry = _draw[i];
            var graphic = entry.Graphic;
            if (graphic is null || !graphic.RaycastTarget || !graphic.IsActiveAndEnabled)
            {
                continue;
            }
            // The clip is in screen pixels and already combines every mask above the graphic; null
            // means there is none.
            if (entry.Clip is { } clip && !clip.Contains(screen))
            {
                continue;
            }
            var rect = graphic.RectTransform;
            if (!rect.ContainsScreenPoint(screen) || !CanvasGroup.AllowsRaycasts(rect))
            {
                continue;
            }
            return graphic;
        }
        return null;
    }

    void IOverlayLayer.HandleInput(Input input)
    {
        // The event system routes the pointer for every canvas at once, from its own layer above them all.
    }

    public void Draw(ICanvasRenderer renderer)
    {
        EnsureLayout();
        foreach (var entry in _draw)
        {
            switch (entry.Kind)
            {
                case CanvasDrawKind.PushClip:
                    renderer.PushClip(entry.Mask!.RectTransform.ComputedScreenRect);
                    break;
                case CanvasDrawKind.PopClip:
                    renderer.PopClip();
                    break;
                default:
                    var graphic = entry.Graphic!;
                    // Skips graphics wholly outside their clip. Pushes and pops are never skipped,
                    // so they stay paired.
                    if (entry.Clip is { } clip && !Overlaps(clip, graphic.RectTransform.ComputedScreenRect))
                    {
                        break;
                    }
                    // Read on each draw, so fading a canvas group needs no new layout.
                    var alpha = CanvasGroup.EffectiveAlpha(graphic.RectTransform);
                    if (alpha > 0f)
                    {
                        graphic.DrawGraphic(renderer, alpha, graphic.RectTransform.DrawScale);
                    }
                    break;
            }
        }
    }

    internal override void OnEngineEnable()
    {
        // The tree may have changed while the canvas was disabled, so the cached lists are not
        // reused.
        MarkStructureDirty();
        Engine.Rendering.AddOverlay(this);
        EventSystem.For(Engine).AddCanvas(this);
    }

    internal override void OnEngineDisable()
    {
        Engine.Rendering.RemoveOverlay(this);
        EventSystem.For(Engine).RemoveCanvas(this);
    }

    private void RebuildStructure()
    {
        // Cleared before the walk, so that a mark made during it survives until the next
        // EnsureLayout.
        _structureDirty = false;
        _nodes.Clear();
        _draw.Clear();
        _labels.Clear();
        var root = RectTransform;
        Visit(root, null);
    }

    /// <summary>
    /// Walks depth-first and adds an object's own graphics before its children's, which puts
    /// children on top. Where an object has several active masks, canvas groups, layout groups or
    /// fitters, the first of each kind counts.
    /// </summary>
    private void Visit(RectTransform rect, RectTransform? parent)
    {
        rect.OwnerCanvas = this;
        rect.ParentRect = parent;
        var obj = rect.Object;
        // Cleared because an earlier walk may have left a component here that has since been
        // disabled or removed.
        rect.Group = null;
        rect.LayoutGroup = null;
        rect.Fitter = null;
        RectMask? mask = null;
        var behaviours = obj.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (!behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            switch (behaviour)
            {
                case CanvasGroup group:
                    rect.Group ??= group;
                    break;
                case Graphic graphic:
                    _draw.Add(new CanvasDrawEntry(CanvasDrawKind.Graphic, graphic, null));
                    if (graphic is Label label)
                    {
                        _labels.Add(label);
                    }
                    break;
                case RectMask m:
                    mask ??= m;
                    break;
                case LayoutGroup group:
                    rect.LayoutGroup ??= group;
                    break;
                case ContentSizeFitter fitter:
                    rect.Fitter ??= fitter;
                    break;
            }
        }
        _nodes.Add(rect);
        // Pushed after the object's own graphics, so a mask clips its descendants but not the
        // graphics beside it.
        if (mask is not null)
        {
            _draw.Add(new CanvasDrawEntry(CanvasDrawKind.PushClip, null, mask));
        }
        var children = rect.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            var childRect = child.GetComponent<RectTransform>();
            // A canvas further down is a root of its own, drawn in its own sort order.
            if (childRect is not null && childRect.IsActiveAndEnabled && child.GetComponent<Canvas>() is not { IsActiveAndEnabled: true })
            {
                Visit(childRect, rect);
            }
        }
        if (mask is not null)
        {
            _draw.Add(new CanvasDrawEntry(CanvasDrawKind.PopClip, null, mask));
        }
    }

    private void RunLayout()
    {
        _layoutDirty = false;
        LayoutCount++;
        ScaleFactor = ComputeScale();
        Size = _screenSize / ScaleFactor;
        var root = RectTransform;
        root.ComputedSize = Size;
        // Local coordinates start at the pivot: with a size of 1920 by 1080 and a pivot of 0.5,
        // the local origin lies at (960, 540) on the canvas. The next line is the inverse.
        root.LocalToCanvas = Matrix3x2.CreateTranslation(Size * root.Pivot);
        root.CanvasToLocal = Matrix3x2.CreateTranslation(-Size * root.Pivot);
        root.ComputedScreenRect = new Mathematics.Rect(0, 0, _screenSize.X, _screenSize.Y);
        root.DrawScale = ScaleFactor;

        // Sizes first, so that wrapped text knows its width; then controllers (bottom-up for what they ask
        // of their children, top-down for where they put them), again when that changed a wrapping width.
        ComputeAllGeometry();
        // A second pass runs only if a wrapping label's width changed, since its height depends on
        // that width. The limit of two also ends layouts that would never settle.
        for (var pass = 0; pass < 2 && HasControllers(); pass++)
        {
            CaptureLabelWidths();
            for (var i = _nodes.Count - 1; i >= 0; i--)
            {
                _nodes[i].LayoutGroup?.CalculateLayoutInput();
            }
            for (var i = 0; i < _nodes.Count; i++)
            {
                var node = _nodes[i];
                // The root's size comes from the screen, so it is neither fitted nor recomputed;
                // it only arranges its children.
                if (i > 0)
                {
                    node.Fitter?.Apply(node);
                    // Recomputed after the fitter and before arranging, so children are placed
                    // within the final size. Their own geometry follows when the loop reaches
                    // them.
                    ComputeGeometry(node);
                }
                node.LayoutGroup?.ArrangeChildren();
            }
            if (!LabelWidthsChanged())
            {
                break;
            }
        }
        // Comes last because clips are built from the final screen rectangles of the masks.
        UpdateClips();
    }

    private bool HasControllers()
    {
        foreach (var node in _nodes)
        {
            if (node.LayoutGroup is not null || node.Fitter is not null)
            {
                return true;
            }
        }
        return false;
    }

    private void CaptureLabelWidths()
    {
        foreach (var label in _labels)
        {
            // Keeps the width this pass starts from, which LabelWidthsChanged compares with the
            // result.
            label.LayoutWidth = label.RectTransform.ComputedSize.X;
        }
    }

    private bool LabelWidthsChanged()
    {
        foreach (var label in _labels)
        {
            // The tolerance keeps rounding noise from causing another pass; labels that do not
            // wrap are ignored.
            if (label.WrapsText && MathF.Abs(label.LayoutWidth - label.RectTransform.ComputedSize.X) > 0.01f)
            {
                return true;
            }
        }
        return false;
    }

    private void ComputeAllGeometry()
    {
        // Starts at 1 because RunLayout sets the root's geometry itself.
        for (var i = 1; i < _nodes.Count; i++)
        {
            ComputeGeometry(_nodes[i]);
        }
    }

    private void ComputeGeometry(RectTransform node)
    {
        // Not null here: Visit gives each node but the root a parent.
        var parent = node.ParentRect!;
        node.ComputeGeometry(parent.ComputedSize, parent.Pivot, parent.LocalToCanvas, this);
    }

    private void UpdateClips()
    {
        Mathematics.Rect? clip = null;
        var stack = ClipStack;
        stack.Clear();
        for (var i = 0; i < _draw.Count; i++)
        {
            var entry = _draw[i];
            switch (entry.Kind)
            {
                case CanvasDrawKind.PushClip:
                    // Saves the surrounding clip, null outside all masks, for the matching pop to
                    // restore. Masks only narrow: one spanning 50 to 150 inside one spanning 0 to
                    // 100 leaves 50 to 100.
                    stack.Push(clip);
                    var maskRect = entry.Mask!.RectTransform.ComputedScreenRect;
                    clip = clip is { } outer ? RecordingCanvasRenderer.Intersect(outer, maskRect) : maskRect;
                    break;
                case CanvasDrawKind.PopClip:
                    clip = stack.Pop();
                    break;
                default:
                    // The with expression makes a changed copy, so it has to be written back into
                    // the list.
                    _draw[i] = entry with { Clip = clip };
                    break;
            }
        }
    }

    /// <summary>
    /// Kept between layouts so that each run reuses its storage.
    /// </summary>
    private Stack<Mathematics.Rect?> ClipStack { get; } = new();

    private float ComputeScale()
    {
        // A window without area would break the logarithms, and a scale of 0 the division in
        // RunLayout, so both cases give 1.
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize || _screenSize.X <= 0 || _screenSize.Y <= 0)
        {
            return 1f;
        }
        var logWidth = MathF.Log2(_screenSize.X / _referenceResolution.X);
        var logHeight = MathF.Log2(_screenSize.Y / _referenceResolution.Y);
        // Blending logarithms treats doubling and halving alike. A 3840 by 1080 screen against
        // 1920 by 1080 gives logs 1 and 0, so a match of 0 scales by 2, 1 by 1, and 0.5 by about
        // 1.41.
        return MathF.Pow(2, logWidth + (logHeight - logWidth) * Math.Clamp(_match, 0f, 1f));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Mathematics.Rect a, Mathematics.Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
