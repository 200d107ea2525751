/*
 * Draws the 3D content of one camera into its own target texture or the shared frame image.
 * DrawCamera stores the light, sets the matrices, sorts the visible meshes by queue, and then
 * draws meshes, blob shadows, particles and lines in an order that lets blended things cover
 * opaque ones. Meshes are drawn at once, whereas billboards and lines collect in the library's
 * batch, so the batch must be flushed before any state they depend on changes. Each helper puts
 * back the blend, depth and culling state it altered, and the next one relies on that.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlCamera = Raylib_cs.Camera3D;

namespace Darvok.Runtime.Platform.Raylib;

internal sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// The three light values are set by DrawCamera for each camera and read by ApplyMaterial for
    /// every mesh, so no mesh may be drawn before they are filled.
    /// </summary>
    private Vector3 _lightDirection;
    private Vector3 _lightColor;
    private Vector3 _ambient;

    private void DrawCamera(RenderWorld world, Camera camera)
    {
        var target = camera.TargetTexture is { } texture ? _gpu.Target(texture) : _frame;
        Rl.BeginTextureMode(target);
        // ClearBackground clears colour and depth together. With any other clear setting the
        // camera draws over what the target already holds and is depth-tested against it.
        if (camera.Clear == CameraClear.Color)
        {
            Rl.ClearBackground(camera.ClearColor.ToRaylib());
        }
        var light = world.Light;
        // Without a light the colour is black, which leaves only ambient light. The direction must
        // still have a length, because the lit shader normalizes it.
        _lightDirection = light is not null ? light.Transform.Forward : -Vector3.UnitY;
        var lightColor = light is not null ? light.Color * light.Intensity : Color.Black;
        _lightColor = new Vector3(lightColor.R, lightColor.G, lightColor.B);
        _ambient = new Vector3(world.AmbientColor.R, world.AmbientColor.G, world.AmbientColor.B);

        // This camera only turns the billboards and supplies the eye position for lines; the
        // matrices used for drawing come from BeginCamera.
        var view = ToRaylibCamera(camera);
        BeginCamera(camera);

        _drawList.Clear();
        foreach (var renderer in world.Renderers)
        {
            // A layer is a bit position in the mask: layer 3 is visible when bit 1 << 3, which is
            // 8, is set.
            if (renderer.Mesh is not null && (camera.CullingMask & (1 << renderer.Object.Layer)) != 0)
            {
                _drawList.Add(renderer);
            }
        }
        SortByQueue(_drawList);
        var shadowsDrawn = false;
        foreach (var renderer in _drawList)
        {
            var material = renderer.SharedMaterial ?? _defaultMaterial;
            // Shadows go in just before the first blended mesh, so they darken the opaque ground
            // drawn so far and later transparent meshes still blend over them. When the whole list
            // is opaque, they are drawn after the loop.
            if (!shadowsDrawn && material.Blend != BlendMode.Opaque)
            {
                DrawShadows(world, camera);
                shadowsDrawn = true;
            }
            DrawMesh(renderer.Mesh!, material, renderer.Transform.LocalToWorld, world);
        }
        if (!shadowsDrawn)
        {
            DrawShadows(world, camera);
        }
        DrawParticles(world, camera, view);
        DrawLines(world, camera, view.Position);

        EndCamera();
        Rl.EndTextureMode();
    }

    /// <summary>
    /// Insertion sort by render queue: stable, so equal queues keep enable order and frames do not flicker,
    /// and linear for the usual list that is already in order.
    /// </summary>
    private static void SortByQueue(List<MeshRenderer> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var queue = item.SharedMaterial?.RenderQueue ?? 2000;
            var j = i - 1;
            // The strict comparison never moves an item past one of equal queue. Queues 3000,
            // 2000, 2000 become 2000, 2000, 3000 with the two equal ones in their old order; a
            // missing material counts as 2000.
            while (j >= 0 && (list[j].SharedMaterial?.RenderQueue ?? 2000) > queue)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>What the library's 3D mode does, with our mirrored view so the world stays left-handed.</summary>
    private static void BeginCamera(Camera camera)
    {
        // Anything still batched belongs to the previous matrices and has to be drawn before they
        // are replaced.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A row-vector matrix laid out row by row is the column-major array the library expects.
        var projection = camera.GlProjection;
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        var modelView = camera.GlModelView;
        Rlgl.MultMatrixf((float*)&modelView);
        Rlgl.EnableDepthTest();
        // The mirror turns outward faces clockwise on screen, so the other side is culled.
        Rlgl.SetCullFace(0);
    }

    private static void EndCamera()
    {
        // Batched billboards and lines must be drawn while the camera's matrices and depth test
        // still apply. After that, culling, projection and depth test return to what 2D drawing
        // expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    private void DrawMesh(Mesh mesh, Material material, Matrix4x4 world, RenderWorld globals)
    {
        var shader = _gpu.Shader(material.Shader);
        ApplyMaterial(shader, material, globals);
        if (material.Blend != BlendMode.Opaque)
        {
            Rl.BeginBlendMode(material.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            // Blended meshes are still tested against depth but do not write it, so they cannot
            // hide something blended that is drawn later behind them.
            Rlgl.DisableDepthMask();
        }
        if (!material.CullBackFaces)
        {
            Rlgl.DisableBackfaceCulling();
        }
        globals.DrawCalls++;
        // Our matrices are row-vector; the library's are column-vector.
        Rl.DrawMesh(_gpu.Mesh(mesh), shader.Material, Matrix4x4.Transpose(world));
        if (!material.CullBackFaces)
        {
            Rlgl.EnableBackfaceCulling();
        }
        if (material.Blend != BlendMode.Opaque)
        {
            Rlgl.EnableDepthMask();
            Rl.EndBlendMode();
        }
    }

    private void ApplyMaterial(GpuShader shader, Material material, RenderWorld globals)
    {
        var program = shader.Shader;
        SetVector3(shader, "lightDirection", _lightDirection);
        SetVector3(shader, "lightColor", _lightColor);
        SetVector3(shader, "ambientColor", _ambient);
        // Later writes win: light values first, then globals, then the material. If a global and
        // the material both set a float of the same name, the material's value is the one drawn
        // with.
        foreach (var (name, value) in globals.GlobalFloatMap)
        {
            ShaderProperties.SetFloat(shader, name, value);
        }
        foreach (var (name, value) in globals.GlobalVectorMap)
        {
            ShaderProperties.SetVector(shader, name, value);
        }
        foreach (var (name, value) in material.FloatMap)
        {
            ShaderProperties.SetFloat(shader, name, value);
        }
        foreach (var (name, value) in material.VectorMap)
        {
            ShaderProperties.SetVector(shader, name, value);
        }

        // Texture slot 0 is always "_BaseMap" (white when none), further slots follow the material's textures then the global ones.
        var maps = shader.Material.Maps;
        // The maps and locations belong to the shader, not the material, so they may still hold
        // textures of the last mesh drawn with it. All slots are emptied before this material's
        // are filled.
        for (var i = 0; i < GpuResources.MAX_MATERIAL_MAPS; i++)
        {
            maps[i].Texture = default;
            program.Locs[GpuResources.SHADER_LOC_MAP_DIFFUSE + i] = -1;
        }
        var baseMap = material.MainTexture;
        maps[0].Texture = baseMap is null ? _gpu.WhiteTexture : _gpu.Texture(baseMap);
        program.Locs[GpuResources.SHADER_LOC_MAP_DIFFUSE] = shader.Location(Material.BASE_MAP);
        var slot = 1;
        foreach (var (name, texture) in material.TextureMap)
        {
            slot = BindTexture(shader, name, texture, slot);
        }
        foreach (var (name, texture) in globals.GlobalTextureMap)
        {
            if (!material.TextureMap.ContainsKey(name))
            {
                slot = BindTexture(shader, name, texture, slot);
            }
        }
    }

    /// <summary>
    /// Returns the next free slot: slot + 1 after binding, or the same slot when the texture was
    /// skipped. Skipped are the base map, which owns slot 0, names the shader has no sampler for,
    /// and whatever comes after the slots run out. Material textures are bound first, so global
    /// ones are the first to be left out.
    /// </summary>
    private int BindTexture(GpuShader shader, string name, Texture texture, int slot)
    {
        if (name == Material.BASE_MAP || slot >= GpuResources.MAX_MATERIAL_MAPS)
        {
            return slot;
        }
        var location = shader.Location(name);
        if (location < 0)
        {
            return slot;
        }
        shader.Material.Maps[slot].Texture = _gpu.Texture(texture);
        shader.Shader.Locs[GpuResources.SHADER_LOC_MAP_DIFFUSE + slot] = location;
        return slot + 1;
    }

    private void DrawShadows(RenderWorld world, Camera camera)
    {
        foreach (var shadow in world.Shadows)
        {
            if ((camera.CullingMask & (1 << shadow.Object.Layer)) == 0)
            {
                continue;
            }
            var p = shadow.Transform.Position;
            // With row vectors the scale applies first and the move second. Only X and Z follow
            // the object; the height is GroundHeight, so the disc stays on the ground when the
            // object jumps.
            var placement = Matrix4x4.CreateScale(shadow.Radius, 1, shadow.Radius) * Matrix4x4.CreateTranslation(p.X, shadow.GroundHeight, p.Z);
            // One material serves all shadows. That works because DrawMesh uses the colour at
            // once, before the next shadow changes it.
            _shadowMaterial.Color = new Color(0, 0, 0, Math.Clamp(shadow.Opacity, 0, 1));
            DrawMesh(_shadowDisc, _shadowMaterial, placement, world);
        }
    }

    private void DrawParticles(RenderWorld world, Camera camera, RlCamera view)
    {
        var texture = _gpu.Texture(_softDisc);
        foreach (var system in world.ParticleSystems)
        {
            if (system.ParticleCount == 0 || (camera.CullingMask & (1 << system.Object.Layer)) == 0)
            {
                continue;
            }
            Rl.BeginBlendMode(system.Blend == BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (ref readonly var particle in system.Particles)
            {
                Rl.DrawBillboard(view, texture, particle.Position, system.SizeOf(particle), system.ColorOf(particle).ToRaylib());
            }
            // The billboards are only batched until here. Flushing now draws them with depth
            // writes and culling off, and makes one draw call per system.
            Rlgl.DrawRenderBatchActive();
            world.DrawCalls++;
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rl.EndBlendMode();
        }
    }

    private static void DrawLines(RenderWorld world, Camera camera, Vector3 eye)
    {
        if (world.Lines.Count == 0)
        {
            return;
        }
        Rlgl.DisableBackfaceCulling();
        foreach (var line in world.Lines)
        {
            var count = line.PositionCount;
            if (count < 2 || (camera.CullingMask & (1 << line.Object.Layer)) == 0)
            {
                continue;
            }
            // A loop has one more segment, which joins the last point to the first: 4 points give
            // 4 segments, or 3 when open. The modulo below wraps the index for that last one.
            var segments = line.Loop ? count : count - 1;
            Rlgl.Begin(4);
            for (var i = 0; i < segments; i++)
            {
                var a = line.GetWorldPosition(i);
                var b = line.GetWorldPosition((i + 1) % count);
                // Fractions along the whole line for both ends of the segment, by point count and
                // not by length: with 4 segments, i = 1 gives 0.25 and 0.5.
                float ta = (float)i / segments, tb = (float)(i + 1) / segments;
                var dir = b - a;
                // The cross product is at right angles to both the segment and the direction to
                // the eye, so the ribbon faces the camera. It is almost zero when both points
                // coincide or the segment points at the eye; normalizing that would give no usable
                // direction, so the segment is skipped.
                var side = Vector3.Cross(dir, eye - (a + b) / 2);
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                var wa = side * (line.StartWidth + (line.EndWidth - line.StartWidth) * ta) / 2;
                var wb = side * (line.StartWidth + (line.EndWidth - line.StartWidth) * tb) / 2;
                var ca = Color.Lerp(line.StartColor, line.EndColor, ta).ToRaylib();
                var cb = Color.Lerp(line.StartColor, line.EndColor, tb).ToRaylib();
                // Two triangles form the segment's quad, reaching half the width to either side of
                // the line.
                Vertex(a - wa, ca);
                Vertex(a + wa, ca);
                Vertex(b + wb, cb);
                Vertex(a - wa, ca);
                Vertex(b + wb, cb);
                Vertex(b - wb, cb);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        world.DrawCalls++;
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void SetVector3(GpuShader shader, string name, Vector3 value)
    {
        var location = shader.Location(name);
        if (location >= 0)
        {
            Rl.SetShaderValue(shader.Shader, location, value, Raylib_cs.ShaderUniformDataType.Vec3);
        }
    }
}
