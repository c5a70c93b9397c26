namespace Marlowen.Game.Model;

/// <summary>The kinds of thing that end a life, as the run tells them.</summary>
public enum DeathKind
{
    Knife,
    Blade,
    Trap,
    Swing,
    Heavy,
    Wall,
    Overwhelmed,
}

/// <summary>What ended the player's life: its kind, a short shout for the moment ("Knife!") and how the result tells it.</summary>
public sealed record DeathCause(DeathKind Kind, string Shout, string Told)
{
    public static readonly DeathCause Overwhelmed = new(DeathKind.Overwhelmed, "Overwhelmed!", "Overwhelmed by climbers");
}
