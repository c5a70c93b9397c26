using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Storage;

namespace Marlowen.Game.Tests;

/// <summary>A data folder with a preference store, the game's statics reset, and optionally a running game manager.</summary>
public sealed class GameFixture : IDisposable
{
    public GameFixture()
    {
        // A new identifier per fixture keeps stored values from leaking between tests or between
        // runs.
        Folder = Path.Combine(Path.GetTempPath(), "marlowen-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Must come before the store is assigned, because the reset sets ScurityCore.Store to
        // null.
        ResetStatics();
        Store = new PreferenceStore(Folder);
        ScurityCore.Store = Store;
    }

    public string Folder { get; }

    public PreferenceStore Store { get; private set; }

    public ScurityCore Sc { get; } = new();

    public HeadlessHost? Host { get; private set; }

    /// <summary>
    /// Before Start there is no host, and the exception says so more clearly than a null reference
    /// further on would.
    /// </summary>
    public Runtime Runtime => Host?.Runtime ?? throw new InvalidOperationException("no game started");

    public GameManager Manager => GameManager.instance ?? throw new InvalidOperationException("no game manager");

    public EconomyScript Economy => EconomyScript.Instance ?? throw new InvalidOperationException("no economy");

    /// <summary>Extra objects for a scene by name, for screens the tests stand in for.</summary>
    public Dictionary<string, Action<Scene>> SceneContent { get; } = [];

    /// <summary>Forgets this test's game, as a new start of the process would.</summary>
    public static void ResetStatics() => GameSession.Forget();

    /// <summary>Runs the entry scene with the game manager and the economy, as the startup does.</summary>
    public GameFixture Start(MetaData.ScurityType type = MetaData.ScurityType.None)
    {
        // Runtime and ScurityCore share one store, so a test can write a value before Start and
        // the game will see it.
        var runtime = new Runtime { Preferences = Store };
        foreach (var name in new[] { "Entry", "Main", "InGame" })
        {
            // Runs on each load of the scene, not at registration. SceneContent is looked up at
            // that moment, so a test may add an entry after Start, as long as the scene has not
            // been loaded yet.
            runtime.Scenes.Register(name, scene =>
            {
                if (name == "Entry")
                {
                    var game = scene.Create("Game");
                    // The storage type is set before the first step, so work done in that step
                    // already uses it.
                    game.AddComponent<GameManager>().TypeScurity = type;
                    game.AddComponent<EconomyScript>();
                }
                if (SceneContent.TryGetValue(name, out var extra))
                {
                    extra(scene);
                }
            });
        }
        runtime.LoadSceneNow("Entry");
        Host = new HeadlessHost(runtime);
        // One step lets the new components run their first frame before the test touches them.
        Host.Step();
        return this;
    }

    /// <summary>Saves, forgets the process's state and opens the store again, as the next run of the game would.</summary>
    public void Restart(MetaData.ScurityType type = MetaData.ScurityType.None)
    {
        // The new store reads from the folder, so values still only in memory must be written out
        // first.
        Store.Flush();
        // The reset clears the catalog, so it is carried over by hand and put back before Start.
        // The player is not carried over: GameManager.Player is null again until something sets
        // it.
        var catalog = BrimlowCore.Catalog;
        ResetStatics();
        Store = new PreferenceStore(Folder);
        ScurityCore.Store = Store;
        BrimlowCore.Catalog = catalog;
        Start(type);
    }

    public void Dispose()
    {
        // Drops the references to the store before its folder goes. A folder that is still in use
        // raises IOException, which is ignored so that leftovers do not fail a test that passed.
        ResetStatics();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Records the backend writes instead of sending them.</summary>
public sealed class RecordingSync : IPlayerDataSync
{
    /// <summary>
    /// Keeps the calls in the order they were made, each as a name followed by its values. A flag
    /// prints as True or False, which is why expected texts end in "False".
    /// </summary>
    public List<string> Calls { get; } = [];

    public void UpdateShotItem(string value, bool onRestor) => Calls.Add($"ShortItems {value} {onRestor}");

    public void UpdateLevelData(int value) => Calls.Add($"Levels {value}");

    public void UpdateCountPlayData(int value) => Calls.Add($"CountPlayGame {value}");

    /// <summary>The recordings the league posts carried, in order.</summary>
    public List<byte[]> Recordings { get; } = [];

    public string SignedInPlayer { get; set; } = "";

    public void UpdateLeague(int value, byte[] recording)
    {
        Calls.Add($"League {value}");
        Recordings.Add(recording);
    }
}

/// <summary>Small catalogs that show one rule each.</summary>
public static class TestCatalog
{
    public static BrimlowCore.VirtualItem Item(string id, MetaData.VirtualCurrency vc, int currency = 0, int blueprints = 0)
    {
        // The id must be an item name that the game knows, such as shield7, which gives type 44. A
        // typing error in a test therefore throws here and does not produce an item with type
        // none.
        var type = MetaData.TryParse<MetaData.TypeItem>(id, out var parsed) ? parsed : throw new ArgumentException(id, nameof(id));
        // Price and blueprint count are separate arguments and are not checked against each other.
        // A blueprint item needs both, as skin3 does with 3 and 3.
        return new BrimlowCore.VirtualItem
        {
            DisplayName = id.ToUpperInvariant(),
            ItemID = id,
            VC = vc,
            Currency = currency,
            Item = id.StartsWith("skin", StringComparison.Ordinal) ? MetaData.VirtualItem.Skin : MetaData.VirtualItem.Arms,
            Type = type,
            Blueprint = [.. Enumerable.Range(0, blueprints).Select(n => new BrimlowCore.Blueprint
            {
                Id = n,
                BlueprintId = $"{id}_Blueprint_{n}",
                VC = MetaData.VirtualCurrency.Blueprint,
                Value = 1,
                Amount = 1,
            })],
        };
    }

    /// <summary>skin1 and shield1 not included (so that granting them shows), an included skin, a blueprint skin, a second shield.</summary>
    public static BrimlowCore.BrimlowIAPManagerRun Use()
    {
        var catalog = new BrimlowCore.BrimlowIAPManagerRun
        {
            VI =
            [
                Item("skin1", MetaData.VirtualCurrency.AD),
                Item("skin2", MetaData.VirtualCurrency.Included),
                Item("skin3", MetaData.VirtualCurrency.Blueprint, 3, 3),
                Item("skin4", MetaData.VirtualCurrency.PlayTimes, 10),
                Item("shield1", MetaData.VirtualCurrency.AD),
                Item("shield7", MetaData.VirtualCurrency.Score, 500),
            ],
        };
        // Sets the catalog directly, without ReadIAP and its digest check, so tests may also
        // change the list afterwards.
        BrimlowCore.Catalog = catalog;
        return catalog;
    }
}

/// <summary>
/// Collects the log lines that the calling flow (and the tasks it starts) writes while it is open; tests run side by
/// side, so another test's lines never land here.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> Open = new();
    private readonly List<(Engine.Diagnostics.LogLevel Level, string Text)> lines = [];
    private readonly LogCapture? outer;
    private readonly Action<Engine.Diagnostics.LogLevel, string>? onLine;

    /// <param name="listener">Also called with each line taken, on the thread that wrote it.</param>
    public LogCapture(Action<Engine.Diagnostics.LogLevel, string>? listener = null)
    {
        onLine = listener;
        outer = Open.Value;
        Open.Value = this;
        Engine.Diagnostics.Log.Written += Listen;
    }

    public List<(Engine.Diagnostics.LogLevel Level, string Text)> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    /// <summary>The texts of the lines, in order.</summary>
    public List<string> Texts => [.. Lines.Select(l => l.Text)];

    public void Dispose()
    {
        Engine.Diagnostics.Log.Written -= Listen;
        Open.Value = outer;
    }

    private void Listen(Engine.Diagnostics.LogLevel level, string text)
    {
        for (var c = Open.Value; c is not null; c = c.outer)
        {
            if (ReferenceEquals(c, this))
            {
                lock (lines)
                {
                    lines.Add((level, text));
                }
                onLine?.Invoke(level, text);
                return;
            }
        }
    }
}
