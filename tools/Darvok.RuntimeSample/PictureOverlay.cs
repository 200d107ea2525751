using Darvok.Runtime.Inputs;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.RuntimeSample;

/// <summary>
/// Shows two pictures over the scene: what a second camera draws into a render texture, and a copy of
/// the scene image that a pass grabbed after the scene was drawn. Registers itself while enabled, the
/// way a UI canvas does.
/// </summary>
internal sealed class PictureOverlay : Behaviour, IOverlayLayer
{
    public static readonly Rect CameraPicture = new(1004, 20, 256, 144);
    public static readonly Rect GrabPicture = new(20, 556, 256, 144);

    public RenderTexture? CameraTexture { get; set; }

    public GrabPass? Grab { get; set; }

    public int SortOrder => 0;

    public void HandleInput(Input input)
    {
        if (CameraPicture.Contains(input.MousePosition) || GrabPicture.Contains(input.MousePosition))
        {
            input.ClaimPointer();
        }
    }

    public void Draw(ICanvasRenderer canvas)
    {
        var whole = new Rect(0, 0, 1, 1);
        if (CameraTexture is not null)
        {
            canvas.DrawTexture(CameraTexture, CameraPicture, whole, Color.White);
            canvas.DrawRectangleOutline(CameraPicture, 2, Color.White);
        }
        if (Grab is not null)
        {
            canvas.DrawTexture(Grab.Target, GrabPicture, whole, Color.White);
            canvas.DrawRectangleOutline(GrabPicture, 2, Color.White);
        }
        canvas.DrawText("Darvok runtime", new System.Numerics.Vector2(24, 20), 20, Color.White);
    }

    protected override void OnEnable()
    {
        Engine.Rendering.AddOverlay(this);
        if (Grab is not null)
        {
            Engine.Rendering.AddPass(Grab);
        }
    }

    protected override void OnDisable()
    {
        Engine.Rendering.RemoveOverlay(this);
        if (Grab is not null)
        {
            Engine.Rendering.RemovePass(Grab);
        }
    }
}
