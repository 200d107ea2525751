/*
 * Checks cameras, the rigs that move them, and the bookkeeping that rendering keeps of cameras,
 * renderers and materials. Projection is tested as a round trip, from world point to pixel and
 * back along a ray. The rigs are checked after engine steps, because their movement depends on
 * elapsed time. Registration and material copies are read straight after the change, with no step
 * in between.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Tests.Support;

namespace Darvok.Runtime.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void World_points_project_to_pixels_with_x_to_the_right_and_screen_rays_come_back_through_them()
    {
        using var engine = TestEngine.Create();
        engine.Step(0.1f);
        var camera = engine.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        // The view runs straight down along Y, so Y can't serve as the up direction; Z is given
        // instead and becomes the top of the screen.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);

        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        // The middle of the view is (640, 360), so the screen measures 1280 by 720. Z holds the
        // distance in front of the camera, 10 here.
        Assert.Equal(640, centre.X, 2);
        Assert.Equal(360, centre.Y, 2);
        Assert.Equal(10, centre.Z, 3);
        var right = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        var up = camera.WorldToScreenPoint(new Vector3(0, 0, 1));
        Assert.True(right.X > 640);
        // Pixel Y grows downward, so a point towards the top has a smaller Y.
        Assert.True(up.Y < 360);

        // Only the pixel goes back in, without the depth; meeting the ground at height 0 is what
        // recovers the point (1, 0, 0).
        var ray = camera.ScreenPointToRay(new Vector2(right.X, right.Y));
        Assert.True(ray.IntersectsGround(0, out var hit));
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), hit) < 1e-3f, $"hit {hit}");

        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = 5;
        // OrthographicSize is half the visible height. A point 5 units up with size 5 therefore
        // lies on the top edge: 360 - 360 * 5 / 5 = 0.
        Assert.Equal(0, camera.WorldToScreenPoint(new Vector3(0, 0, 5)).Y, 2);
    }

    [Fact]
    public void Follow_and_look_at_rigs_close_the_gap_with_damping_and_snap_without_it()
    {
        using var engine = TestEngine.Create();
        var target = engine.CreateObject("Robot").Transform;
        var rig = engine.CreateObject("Rig").AddComponent<FollowCamera>();
        rig.Target = target;
        rig.Offset = new Vector3(0, 10, -5);
        // Zero damping means no easing, so a single step puts the rig exactly at target plus
        // offset, facing the target.
        rig.Damping = 0;
        engine.Step(0.1f);
        Assert.Equal(new Vector3(0, 10, -5), rig.Transform.Position);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -10, 5)), rig.Transform.Forward) < 1e-4f);

        rig.Damping = 5;
        target.Position = new Vector3(4, 0, 0);
        engine.Step(0.1f);
        var x = rig.Transform.Position.X;
        // Damping closes the share 1 - e^(-damping * dt) of the gap. With 5 and 0.1 s that is
        // about 0.393, so X moves from 0 to about 1.574 of 4.
        Assert.Equal(4 * (1 - MathF.Exp(-0.5f)), x, 3);
        engine.Step(0.1f, 40);
        Assert.Equal(4, rig.Transform.Position.X, 2);

        var looker = engine.CreateObject("Looker").AddComponent<LookAtCamera>();
        looker.Transform.Position = new Vector3(0, 0, -10);
        looker.Target = target;
        looker.Damping = 0;
        engine.Step(0.1f);
        // The looker turns towards a target that is off to the side, so a rig that kept its
        // starting direction would fail.
        Assert.True(Vector3.Distance(Vector3.Normalize(target.Position - looker.Transform.Position), looker.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void The_main_camera_is_the_lowest_enabled_window_camera_and_renderers_join_the_world_while_enabled()
    {
        using var engine = TestEngine.Create();
        var overlayCamera = engine.CreateObject("Second").AddComponent<Camera>();
        overlayCamera.Depth = 5;
        var textureCamera = engine.CreateObject("Texture").AddComponent<Camera>();
        textureCamera.Depth = -5;
        textureCamera.TargetTexture = new RenderTexture(64, 64);
        var main = engine.CreateObject("Main").AddComponent<Camera>();
        main.Depth = 0;
        Assert.Same(main, engine.Rendering.MainCamera);
        // Cameras are sorted by Depth, not by creation: -5, 0, 5. The one at -5 draws into a
        // texture, so it is passed over as main camera even though it comes first.
        Assert.Equal([textureCamera, main, overlayCamera], engine.Rendering.Cameras);
        main.Enabled = false;
        Assert.Same(overlayCamera, engine.Rendering.MainCamera);

        var renderer = engine.CreateObject("Thing").AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material { Color = Color.Red };
        Assert.Contains(renderer, engine.Rendering.Renderers);
        renderer.Object.SetActive(false);
        Assert.DoesNotContain(renderer, engine.Rendering.Renderers);
    }

    [Fact]
    public void A_renderers_own_material_is_a_copy_so_shared_materials_stay_untouched()
    {
        using var engine = TestEngine.Create();
        var shared = new Material(Shader.Lit, "Robot") { Color = Color.Red };
        var texture = Texture2D.Solid(Color.White);
        shared.SetTexture(Material.BASE_MAP, texture);
        shared.SetVector("_ColorA", new Vector4(1, 2, 3, 4));
        shared.SetFloat("_Glow", 2);
        var a = engine.CreateObject("A").AddComponent<MeshRenderer>();
        var b = engine.CreateObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading Material makes a copy for this renderer and puts it in place of the shared one,
        // so the colour lands on the copy.
        a.Material.Color = Color.Blue;

        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        // The copy refers to the same texture object, while vectors and floats are carried over by
        // value.
        Assert.Same(texture, a.Material.MainTexture);
        Assert.Equal(new Vector4(1, 2, 3, 4), a.Material.GetVector("_ColorA"));
        Assert.Equal(2, a.Material.GetFloat("_Glow"));
        // A second read returns the existing copy; a new one per read would lose earlier changes.
        Assert.Same(a.Material, a.Material);
    }
}
