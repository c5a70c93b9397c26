using Marlowen.Engine;
using Marlowen.Game.Model;
using Marlowen.Game.Online;

namespace Marlowen.Game.Screens;

/// <summary>
/// Reads the world and decodes the catalog on a worker while the window opens, so the startup's first step only
/// takes the results instead of doing the work inside a frame; the sounds are made on another while the startup
/// screen shows, ready for the menu's first frame.
/// </summary>
public static class StartupPreload
{
    private sealed class Pending
    {
        public Task<Result>? Reads;
    }

    /// <summary>Starts the reads for <paramref name="assets"/>; the entry scene's first step takes them.</summary>
    public static void Begin(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var hash = EconomyScript.hash;
        var reads = Task.Run(() =>
        {
            var world = WorldFile.Read(assets, out var worldProblem);
            var (catalog, catalogProblem) = BrimlowCore.Decode(CatalogResource.Text(), hash);
            // The logos are drawn here too, off the frame.
            _ = EntryArt.MakerLogo;
            _ = EntryArt.GameLogo;
            return new Result(world, worldProblem, catalog, catalogProblem);
        });
        GameSession.Current.Shared<Pending>().Reads = reads;
        // After the reads, which the first step waits on, so as not to hold it: the menu is seconds away.
        _ = reads.ContinueWith(static _ => GameSounds.MakeAll(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The preloaded results (waiting for them if still under way), once; null when no preload ran.</summary>
    public static Result? Take()
    {
        var task = Interlocked.Exchange(ref GameSession.Current.Shared<Pending>().Reads, null);
        return task?.GetAwaiter().GetResult();
    }

    public sealed record Result(DesignerToolReferences.WorldObj? World, string? WorldProblem, BrimlowCore.BrimlowIAPManagerRun? Catalog, string? CatalogProblem);
}
