/*
 * Gives the UI its push button, its on/off switch and a group that makes switches exclusive.
 * Clicks and submits end in one method per control, which ignores them while the control is
 * disabled or not interactable. Toggle changes go through Toggle.Set, which consults the group and
 * is called back by it on the other members. Toggles are in their group's list only while enabled,
 * so the group judges enabled toggles alone.
 */
using Lodix.Engine.Core;
using Lodix.Engine.Input;

namespace Lodix.Engine.UI;

/// <summary>A selectable that raises <see cref="onClick"/> on a click or a submit (Enter).</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NonSerialized] public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; in a toggle group at most one is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool _isOn = true;
    [SerializeField] private ToggleGroup? _group;
    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic;
    [NonSerialized] public UiEvent<bool> onValueChanged = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group first; a disabled toggle just stores the new group, and
            // OnEnable registers it later.
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn) value.NotifyToggleOn(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            // Registering comes before notifying so that AnyTogglesOn finds this toggle while the
            // others are turned off; otherwise one of them could switch itself back on. No
            // callbacks run here, so the last enabled toggle that is on wins silently.
            _group.Register(this);
            if (_isOn) _group.NotifyToggleOn(this, false);
        }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var old = _isOn;
        // Stored before the group is asked, because NotifyToggleOn re-enters Set on the other
        // toggles and AnyTogglesOn must already see this value. With A on and B clicked, B becomes
        // true, A goes off and stays off since B counts, and A's event fires before B's.
        _isOn = value;
        if (_group is { IsActiveAndEnabled: true } && IsActiveAndEnabled)
        {
            // Switching off the only toggle that is on lands here too: without allowSwitchOff it
            // goes straight back to on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        ShowGraphic();
        // A group that refuses to switch its last toggle off leaves the value as it was: nothing changed.
        if (notify && _isOn != old) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.Enabled = _isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns the other toggles off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Walks a copy, since callbacks may register or unregister toggles meanwhile.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle)) continue;
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        // Lifted during the loop, as otherwise the last toggle would turn itself on again in Set.
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray())
        {
            if (sendCallback) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        allowSwitchOff = old;
    }
}
