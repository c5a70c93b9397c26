namespace Marlowen.Engine;

/// <summary>A piece of the engine that takes part in the frame (physics, tweens, UI, the preference store).</summary>
public interface IRuntimeSystem
{
    /// <summary>Before the components' ticks, after this frame's input is in (the UI takes its pointer events here).</summary>
    void EarlyFrame(FrameClock clock)
    {
    }

    /// <summary>After the components' physics ticks of one fixed step.</summary>
    void FixedStep(float step)
    {
    }

    /// <summary>After scheduled calls and routines, before the late ticks.</summary>
    void Frame(FrameClock clock)
    {
    }

    /// <summary>At the end of the frame, after destruction and scene loads.</summary>
    void EndFrame()
    {
    }

    /// <summary>The application went to the background (true) or came back (false), or is quitting (<paramref name="quitting"/>).</summary>
    void AppStateChanged(bool paused, bool quitting)
    {
    }
}
