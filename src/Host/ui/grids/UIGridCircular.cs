using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

public enum CellDirection { Clockwise = 0, AntiClockwise = 1 }

public enum CellPivot { Top = 0, Center = 1 }

/// <summary>
/// Lays its children out on an arc (wheel menus, fanned cards): child i sits at cellDegree × i
/// from the start angle, turned to face out from the centre. It is enabled only while a layout
/// is pending, so each request costs one layout.
/// </summary>
public sealed class UIGridCircular : Component
{
    private const float DegToRad = 0.017453292f;

    public Action? onReposition;
    public CellDirection cellDirection;
    public CellPivot cellPivot;
    public float startDegree;
    public float cellDegree = 20f;
    public float cellRadius = 100f;
    public bool hideInactive;
    public bool mReposition;
    public Panel? mPanel;
    public bool mInitDone;

    /// <summary>Asks for a layout on the next frame.</summary>
    public bool repositionNow
    {
        get => mReposition;
        set
        {
            mReposition = value;
            if (value) Enabled = true;
        }
    }

    /// <summary>The children in order, without inactive ones when hidden and never one being dragged.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var t in Transform.Children)
        {
            if (hideInactive && !t.SceneObject.ActiveSelf) continue;
            if (t.SceneObject.GetComponent<DraggableItem>() is { IsDragging: true }) continue;
            list.Add(t);
        }
        return list;
    }

    public Transform? GetChild(int index)
    {
        var list = GetChildList();
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public int GetIndex(Transform trans) => GetChildList().IndexOf(trans);

    public void AddChild(Transform trans)
    {
        if (trans is null) return;
        trans.SetParent(Transform, true);
        Reposition();
    }

    /// <summary>Lays the others out without <paramref name="t"/> (which stays a child); false when it was not in the list.</summary>
    public bool RemoveChild(Transform t)
    {
        var list = GetChildList();
        if (t is null || !list.Remove(t)) return false;
        Layout(list);
        onReposition?.Invoke();
        return true;
    }

    public void Reposition()
    {
        mReposition = false;
        if (!mInitDone)
        {
            mInitDone = true;
            mPanel = SceneObject.GetComponentInParent<Panel>();
        }
        Layout(GetChildList());
        onReposition?.Invoke();
    }

    private void Layout(List<Transform> children)
    {
        int n = children.Count;
        float s = startDegree;
        if (cellPivot == CellPivot.Center)
        {
            float half = cellDegree * (n - 1) * 0.5f;
            s = cellDirection == CellDirection.AntiClockwise ? s - half : s + half;
        }
        for (int i = 0; i < n; i++)
        {
            float theta = cellDirection == CellDirection.AntiClockwise ? s + cellDegree * i : s - cellDegree * i;
            var t = children[i];
            if (t.GetComponent<PositionTweener>() is { Enabled: true } move) move.Enabled = false;
            if (t.GetComponent<RotationTweener>() is { Enabled: true } turn) turn.Enabled = false;
            float rad = theta * DegToRad;
            t.LocalPosition = new Vector3(MathF.Cos(rad) * cellRadius, MathF.Sin(rad) * cellRadius, t.LocalPosition.Z);
            t.LocalEulerAngles = new Vector3(0, 0, theta - 90f);
        }
    }

    protected override void Start()
    {
        Reposition();
        Enabled = false;
    }

    protected override void Update()
    {
        Reposition();
        Enabled = false;
    }
}
