namespace Marlowen.Engine.UI;

/// <summary>
/// The root of a UI: its element tree is laid out in the 540 x 960 portrait reference area (the host maps it to the
/// letterboxed window) and drawn over the scene in hierarchy order. Layers with a higher <see cref="SortOrder"/>
/// draw later and take the pointer first (dialogs, the ad overlay).
/// </summary>
public sealed class UiLayer : Component
{
    private int sortOrder;
    private UiSystem? system;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            sortOrder = value;
            system?.SortLayers();
        }
    }

    /// <summary>Whether the layer grows and shrinks with the player's interface scale; off for one laid over the scene's own places.</summary>
    public bool FollowsInterfaceScale { get; set; } = true;

    /// <summary>Order in which layers of the same sort order were enabled (earlier draws first).</summary>
    internal long EnabledOrder { get; set; }

    public UiBox Box => Owner.GetComponent<UiBox>() ?? Owner.AddComponent<UiBox>();

    protected override void OnEnabled()
    {
        system = UiSystem.Ensure(Runtime);
        system.AddLayer(this);
    }

    protected override void OnDisabled() => system?.RemoveLayer(this);
}
