using System.Collections;
using System.Numerics;
using Darvok.Runtime.Core;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;

namespace Darvok.Client.Presentation.Effects;

/// <summary>
/// The blurred-background pass. It is off except during the one rendered frame of a request: then it
/// copies the scene image (downsampled), tints it, blurs it with growing diagonal offsets and keeps the
/// result in a texture per screen type, which stays until that screen closes.
/// </summary>
public sealed class KawaseBlur : IRenderPass
{
    public const string OFFSET_PROPERTY = "_offsetKawaseBlur";
    public const string COLOR_PROPERTY = "_Color";
    public const string TEXEL_SIZE_PROPERTY = "_texelSize";

    private readonly Engine _engine;
    private readonly RenderWorld _world;
    private readonly Material _blurMaterial;
    private readonly Material _tintMaterial;
    private readonly Material _uiMaterial;
    private readonly Dictionary<Type, RenderTexture> _targets = [];
    private readonly RenderTexture _temporary = new(1, 1) { Name = "tmpBlurRT1" };
    private readonly RenderTexture _second = new(1, 1) { Name = "tmpBlurRT2" };
    private Type? _currentKey;
    private bool _active;
    private long _renderedFrames;

    private KawaseBlur(Engine engine, KawaseBlurSettings settings)
    {
        _engine = engine;
        _world = engine.Rendering;
        Settings = settings;
        _blurMaterial = settings.BlurMaterial ?? new Material(KawaseBlurShaders.Blur, "KawaseBlur");
        _tintMaterial = new Material(settings.BlurMaterialColor ?? new Material(KawaseBlurShaders.Tint, "KawaseBlurTint"));
        _uiMaterial = new Material(settings.UIMaterial ?? new Material(Shader.Unlit, "BlurImage"));
    }

    /// <summary>The one live pass.</summary>
    public static KawaseBlur? Instance { get; private set; }

    public KawaseBlurSettings Settings { get; }

    public RenderPassEvent Event => Settings.RenderPassEvent;

    public bool IsActive => _active;

    /// <summary>Frames the pass has run; a request adds exactly one.</summary>
    public int ExecutedFrames { get; private set; }

    public IReadOnlyDictionary<Type, RenderTexture> Targets => _targets;

    /// <summary>Builds the pass into <paramref name="engine"/>'s frame, replacing (and releasing) the one before.</summary>
    public static KawaseBlur Create(Engine engine, KawaseBlurSettings settings)
    {
        if (Instance is { } old)
        {
            old._active = false;
            foreach (var target in old._targets.Values)
            {
                target.Release();
            }
            old._targets.Clear();
            old.Detach();
        }
        var created = new KawaseBlur(engine, settings);
        engine.Rendering.AddPass(created);
        engine.Hooks.Register(FramePoint.EndOfFrame, created, created.CountRenderedFrame);
        Instance = created;
        return created;
    }

    /// <summary>Drops the live pass of <paramref name="engine"/> (at shutdown, or between tests).</summary>
    public static void Release(Engine engine)
    {
        if (Instance is { } old && old._engine == engine)
        {
            old.Detach();
            Instance = null;
        }
    }

    public Material GetUIMaterial() => _uiMaterial;

    /// <summary>Makes <paramref name="key"/>'s texture the destination of the next blur.</summary>
    public void SetTarget(Type key) => _currentKey = key;

    public void ReleaseTarget(Type key)
    {
        if (_targets.Remove(key, out var texture))
        {
            texture.Release();
        }
        if (_currentKey == key)
        {
            _currentKey = null;
        }
    }

    /// <summary>The texture of <paramref name="key"/>, or none before its first blur.</summary>
    public RenderTexture? GetTarget(Type key) => _targets.GetValueOrDefault(key);

    /// <summary>Publishes <paramref name="key"/>'s texture under the global texture name.</summary>
    public void SetGlobalTexture(Type key) => _world.SetGlobalTexture(Settings.TargetName, GetTarget(key));

    /// <summary>
    /// Turns the pass on until one frame has been drawn with it, then off; yield it from a routine. Asked for
    /// during a frame's update, that is the frame being made; asked for between frames, the next one.
    /// </summary>
    public IEnumerator RenderBlur(Color color)
    {
        _tintMaterial.SetColor(COLOR_PROPERTY, color);
        if (_currentKey is { } key && !_targets.ContainsKey(key))
        {
            _targets[key] = new RenderTexture(1, 1) { Name = "Blur " + key.Name };
        }
        var rendered = _renderedFrames;
        _active = true;
        while (_renderedFrames == rendered)
        {
            yield return null;
        }
        _active = false;
    }

    private void CountRenderedFrame() => _renderedFrames++;

    private void Detach()
    {
        _world.RemovePass(this);
        _engine.Hooks.Unregister(FramePoint.EndOfFrame, this);
    }

    public void Execute(IRenderPassContext context)
    {
        ExecutedFrames++;
        var downsample = Settings.Downsample;
        var width = downsample <= 0 ? 0 : context.FrameWidth / downsample;
        var height = downsample <= 0 ? 0 : context.FrameHeight / downsample;
        _temporary.Resize(width, height);
        _second.Resize(width, height);
        var target = _currentKey is { } key ? _targets.GetValueOrDefault(key) : null;
        target?.Resize(width, height);
        _blurMaterial.SetVector(TEXEL_SIZE_PROPERTY, new Vector4(1f / Math.Max(1, width), 1f / Math.Max(1, height), 0, 0));

        context.CopyFrame(_second);
        _world.SetGlobalFloat(OFFSET_PROPERTY, 1.5f);
        context.Blit(_second, _temporary, _tintMaterial, Color.White);
        var current = _temporary;
        var other = _second;
        var passes = Settings.BlurPasses;
        for (var i = 1; i < passes - 1; i++)
        {
            _world.SetGlobalFloat(OFFSET_PROPERTY, i + 0.5f);
            context.Blit(current, other, _blurMaterial, Color.White);
            (current, other) = (other, current);
        }
        _world.SetGlobalFloat(OFFSET_PROPERTY, passes - 0.5f);
        // The screen's own texture is the last destination whatever the number of steps.
        context.Blit(current, Settings.CopyToFramebuffer ? null : target ?? other, _blurMaterial, Color.White);
    }
}
