/*
 * Turns the object a deadly touch landed on into a DeathCause: a kind, a short shout and a longer
 * told line. Of looks first for a KnifeScript on the object or above it, then at names and the
 * "Rotate" tag while climbing the parents, and last at the tag and ObjectHeavy of the touched
 * object alone. The first match returns, so the order of the tests decides the words.
 */
using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>Tells what the player met, in the words the moment and the result screen use.</summary>
public static class DeathCauses
{
    // Course pieces by the start of their name, most particular first.
    private static readonly (string Prefix, DeathKind Kind, string Shout, string Told)[] Named =
    [
        ("Saw", DeathKind.Trap, "Saw!", "Cut by a saw"),
        ("Coin Blade", DeathKind.Trap, "Blade!", "Cut by a spinning blade"),
        ("Spinner", DeathKind.Trap, "Spinner!", "Hit by a spinner"),
        ("Bar", DeathKind.Trap, "Bar!", "Hit by a sliding bar"),
        ("Blade", DeathKind.Blade, "Blade!", "Hit by a flying blade"),
        ("Crate", DeathKind.Heavy, "Crate!", "Crushed by a crate"),
        ("Carried", DeathKind.Heavy, "Crate!", "Hit by a carried crate"),
        ("Beam", DeathKind.Heavy, "Beam!", "Hit by a falling beam"),
        ("Brick", DeathKind.Heavy, "Brick!", "Hit by a falling brick"),
        ("Slider", DeathKind.Heavy, "Slider!", "Crushed by a sliding block"),
        ("Orbiter", DeathKind.Heavy, "Orbiter!", "Hit by an orbiting block"),
        ("Rock", DeathKind.Heavy, "Rock!", "Hit by a falling rock"),
        ("Pebble", DeathKind.Heavy, "Rock!", "Hit by a falling rock"),
        ("Wheel", DeathKind.Heavy, "Wheel!", "Hit by a rolling wheel"),
        ("Ball", DeathKind.Heavy, "Ball!", "Hit by a rolling ball"),
        ("Plug", DeathKind.Heavy, "Ball!", "Hit by a rolling ball"),
        ("Ledge", DeathKind.Wall, "Wall!", "Ran into a ledge"),
        ("Wall", DeathKind.Wall, "Wall!", "Ran into a wall"),
    ];

    /// <summary>What touching <paramref name="hit"/> (a collider's object, tagged "Obstacle", "Trap" or "Rotate") is.</summary>
    public static DeathCause Of(SceneObject hit)
    {
        ArgumentNullException.ThrowIfNull(hit);
        if (hit.GetComponent<KnifeScript>() is not null || hit.GetComponentInParent<KnifeScript>() is not null)
        {
            return new DeathCause(DeathKind.Knife, "Knife!", "Hit by a knife");
        }
        // Climbs from the touched object to the root, so an unlisted collider inside a crate is
        // still told as the crate. The nearest match wins: a "Bar" under a "Wheel" gives "Bar!".
        for (var o = hit; o is not null; o = o.Parent)
        {
            foreach (var (prefix, kind, shout, told) in Named)
            {
                // Case counts and only the start is compared: "Crate 3" fits "Crate", while "Coin
                // Blade" does not fit "Blade".
                if (o.Name.StartsWith(prefix, StringComparison.Ordinal))
                {
                    return new DeathCause(kind, shout, told);
                }
            }
            // Tested after the names of the same object, so a "Spinner" tagged "Rotate" stays a
            // spinner.
            if (o.Tag == "Rotate")
            {
                return new DeathCause(DeathKind.Swing, "Swing!", "Hit by a swinging arm");
            }
        }
        // The tag goes before ObjectHeavy, so an unlisted heavy block that DestroyerLines has
        // retagged "Trap" is told as a trap.
        return hit.Tag switch
        {
            "Trap" => new DeathCause(DeathKind.Trap, "Trap!", "Caught by a trap"),
            _ when hit.GetComponent<ObjectHeavy>() is { IsKnife: true } => new DeathCause(DeathKind.Blade, "Blade!", "Hit by a flying blade"),
            _ when hit.GetComponent<ObjectHeavy>() is not null => new DeathCause(DeathKind.Heavy, "Crash!", "Hit by a heavy block"),
            _ => new DeathCause(DeathKind.Wall, "Wall!", "Ran into the course"),
        };
    }
}
