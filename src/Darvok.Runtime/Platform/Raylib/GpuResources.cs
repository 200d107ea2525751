/*
 * Keeps native raylib copies of engine meshes, images, render targets and shaders in four caches
 * keyed by object identity. A lookup uploads on the first request, and for meshes, images and
 * targets it compares the stored version with the source's to decide whether the copy still holds.
 * BeginFrame advances a counter that mesh and image lookups stamp on their entries, and
 * ReleaseUnused frees the entries whose stamp is behind it. ReleaseUnused therefore belongs after
 * a frame's drawing and before the next BeginFrame, or it would free what was just drawn. The
 * calls need raylib's graphics context, so Dispose has to run while the window is still open.
 */
using System.Numerics;
using Darvok.Runtime.Logging;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Darvok.Runtime.Platform.Raylib;

/// <summary>GPU copies of meshes, textures, render targets and shaders, made on first use and refreshed when the source changes.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    public const int SHADER_LOC_MAP_DIFFUSE = 15;
    public const int MAX_MATERIAL_MAPS = 12;

    private static readonly LogGroup _log = Log.For("Rendering");

    /// <summary>
    /// Keys compare by reference, so two meshes with equal content get a copy each. Version is the
    /// source's version at upload, and LastUsed is the value of _frame at the latest lookup.
    /// </summary>
    private readonly Dictionary<Mesh, (RlMesh Gpu, int Version, long LastUsed)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version, long LastUsed)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch list shared by BeginFrame and ReleaseUnused, so that entries are gathered first and
    /// removed after the dictionary loop. Both must leave it empty: BeginFrame casts each item to
    /// RenderTexture and would throw on a leftover mesh.
    /// </summary>
    private readonly List<object> _stale = [];
    private long _frame;
    /// <summary>
    /// Targets carry no LastUsed stamp, because ReleaseUnused never considers them; they go on
    /// release, on a version change or in Dispose.
    /// </summary>
    private readonly Dictionary<RenderTexture, (RlRenderTexture Gpu, int Version)> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, GpuShader> _shaders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Wraps the library's own default texture in a fresh struct. It is not entered in _textures,
    /// so neither ReleaseUnused nor Dispose unloads it.
    /// </summary>
    public RlTexture WhiteTexture => new() { Id = Raylib_cs.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Counts frames, so that copies not used for a while can be told apart.</summary>
    public void BeginFrame()
    {
        _frame++;
        // Render textures released by their owner give their GPU memory back at once.
        foreach (var target in _targets.Keys)
        {
            if (target.IsReleased)
            {
                _stale.Add(target);
            }
        }
        foreach (RenderTexture target in _stale)
        {
            ReleaseTarget(target);
        }
        _stale.Clear();
    }

    /// <summary>
    /// Frees the GPU copies of meshes and images not drawn in the last frame; they are uploaded again
    /// from their data if drawn later. Render textures are kept: their pixels exist only on the GPU.
    /// </summary>
    public void ReleaseUnused()
    {
        foreach (var (mesh, entry) in _meshes)
        {
            // A mesh last drawn in frame 7 is kept while _frame is 7. Once BeginFrame has made it
            // 8 and the mesh was not drawn again, 7 < 8 marks it for release.
            if (entry.LastUsed < _frame)
            {
                _stale.Add(mesh);
            }
        }
        foreach (var (texture, entry) in _textures)
        {
            if (entry.LastUsed < _frame)
            {
                _stale.Add(texture);
            }
        }
        foreach (var item in _stale)
        {
            // Remove both confirms that the entry is still cached and hands over its GPU copy, so
            // no freed handle stays behind in the dictionary.
            if (item is Mesh mesh && _meshes.Remove(mesh, out var m))
            {
                Rl.UnloadMesh(m.Gpu);
            }
            else if (item is Texture2D texture && _textures.Remove(texture, out var t))
            {
                Rl.UnloadTexture(t.Gpu);
            }
        }
        _stale.Clear();
    }

    /// <summary>
    /// Returns the cached copy while its version matches the source; otherwise the whole mesh is
    /// uploaded again, since vertex and index counts may have changed with it.
    /// </summary>
    public RlMesh Mesh(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            if (entry.LastUsed != _frame)
            {
                // The stamp is rewritten only on the first use in a frame, so a mesh drawn many
                // times costs one dictionary write.
                _meshes[mesh] = entry with { LastUsed = _frame };
            }
            return entry.Gpu;
        }
        if (_meshes.ContainsKey(mesh))
        {
            // Here entry still holds the outdated copy: TryGetValue found it and only the version
            // test failed. It is unloaded first, because the assignment below drops the last
            // handle to it.
            Rl.UnloadMesh(entry.Gpu);
        }
        var gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version, _frame);
        return gpu;
    }

    /// <summary>
    /// Render targets yield their colour texture and images their uploaded copy; null or another
    /// kind of texture falls back to plain white, so callers always get something to bind.
    /// </summary>
    public RlTexture Texture(Texture texture) => texture switch
    {
        RenderTexture target => Target(target).Texture,
        Texture2D image => Image(image),
        _ => WhiteTexture,
    };

    /// <summary>
    /// A version change discards the native target and creates a new one, so pixels drawn into the
    /// old one are lost and handles fetched earlier must not be kept.
    /// </summary>
    public RlRenderTexture Target(RenderTexture target)
    {
        if (_targets.TryGetValue(target, out var entry))
        {
            if (entry.Version == target.Version)
            {
                return entry.Gpu;
            }
            Rl.UnloadRenderTexture(entry.Gpu);
            _targets.Remove(target);
        }
        target.MarkInUse();
        var gpu = Rl.LoadRenderTexture(target.Width, target.Height);
        // Without clamping, sampling near an edge wraps around to the opposite one.
        Rl.SetTextureWrap(gpu.Texture, target.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        Rl.SetTextureFilter(gpu.Texture, target.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _targets[target] = (gpu, target.Version);
        return gpu;
    }

    /// <summary>
    /// Does nothing for a target that has no GPU copy, so releasing twice is harmless.
    /// </summary>
    public void ReleaseTarget(RenderTexture target)
    {
        if (_targets.Remove(target, out var entry))
        {
            Rl.UnloadRenderTexture(entry.Gpu);
        }
    }

    /// <summary>The compiled shader, or the built-in lit one when it does not compile.</summary>
    public GpuShader Shader(Shader shader)
    {
        // The lookup has no version check: a shader object is compiled once, and that result
        // serves until Dispose.
        if (_shaders.TryGetValue(shader, out var compiled))
        {
            return compiled;
        }
        var gpu = Rl.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        // When compiling fails, raylib can hand back its default shader, which passes as valid;
        // comparing the id catches that case too.
        if (!Rl.IsShaderValid(gpu) || gpu.Id == Raylib_cs.Rlgl.GetShaderIdDefault())
        {
            shader.CompileError = "The shader did not compile or link; see the graphics driver's log.";
            _log.Error($"Shader '{shader.Name}' failed to compile; the built-in lit shader stands in.");
            // The fallback calls this method again for the built-in shader. If that one is what
            // failed, throwing ends what would otherwise be endless recursion.
            compiled = shader == Rendering.Shader.Lit ? throw new InvalidOperationException("The built-in shader does not compile.") : Shader(Rendering.Shader.Lit);
        }
        else
        {
            compiled = new GpuShader(gpu);
        }
        // A failed shader is stored with the built-in program, so the error is logged once and not
        // every frame. One GpuShader can therefore sit under several keys.
        _shaders[shader] = compiled;
        return compiled;
    }

    public void Dispose()
    {
        foreach (var (gpu, _, _) in _meshes.Values)
        {
            Rl.UnloadMesh(gpu);
        }
        foreach (var (gpu, _, _) in _textures.Values)
        {
            Rl.UnloadTexture(gpu);
        }
        foreach (var (gpu, _) in _targets.Values)
        {
            Rl.UnloadRenderTexture(gpu);
        }
        // Failed shaders share the built-in program's GpuShader; Distinct keeps that program from
        // being unloaded more than once.
        foreach (var shader in _shaders.Values.Distinct())
        {
            shader.Dispose();
        }
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
        _shaders.Clear();
    }

    /// <summary>
    /// A changed image writes its pixels into the existing texture, unlike a mesh, which is
    /// replaced; the GPU handle stays the same across versions.
    /// </summary>
    private RlTexture Image(Texture2D image)
    {
        if (_textures.TryGetValue(image, out var entry))
        {
            if (entry.Version != image.Version)
            {
                fixed (byte* pixels = image.Pixels)
                {
                    Rl.UpdateTexture(entry.Gpu, pixels);
                }
                _textures[image] = (entry.Gpu, image.Version, _frame);
            }
            else if (entry.LastUsed != _frame)
            {
                _textures[image] = entry with { LastUsed = _frame };
            }
            return entry.Gpu;
        }
        RlTexture gpu;
        fixed (byte* pixels = image.Pixels)
        {
            // The raylib image only borrows the pinned managed pixels. They are copied to the GPU
            // during the call, and the image must not be unloaded, as the library did not allocate
            // its memory.
            var cpu = new Raylib_cs.Image { Data = pixels, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            gpu = Rl.LoadTextureFromImage(cpu);
        }
        Rl.SetTextureWrap(gpu, image.Wrap == TextureWrap.Repeat ? Raylib_cs.TextureWrap.Repeat : Raylib_cs.TextureWrap.Clamp);
        Rl.SetTextureFilter(gpu, image.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        _textures[image] = (gpu, image.Version, _frame);
        return gpu;
    }

    /// <summary>
    /// Builds the native arrays, fills them with defaults, copies over what the mesh provides and
    /// sends the result to the GPU.
    /// </summary>
    private static RlMesh Upload(Mesh mesh)
    {
        // The native arrays are sized from the vertex and triangle counts; arrays of other lengths (set without
        // MarkChanged, or indices that are not whole triangles) are cut to fit, never copied past the end.
        var vertexCount = mesh.Vertices.Length;
        // With no vertices there must be no triangles either, as even the replacement index 0
        // would point at nothing.
        var triangleCount = vertexCount == 0 ? 0 : mesh.TriangleCount;
        var indexCount = triangleCount * 3;
        var gpu = new RlMesh(vertexCount, triangleCount);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocIndices();
        // Defaults go in before the copies below, so vertices beyond a short or empty Normals or
        // Uvs array point up and use texture coordinate (0, 0). With 4 vertices and 3 normals, the
        // fourth keeps UnitY.
        new Span<Vector3>(gpu.Normals, vertexCount).Fill(Vector3.UnitY);
        new Span<Vector2>(gpu.TexCoords, vertexCount).Clear();
        if (mesh.Colors.Length > 0)
        {
            gpu.AllocColors();
            var colors = new Span<byte>(gpu.Colors, vertexCount * 4);
            // Vertices without a colour of their own stay opaque white. Four bytes per vertex are
            // written, so vertex 2 starts at byte 8.
            colors.Fill(byte.MaxValue);
            for (var i = 0; i < Math.Min(mesh.Colors.Length, vertexCount); i++)
            {
                var (r, g, b, a) = mesh.Colors[i].ToBytes();
                colors[i * 4] = r;
                colors[i * 4 + 1] = g;
                colors[i * 4 + 2] = b;
                colors[i * 4 + 3] = a;
            }
        }
        mesh.Vertices.AsSpan().CopyTo(new Span<Vector3>(gpu.Vertices, vertexCount));
        mesh.Normals.AsSpan(0, Math.Min(mesh.Normals.Length, vertexCount)).CopyTo(new Span<Vector3>(gpu.Normals, vertexCount));
        mesh.Uvs.AsSpan(0, Math.Min(mesh.Uvs.Length, vertexCount)).CopyTo(new Span<Vector2>(gpu.TexCoords, vertexCount));
        var indices = new Span<ushort>(gpu.Indices, indexCount);
        mesh.Indices.AsSpan(0, indexCount).CopyTo(indices);
        // An index past the last vertex makes the driver read outside the vertex buffer; it draws vertex 0 instead.
        foreach (ref var index in indices)
        {
            if (index >= vertexCount)
            {
                index = 0;
            }
        }
        // Passed by reference because the upload writes the GPU buffer ids into the struct; only
        // after this call is it complete enough to return. The native arrays stay attached and are
        // freed by UnloadMesh.
        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }
}
