/*
 * Holds a set of curves, each driving one component of a transform, and applies their values at a
 * given time. Parse turns JSON into curves and hands them to the constructor, which checks the
 * property names and settles the length. SampleInto then evaluates the curves and writes the
 * result to a transform. It uses the time as given: wrapping or clamping by Loop and Length is
 * left to the caller, as ClipAnimation does.
 */
using System.Numerics;
using System.Text.Json;
using Orvenkit.Engine.Tweening;

namespace Orvenkit.Engine.Animation;

/// <summary>
/// Keyframed values of a scene object's transform over time. As JSON:
/// {"length": 1.0, "loop": false, "curves": [{"property": "position.x", "keys": [[0, 0], [1, 50]]}]};
/// properties are position.x/y/z, scale.x/y/z and rotation.z (degrees), sampled linearly.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>
    /// The constructor accepts only these names, and SampleInto has a case for each one. A new
    /// property needs both, or its curve would be accepted and then ignored.
    /// </summary>
    private static readonly string[] Properties = ["position.x", "position.y", "position.z", "scale.x", "scale.y", "scale.z", "rotation.z"];
    private readonly List<(string Property, KeyframeCurve Curve)> _curves;

    public AnimationClip(string name, float length, bool loop, IEnumerable<(string Property, KeyframeCurve Curve)> curves)
    {
        Name = name;
        _curves = curves.ToList();
        foreach (var (p, _) in _curves)
            if (!Properties.Contains(p)) throw new FormatException($"animation clip '{name}': unknown property '{p}'");
        // Without a positive length the clip lasts until its latest curve end: ends of 1 and 2.5
        // give 2.5. DefaultIfEmpty yields 0 for a clip without curves, where Max alone would
        // throw.
        Length = length > 0 ? length : _curves.Select(c => c.Curve.EndTime).DefaultIfEmpty(0).Max();
        Loop = loop;
    }

    public string Name { get; set; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Reads a clip; <see cref="FormatException"/> says what is wrong.</summary>
    public static AnimationClip Parse(string json, string name = "")
    {
        // Errors from missing properties, wrong value kinds or keys with fewer than two numbers
        // are rethrown as FormatException with the clip's name. The FormatExceptions thrown here
        // and in the constructor are not in the filter and pass through unchanged.
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"animation clip '{name}' is not a JSON object");
            float length = root.TryGetProperty("length", out var l) ? l.GetSingle() : 0f;
            bool loop = root.TryGetProperty("loop", out var lp) && lp.GetBoolean();
            var curves = new List<(string, KeyframeCurve)>();
            if (root.TryGetProperty("curves", out var cs))
                foreach (var c in cs.EnumerateArray())
                {
                    string property = c.GetProperty("property").GetString() ?? "";
                    // ToArray reads the keys at once, while the JSON document is still open.
                    var keys = c.GetProperty("keys").EnumerateArray().Select(k => new Keyframe(k[0].GetSingle(), k[1].GetSingle())).ToArray();
                    curves.Add((property, new KeyframeCurve(CurveInterpolation.Linear, keys)));
                }
            return new AnimationClip(name, length, loop, curves);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            throw new FormatException($"animation clip '{name}' is malformed: {e.Message}", e);
        }
    }

    /// <summary>Sets the transform to the clip's values at <paramref name="time"/> seconds.</summary>
    public void SampleInto(Transform t, float time)
    {
        if (_curves.Count == 0) return;
        // Works on copies, so components without a curve keep their present value. If two curves
        // name the same property, the later one wins.
        var pos = t.LocalPosition;
        var scale = t.LocalScale;
        var euler = t.LocalEulerAngles;
        foreach (var (p, curve) in _curves)
        {
            float v = curve.Evaluate(time);
            switch (p)
            {
                case "position.x": pos.X = v; break;
                case "position.y": pos.Y = v; break;
                case "position.z": pos.Z = v; break;
                case "scale.x": scale.X = v; break;
                case "scale.y": scale.Y = v; break;
                case "scale.z": scale.Z = v; break;
                case "rotation.z": euler = new Vector3(euler.X, euler.Y, v); break;
            }
        }
        t.LocalPosition = pos;
        t.LocalScale = scale;
        // Angles are written back only when a curve drives them, so other clips leave the rotation
        // untouched.
        if (_curves.Any(c => c.Property == "rotation.z")) t.LocalEulerAngles = euler;
    }
}
