using System.Numerics;
using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// One list item's entrance: a fade from nearly transparent and a slide in from 500 units to the
/// right, after a delay. Disabled, it finishes its tweens at once.
/// </summary>
public sealed class ScrollViewItemAnim : Component
{
    public static readonly Vector3 START_POS_VAL = new(500, 0, 0);

    public bool lastVisible;
    public List<Widget> mWidgets = new();
    public Widget? mRect;
    public float mAnimDuration = 0.1f;
    public bool mIsTweenPos;
    public bool mIsTweenAlpha;
    public bool mIsWidgetInvalidate;
    public readonly List<Tweener> mTweenerList = new();

    protected override void OnCreate()
    {
        mWidgets = SceneObject.GetComponentsInChildren<Widget>(true);
        mRect = GetComponent<Widget>();
        if (mRect is null)
        {
            mRect = SceneObject.AddComponent<Widget>();
            mRect.Width = mRect.Height = 2;
            if (SceneObject.Parent?.GetComponent<LayoutContainer>() is { } layout) layout.RepositionNow = true;
        }
    }

    /// <summary>True without widgets; else when any of them shows inside its panel's window.</summary>
    public bool IsVisible
    {
        get
        {
            if (mWidgets.Count == 0) return true;
            if (mIsWidgetInvalidate) mRect?.Invalidate(true);
            foreach (var w in mWidgets)
                if (w.IsAlive && w.IsActiveAndEnabled && (w.Panel?.IsVisible(w) ?? true)) return true;
            return false;
        }
    }

    public void Play(float delay)
    {
        var go = SceneObject;
        if (mIsTweenAlpha && TweenUtil.BeginTweenAlpha(go, 0.01f, 1f, mAnimDuration, delay) is { } fade) Remember(fade);
        if (mIsTweenPos)
        {
            var rest = Transform.LocalPosition;
            if (TweenUtil.BeginTweenPosition(go, rest + START_POS_VAL, rest, false, mAnimDuration, delay) is { } slide) Remember(slide);
        }
    }

    private void Remember(Tweener t)
    {
        if (!mTweenerList.Contains(t)) mTweenerList.Add(t);
    }

    /// <summary>Every tween it started jumps to its end.</summary>
    public void FinishTweens()
    {
        foreach (var t in mTweenerList)
            if (t.IsAlive && t.Enabled) t.JumpToEnd();
    }

    protected override void OnDisable() => FinishTweens();
}
