using System.Numerics;
using Orvenkit.Engine;

namespace Tessarin;

/// <summary>The ring the fight takes place in: a sand floor of <see cref="Radius"/> round the local origin, its wall and the stands.</summary>
public sealed class CockRing : Component
{
    public static readonly Color Sand = new(0.82f, 0.68f, 0.45f);
    public static readonly Color Ground = new(0.22f, 0.16f, 0.12f);

    public float Radius { get; set; } = 6.2f;

    protected override void OnCreate()
    {
        var mb = new MeshBuilder()
            .Disc(40f, -0.02f, Ground, 16)
            .Disc(Radius, 0f, Sand, 32)
            .Wall(Radius + 0.2f, 0f, 0.7f, new Color(0.55f, 0.12f, 0.1f), inward: true, alternate: new Color(0.62f, 0.5f, 0.2f))
            .Wall(Radius + 0.2f, 0.7f, 0.8f, new Color(0.3f, 0.1f, 0.08f), inward: true);
        // Stands all round, in steps rising away from the ring.
        for (int row = 0; row < 3; row++)
            mb.Wall(Radius + 2.5f + row * 1.5f, row * 1.1f, row * 1.1f + 1.4f, new Color(0.3f + 0.1f * row, 0.22f, 0.35f - 0.08f * row), inward: true, 24,
                new Color(0.25f, 0.3f + 0.08f * row, 0.4f));
        SceneObject.AddComponent<MeshRenderer3D>().Mesh = mb.Build();
    }
}
