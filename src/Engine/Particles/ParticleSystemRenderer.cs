using System.Numerics;

namespace Orvenkit.Engine.Particles;

/// <summary>
/// Draws the particles of the system on its object as squares facing the camera, tinted by their
/// colour, through <see cref="Renderer.Material"/> (its main texture) at its render queue.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The plain textured shader particles draw with unless given another.</summary>
    public const string DefaultShaderName = "Particles/Default";

    private ParticleSystem? _system;

    /// <summary>The system drawn: the one on this object unless set.</summary>
    public ParticleSystem? System
    {
        get => _system is { IsAlive: true } s ? s : _system = GetComponent<ParticleSystem>();
        set => _system = value;
    }

    public override void Draw(RenderFrame frame, Camera camera, int screenWidth, int screenHeight)
    {
        var system = System;
        if (system is null || system.ParticleCount == 0) return;
        var m = Transform.WorldMatrix;
        var material = Material;
        var batch = frame.BatchFor(material?.MainTexture, material, null, RenderQueue, PropertyBlock);
        float k = camera.PixelsPerUnit(screenHeight);
        var scale = Transform.LossyScale;
        foreach (ref readonly var p in system.Particles)
        {
            var centre = camera.WorldToScreen(Vector3.Transform(p.Position, m), screenWidth, screenHeight);
            float hx = p.Size * scale.X * k / 2, hy = p.Size * scale.Y * k / 2;
            var c = p.Color.ToColor32();
            batch.AddQuad(new Vertex(centre.X - hx, centre.Y - hy, 0, 0, c), new Vertex(centre.X + hx, centre.Y - hy, 1, 0, c),
                new Vertex(centre.X + hx, centre.Y + hy, 1, 1, c), new Vertex(centre.X - hx, centre.Y + hy, 0, 1, c));
        }
    }
}
