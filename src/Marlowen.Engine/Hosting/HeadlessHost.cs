using System.Numerics;

namespace Marlowen.Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: a fixed frame time, scripted input, nothing drawn.
/// Tests and benchmarks drive the game through it as a player would.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<Action<InputState>> script = new();
    private Vector2 pointer;
    private bool pointerDown;
    private Vector2 second;
    private bool secondDown;
    private readonly bool[] keys = new bool[Enum.GetValues<InputKey>().Length];
    private readonly bool[] frameKeys = new bool[Enum.GetValues<InputKey>().Length];
    private readonly GamepadMapping gamepad = new();
    private GamepadState pad;

    public HeadlessHost(Runtime? runtime = null, float frameTime = 1f / 60f)
    {
        if (!(frameTime > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "frames need a positive length");
        }
        Runtime = runtime ?? new Runtime();
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    public Vector2 PointerPosition => pointer;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunOne();
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / FrameTime)));

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunOne();
        }
        return condition();
    }

    private void RunOne()
    {
        var input = Runtime.Input;
        input.BeginFrame();
        if (script.Count > 0)
        {
            script.Dequeue()(input);
        }
        input.SetPointer(pointer, pointerDown);
        input.SetSecondPointer(second, secondDown);
        // Held keys and the gamepad meet as the desktop host's keyboard and pad do.
        Array.Copy(keys, frameKeys, keys.Length);
        gamepad.Feed(pad, input, frameKeys);
        for (var k = 0; k < frameKeys.Length; k++)
        {
            input.SetKey((InputKey)k, frameKeys[k]);
        }
        Runtime.RunFrame(FrameTime);
        Runtime.EndFrame();
    }

    // ---- scripted input; each action takes effect on the next frame

    /// <summary>Puts the primary pointer down at a point in reference coordinates (y up from the bottom).</summary>
    public void Press(Vector2 at)
    {
        pointer = at;
        pointerDown = true;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    public void MoveTo(Vector2 to) => pointer = to;

    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public void Release() => pointerDown = false;

    /// <summary>Press, hold one frame, release: a click as the game sees it.</summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Step();
        Release();
        Step();
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over <paramref name="frames"/> frames, keep holding.</summary>
    public void DragTo(Vector2 from, Vector2 to, int frames)
    {
        Press(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }
    }

    public void PressSecond(Vector2 at)
    {
        second = at;
        secondDown = true;
    }

    public void ReleaseSecond() => secondDown = false;

    public void Back() => script.Enqueue(static i => i.PressBack());

    public void Type(string text) => script.Enqueue(i => i.AddTyped(text));

    public void Backspace(int count = 1) => script.Enqueue(i =>
    {
        for (var k = 0; k < count; k++)
        {
            i.AddBackspace();
        }
    });

    public void Wheel(float amount) => script.Enqueue(i => i.AddWheel(amount));

    /// <summary>Tilts the stick (each axis -1 to 1, y up) until told otherwise; <see cref="Vector2.Zero"/> lets it rest.</summary>
    public void Tilt(Vector2 tilt) => pad = pad with { Stick = tilt };

    /// <summary>Holds the gamepad's buttons and stick as given until told otherwise (the stick as <see cref="Tilt"/> set it).</summary>
    public void Pad(GamepadState state) => pad = state;

    /// <summary>The gamepad as held now.</summary>
    public GamepadState PadState => pad;

    public void Key(InputKey key, bool down) => script.Enqueue(_ => keys[(int)key] = down);
}
