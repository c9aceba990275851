/*
 * Builds the fight's birds and its hit effects out of solids made in code. CockModel makes its
 * meshes once in OnCreate, the body on a child called pose and the two wings under that, then
 * LateUpdate turns the animator's state name and progress into an offset and angles for those
 * children. CockEffect also builds once, picking its shape from Kind, after which Update changes
 * only the scale. Style and Kind are read while building, so a later change leaves the meshes as
 * they are.
 */
using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.Animation;

namespace Tessarin;

/// <summary>
/// A fighter's look, built from simple solids in one of <see cref="CockfightArt.ModelCount"/> colour
/// styles, and posed each frame from its animator's state: bobbing while it walks or runs, flapping in
/// the jump and the exchange, thrown back by a hit, on its side once dead.
/// </summary>
public sealed class CockModel : Component
{
    private static readonly Color[] Bodies =
    {
        new(0.85f, 0.35f, 0.12f), new(0.15f, 0.15f, 0.18f), new(0.92f, 0.9f, 0.85f), new(0.55f, 0.3f, 0.15f),
    };
    private static readonly Color Comb = new(0.85f, 0.08f, 0.1f);
    private static readonly Color Horn = new(0.95f, 0.75f, 0.15f);

    private Transform? _pose, _wingL, _wingR;
    private Animator? _animator;

    /// <summary>
    /// Counts from 1: style 4 gives Bodies[3]. BodyColor lifts zero or less to 1 and wraps past the
    /// end, so 5 gives Bodies[0] again.
    /// </summary>
    public int Style { get; set; } = 1;

    /// <summary>The colour of the body, for whoever checks the picture.</summary>
    public Color BodyColor => Bodies[(Math.Max(1, Style) - 1) % Bodies.Length];

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        var body = BodyColor;
        var dark = new Color(body.R * 0.55f, body.G * 0.55f, body.B * 0.55f);
        // Bobbing and tilting act on this child, so they never disturb the component's own
        // transform.
        var pose = new SceneObject(Engine, "pose", SceneObject);
        _pose = pose.Transform;
        var main = new MeshBuilder()
            .Ellipsoid(new Vector3(0, 0.75f, 0), new Vector3(0.38f, 0.4f, 0.55f), body)
            .Ellipsoid(new Vector3(0, 1.25f, 0.35f), new Vector3(0.2f, 0.22f, 0.2f), body)
            .Box(new Vector3(0, 1.5f, 0.35f), new Vector3(0.07f, 0.16f, 0.26f), Comb)
            .Box(new Vector3(0, 1.06f, 0.5f), new Vector3(0.06f, 0.13f, 0.07f), Comb)
            .Cone(new Vector3(0, 1.25f, 0.52f), new Vector3(0, -0.02f, 0.2f), 0.07f, Horn)
            .Cone(new Vector3(0, 0.9f, -0.45f), new Vector3(0, 0.55f, -0.45f), 0.2f, dark)
            .Box(new Vector3(-0.14f, 0.2f, 0), new Vector3(0.07f, 0.42f, 0.07f), Horn)
            .Box(new Vector3(0.14f, 0.2f, 0), new Vector3(0.07f, 0.42f, 0.07f), Horn)
            .Box(new Vector3(-0.14f, 0.02f, 0.08f), new Vector3(0.12f, 0.04f, 0.24f), Horn)
            .Box(new Vector3(0.14f, 0.02f, 0.08f), new Vector3(0.12f, 0.04f, 0.24f), Horn)
            .Build();
        pose.AddComponent<MeshRenderer3D>().Mesh = main;
        _wingL = Wing(pose, -1, dark);
        _wingR = Wing(pose, 1, dark);
    }

    private Transform Wing(SceneObject pose, float side, Color color)
    {
        var wing = new SceneObject(Engine, side < 0 ? "wingL" : "wingR", pose);
        // The wing's origin is its shoulder and the mesh hangs mostly below it, so turning the
        // transform swings the wing instead of spinning it about its middle.
        wing.Transform.LocalPosition = new Vector3(0.33f * side, 0.95f, 0);
        wing.AddComponent<MeshRenderer3D>().Mesh = new MeshBuilder()
            .Ellipsoid(new Vector3(0.04f * side, -0.18f, -0.04f), new Vector3(0.08f, 0.24f, 0.36f), color, 4, 8).Build();
        return wing.Transform;
    }

    protected override void LateUpdate()
    {
        if (_pose is null || _animator is null) return;
        string state = _animator.CurrentStateName;
        float t = (float)_animator.NormalizedTime;
        // One full turn per pass of the clip. Walk and Run take the absolute sine, which gives two
        // bobs per pass: at t = 0.25 and 0.75 Walk reaches its full 0.05.
        float phase = 2 * MathF.PI * t;
        float lift = 0, pitch = 0, roll = 0, flap = 0;
        switch (state)
        {
            case "Walk": lift = 0.05f * MathF.Abs(MathF.Sin(phase)); pitch = 6; break;
            case "Run": lift = 0.09f * MathF.Abs(MathF.Sin(phase)); pitch = 14; flap = 15 * MathF.Sin(phase); break;
            case "Jump": pitch = -15; flap = 50 * MathF.Sin(phase * 3); break;
            case "Attack": pitch = 18 * MathF.Sin(phase); flap = 60 * MathF.Sin(phase * 2); break;
            case "HitFall": pitch = -35; roll = 20; flap = 30; break;
            // The factor 1 - t calms the flapping to nothing as the clip reaches its end.
            case "Land": flap = 40 * (1 - t) * MathF.Sin(phase * 2); break;
            case "Death":
                // On its side, the body resting on the ground.
                float down = MathF.Min(1, t * 2);
                // The fall takes the first half of the clip: t = 0.25 gives a roll of 42.5 and a
                // lift of 0.15, and from 0.5 on both hold at 85 and 0.3.
                roll = 85 * down;
                lift = 0.3f * down;
                flap = 10;
                break;
            default: lift = 0.015f * MathF.Sin(phase); break;
        }
        // Adds to the state's own roll, so HitFall leans 28. Death is left out to keep its final
        // 85.
        if (_animator.GetBool("Disabled") && state != "Death") roll += 8;
        _pose.LocalPosition = new Vector3(0, lift, 0);
        _pose.LocalEulerAngles = new Vector3(pitch, 0, roll);
        // Opposite signs mirror the wings, so one flap value moves both alike.
        if (_wingL is not null) _wingL.LocalEulerAngles = new Vector3(0, 0, -flap);
        if (_wingR is not null) _wingR.LocalEulerAngles = new Vector3(0, 0, flap);
    }
}

/// <summary>A hit spark or a cloud of dust that swells and fades until the fight removes it.</summary>
public sealed class CockEffect : Component
{
    private Transform? _shape;
    private float _age;

    public string Kind { get; set; } = "";

    protected override void OnCreate()
    {
        // Matches the effect file names, case included: effect_run and effect_HitFallLand become
        // dust, effect_hit_01 a yellow spark and effect_hit_02 a near-white one.
        bool dust = Kind.Contains("run", StringComparison.Ordinal) || Kind.Contains("Land", StringComparison.Ordinal);
        var color = dust ? new Color(0.78f, 0.68f, 0.5f) : Kind.EndsWith("01", StringComparison.Ordinal) ? new Color(1f, 0.95f, 0.4f) : new Color(1f, 1f, 0.9f);
        var o = new SceneObject(Engine, "shape", SceneObject);
        o.Transform.LocalPosition = new Vector3(0, dust ? 0.15f : 0.9f, 0);
        var mb = new MeshBuilder();
        if (dust) mb.Ellipsoid(Vector3.Zero, new Vector3(0.5f, 0.2f, 0.5f), color, 4, 8);
        else
            for (int i = 0; i < 3; i++)
                mb.Box(Vector3.Zero, new Vector3(0.08f, 0.8f, 0.08f), color, Quaternion.CreateFromYawPitchRoll(i * 1.1f, i * 0.9f, i * 0.7f));
        o.AddComponent<MeshRenderer3D>().Mesh = mb.Build();
        _shape = o.Transform;
        _shape.LocalScale = new Vector3(0.3f);
    }

    protected override void Update()
    {
        _age += Engine.Time.DeltaTime;
        // Grows from 0.3 by 3 a second and stops at 1.2, after 0.3 seconds.
        if (_shape is not null) _shape.LocalScale = new Vector3(MathF.Min(1.2f, 0.3f + _age * 3f));
    }
}
