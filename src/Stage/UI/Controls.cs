using System;
using Stage.Core;
using Stage.Mathematics;

namespace Stage.UI;

/// <summary>
/// The base of buttons and toggles: an interactable flag (combined with the canvas groups above), and a colour
/// tint of a target graphic for the normal, hovered, pressed and disabled states. The target is the first graphic
/// on the control's own object unless <see cref="TargetGraphic"/> is set.
/// </summary>
public abstract class UiControl : Component, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget
{
    private UiGraphic? _tinted;
    private int _hovers;
    private int _presses;

    /// <summary>The control's own switch.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Its own switch and every canvas group above it (as of the last UI pass).</summary>
    public bool IsInteractable => Interactable && GroupsInteractable && IsActiveAndEnabled;

    internal bool GroupsInteractable = true;

    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered => _hovers > 0;
    public bool IsPressed => _presses > 0;

    /// <summary>Called by the UI pass with the canvas groups' verdict; updates the tint.</summary>
    internal void UpdateState(bool groupsInteractable)
    {
        GroupsInteractable = groupsInteractable;
        var target = TargetGraphic ?? SceneObject.GetComponent<UiGraphic>();
        if (!ReferenceEquals(target, _tinted) && _tinted is not null) _tinted.Tint = Color.White;
        _tinted = target;
        if (target is null) return;
        target.Tint = !IsInteractable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;
    }

    public void PointerEnter(PointerEvent e) => _hovers++;

    public void PointerExit(PointerEvent e) => _hovers = Math.Max(0, _hovers - 1);

    public void PointerDown(PointerEvent e) => _presses++;

    public void PointerUp(PointerEvent e) => _presses = Math.Max(0, _presses - 1);

    public void PointerClick(PointerEvent e)
    {
        if (IsInteractable) OnClicked();
    }

    /// <summary>A click that reached an interactable control.</summary>
    protected abstract void OnClicked();

    protected internal override void OnDisable()
    {
        _hovers = 0;
        _presses = 0;
        if (_tinted is not null) _tinted.Tint = Color.White;
    }
}

/// <summary>Raises <see cref="Clicked"/> when clicked while interactable.</summary>
public sealed class Button : UiControl
{
    /// <summary>The click listeners, in the order they were added.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button from code (ignored when not interactable).</summary>
    public void Click()
    {
        if (IsInteractable) OnClicked();
    }

    protected override void OnClicked() => Clicked?.Invoke();
}

/// <summary>
/// On or off; a click flips it. <see cref="IsOn"/> raises <see cref="ValueChanged"/> when the value changes;
/// <see cref="SetIsOnWithoutNotify"/> does not. The <see cref="Checkmark"/> graphic is enabled exactly while on.
/// </summary>
public sealed class Toggle : UiControl
{
    private bool _isOn;
    private UiGraphic? _checkmark;

    public event Action<bool>? ValueChanged;

    public UiGraphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            ShowCheckmark();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            ShowCheckmark();
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        if (value == _isOn) return;
        _isOn = value;
        ShowCheckmark();
    }

    protected override void OnClicked() => IsOn = !_isOn;

    private void ShowCheckmark()
    {
        if (_checkmark is { IsAlive: true } c && c.Enabled != _isOn) c.Enabled = _isOn;
    }
}
