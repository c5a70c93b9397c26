using System.Globalization;
using Marlowen.Engine.Hosting;
using Marlowen.Game;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using Marlowen.Game.Screens;

namespace Marlowen.Desktop.Tests;

/// <summary>
/// A short played run, recorded: the shield dragged about at an uneven frame rate for up to 25 s, with the continue
/// taken if asked. The test assembly
/// is also a program, <c>record DIR SEED COUNT</c>, so that a test can record in a process under another setting.
/// </summary>
public static class ShortRun
{
    /// <summary>Plays one run as a game apart and returns its recording in <paramref name="folder"/>.</summary>
    public static string Record(string folder, int seed, bool takeContinue = false) => GameSession.Apart(() =>
    {
        ReplaySession.Folder = folder;
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.Register("Left", static _ => { });
        host.Runtime.LoadSceneNow("InGame");
        var rng = new Random(seed);
        host.Press(270, 300);
        var continued = !takeContinue;
        for (var i = 0; i < 60 * 25; i++)
        {
            if (InGameUIScript.instance?.ResultUI is { IsOpen: true } result)
            {
                if (continued)
                {
                    break;
                }
                // The one continue: the run goes on from where it died, and the recording marks where.
                continued = true;
                result.Resume();
                host.Press(270, 300);
            }
            host.FrameTime = 1f / rng.Next(45, 100);
            host.MoveTo(270 + (180 * MathF.Sin(i / 40f)), 300 + rng.Next(0, 40));
            host.Step();
        }
        host.Runtime.LoadSceneNow("Left");
        var file = ReplayLibrary.Last(folder)[0];
        // Renamed, so that the next run's recording is the newest of its kind.
        var named = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"seed-{seed}.mrun"));
        File.Move(file, named, overwrite: true);
        return named;
    });

    public static int Main(string[] args)
    {
        if (args is not ["record", var folder, var first, var count])
        {
            Console.Error.WriteLine("usage: Marlowen.Desktop.Tests record DIR SEED COUNT");
            return 2;
        }
        Directory.CreateDirectory(folder);
        var seed = int.Parse(first, CultureInfo.InvariantCulture);
        for (var i = 0; i < int.Parse(count, CultureInfo.InvariantCulture); i++)
        {
            Console.WriteLine(Record(folder, seed + i, takeContinue: true));
        }
        return 0;
    }
}
