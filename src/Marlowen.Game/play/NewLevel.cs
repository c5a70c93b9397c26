using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Play;

/// <summary>The end-of-level trigger: once armed, the player passing it lays the next level out.</summary>
public sealed class NewLevel : Component
{
    public LevelGenerator? levelGen;
    public bool IsStart;

    protected override void OnCreated()
    {
        levelGen = Runtime.FindFirstWithTag("LevelGen")?.GetComponent<LevelGenerator>();
        After(1f, Arm);
    }

    private void Arm() => IsStart = true;

    protected override void OnZoneEnter(CollisionShape other)
    {
        if (!IsStart || other.Owner.Tag != "Player")
        {
            return;
        }
        IsStart = false;
        levelGen?.NewLevel(true);
        Destroy(Owner, 1f);
    }
}
