/*
 * Fills a scene with a fixed, repeatable rendering load. Build sets up a camera and a light, then
 * a grid of robots whose parts share four meshes, and gives each robot a Spinner so that it turns
 * as the frames run. The program registers Build under NAME and prints the two counts beside the
 * frame rate.
 */
using System.Numerics;
using Darvok.Runtime.Mathematics;
using Darvok.Runtime.Rendering;
using Darvok.Runtime.Scenes;

namespace Darvok.RuntimeSample;

/// <summary>30 lit objects of 20 meshes each, the size of a full match, for measuring frame rate.</summary>
internal static class BenchmarkScene
{
    public const string NAME = "Benchmark";
    public const int OBJECTS = 30;
    public const int MESHES_PER_OBJECT = 20;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 18, -16);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>().FieldOfView = 50;
        var sun = scene.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.6f));
        sun.AddComponent<DirectionalLight>();

        Mesh[] shapes = [MeshFactory.Cube(0.4f), MeshFactory.Sphere(0.25f), MeshFactory.Cylinder(0.2f, 0.5f), MeshFactory.Capsule(0.15f, 0.6f)];
        for (var i = 0; i < OBJECTS; i++)
        {
            var robot = scene.CreateObject($"Robot {i}");
            // Six columns and five rows, 4 apart: robot 0 stands at (-10, 0, -8) and robot 29 at
            // (10, 0, 8).
            robot.Transform.Position = new Vector3(i % 6 * 4 - 10, 0, i / 6 * 4 - 8);
            var material = new Material(Shader.Lit) { Color = new Color(0.3f + i % 3 * 0.3f, 0.5f, 0.9f - i % 3 * 0.3f) };
            for (var m = 0; m < MESHES_PER_OBJECT; m++)
            {
                var part = robot.CreateChild($"Part {m}");
                // Four columns and five rows; since there are also four shapes, each column
                // repeats one shape.
                part.Transform.LocalPosition = new Vector3(m % 4 * 0.5f - 0.75f, m / 4 * 0.5f, 0);
                var renderer = part.AddComponent<MeshRenderer>();
                renderer.Mesh = shapes[m % shapes.Length];
                renderer.SharedMaterial = material;
            }
            robot.AddComponent<Spinner>();
        }
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vector3(0, 45 * Time.DeltaTime, 0));
    }
}
