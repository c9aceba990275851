/*
 * Builds a camera, a director and a set of quads whose pictures are painted by ProceduralTextures.
 * Build makes the quads through Quad and Window and hands those that move or change to the
 * QuadsDirector, while the checker turns by its own Spinner. The director's Start launches
 * routines for whatever it holds at that moment, so its properties and lists must be filled before
 * Start runs.
 */
using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>
/// The default scene: textured and coloured quads that spin, orbit, hop and slide behind a
/// hard and a soft clip, and a texture repainted twice a second. It exercises the backend,
/// the clock, routines and the screenshot path with nothing loaded from disk.
/// </summary>
public sealed class QuadsDemo : IDemo
{
    public string Name => "quads";
    public string Description => "spinning, orbiting and clipped quads";

    private static readonly Color Panel = new(0.16f, 0.19f, 0.26f);

    public void Build(GameEngine engine)
    {
        var camera = new SceneObject(engine, "Main Camera").AddComponent<Camera>();
        // 720 world units cover the window's height whatever its size.
        camera.OrthographicSize = 360;
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.12f);

        var director = new SceneObject(engine, "Director").AddComponent<QuadsDirector>();

        var spinnerAt = new Vector3(-420, 140, 0);
        var checker = Quad(engine, "Checker", spinnerAt, new Vector2(220, 220), Color.White,
            ProceduralTextures.Checker(64, 8, new Color(0.95f, 0.95f, 0.9f), new Color(0.85f, 0.25f, 0.3f)));
        checker.SceneObject.AddComponent<Spinner>().DegreesPerSecond = 40;
        director.OrbitCentre = spinnerAt;
        // Placed on the centre itself; the director's Orbit routine carries it out to its circle
        // on its first step.
        director.Orbiter = Quad(engine, "Orbiter", spinnerAt, new Vector2(60, 60), new Color(1f, 0.6f, 0.1f)).Transform;
        var glass = Quad(engine, "Glass", spinnerAt + new Vector3(90, -70, 0), new Vector2(150, 110), new Color(0.4f, 0.8f, 1f, 0.45f));
        glass.SortingOrder = 1;

        // The director and the quad share this one texture object, so a repaint shows on the quad
        // without assigning it again.
        director.Repainted = ProceduralTextures.Checker(32, 4, Color.White, Color.Black, "repainted");
        var repainted = Quad(engine, "Repainted", new Vector3(-420, -190, 0), new Vector2(180, 180), Color.White, director.Repainted);
        repainted.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.26f);

        var stripes = ProceduralTextures.Stripes(120, 8, 10, new[]
        {
            new Color(0.95f, 0.35f, 0.35f), new Color(0.95f, 0.8f, 0.3f), new Color(0.4f, 0.85f, 0.45f), new Color(0.35f, 0.6f, 0.95f),
        });
        director.Sliders.Add(Window(engine, "HardWindow", new Vector2(40, 140), 0, stripes));
        director.Sliders.Add(Window(engine, "SoftWindow", new Vector2(440, 140), 28, stripes));

        // Each pass adds one colour and one tile, because HopTiles restores Tiles[i] from
        // TileColors[i]; the two lists must keep the same order and length.
        for (int i = 0; i < 6; i++)
        {
            var hue = Hue(i / 6f);
            director.TileColors.Add(hue);
            director.Tiles.Add(Quad(engine, $"Tile{i}", new Vector3(-150 + i * 110, -190, 0), new Vector2(80, 80), hue));
        }
    }

    private static QuadRenderer Quad(GameEngine engine, string name, Vector3 at, Vector2 size, Color color, Texture2D? texture = null)
    {
        var o = new SceneObject(engine, name);
        o.Transform.LocalPosition = at;
        var q = o.AddComponent<QuadRenderer>();
        q.Size = size;
        q.Color = color;
        q.Texture = texture;
        return q;
    }

    /// <summary>A framed window with a striped quad sliding behind its clip.</summary>
    private static ClippedQuadRenderer Window(GameEngine engine, string name, Vector2 centre, float softness, Texture2D stripes)
    {
        // The frame is 16 units larger than the clip, which leaves a rim of 8 on each side.
        var clipSize = new Vector2(300, 180);
        Quad(engine, name + "Frame", new Vector3(centre, 0), clipSize + new Vector2(16, 16), Panel);
        var o = new SceneObject(engine, name);
        o.Transform.LocalPosition = new Vector3(centre, 0);
        var r = o.AddComponent<ClippedQuadRenderer>();
        r.Texture = stripes;
        r.Size = new Vector2(480, 140);
        // The clip is fixed in world space and does not follow the transform, so the director can
        // slide the quad while the window stays put.
        r.ClipCentre = centre;
        r.ClipSize = clipSize;
        r.Softness = softness;
        r.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        return r;
    }

    /// <summary>
    /// Turns a hue from 0 to 1 into a colour by three clamped ramps. For h = 1/6, h * 6 is 1, so r
    /// and g reach 1 and b falls to 0: yellow. The last line maps each channel to 0.25 to 0.95,
    /// which keeps tiles off pure black and full brightness.
    /// </summary>
    private static Color Hue(float h)
    {
        float r = Math.Clamp(MathF.Abs(h * 6 - 3) - 1, 0, 1);
        float g = Math.Clamp(2 - MathF.Abs(h * 6 - 2), 0, 1);
        float b = Math.Clamp(2 - MathF.Abs(h * 6 - 4), 0, 1);
        return new Color(0.25f + 0.7f * r, 0.25f + 0.7f * g, 0.25f + 0.7f * b);
    }
}
