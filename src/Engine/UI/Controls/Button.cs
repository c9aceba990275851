namespace Orvenkit.Engine.UI;

/// <summary>
/// A clickable widget: its click list runs on each click while it is enabled. It tints its
/// target widget (its own by default) for the hover, pressed and disabled states and may show
/// other sprites of the target's atlas for them. Needs a collider to be hit.
/// </summary>
public class Button : Component, IClickHandler, IPressHandler, IHoverHandler
{
    private enum State { Normal, Hover, Pressed, Disabled }

    private bool _interactable = true;
    private bool _over;
    private bool _down;
    private Color? _normal;
    private string? _normalSprite;

    /// <summary>The widget that shows the state; the one on this object when unset.</summary>
    public Widget? Target { get; set; }
    /// <summary>The colour when idle; taken from the target when first needed.</summary>
    public Color Normal { get => _normal ?? TargetWidget?.Color ?? Color.White; set { _normal = value; Show(); } }
    public Color Hover { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color Pressed { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color Disabled { get; set; } = new(0.5f, 0.5f, 0.5f);
    public string? HoverSprite { get; set; }
    public string? PressedSprite { get; set; }
    public string? DisabledSprite { get; set; }

    public CallbackList Clicked { get; } = new();

    /// <summary>False: shown disabled, and clicks do nothing.</summary>
    public bool IsInteractable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            Show();
        }
    }

    private Widget? TargetWidget => Target ?? GetComponent<Widget>();

    protected internal override void Start()
    {
        _normal ??= TargetWidget?.Color;
        _normalSprite ??= (TargetWidget as SpriteWidget)?.SpriteName;
        Show();
    }

    void IClickHandler.OnClick()
    {
        if (_interactable) Clicked.Invoke();
    }

    void IPressHandler.OnPress(bool pressed)
    {
        _down = pressed;
        Show();
    }

    void IHoverHandler.OnHover(bool over)
    {
        _over = over;
        Show();
    }

    protected internal override void OnDisable()
    {
        _over = _down = false;
        Show();
    }

    private State Current => !_interactable ? State.Disabled : _down ? State.Pressed : _over ? State.Hover : State.Normal;

    private void Show()
    {
        if (TargetWidget is not { } w) return;
        _normal ??= w.Color;
        var state = IsActiveAndEnabled ? Current : _interactable ? State.Normal : State.Disabled;
        var c = state switch { State.Hover => Hover, State.Pressed => Pressed, State.Disabled => Disabled, _ => _normal.Value };
        // The tint keeps the widget's own alpha: fades belong to tweens and panels.
        w.Color = c.WithAlpha(w.Color.A);
        if (w is SpriteWidget s)
        {
            _normalSprite ??= s.SpriteName;
            string? sprite = state switch { State.Hover => HoverSprite, State.Pressed => PressedSprite, State.Disabled => DisabledSprite, _ => null };
            s.SpriteName = string.IsNullOrEmpty(sprite) ? _normalSprite : sprite;
        }
    }
}
