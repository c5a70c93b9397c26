/*
 * Steps UI animation scripts through simulated time and checks the offsets, scales, alphas and
 * fills they leave at chosen moments. Each test builds its objects in the callback given to
 * PresentationFixture and keeps them in captured locals, then steps the host and reads the
 * results. The sample times fall on either side of an expected change, so they pin down the waits
 * and lengths of an animation. Pausing is done by setting the clock's scale to 0, which stops game
 * time while the host goes on stepping frames.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.presentation;

public class InterfaceAnimationTests
{
    [Fact]
    public void AStarFieldTwinklesTwentyRandomPicksEachRoundAndStandsStillWhilePaused()
    {
        AllStarsScript stars = null!;
        var f = new PresentationFixture(root =>
        {
            var field = UiKit.Element(root, "Stars").Stretch();
            for (var i = 0; i < 5; i++)
            {
                // The stars start with alpha 0, so any alpha above 0 later on must come from a
                // twinkle. They stand in a row at x = 50, 110, 170, 230 and 290.
                var star = UiKit.Panel(field.Owner, $"Star{i}", new Vector4(1, 1, 1, 0), 0);
                star.Box.Place(Vector2.Zero, new Vector2(50 + (i * 60), 100), new Vector2(30, 30));
            }
            stars = root.AddComponent<AllStarsScript>();
            stars.Container = field.Owner;
            // A fixed seed makes the picks the same on every run, so the check that two rounds
            // differ cannot fail by chance.
            stars.random = new Random(7);
        });

        Assert.True(f.Host.StepUntil(() => stars.Rounds == 2, 200));
        // The picks are copied because, if the script refills its array in place, a plain
        // reference would end up being compared with itself.
        var firstPicks = (int[])stars.x.Clone();
        Assert.Equal(5, stars.StarImage.Count);
        // The twinkle count runs one round behind Rounds: 20 when Rounds reaches 2 and 40 when it
        // reaches 3, which is twenty for each step of Rounds.
        Assert.Equal(20, stars.Twinkles);
        Assert.True(f.Host.StepUntil(() => stars.Rounds == 3, 200));
        Assert.Equal(40, stars.Twinkles);
        // Picks are indices into the five stars, so 0 to 4 is the whole valid range.
        Assert.All(stars.x, i => Assert.InRange(i, 0, 4));
        Assert.NotEqual(firstPicks, stars.x);
        Assert.Contains(stars.StarImage, s => s!.Alpha > 0);

        f.Clock.Scale = 0;
        // ToArray takes the alphas now. A lazy Select would read them only at the comparison and
        // match itself.
        var alphas = stars.StarImage.Select(s => s!.Alpha).ToArray();
        var twinkles = stars.Twinkles;
        f.Host.StepSeconds(3);
        Assert.Equal(twinkles, stars.Twinkles);
        Assert.Equal(alphas, stars.StarImage.Select(s => s!.Alpha));
    }

    [Fact]
    public void TheChangeNameButtonPulsesForAGuestAndStopsAfterTheRename()
    {
        UiTextField name = null!;
        UiButton button = null!;
        AnimationChangeNameScaller pulse = null!;
        var f = new PresentationFixture(root =>
        {
            name = UiKit.TextField(root, "UsernameField", "Name");
            name.Box.Place(Vector2.Zero, new Vector2(40, 200), new Vector2(320, 60));
            name.Text = "Guest_4f2a";
            button = UiKit.Button(root, "ChangeNameButton", "Change");
            button.Box.Place(Vector2.Zero, new Vector2(380, 200), new Vector2(120, 60));
            pulse = root.AddComponent<AnimationChangeNameScaller>();
            pulse.NameText = name;
            pulse.GOButton = button.Owner;
            // With this duration the first pulse begins between 0.45 and 0.75 seconds: Pulse is
            // still null at the first check and the button has visibly grown at the second.
            pulse.duration = 0.25f;
        });

        f.Host.StepSeconds(0.45f);
        Assert.Null(pulse.Pulse);
        f.Host.StepSeconds(0.3f);
        Assert.True(button.Owner.LocalScale.X > 1.05f);
        f.Host.StepSeconds(1.2f);
        Assert.True(pulse.Pulses >= 1);

        // The player types a name of their own through the field.
        f.Driver.Click(name);
        // Ten backspaces clear "Guest_4f2a", which is ten characters long, so the typed name
        // stands alone in the field.
        f.Driver.Backspace(10);
        f.Driver.Type(name, "Marlowe");
        Assert.Equal("Marlowe", name.Text);
        // The count is taken after the rename. The pulse then under way may still finish, which
        // accounts for exactly one more, and the two further seconds below show that no other
        // follows.
        var pulses = pulse.Pulses;
        f.Host.StepSeconds(1.1f);
        Assert.Equal(pulses + 1, pulse.Pulses);
        Assert.False(pulse.Pulse!.IsActive);
        // The last pulse must run to its end and not be cut off, or the button would stay at an
        // enlarged scale.
        Assert.Equal(Vector3.One, button.Owner.LocalScale);
        f.Host.StepSeconds(2);
        Assert.Equal(pulses + 1, pulse.Pulses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoveFromToGlidesAfterItsWaitAndLoopsOnlyWhenAsked(bool loop)
    {
        UiBox mover = null!, start = null!, end = null!;
        var f = new PresentationFixture(root =>
        {
            start = PresentationFixture.Spot(root, "Start", new Vector2(100, 100));
            end = PresentationFixture.Spot(root, "End", new Vector2(400, 700));
            mover = PresentationFixture.Spot(root, "Hand", new Vector2(0, 0));
            var anim = mover.Owner.AddComponent<MoveFromToAnimation>();
            anim.StartPos = start.Owner;
            anim.EndPos = end.Owner;
            // Duration acts as the wait before the glide and speed as the length of the glide in
            // seconds. With 0.5 and 1 the hand leaves at 0.5 s, is about halfway at 1.0 s and
            // arrives at 1.5 s.
            anim.Duration = 0.5f;
            anim.speed = 1f;
            anim.isLoop = loop;
        });
        var ui = UiSystem.Ensure(f.Host.Runtime);
        Vector2 At()
        {
            // Layout runs before the read so that Center reflects the offset left by the last
            // step.
            ui.Layout();
            return mover.Center;
        }

        f.Host.StepSeconds(0.4f);
        Assert.Equal(start.Center, At());
        f.Host.StepSeconds(0.6f);
        var mid = At();
        // The two spots are 300 apart in X, so this accepts a hand between 50 and 250 along the
        // way and leaves room for easing and frame rounding.
        Assert.True(mid.X > start.Center.X + 50 && mid.X < end.Center.X - 50, $"{mid}");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(end.Center.X, At().X, 1);
        // This brings the time to 2.6 s, when the hand is back at the start whether or not it
        // loops.
        f.Host.StepSeconds(1.1f);
        Assert.Equal(start.Center, At());

        // Into where a second glide would be under way.
        f.Host.StepSeconds(0.9f);
        // At 3.5 s a looping hand has left the start again and a single glide has not, so "has
        // moved" must equal the loop flag.
        Assert.Equal(loop, At() != start.Center);
    }

    [Fact]
    public void WhilePausedTheParticlesKeepMovingAndGameTimeSequencesStandStill()
    {
        var emitters = new List<ParticleEmitter>();
        ParticleEmitter child = null!;
        UiBox mover = null!;
        var f = new PresentationFixture(root =>
        {
            var holder = root.Scene!.Create("Effects");
            var script = holder.AddComponent<UnscaleParticaleScript>();
            for (var i = 0; i < 4; i++)
            {
                var e = root.Scene.Create($"Fx{i}").AddComponent<ParticleEmitter>();
                // At 20 particles a second, one second of pause should add about 20 to each
                // emitter. A lifetime of 5 seconds outlasts the whole test, so no particle dies
                // and lowers the counts.
                e.Rate = 20;
                e.Lifetime = 5;
                emitters.Add(e);
            }
            var sub = new SceneObject("Sparks");
            // This emitter hangs under the fourth one and is not given to the script directly, so
            // its count shows whether children are kept moving too.
            sub.SetParent(emitters[3].Owner, keepWorldPlacement: false);
            child = sub.AddComponent<ParticleEmitter>();
            child.Rate = 20;
            child.Lifetime = 5;
            (script.Partical1, script.Partical2, script.Partical3, script.Partical4) = (emitters[0], emitters[1], emitters[2], emitters[3]);

            var start = PresentationFixture.Spot(root, "Start", new Vector2(100, 100));
            var end = PresentationFixture.Spot(root, "End", new Vector2(400, 700));
            mover = PresentationFixture.Spot(root, "Hand", Vector2.Zero);
            // A wait of 0.1 s and a glide of 2 s put the hand in mid-glide at 0.5 s, so a
            // standstill during the pause cannot be mistaken for a finished move.
            var anim = mover.Owner.AddComponent<MoveFromToAnimation>();
            (anim.StartPos, anim.EndPos, anim.Duration, anim.speed, anim.isLoop) = (start.Owner, end.Owner, 0.1f, 2f, true);
        });
        f.Host.StepSeconds(0.5f);
        var counts = emitters.Select(e => e.LiveCount).Append(child.LiveCount).ToArray();
        var firstHeights = emitters.Select(e => e.Live[0].Position.Y).ToArray();
        var offset = mover.Offset;

        f.Clock.Scale = 0;
        f.Host.StepSeconds(1);
        Assert.Equal(offset, mover.Offset);
        var paused = emitters.Select(e => e.LiveCount).Append(child.LiveCount).ToArray();
        // The margin of 10 is half of what a second should add, so it tolerates frame rounding but
        // not an emitter that has stopped.
        Assert.All(paused.Zip(counts), p => Assert.True(p.First > p.Second + 10, $"{p.First} after {p.Second}"));
        Assert.All(emitters.Select((e, i) => (e, i)), x => Assert.NotEqual(firstHeights[x.i], x.e.Live[0].Position.Y));

        f.Clock.Scale = 1;
        f.Host.StepSeconds(0.2f);
        // The sequence must go on once the scale is back at 1, which shows that the pause held it
        // and did not end it.
        Assert.NotEqual(offset, mover.Offset);
    }

    [Fact]
    public void BorderPairsMoveApartAndBackAndAKilledLoopDoesNotComeBack()
    {
        AnimationBorder border = null!;
        UiPicture left1 = null!, left2 = null!, right1 = null!;
        var f = new PresentationFixture(root =>
        {
            left1 = UiKit.Panel(root, "L1", Vector4.One);
            left2 = UiKit.Panel(root, "L2", Vector4.One);
            right1 = UiKit.Panel(root, "R1", Vector4.One);
            // The right side gets only one picture, so the script also has to run with an
            // incomplete pair.
            border = root.AddComponent<AnimationBorder>();
            (border.LeftImg1, border.LeftImg2, border.RightImg1, border.Duration, border.Max) = (left1, left2, right1, 0.5f, 20);
        });
        f.Host.StepSeconds(0.75f);
        // The first picture of a side moves by minus Max and the second by plus Max, so with Max
        // 20 the pair ends up 40 apart.
        Assert.Equal(-20, left1.Box.Offset.Y, 3);
        Assert.Equal(-20, right1.Box.Offset.Y, 3);
        Assert.Equal(20, left2.Box.Offset.Y, 3);
        f.Host.StepSeconds(1);
        Assert.Equal(0, left1.Box.Offset.Y, 3);

        f.Host.StepSeconds(0.25f);
        border.Enabled = false;
        var frozen = left1.Box.Offset;
        // Disabling kills the sequence where it stands. Enabling the component again must neither
        // restart it nor move the pictures back, so the offset stays the frozen one.
        border.Enabled = true;
        f.Host.StepSeconds(1);
        Assert.Equal(frozen, left1.Box.Offset);
        Assert.True(border.sequence!.IsKilled);
    }

    [Fact]
    public void TheLogoFaderFadesAndHidesEachTimeItShows()
    {
        LogoFaderScript fader = null!;
        UiPicture logo = null!;
        var f = new PresentationFixture(root =>
        {
            var panel = UiKit.Element(root, "Splash");
            logo = UiKit.Panel(panel.Owner, "Logo", UiStyle.Accent);
            // The fader sits on the panel and the logo is a child of it, so the script hides its
            // own object and the logo goes with it.
            fader = panel.Owner.AddComponent<LogoFaderScript>();
            (fader.Logo, fader.DurationTostart, fader.Duration, fader.full) = (logo, 0.5f, 0.5f, 0f);
        });
        for (var showing = 0; showing < 2; showing++)
        {
            // On the second pass no frame has run since the panel was shown again, so activation
            // itself has to put the alpha back to 1.
            Assert.Equal(1, logo.Alpha);
            f.Host.StepSeconds(0.4f);
            Assert.Equal(1, logo.Alpha);
            f.Host.StepSeconds(0.35f);
            // The time is now 0.75 s: a wait of 0.5 s and then half of the 0.5 s fade, so the
            // alpha must lie strictly between its ends.
            Assert.InRange(logo.Alpha, 0.05f, 0.95f);
            f.Host.StepSeconds(0.8f);
            Assert.False(fader.Owner.ActiveSelf);
            Assert.Equal(0, logo.Alpha);
            fader.Owner.SetActive(true);
        }
    }

    [Fact]
    public void TheStarBreathesBetweenItsSizeAndSmallerUntilDisabled()
    {
        AnimationStar star = null!;
        var f = new PresentationFixture(root =>
        {
            var sprite = UiKit.Panel(root, "Star", Vector4.One);
            sprite.Owner.LocalScale = new Vector3(1.5f, 1.5f, 1);
            star = sprite.Owner.AddComponent<AnimationStar>();
            star.StarSprite = sprite.Owner;
            star.Duration = 0.25f;
        });
        var seen = new List<float>();
        // Ninety frames are 1.5 seconds, long enough at a Duration of 0.25 to reach both ends of
        // the breath.
        for (var i = 0; i < 90; i++)
        {
            f.Host.Step();
            seen.Add(star.StarSprite!.LocalScale.X);
        }
        // The smaller size is the starting scale less 0.2 on each axis: 1.5 gives 1.3 and 1 gives
        // 0.8. It follows the sprite's own scale, which therefore has to be set before the script
        // runs.
        Assert.Equal(new Vector3(1.3f, 1.3f, 0.8f), star.Scale2);
        Assert.InRange(seen.Min(), 1.29f, 1.35f);
        Assert.InRange(seen.Max(), 1.45f, 1.5001f);

        // Disabling leaves the star at whatever size it has reached; it is not put back to the
        // starting size.
        star.Enabled = false;
        var now = star.StarSprite!.LocalScale;
        f.Host.StepSeconds(1);
        Assert.Equal(now, star.StarSprite.LocalScale);
    }

    [Fact]
    public void TheLogoFillsInAndThenItsCaptionTurnsWhite()
    {
        LogoFullScript logo = null!;
        var f = new PresentationFixture(root =>
        {
            var picture = UiKit.Panel(root, "Logo", UiStyle.Accent);
            picture.Fill = UiFill.Vertical;
            picture.FillAmount = 0;
            // The caption starts as opaque black, so its red channel alone, read as Color.X, tells
            // how far it has turned to white.
            var caption = UiKit.Label(root, "Caption", "Marlowen", 30, new Vector4(0, 0, 0, 1));
            logo = root.AddComponent<LogoFullScript>();
            (logo.Logo, logo.Texts, logo.DurationTostart, logo.DurationToStartText) = (picture, caption, 0.5f, 1.5f);
        });
        f.Host.StepSeconds(0.45f);
        Assert.Equal(0, logo.Logo!.FillAmount);
        f.Host.StepSeconds(0.55f);
        // At 1.0 s the fill, which began at 0.5 s, is about half done, and the caption has not
        // started because its own wait ends at 1.5 s.
        Assert.InRange(logo.Logo.FillAmount, 0.4f, 0.6f);
        Assert.Equal(0, logo.Texts!.Color.X);
        f.Host.StepSeconds(1.0f);
        Assert.Equal(1, logo.Logo.FillAmount);
        // At 2.0 s the caption is half a second into its change and about halfway, while the fill
        // is already complete.
        Assert.InRange(logo.Texts.Color.X, 0.4f, 0.6f);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(Vector4.One, logo.Texts.Color);
    }

    [Fact]
    public void APulsingButtonLoopsWhileShownAndEndsItsPulseWhenHidden()
    {
        AnimationScaller pulse = null!;
        UiButton play = null!;
        var f = new PresentationFixture(root =>
        {
            var panel = UiKit.Element(root, "Menu").Stretch();
            play = UiKit.Button(panel.Owner, "Play", "PLAY");
            pulse = panel.Owner.AddComponent<AnimationScaller>();
            pulse.GOButton = play.Owner;
            pulse.Text = play.Owner.FindChild("Caption")!.GetComponent<UiLabel>();
            pulse.duration = 0.25f;
        });
        var scales = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            f.Host.Step();
            scales.Add(play.Owner.LocalScale.X);
        }
        Assert.Equal(1.1f, scales.Max(), 3);
        // Skipping 75 of the 150 frames leaves out the first 1.25 seconds, so a peak found here
        // belongs to a later pulse.
        Assert.True(scales.Skip(75).Max() > 1.09f, "a second pulse follows the first");
        Assert.True(pulse.Pulse!.IsActive);

        pulse.Owner.SetActive(false);
        f.Host.StepSeconds(1.1f);
        // Hiding the panel must not leave the button frozen in mid-pulse: within 1.1 seconds the
        // pulse is over and both the scale and the black caption are at rest.
        Assert.False(pulse.Pulse.IsActive);
        Assert.Equal(Vector3.One, play.Owner.LocalScale);
        Assert.Equal(new Vector4(0, 0, 0, 1), pulse.Text!.Color);
    }
}
