using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Desktop;

/// <summary>
/// With <see cref="Variable"/> set to a file, records every frame of the first <see cref="Length"/> of the first
/// run (the in-game scene) in the window, what each cost and did, and writes the summary and the worst frames there.
/// </summary>
internal sealed class RunFrameReport : IDisposable
{
    public const string Variable = "MARLOWEN_FRAME_REPORT";

    private static readonly TimeSpan Length = TimeSpan.FromSeconds(10);

    private readonly string path;
    private readonly FrameCosts costs = new();
    private string? lastScene;
    private (int Fonts, int Textures, int Meshes, int Sounds) made;
    private DateTime started;
    private bool done;

    private RunFrameReport(string path) => this.path = path;

    /// <summary>A report when the variable asks for one, else null.</summary>
    public static RunFrameReport? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new RunFrameReport(path) : null;

    /// <summary>Called before a frame's work.</summary>
    public void Begin(Runtime runtime)
    {
        if (!done)
        {
            lastScene = runtime.ActiveScene.Name;
            made = FirstUses.Now;
            costs.Begin();
        }
    }

    /// <summary>Called after a frame's work, before it is shown.</summary>
    public void End(Runtime runtime)
    {
        if (done)
        {
            return;
        }
        var scene = runtime.ActiveScene.Name;
        if (started == default)
        {
            if (scene != MetaData.ConstVariable.Scenes.GameSceane)
            {
                // Not yet in the run: the frame is not kept (the next one begins afresh).
                return;
            }
            // The frame that built the run's scene is the run's first.
            started = DateTime.UtcNow;
        }
        var what = costs.Frames.Count == 0 ? "run start: the in-game scene built" : scene != lastScene ? $"scene {scene}" : null;
        var firsts = FirstUses.Since(made);
        costs.End(what is null ? firsts : firsts is null ? what : $"{what}; {firsts}");
        if (DateTime.UtcNow - started < Length)
        {
            return;
        }
        done = true;
        var warm = CodeWarmup.Running is { IsCompleted: true } w ? w.Result : default;
        var text = costs.Describe("window first 10 s of the run", 12)
            + $"code warm-up: {(CodeWarmup.Running is null ? "not started" : CodeWarmup.Running.IsCompleted ? $"{warm.Compiled} methods in {warm.Took.TotalMilliseconds:F0} ms" : "still running")}\n";
        try
        {
            File.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the frame report to {path}", e);
        }
    }

    public void Dispose() => costs.Dispose();
}
