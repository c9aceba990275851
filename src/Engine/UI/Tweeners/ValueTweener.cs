namespace Orvenkit.Engine.UI;

/// <summary>
/// A tweener of one property value: it shows <see cref="From"/> blended toward <see cref="To"/>,
/// and its kinds say only how to read, write and blend the value.
/// </summary>
public abstract class ValueTweener<T> : Tweener
{
    protected ValueTweener(T initial)
    {
        From = initial;
        To = initial;
    }

    public T From { get; set; }
    public T To { get; set; }

    /// <summary>The property as it is now; setting it shows a value at once.</summary>
    public abstract T Value { get; set; }

    /// <summary>The value <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/> (t may leave 0..1).</summary>
    protected abstract T Blend(T from, T to, float t);

    protected sealed override void OnUpdate(float t, bool isFinished) => Value = Blend(From, To, t);
    public sealed override void StartFromCurrent() => From = Value;
    public sealed override void EndAtCurrent() => To = Value;

    /// <summary>The object's tweener of kind <typeparamref name="TTweener"/>, prepared as <see cref="Tweener"/> says, running from the current value to <paramref name="to"/>.</summary>
    protected static TTweener Begin<TTweener>(SceneObject target, float duration, T to, float delay, Action<TTweener>? setup = null)
        where TTweener : ValueTweener<T>, new()
    {
        var t = Prepare<TTweener>(target, duration, delay);
        // Set-up first: it may change which value is read (a position in world space).
        setup?.Invoke(t);
        t.From = t.Value;
        t.To = to;
        return Launch(t);
    }
}
