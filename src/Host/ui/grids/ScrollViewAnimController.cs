using Orvenkit.Engine;
using Orvenkit.Engine.UI;

namespace Tessarin;

/// <summary>
/// Plays a staggered slide-and-fade entrance for the items of a list (the children of the grid
/// or table on this object) that come into view: the k-th newly visible item starts after
/// animGap × k. With position tweens it waits until the container has finished its layout.
/// Enabled until the entrance has started, and again after <see cref="Reset"/>.
/// </summary>
public sealed class ScrollViewAnimController : Component
{
    public float animGap = 0.05f;
    public float animDuration = 0.3f;
    public bool isTweenPos = true;
    public bool isTweenAlpha = true;
    public readonly Dictionary<int, ScrollViewItemAnim> mItemAnimMap = new();
    public bool mStart;
    public LayoutContainer? mWidgetContainer;

    protected override void OnCreate()
    {
        if (GetComponent<Grid>() is { } grid)
        {
            grid.SlideToPlace = false;
            mWidgetContainer = grid;
        }
        else mWidgetContainer = GetComponent<Table>();
    }

    protected override void Update()
    {
        if (mStart)
        {
            Enabled = false;
            return;
        }
        if (CanPlay) Play();
    }

    private bool CanPlay => mWidgetContainer is not { IsAlive: true } container || !container.Enabled || !isTweenPos;

    private void Play()
    {
        int k = 0;
        foreach (var t in Transform.Children)
        {
            var go = t.SceneObject;
            if (!go.ActiveInHierarchy) continue;
            if (!mItemAnimMap.TryGetValue(go.InstanceId, out var item) || !item.IsAlive)
            {
                item = go.GetComponent<ScrollViewItemAnim>() ?? go.AddComponent<ScrollViewItemAnim>();
                mItemAnimMap[go.InstanceId] = item;
            }
            item.mAnimDuration = animDuration;
            item.mIsTweenPos = isTweenPos;
            item.mIsTweenAlpha = isTweenAlpha;
            if (!item.IsVisible || item.lastVisible) continue;
            k++;
            item.Play(animGap * k);
            item.lastVisible = true;
        }
        mStart = true;
    }

    /// <summary>Replays the entrance. Tweens still running finish first, so each item starts from its resting place.</summary>
    public void Reset()
    {
        foreach (var item in mItemAnimMap.Values)
        {
            if (!item.IsAlive) continue;
            item.FinishTweens();
            item.lastVisible = false;
            item.mIsWidgetInvalidate = true;
        }
        mItemAnimMap.Clear();
        mStart = false;
        Enabled = true;
        if (CanPlay) Play();
    }
}
