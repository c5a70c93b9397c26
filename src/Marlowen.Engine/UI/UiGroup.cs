namespace Marlowen.Engine.UI;

/// <summary>Fades an element with all its children, and can turn their interaction off together.</summary>
public sealed class UiGroup : Component
{
    private float alpha = 1;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : throw new ArgumentOutOfRangeException(nameof(Alpha), value, "alpha is a number from 0 to 1");
    }

    /// <summary>Controls below take no input while false (they draw as disabled).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>While false the pointer goes through every element below, as if they were not there.</summary>
    public bool BlocksPointer { get; set; } = true;
}
