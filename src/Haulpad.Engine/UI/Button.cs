namespace Haulpad.Engine;

/// <summary>A clickable control: runs its onClick listeners when a press and a release both land on it.</summary>
public sealed class Button : Component, IPointerClickHandler
{
    public UIEvent onClick { get; } = new();
    public bool interactable = true;
    /// <summary>The screen's main action: the selection starts on it, so the first Enter (or South) presses it.</summary>
    public bool isDefault;
    private Graphic? target;
    private bool targetChosen;

    /// <summary>The graphic that shows hover and press (the graphic on the same object unless set).</summary>
    public Graphic? targetGraphic
    {
        get => target;
        set
        {
            targetChosen = true;
            if (target == value) return;
            if (target != null && target.tintedBy == this) target.tintedBy = null;
            target = value;
            if (target != null) { target.tintedBy = this; target.raycastTarget = true; }
        }
    }

    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);
    /// <summary>A pointer is over the button (set by the interface each frame).</summary>
    public bool isHovered { get; internal set; }
    /// <summary>A pointer that went down on the button is held and still over it.</summary>
    public bool isPressed { get; internal set; }

    /// <summary>The tint of the current look: disabled, pressed, hovered or normal.</summary>
    public Color currentTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    protected internal override void Awake()
    {
        if (!targetChosen && target == null) Adopt(GetComponent<Graphic>());
    }

    /// <summary>Takes a graphic on its own object as the default target, unless one was chosen.</summary>
    internal void Adopt(Graphic? g)
    {
        if (targetChosen || target != null || g == null) return;
        target = g;
        g.tintedBy = this;
        g.raycastTarget = true; // a button must be pressable through its own graphic
    }

    protected internal override void OnDisable() { isHovered = false; isPressed = false; }

    /// <summary>Called by the interface; also the way to press it from code.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
