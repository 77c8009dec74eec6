/*
 * Assembles a small demo scene: a camera, a ground plane, two boxes, a ball and a text title. Load
 * serves callers that ask by name and hands over to Build, which creates each object through Node
 * and then attaches its component, using Mesh for the shapes. The objects are neither returned nor
 * kept here.
 */
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// The first scene built in code, the same as content/resources/Scenes/First.scene.json, for runs
/// where no scene-file loader is installed. Keep the two in step: the window test checks what they show.
/// </summary>
internal static class FirstScene
{
    public const string Name = "First";

    /// <summary>A scene loader that knows only the first scene.</summary>
    public static bool Load(string name)
    {
        // The match is exact and case-sensitive; for another name nothing is built.
        if (name != Name) return false;
        Build();
        return true;
    }

    public static void Build()
    {
        var cameraObject = Node("Main Camera", new Vector3(0, 5, -10), new Vector3(25, 0, 0), Vector3.One);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.Color;
        camera.ClearColor = Hex("#1E2A3A");
        camera.Projection = CameraProjection.Perspective;
        camera.FieldOfView = 60;
        camera.NearClip = 0.3f;
        camera.FarClip = 200;

        Mesh(Node("Ground", Vector3.Zero, Vector3.Zero, new Vector3(10, 1, 10)), PrimitiveMesh.Plane, "#3C6E47");
        // The centre height is half the y scale (1 for 2, and 0.75 for 1.5 below), which stands a
        // unit-high box on the ground at y = 0.
        Mesh(Node("Orange Box", new Vector3(0, 1, 0), Vector3.Zero, new Vector3(3, 2, 3)), PrimitiveMesh.Box, "#FF8000");
        var blue = Node("Blue Box", new Vector3(3.5f, 0.75f, 2), new Vector3(0, 30, 0), new Vector3(1.5f));
        Mesh(blue, PrimitiveMesh.Box, "#3070FF");
        var ball = Node("Ball", new Vector3(0, 0.9f, 0), Vector3.Zero, new Vector3(0.5f));
        // Keeps the ball's values local to the blue box, so its 0.5 scale becomes 0.75 and its
        // centre sits at 0.75 + 1.5 * 0.9 = 2.1.
        ball.Transform.SetParent(blue.Transform, worldPositionStays: false);
        Mesh(ball, PrimitiveMesh.Sphere, "#F0F0F0");

        var title = Node("Title", new Vector3(24, 24, 0), Vector3.Zero, Vector3.One).AddComponent<TextLabel>();
        title.Text = "GameHost - first scene";
        title.FontSize = 32;
        title.Color = Hex("#FFFFFF");
    }

    private static SceneObject Node(string name, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    private static void Mesh(SceneObject obj, PrimitiveMesh mesh, string color)
    {
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Color = Hex(color);
    }

    /// <summary>
    /// Throws when the text does not parse, so a mistyped literal stops the build instead of
    /// showing a wrong colour.
    /// </summary>
    private static Color Hex(string text) =>
        Color.TryParseHex(text, out var c) ? c : throw new ArgumentException($"Bad colour '{text}'.", nameof(text));
}
