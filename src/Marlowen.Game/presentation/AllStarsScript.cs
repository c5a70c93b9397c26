using System.Collections;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Presentation;

/// <summary>Twinkles a field of stars: each round, 20 random picks (repeats allowed) fade in and out in five waves.</summary>
public sealed class AllStarsScript : Component
{
    public SceneObject? Container;
    public List<UiPicture?> StarImage = [];
    public float Speed = 0.5f;
    public float duration = 1f;
    public int[] x = new int[20];

    private readonly List<Sequence?> twinkles = [];

    /// <summary>Source of the random picks; tests give a seeded one.</summary>
    public Random random = Random.Shared;

    /// <summary>Stars twinkled so far (a missing star is skipped and not counted).</summary>
    public int Twinkles { get; private set; }

    /// <summary>Times the picks were drawn.</summary>
    public int Rounds { get; private set; }

    protected override void OnStarted()
    {
        StarImage.Clear();
        if (Container is not null)
        {
            for (var i = 0; i < Container.ChildCount; i++)
            {
                StarImage.Add(Container.GetChild(i).GetComponent<UiPicture>());
            }
        }
        StartRoutine(Twinkle());
    }

    public void Randomise()
    {
        var n = StarImage.Count;
        for (var i = 0; i < x.Length; i++)
        {
            x[i] = n > 0 ? random.Next(0, n) : 0;
        }
        Rounds++;
    }

    private IEnumerator Twinkle()
    {
        // The waits are made once: the field runs for as long as the menu shows and should not allocate per round.
        var tenth = Wait.Seconds(duration / 10);
        var eighth = Wait.Seconds(duration / 8);
        var sixth = Wait.Seconds(duration / 6);
        var quarter = Wait.Seconds(duration / 4);
        var half = Wait.Seconds(duration / 2);
        Randomise();
        yield return tenth;
        while (true)
        {
            TwinkleRange(0);
            yield return eighth;
            TwinkleRange(4);
            yield return sixth;
            TwinkleRange(8);
            yield return quarter;
            TwinkleRange(12);
            yield return half;
            TwinkleRange(16);
            Randomise();
            yield return tenth;
        }
    }

    private void TwinkleRange(int first)
    {
        for (var k = first; k < first + 4 && k < x.Length; k++)
        {
            TwinkleStar(x[k]);
        }
    }

    /// <summary>Fades star <paramref name="i"/> to full alpha and back, if it still exists.</summary>
    public void TwinkleStar(int i)
    {
        if (i < 0 || i >= StarImage.Count || StarImage[i] is not { } star || !star.Exists())
        {
            return;
        }
        Twinkles++;
        while (twinkles.Count <= i)
        {
            twinkles.Add(null);
        }
        // One sequence per star, played again on each pick; a pick during a twinkle starts it over from where it is.
        if (twinkles[i] is { IsKilled: false } seq)
        {
            seq.Restart();
            return;
        }
        twinkles[i] = Runtime.Tweens.NewSequence()
            .Then(star.FadeTo(1, Speed))
            .Then(star.FadeTo(0, Speed))
            .For(star.Owner);
    }
}
