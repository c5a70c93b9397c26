using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Screens;

/// <summary>
/// Reads the world and decodes the catalog on a worker while the window opens, so the startup's first step only
/// takes the results instead of doing the work inside a frame.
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
        GameSession.Current.Shared<Pending>().Reads = Task.Run(() =>
        {
            var world = WorldFile.Read(assets, out var worldProblem);
            var (catalog, catalogProblem) = BrimlowCore.Decode(CatalogResource.Text(), hash);
            // The logos are drawn here too, off the frame.
            _ = EntryArt.MakerLogo;
            _ = EntryArt.GameLogo;
            return new Result(world, worldProblem, catalog, catalogProblem);
        });
    }

    /// <summary>The preloaded results (waiting for them if still under way), once; null when no preload ran.</summary>
    public static Result? Take()
    {
        var task = Interlocked.Exchange(ref GameSession.Current.Shared<Pending>().Reads, null);
        return task?.GetAwaiter().GetResult();
    }

    public sealed record Result(DesignerToolReferences.WorldObj? World, string? WorldProblem, BrimlowCore.BrimlowIAPManagerRun? Catalog, string? CatalogProblem);
}
