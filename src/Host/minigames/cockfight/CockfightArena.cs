using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>
/// Builds the controller's scene object: the ring, the camera root with the arena camera, the
/// camera that renders the arena into a texture for the fight view (made once the view is drawn),
/// and the swaying lights.
/// </summary>
public static class CockfightArena
{
    public static ZaDareControl Create(GameEngine engine, ICockfightAssets? assets = null, SceneObject? parent = null)
    {
        var root = new SceneObject(engine, "ZaDare", parent);
        root.SetActive(false);
        new SceneObject(engine, "Ring", root).AddComponent<CockRing>();
        var cameraRoot = new SceneObject(engine, "CameraRoot", root);
        cameraRoot.Transform.LocalPosition = ZaDareControl.CameraHome;
        // The root moves at the fighters' level; the camera sits a little above it, looking slightly down.
        var main = new SceneObject(engine, "MainCamera", cameraRoot).AddComponent<Camera3D>();
        main.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        main.Transform.LocalEulerAngles = new Vector3(14, 0, 0);
        main.FieldOfView = 55f;
        main.BackgroundColor = new Color(0.1f, 0.08f, 0.1f);
        // The arena is seen through the render camera's texture in the fight view; it shares the main camera's eye.
        var render = new SceneObject(engine, "RenderCamera", main.SceneObject).AddComponent<Camera3D>();
        render.FieldOfView = main.FieldOfView;
        render.BackgroundColor = main.BackgroundColor;
        var lights = new List<Transform>();
        for (int i = 0; i < 2; i++)
        {
            var light = new SceneObject(engine, "Light" + i, root);
            light.Transform.LocalPosition = new Vector3(i == 0 ? -4 : 4, 6.5f, 3);
            // The lamp hangs below the pivot, so the sway swings it.
            var lamp = new SceneObject(engine, "Lamp", light);
            lamp.AddComponent<MeshRenderer3D>().Mesh = new MeshBuilder()
                .Box(new Vector3(0, -0.9f, 0), new Vector3(0.03f, 1.8f, 0.03f), new Color(0.2f, 0.2f, 0.2f))
                .Ellipsoid(new Vector3(0, -1.9f, 0), new Vector3(0.25f, 0.2f, 0.25f), new Color(1f, 0.9f, 0.55f), 4, 8).Build();
            lights.Add(light.Transform);
        }
        var control = root.AddComponent<ZaDareControl>();
        control.Assets = assets ?? CockfightAssets.Current;
        control.mainCamera = main;
        control.renderCamera = render;
        control.effectLights = lights.ToArray();
        root.SetActive(true);
        return control;
    }

}
