/*
 * Tracks pointer and selection state for a widget, tints its graphic to match and moves the
 * selection between widgets on directional input. Event handlers set three flags,
 * CurrentSelectionState reduces them to one state, and UpdateVisual turns that state into a colour
 * fade. Enabled instances register in a shared static list, which FindSelectable searches for the
 * best neighbour. Selection itself belongs to the EventSystem: Select asks for it, and the
 * _selected flag changes when OnSelect or OnDeselect arrives.
 */
using System.Numerics;
using Lodix.Engine.Core;
using Lodix.Engine.Input;
using Lodix.Engine.Mathematics;

namespace Lodix.Engine.UI;

public enum Transition
{
    None,
    ColorTint,
}

/// <summary>Tint colours of a selectable's states.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>
    /// Scales all four channels, alpha included.
    /// </summary>
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = Color.White,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Horizontal and Vertical search automatically but along their own axis. Explicit uses the named
/// targets alone, and None also hides the widget from the searches of others.
/// </summary>
public enum NavigationMode
{
    None,
    Horizontal,
    Vertical,
    Automatic,
    Explicit,
}

/// <summary>How arrow keys leave a selectable: automatically to the nearest one in that direction, or to named ones.</summary>
[Serializable]
public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation DefaultNavigation => new() { mode = NavigationMode.Automatic };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Base of the widgets the pointer and the keyboard can operate: interactable flag, colour tint, navigation.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Shared by all instances; OnEnable adds to it and OnDisable removes.
    /// </summary>
    private static readonly List<Selectable> s_active = new();
    [SerializeField] private bool _interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.Default;
    public Navigation navigation = Navigation.DefaultNavigation;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _selected;

    /// <summary>The enabled selectables, for navigation.</summary>
    public static IReadOnlyList<Selectable> AllSelectables
    {
        // Drops entries that were destroyed or went inactive, then returns the live list rather
        // than a copy. Code looping over it must not enable or disable selectables meanwhile, as
        // changing a List breaks its enumeration.
        get
        {
            s_active.RemoveAll(static s => s.IsDestroyed || !s.IsActiveAndEnabled);
            return s_active;
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            // A widget that can no longer be operated must not keep the keyboard focus.
            if (!value && _selected) EventSystem.Current?.SetSelectedGameObject(null);
            UpdateVisual();
        }
    }

    public RectTransform RectTransform => UiUtil.EnsureRect(GameObject);

    /// <summary>Interactable itself and not switched off by a canvas group above.</summary>
    public bool IsInteractable() => _interactable && UiSystem.GroupsAllowInteraction(GameObject);

    /// <summary>
    /// The order decides when several flags are set: a pressed widget is usually also selected and
    /// hovered, yet shows as Pressed. Disabled outranks them all.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : _pointerDown ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPointerDown => _pointerDown;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the object's own one is used, if present.
    /// </summary>
    protected internal override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable()
    {
        if (!s_active.Contains(this)) s_active.Add(this);
        UpdateVisual();
    }

    protected internal override void OnDisable()
    {
        s_active.Remove(this);
        // The matching up and exit events may not arrive while disabled, which would leave the
        // widget looking pressed or hovered once enabled again.
        _pointerDown = _pointerInside = false;
        UpdateVisual();
    }

    /// <summary>
    /// A canvas group above can change the state without any event reaching this object, so the
    /// tint is checked each frame.
    /// </summary>
    protected internal override void LateUpdate() => UpdateVisual();

    /// <summary>Applies the tint of the current state.</summary>
    protected void UpdateVisual()
    {
        // Without a living target graphic there is nothing to tint, and with Transition.None its
        // colour is left alone.
        if (transition != Transition.ColorTint || targetGraphic is null || targetGraphic.IsDestroyed) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        targetGraphic.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), colors.fadeDuration, true, true);
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelectedGameObject(GameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None) Select();
        // Recorded even when not interactable; the state stays Disabled because that is tested
        // first.
        _pointerDown = true;
        UpdateVisual();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Needs no check of interactability, so a widget disabled during a press is still
        // released.
        _pointerDown = false;
        UpdateVisual();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        UpdateVisual();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        UpdateVisual();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        UpdateVisual();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        UpdateVisual();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.MoveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        // With no usable neighbour the event stays unused and the selection stays where it is.
        if (next is null || !next.IsActiveAndEnabled) return;
        eventData.Use();
        next.Select();
    }

    public Selectable? FindSelectableOnLeft() => Find(navigation.selectOnLeft, -Vector2.UnitX, NavigationMode.Horizontal);
    public Selectable? FindSelectableOnRight() => Find(navigation.selectOnRight, Vector2.UnitX, NavigationMode.Horizontal);
    public Selectable? FindSelectableOnUp() => Find(navigation.selectOnUp, Vector2.UnitY, NavigationMode.Vertical);
    public Selectable? FindSelectableOnDown() => Find(navigation.selectOnDown, -Vector2.UnitY, NavigationMode.Vertical);

    private Selectable? Find(Selectable? explicitTarget, Vector2 dir, NavigationMode axisMode)
    {
        // An explicit target may be null and is returned without a search, even if it is not
        // interactable.
        if (navigation.mode == NavigationMode.Explicit) return explicitTarget;
        // A move across the permitted axis finds nothing: Horizontal mode ignores up and down.
        if (navigation.mode != NavigationMode.Automatic && navigation.mode != axisMode) return null;
        return FindSelectable(dir);
    }

    /// <summary>The nearest interactable selectable whose centre lies in the direction (angle weighs against distance).</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        // Distances run between rectangle centres in world space, with y pointing up, so Up is +Y.
        var from = RectTransform.WorldRect.Center;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in AllSelectables)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            var to = s.RectTransform.WorldRect.Center - from;
            var along = Vector2.Dot(dir, to);
            // Skips widgets behind or exactly beside this one. It also skips one with the same
            // centre, whose zero length would break the division below.
            if (along <= 0) continue;
            // Equals the cosine of the angle divided by the distance, so near and well aligned
            // wins. Moving right, a widget at (40, 30) scores 40 / 2500 = 0.016 and beats one
            // straight ahead at (100, 0) with 0.01. On a tie the earlier entry in the list stays.
            var score = along / to.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}
