namespace Darvok.Runtime.Rendering;

/// <summary>An image the GPU draws into: a camera target, or a pass's output. Edges clamp unless set otherwise.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    private int _width = Math.Max(1, width);
    private int _height = Math.Max(1, height);

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Grows when the size changes or the texture is released; the renderer re-creates the GPU target.</summary>
    public int Version { get; private set; }

    public bool IsReleased { get; private set; }

    public void Resize(int width, int height)
    {
        if (width == _width && height == _height)
        {
            return;
        }
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        Version++;
    }

    /// <summary>Frees the GPU target; drawing into it again re-creates it.</summary>
    public void Release()
    {
        IsReleased = true;
        Version++;
    }

    internal void MarkInUse() => IsReleased = false;
}
