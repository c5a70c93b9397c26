using System.Collections;
using Marlowen.Engine;
using Marlowen.Engine.Tweening;
using Marlowen.Engine.UI;

namespace Marlowen.Game;

/// <summary>Twinkles a field of stars: each round, 20 random picks (repeats allowed) fade in and out in five waves.</summary>
public sealed class AllStarsScript : Component
{
    public SceneObject? Container;
    public List<UiPicture?> StarImage = [];
    public float Speed = 0.5f;
    public float duration = 1f;
    public int[] x = new int[20];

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
        Randomise();
        yield return Wait.Seconds(duration / 10);
        while (true)
        {
            TwinkleRange(0);
            yield return Wait.Seconds(duration / 8);
            TwinkleRange(4);
            yield return Wait.Seconds(duration / 6);
            TwinkleRange(8);
            yield return Wait.Seconds(duration / 4);
            TwinkleRange(12);
            yield return Wait.Seconds(duration / 2);
            TwinkleRange(16);
            Randomise();
            yield return Wait.Seconds(duration / 10);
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
        Runtime.Tweens.NewSequence()
            .Then(star.FadeTo(1, Speed))
            .Then(star.FadeTo(0, Speed))
            .For(star.Owner);
    }
}
