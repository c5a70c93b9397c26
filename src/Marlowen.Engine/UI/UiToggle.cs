namespace Marlowen.Engine.UI;

/// <summary>
/// On or off, flipped by a click. <see cref="Graphic"/> shows while on; a <see cref="Knob"/> slides to the right end while on
/// (a switch). In a <see cref="UiToggleGroup"/> turning one on turns the others off.
/// </summary>
public sealed class UiToggle : UiControl
{
    private bool isOn;
    private UiToggleGroup? group;

    /// <summary>Shown while on (a check mark).</summary>
    public UiGraphic? Graphic { get; set; }

    /// <summary>Placed at the left end while off and the right end while on.</summary>
    public UiBox? Knob { get; set; }

    /// <summary>Coloured <see cref="OnColor"/> or <see cref="OffColor"/> when set (a switch's track).</summary>
    public UiPicture? Track { get; set; }

    public System.Numerics.Vector4 OnColor { get; set; } = new(0.3f, 0.75f, 0.55f, 1);

    public System.Numerics.Vector4 OffColor { get; set; } = new(0.3f, 0.33f, 0.45f, 1);

    public UiEvent<bool> Changed { get; } = new();

    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Members.Remove(this);
            group = value;
            group?.Members.Add(this);
            if (isOn)
            {
                group?.TurnedOn(this);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (value == isOn)
        {
            return;
        }
        if (!value && group is { AllowSwitchOff: false } && group.OnCount(this) == 0)
        {
            return; // the last one on in a group stays on
        }
        isOn = value;
        if (value)
        {
            group?.TurnedOn(this);
        }
        if (notify)
        {
            Changed.Raise(value, this);
        }
    }

    internal override void Click(in UiPointer p) => IsOn = !isOn;

    internal void ForceOff()
    {
        isOn = false;
        Changed.Raise(false, this);
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        base.Arrange(self, system);
        if (Graphic is not null)
        {
            Graphic.Enabled = isOn;
        }
        if (Knob is not null)
        {
            var x = isOn ? 1f : 0f;
            Knob.AnchorMin = Knob.AnchorMax = new System.Numerics.Vector2(x, 0.5f);
            Knob.Pivot = new System.Numerics.Vector2(x, 0.5f);
        }
        if (Track is not null)
        {
            Track.Color = isOn ? OnColor : OffColor;
        }
    }

    protected override void OnDestroyed() => group?.Members.Remove(this);
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class UiToggleGroup : Component
{
    internal List<UiToggle> Members { get; } = [];

    public bool AllowSwitchOff { get; set; }

    public UiToggle? Active => Members.Find(static t => t.IsOn);

    internal int OnCount(UiToggle except) => Members.Count(t => t != except && t.IsOn);

    internal void TurnedOn(UiToggle on)
    {
        foreach (var t in Members.ToArray())
        {
            if (t != on && t.IsOn)
            {
                // Bypass the switch-off rule: another member is on now.
                t.ForceOff();
            }
        }
    }
}
