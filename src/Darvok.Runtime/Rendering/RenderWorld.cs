using System.Numerics;
using Darvok.Runtime.Inputs;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Mathematics;

namespace Darvok.Runtime.Rendering;

/// <summary>
/// Everything enabled that draws: cameras, renderers, the light, shadows, particles, lines, overlay
/// layers and injected passes, plus the global shader properties and the ambient light.
/// </summary>
public sealed class RenderWorld
{
    private static readonly LogGroup _log = Log.For("Rendering");

    private readonly List<Camera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<LineRenderer> _lines = [];
    private readonly List<IOverlayLayer> _overlays = [];
    private readonly List<IRenderPass> _passes = [];
    private readonly Dictionary<string, Texture> _globalTextures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _globalVectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _globalFloats = new(StringComparer.Ordinal);
    private readonly List<IOverlayLayer> _overlayScratch = [];
    private bool _camerasSorted;

    internal RenderWorld()
    {
    }

    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Colour of the frame where no camera draws.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!_camerasSorted)
            {
                // Stable by depth so equal depths keep enable order.
                var ordered = _cameras.OrderBy(c => c.Depth).ToList();
                _cameras.Clear();
                _cameras.AddRange(ordered);
                _camerasSorted = true;
            }
            return _cameras;
        }
    }

    /// <summary>The enabled camera marked main that draws to the window, lowest depth first.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Indexed: the interface's enumerator would be boxed, and this is asked every frame.
            var cameras = Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var camera = cameras[i];
                if (camera.IsMain && camera.TargetTexture is null)
                {
                    return camera;
                }
            }
            return null;
        }
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Draw calls the window's renderer issued for the last frame (meshes, particle and line batches, shadows); 0 headless.</summary>
    public int DrawCalls { get; internal set; }

    public DirectionalLight? Light => _lights.Count > 0 ? _lights[0] : null;

    public IReadOnlyList<BlobShadow> Shadows => _shadows;

    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    public IReadOnlyList<LineRenderer> Lines => _lines;

    /// <summary>Overlay layers in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<IOverlayLayer> Overlays => _overlays;

    public IReadOnlyList<IRenderPass> Passes => _passes;

    public IReadOnlyDictionary<string, Texture> GlobalTextures => _globalTextures;

    public IReadOnlyDictionary<string, Vector4> GlobalVectors => _globalVectors;

    public IReadOnlyDictionary<string, float> GlobalFloats => _globalFloats;

    // The renderer walks these once per draw; the concrete types keep their enumerators off the heap.
    internal Dictionary<string, Texture> GlobalTextureMap => _globalTextures;

    internal Dictionary<string, Vector4> GlobalVectorMap => _globalVectors;

    internal Dictionary<string, float> GlobalFloatMap => _globalFloats;

    public void AddOverlay(IOverlayLayer layer)
    {
        if (_overlays.Contains(layer))
        {
            return;
        }
        _overlays.Add(layer);
        SortOverlays();
    }

    public void RemoveOverlay(IOverlayLayer layer) => _overlays.Remove(layer);

    /// <summary>Re-reads every layer's sort order, after one changed.</summary>
    public void SortOverlays()
    {
        var ordered = _overlays.OrderBy(o => o.SortOrder).ToList();
        _overlays.Clear();
        _overlays.AddRange(ordered);
    }

    public void AddPass(IRenderPass pass)
    {
        if (!_passes.Contains(pass))
        {
            _passes.Add(pass);
        }
    }

    public void RemovePass(IRenderPass pass) => _passes.Remove(pass);

    /// <summary>A texture every shader can read under <paramref name="name"/>; none removes it.</summary>
    public void SetGlobalTexture(string name, Texture? texture)
    {
        if (texture is null)
        {
            _globalTextures.Remove(name);
        }
        else
        {
            _globalTextures[name] = texture;
        }
    }

    public void SetGlobalFloat(string name, float value) => _globalFloats[name] = value;

    public void SetGlobalVector(string name, Vector4 value) => _globalVectors[name] = value;

    public void SetGlobalColor(string name, Color value) => _globalVectors[name] = value.ToVector4();

    internal void RouteInput(Input input)
    {
        if (_overlays.Count == 0)
        {
            return;
        }
        _overlayScratch.AddRange(_overlays);
        for (var i = _overlayScratch.Count - 1; i >= 0; i--)
        {
            try
            {
                _overlayScratch[i].HandleInput(input);
            }
            catch (Exception error)
            {
                _log.Error($"Overlay input failed: {error}");
            }
        }
        _overlayScratch.Clear();
    }

    internal void DrawOverlays(ICanvasRenderer canvas)
    {
        _overlayScratch.AddRange(_overlays);
        foreach (var overlay in _overlayScratch)
        {
            try
            {
                overlay.Draw(canvas);
            }
            catch (Exception error)
            {
                _log.Error($"Overlay drawing failed: {error}");
            }
        }
        _overlayScratch.Clear();
    }

    internal void Add(Camera camera)
    {
        _cameras.Add(camera);
        _camerasSorted = false;
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(DirectionalLight light) => _lights.Add(light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    internal void Add(BlobShadow shadow) => _shadows.Add(shadow);

    internal void Remove(BlobShadow shadow) => _shadows.Remove(shadow);

    internal void Add(ParticleSystem system) => _particles.Add(system);

    internal void Remove(ParticleSystem system) => _particles.Remove(system);

    internal void Add(LineRenderer line) => _lines.Add(line);

    internal void Remove(LineRenderer line) => _lines.Remove(line);
}
