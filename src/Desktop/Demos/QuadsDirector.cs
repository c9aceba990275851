/*
 * Runs one endless routine for each thing it is given, all launched from Start. Orbit and Slide
 * move a little every frame by the engine's delta time, while HopTiles and Repaint change
 * something and then wait. QuadsDemo.Build fills the properties and lists beforehand; a null or
 * empty one simply gets no routine.
 */
using System.Collections;
using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop.Demos;

/// <summary>Moves the quads demo through routines: frame by frame and with timed waits.</summary>
public sealed class QuadsDirector : Component
{
    public Vector3 OrbitCentre { get; set; }
    public Transform? Orbiter { get; set; }
    public Texture2D? Repainted { get; set; }
    /// <summary>
    /// Paired by index with TileColors, which needs an entry for every tile.
    /// </summary>
    public List<QuadRenderer> Tiles { get; } = new();
    public List<Color> TileColors { get; } = new();
    public List<ClippedQuadRenderer> Sliders { get; } = new();

    private static readonly Color[] Palette =
    {
        new(0.95f, 0.95f, 0.95f), new(0.2f, 0.2f, 0.25f), new(0.3f, 0.7f, 0.95f), new(0.95f, 0.75f, 0.2f),
    };

    protected override void Start()
    {
        if (Orbiter is not null) StartRoutine(Orbit(Orbiter));
        if (Tiles.Count > 0) StartRoutine(HopTiles());
        if (Repainted is not null) StartRoutine(Repaint(Repainted));
        // Each slider starts 0.6 seconds after the one before, so they do not move in step.
        for (int i = 0; i < Sliders.Count; i++) StartRoutine(Slide(Sliders[i], i * 0.6f));
    }

    private IEnumerator Orbit(Transform orbiter)
    {
        float angle = 0;
        while (true)
        {
            angle += 1.3f * Engine.Time.DeltaTime;
            orbiter.LocalPosition = OrbitCentre + new Vector3(MathF.Cos(angle) * 190, MathF.Sin(angle) * 190, 0);
            // Spins against the orbit at twice its rate.
            orbiter.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -2 * angle);
            yield return null;
        }
    }

    private IEnumerator HopTiles()
    {
        // The remainder needs at least one tile, which Start checks before launching this.
        // Restoring a tile runs straight on to raising the next, with no wait between.
        for (int i = 0; ; i = (i + 1) % Tiles.Count)
        {
            var tile = Tiles[i];
            tile.Transform.LocalScale = new Vector3(1.35f, 1.35f, 1);
            tile.Color = Color.Lerp(TileColors[i], Color.White, 0.5f);
            yield return new WaitForSeconds(0.3f);
            tile.Transform.LocalScale = Vector3.One;
            tile.Color = TileColors[i];
        }
    }

    private IEnumerator Repaint(Texture2D texture)
    {
        for (int step = 0; ; step++)
        {
            // Neighbouring palette entries are paired and wrap round: step 3 paints entries 3 and
            // 0.
            ProceduralTextures.PaintChecker(texture, 4, Palette[step % Palette.Length], Palette[(step + 1) % Palette.Length]);
            yield return new WaitForSeconds(0.5f);
        }
    }

    /// <summary>Slides back and forth under its clip, resting at each end.</summary>
    private IEnumerator Slide(ClippedQuadRenderer slider, float delay)
    {
        var home = slider.Transform.LocalPosition;
        if (delay > 0) yield return new WaitForSeconds(delay);
        for (float direction = 1; ; direction = -direction)
        {
            for (float t = 0; t < 1; t += Engine.Time.DeltaTime / 1.4f)
            {
                // Eases in and out: t = 0.25 gives 0.156, an offset of about -76 when direction is
                // 1. A pass runs from -110 to 110, and flipping the direction starts the next one
                // where this ended, without a jump.
                float eased = t * t * (3 - 2 * t);
                slider.Transform.LocalPosition = home + new Vector3(direction * (eased * 2 - 1) * 110, 0, 0);
                yield return null;
            }
            yield return new WaitForSeconds(0.35f);
        }
    }
}
