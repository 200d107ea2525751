/*
 * Gives UI components lazy access to sibling components: each property passes its own field and
 * flag by reference to one shared lookup, which runs on first read.
 */
using Darvok.Client.Core;
using Darvok.Runtime.Animation;
using Darvok.Runtime.UI;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.UI.Framework;

/// <summary>Base of the client's UI components: its sibling canvas group, rect transform, image, clip animation and animator, each looked up once.</summary>
public abstract class UIBehaviour : CoreBehaviour
{
    private CanvasGroup? _canvasGroup;
    private RectTransform? _rectTransform;
    private Image? _image;
    private ClipAnimation? _animation;
    private Animator? _animator;
    /// <summary>
    /// The flags record that a lookup ran, even when it found nothing; a null field alone could not
    /// tell "absent" from "not looked up yet".
    /// </summary>
    private bool _canvasGroupChecked;
    private bool _rectTransformChecked;
    private bool _imageChecked;
    private bool _animationChecked;
    private bool _animatorChecked;

    public CanvasGroup? CanvasGroup => Cached(ref _canvasGroup, ref _canvasGroupChecked);

    public RectTransform? RectTransform => Cached(ref _rectTransform, ref _rectTransformChecked);

    public Image? Image => Cached(ref _image, ref _imageChecked);

    public ClipAnimation? Animation => Cached(ref _animation, ref _animationChecked);

    public Animator? Animator => Cached(ref _animator, ref _animatorChecked);

    private T? Cached<T>(ref T? field, ref bool isChecked) where T : class
    {
        if (!isChecked)
        {
            // A miss is kept too: if Image is read before an image is added, it stays null
            // afterwards, so add siblings before the first read.
            field = GetComponent<T>();
            isChecked = true;
        }
        return field;
    }
}
