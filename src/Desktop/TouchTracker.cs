using System.Numerics;
using Orvenkit.Engine;

namespace Orvenkit.Desktop;

/// <summary>
/// Turns the touch points a platform lists each frame (finger id and position) into touches
/// with phases: a new id began, a known one moved or stood still, a missing one ended.
/// </summary>
public sealed class TouchTracker
{
    private Dictionary<int, Vector2> _last = new();
    private Dictionary<int, Vector2> _now = new();
    private readonly List<Touch> _touches = new();

    public IReadOnlyList<Touch> Update(IReadOnlyList<(int Id, Vector2 Position)> points)
    {
        _touches.Clear();
        _now.Clear();
        foreach (var (id, pos) in points)
        {
            if (!_now.TryAdd(id, pos)) continue;
            if (_last.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, pos) in _last)
            if (!_now.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));
        (_last, _now) = (_now, _last);
        return _touches;
    }
}
