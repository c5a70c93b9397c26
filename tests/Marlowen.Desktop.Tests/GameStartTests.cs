using Marlowen.Engine.Rendering;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Desktop.Tests;

/// <summary>The game made ready on a worker while the window opens, then played on the thread that opened it.</summary>
public sealed class GameStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-start-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private HostOptions Options(params string[] more) => CommandLine.Parse(["--data-dir", folder, .. more]).Options!;

    [Fact]
    public void TheGameMadeOnAWorkerIsTheCallersGameOnceInPlay()
    {
        GameSession.Apart(() =>
        {
            var game = Task.Run(() => GameStart.Prepare(Options(), DesignCommand.Parse([]), buildScene: true)).GetAwaiter().GetResult();
            try
            {
                Assert.Null(game.Error);
                var runtime = game.Runtime!;
                runtime.EnterPlay();
                // What the worker set on its own flow belongs to the runtime, and so to this flow now.
                Assert.Equal("Entry", runtime.ActiveScene.Name);
                Assert.Equal(Path.Combine(folder, "replays"), ReplaySession.Folder);
                Assert.NotNull(GameBackendClients.Current);
                Assert.NotNull(runtime.Preferences);
                // The first screen was laid out on the worker: its texts are there for the fonts to be made early.
                Assert.Contains(game.FirstScreen.Commands.ToArray(), c => c.Kind == UiDrawKind.Text && c.Text == "BRIMLOW" && c.Rect.Height > 0);
                runtime.RunFrame(1 / 60f);
                runtime.EndFrame();
            }
            finally
            {
                game.Close();
            }
            Assert.Null(GameBackendClients.Current);
            return 0;
        });
    }

    public static TheoryData<string[], bool, string?> Refusals => new()
    {
        { ["--scene", "Nope"], true, "marlowen: no scene named 'Nope'" },
        // No window will show: the checks run, nothing else is made.
        { [], false, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AGameThatCannotShowIsNotMade(string[] args, bool buildScene, string? error)
    {
        GameSession.Apart(() =>
        {
            var game = Task.Run(() => GameStart.Prepare(Options(args), DesignCommand.Parse([]), buildScene)).GetAwaiter().GetResult();
            Assert.Null(game.Runtime);
            if (error is null)
            {
                Assert.Null(game.Error);
            }
            else
            {
                Assert.StartsWith(error, game.Error, StringComparison.Ordinal);
            }
            Assert.False(File.Exists(Path.Combine(folder, "backend.db")), "no backend was opened");
            game.Close();
            return 0;
        });
    }
}
