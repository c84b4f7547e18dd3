namespace Murkhalls.Engine;

public enum UiTransition { None, ColorTint }

/// <summary>The tint of each button state, a multiplier on top and the fade time between tints (real time).</summary>
public struct UiTints
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>The defaults: normal white, highlighted and selected 0.96, pressed 0.78, disabled 0.78 at half alpha, 0.1 s.</summary>
    public static UiTints Default => new()
    {
        Normal = new Color(1f, 1f, 1f, 1f),
        Highlighted = new Color(0.96f, 0.96f, 0.96f, 1f),
        Pressed = new Color(0.78f, 0.78f, 0.78f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// A button: tints its target graphic by state and runs <see cref="OnClick"/> when a press and its release
/// land on it. Not interactable (itself or through a fade group above) it shows the disabled tint and
/// ignores presses.
/// </summary>
public sealed class UiButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public enum State { Normal, Highlighted, Pressed, Selected, Disabled }

    private Color _from = Color.White, _to = Color.White;
    private float _fadeT = 1f, _fadeDur;
    private State _shown = State.Normal;
    private bool _first = true;

    public UiGraphic? TargetGraphic { get; set; }
    public UiTints Tints = UiTints.Default;
    public UiTransition Transition { get; set; } = UiTransition.ColorTint;
    public bool Interactable { get; set; } = true;
    public Action? OnClick { get; set; }

    /// <summary>Interactable itself and allowed by every fade group above.</summary>
    public bool IsInteractable => Interactable && UiFadeGroup.StateAt(Object).Interactable;

    public State CurrentState
    {
        get
        {
            if (!IsInteractable) return State.Disabled;
            bool held = UiEvents.IsHeldOn(Object, out bool over);
            if (held && over) return State.Pressed;
            if (UiEvents.IsHovered(Object)) return State.Highlighted;
            if (ReferenceEquals(UiEvents.Selected, Object)) return State.Selected;
            return State.Normal;
        }
    }

    protected override void Awake()
    {
        TargetGraphic ??= Object.GetComponent<UiGraphic>();
    }

    protected override void OnEnable()
    {
        _first = true;
    }

    protected override void OnDisable()
    {
        if (TargetGraphic != null) TargetGraphic.Tint = Color.White;
    }

    protected override void Update() => RefreshTint(instant: false);

    /// <summary>Brings the tint in line with the state; the interface also calls it before drawing.</summary>
    internal void RefreshTint(bool instant)
    {
        var g = TargetGraphic;
        if (g == null || !g.IsAlive) return;
        if (Transition == UiTransition.None) { g.Tint = Color.White; return; }
        State s = CurrentState;
        Color target = TintOf(s) * Tints.ColorMultiplier;
        if (s != _shown || _first)
        {
            _shown = s;
            _from = _first ? target : g.Tint;
            _to = target;
            _fadeT = 0f;
            _fadeDur = _first || instant ? 0f : Tints.FadeDuration;
            _first = false;
        }
        if (_fadeDur <= 0f) _fadeT = 1f;
        else _fadeT = Math.Min(1f, _fadeT + Time.UnscaledDeltaTime / _fadeDur);
        g.Tint = Color.Lerp(_from, _to, _fadeT);
    }

    private Color TintOf(State s) => s switch
    {
        State.Highlighted => Tints.Highlighted,
        State.Pressed => Tints.Pressed,
        State.Selected => Tints.Selected,
        State.Disabled => Tints.Disabled,
        _ => Tints.Normal,
    };

    void IPointerDownHandler.OnPointerDown(PointerEvent e) { }
    void IPointerUpHandler.OnPointerUp(PointerEvent e) { }

    void IPointerClickHandler.OnPointerClick(PointerEvent e)
    {
        if (!IsInteractable) return;
        OnClick?.Invoke();
    }
}
