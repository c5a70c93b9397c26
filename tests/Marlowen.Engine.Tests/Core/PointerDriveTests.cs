/*
 * Checks the drag that a stick or held keys perform on the pointer in place of a mouse. The game
 * must offer an anchor before each frame; the Drive helper does so, steps the host and collects
 * the resulting pointers, which the tests compare by frame index. The cases cover speed curves,
 * letting go, sharing the pointer with a mouse, limits, and recording. Speeds are checked as the
 * distance between two neighbouring frames, since the first two frames differ from the steady
 * ones.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Replay;

namespace Marlowen.Engine.Tests.Core;

public class PointerDriveTests
{
    /// <summary>
    /// Where an offered drag takes hold, in reference pixels; it lies away from the mouse positions
    /// used below, so a test can tell which source moved the pointer.
    /// </summary>
    private static readonly Vector2 Anchor = new(270, 300);

    /// <summary>Steps <paramref name="frames"/> frames at 60 a second, offering a drag at the anchor before each, and returns the pointer after each.</summary>
    private static List<PointerState> Drive(HeadlessHost host, int frames, bool offer = true)
    {
        var seen = new List<PointerState>();
        for (var i = 0; i < frames; i++)
        {
            if (offer)
            {
                // An offer is renewed before every step because a drag ends in the first frame
                // without one.
                host.Runtime.Input.Drive.Offer(Anchor);
            }
            host.Step();
            seen.Add(host.Runtime.Input.Pointer);
        }
        return seen;
    }

    // Reference pixels a frame (1/60 s) from the third frame on: the first presses at the anchor, the second also
    // carries what the first pushed. Full tilt is 1500 px/s (25 a frame); half tilt is ((0.5-0.12)/0.88)^2.2 of it.
    [Theory]
    [InlineData(1f, 0f, 25f, 0f)]
    [InlineData(-1f, 0f, -25f, 0f)]
    [InlineData(0f, 1f, 0f, 25f)]
    [InlineData(0.5f, 0f, 3.94f, 0f)]
    [InlineData(0.25f, 0f, 0.372f, 0f)]
    [InlineData(0.7071f, 0.7071f, 17.68f, 17.68f)]
    [InlineData(2f, 0f, 25f, 0f)] // beyond the rim counts as full tilt
    public void AStickDragsThePointerWithFinePrecisionNearTheCentreAndSpeedAtTheRim(float x, float y, float perFrameX, float perFrameY)
    {
        var host = new HeadlessHost();
        host.Tilt(new Vector2(x, y));
        var seen = Drive(host, 4);
        Assert.True(seen[0].Pressed && seen[0].Held, "the first pushed frame presses");
        Assert.Equal(Anchor, seen[0].Position);
        // Two frames' worth of movement shows at once here: at full tilt the pointer is 50 px from
        // the anchor, not 25.
        Assert.Equal(perFrameX * 2, seen[1].Position.X - Anchor.X, 1);
        Assert.Equal(perFrameY * 2, seen[1].Position.Y - Anchor.Y, 1);
        // By now the movement is steady. For half tilt, 0.38 / 0.88 is about 0.432, which to the
        // power 2.2 is about 0.158, and 25 times that gives 3.94 px.
        Assert.Equal(perFrameX, seen[3].Position.X - seen[2].Position.X, 2);
        Assert.Equal(perFrameY, seen[3].Position.Y - seen[2].Position.Y, 2);
        Assert.All(seen.Skip(1), p => Assert.True(p.Held && !p.Pressed && !p.Released));
    }

    // A key starts at 8 % of full speed and reaches it quadratically over half a second (at half speed, to stay on screen).
    [Theory]
    [InlineData(InputKey.Right, 1, 0)]
    [InlineData(InputKey.D, 1, 0)]
    [InlineData(InputKey.Left, -1, 0)]
    [InlineData(InputKey.A, -1, 0)]
    [InlineData(InputKey.Up, 0, 1)]
    [InlineData(InputKey.W, 0, 1)]
    [InlineData(InputKey.Down, 0, -1)]
    [InlineData(InputKey.S, 0, -1)]
    public void AHeldKeyStartsSlowAndRampsToFullSpeed(InputKey key, int dx, int dy)
    {
        var host = new HeadlessHost();
        host.Runtime.Input.Drive.SpeedScale = 0.5f;
        host.Key(key, true);
        var seen = Drive(host, 36);
        var dir = new Vector2(dx, dy);
        // Distance covered along the key's direction in one frame; frame must be at least 1, as it
        // looks at the frame before.
        float Step(int frame) => Vector2.Dot(seen[frame].Position - seen[frame - 1].Position, dir);
        Assert.Equal(Anchor, seen[0].Position);
        // The third frame has held the key for 0.05 s, a tenth of the ramp: 12.5 * (0.08 + 0.92 *
        // 0.1 * 0.1) = 1.115 px.
        Assert.Equal(1.115f, Step(2), 0.005f);
        Assert.True(Step(10) > Step(5) && Step(5) > Step(2), "the speed grows while the key is held");
        // After 36 frames, 0.6 s, the ramp is over, and half of 25 px a frame remains.
        Assert.Equal(12.5f, Step(35), 2);
        // Swapping dx and dy gives the other axis, on which a single key must not move the
        // pointer.
        Assert.Equal(0, Vector2.Dot(seen[35].Position - seen[34].Position, new Vector2(dy, dx)), 3);
    }

    [Fact]
    public void TwoKeysAtRightAnglesMoveDiagonallyAtOneKeysSpeed()
    {
        var host = new HeadlessHost();
        host.Runtime.Input.Drive.SpeedScale = 0.5f;
        host.Key(InputKey.Right, true);
        host.Key(InputKey.Up, true);
        Drive(host, 1); // the script holds one key a frame
        var seen = Drive(host, 34);
        var step = seen[33].Position - seen[32].Position;
        // Each axis gets 12.5 / sqrt(2), about 8.84 px. Without normalising the direction, the
        // diagonal would be about 17.68 px long.
        Assert.Equal(step.X, step.Y, 3);
        Assert.Equal(12.5f, step.Length(), 2);
    }

    [Fact]
    public void WithoutAnOfferTheStickAndKeysLeaveThePointerAlone()
    {
        var host = new HeadlessHost();
        host.Tilt(new Vector2(1, 0));
        host.Key(InputKey.Right, true);
        host.MoveTo(100, 100);
        var seen = Drive(host, 5, offer: false);
        // Comparing the whole state also shows that nothing was held, pressed or released, besides
        // the position staying where the mouse left it.
        Assert.All(seen, p => Assert.Equal(new PointerState { Position = new Vector2(100, 100) }, p));
    }

    [Fact]
    public void TheDragLetsGoAFifthOfASecondAfterThePushEndsAndAtOnceWhenTheOfferStops()
    {
        var host = new HeadlessHost();
        host.Tilt(new Vector2(1, 0));
        Drive(host, 3);
        host.Tilt(Vector2.Zero);
        // A fifth of a second is 12 frames, so the first 11 must still hold and the release must
        // fall within 13, which leaves a frame of slack for rounding.
        var resting = Drive(host, 13);
        Assert.All(resting.Take(11), p => Assert.True(p.Held));
        Assert.Contains(resting, p => p.Released);
        // The pointer rests while the hold runs out, so the release lands where the push ended.
        Assert.Equal(resting[0].Position, resting.First(p => p.Released).Position);

        host.Tilt(new Vector2(0, 1));
        Drive(host, 3);
        // The stick is still tilted, so only the missing offer can cause this release, and it
        // comes without the delay.
        var stopped = Drive(host, 1, offer: false);
        Assert.True(stopped[0].Released && !stopped[0].Held);
    }

    [Fact]
    public void AMouseDragInProgressKeepsThePointerAndAStickDragKeepsItFromTheMouse()
    {
        var host = new HeadlessHost();
        host.Press(50, 60);
        // One step before the tilt lets the mouse take the pointer first; whichever source holds
        // it keeps it.
        Drive(host, 1);
        host.Tilt(new Vector2(1, 0));
        var mouse = Drive(host, 3);
        Assert.All(mouse, p => Assert.Equal(new Vector2(50, 60), p.Position));

        host.Release();
        var after = Drive(host, 3);
        Assert.True(after[0].Released, "the mouse lets go first");
        Assert.True(after[1].Pressed && after[1].Position == Anchor, "then the stick takes hold where the game offered");

        host.Press(400, 400);
        var ignored = Drive(host, 2);
        Assert.All(ignored, p => Assert.NotEqual(new Vector2(400, 400), p.Position));
    }

    [Fact]
    public void ThePointerStaysOnTheScreenAndTheSpeedScaleIsThePlayers()
    {
        var host = new HeadlessHost();
        host.Runtime.Input.Drive.SpeedScale = 2;
        host.Tilt(new Vector2(1, 0));
        var fast = Drive(host, 4);
        Assert.Equal(50f, fast[3].Position.X - fast[2].Position.X, 2);
        // Forty frames at 50 px would carry the pointer 2000 px; it has to stop on the last column
        // instead.
        var edge = Drive(host, 40);
        Assert.Equal(ScreenInfo.ReferenceWidth - 1, edge[^1].Position.X);
        // Not a number would spoil every later position, so the scale falls back to 1, while too
        // large a number is cut to the maximum.
        host.Runtime.Input.Drive.SpeedScale = float.NaN;
        Assert.Equal(1f, host.Runtime.Input.Drive.SpeedScale);
        host.Runtime.Input.Drive.SpeedScale = 100;
        Assert.Equal(PointerDrive.MaxSpeedScale, host.Runtime.Input.Drive.SpeedScale);
    }

    [Fact]
    public void ARecorderTakesTheDrivenPointerAndItsPlayerFeedsItBack()
    {
        var host = new HeadlessHost();
        var tape = new ReplayTape();
        host.Runtime.Tap = new TapeRecorder(tape, static () => true);
        host.Tilt(new Vector2(0.6f, -0.3f));
        var live = Drive(host, 30);

        // This host gets no tilt and no offers, so its pointer can come only from the tape.
        var again = new HeadlessHost();
        again.Runtime.Tap = new TapePlayer(tape, static () => true);
        var replayed = new List<PointerState>();
        for (var i = 0; i < 30; i++)
        {
            again.Step();
            replayed.Add(again.Runtime.Input.Pointer);
        }
        // Equality is exact, so the live run must already have seen positions in the precision
        // that the tape stores.
        Assert.Equal(live, replayed);
        Assert.True(tape.Frames[^1].X != tape.Frames[0].X, "the tape holds the drag");
    }
}
