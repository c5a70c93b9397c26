using System.Diagnostics;
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Game.Model;
using Marlowen.Game.Screens;

namespace Marlowen.Desktop;

/// <summary>
/// With <see cref="Variable"/> set to a number of seconds (and <see cref="StartupTrace.ReportVariable"/> set), the
/// startup benchmark's launch goes on past "Main": the menu stands a second, Play is pressed as its button would
/// press it, and the game quits that many seconds into the run, so the swap report covers a player's first minute.
/// </summary>
internal sealed class StartupPlay(double runSeconds)
{
    public const string Variable = StartupTrace.GoesOnVariable;

    private static readonly TimeSpan MenuStands = TimeSpan.FromSeconds(1);

    private long menuAt;
    private long runAt;
    private bool pressed;

    public static StartupPlay? FromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable(Variable), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0
            ? new StartupPlay(s)
            : null;

    /// <summary>Called after each frame shown.</summary>
    public void Shown(Runtime runtime)
    {
        var scene = runtime.ActiveScene.Name;
        var now = Stopwatch.GetTimestamp();
        if (scene == MetaData.ConstVariable.Scenes.MainScene && !pressed)
        {
            menuAt = menuAt == 0 ? now : menuAt;
            if (Stopwatch.GetElapsedTime(menuAt, now) >= MenuStands && runtime.FindFirst<MainUIScript>() is { } menu)
            {
                pressed = true;
                menu.Play();
            }
        }
        else if (scene == MetaData.ConstVariable.Scenes.GameSceane)
        {
            runAt = runAt == 0 ? now : runAt;
            if (Stopwatch.GetElapsedTime(runAt, now).TotalSeconds >= runSeconds)
            {
                runtime.Quit();
            }
        }
    }
}
