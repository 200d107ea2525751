using System.Collections;
using Darvok.Client.UI.Framework;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Routines;
using Darvok.Runtime.UI.Graphics;

namespace Darvok.Client.Presentation.Effects;

/// <summary>The image behind a screen that shows the scene blurred: it asks the blur pass for one frame when its screen opens.</summary>
public sealed class BlurImage : UIBehaviour
{
    private Routine? _request;
    private RawImage? _image;

    public RawImage? RawImage => _image ??= GetComponent<RawImage>();

    /// <summary>Waits <paramref name="delayFrames"/> frames, blurs one frame into <paramref name="descriptor"/>'s texture, shows it and calls <paramref name="onFinished"/>.</summary>
    public void RenderBlur(Type descriptor, Action? onFinished, int delayFrames)
    {
        StopRoutine(_request);
        _request = Engine.Routines.StartUnowned(Render(descriptor, onFinished, delayFrames));
    }

    public void ClearBlur(Type descriptor)
    {
        StopRoutine(_request);
        _request = null;
        KawaseBlur.Instance?.ReleaseTarget(descriptor);
        if (RawImage is { } image)
        {
            image.Texture = null;
            image.Color = Color.Clear;
        }
    }

    private IEnumerator Render(Type descriptor, Action? onFinished, int delayFrames)
    {
        for (var i = 0; i < delayFrames; i++)
        {
            yield return null;
        }
        if (KawaseBlur.Instance is { } blur)
        {
            blur.SetTarget(descriptor);
            yield return blur.RenderBlur(Color.White);
            blur.SetGlobalTexture(descriptor);
            if (RawImage is { } image)
            {
                image.Texture = blur.GetTarget(descriptor);
                image.Color = Color.White;
            }
        }
        _request = null;
        onFinished?.Invoke();
    }

    private new void StopRoutine(Routine? routine) => routine?.Stop();
}
