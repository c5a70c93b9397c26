/*
 * Builds one scene with both panels and a hundred made-up league rows, then reports the median
 * time and allocation per frame, first at rest and then with the scroll views moving. Run lends a
 * temporary folder to the preference store and removes it even if measuring throws. Setup is bound
 * to its order: the store is set before ReadIAP, the scene is registered before it is loaded, and
 * a step passes before the player and rows are assigned. Both passes share one frame routine; the
 * scrolling pass only moves the views first.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.Storage;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Screens;

namespace Marlowen.Bench;

/// <summary>
/// The shop (42 shields) and the league panel (100 rows) open together, stepped headless with the draw list filled
/// as the host does: still, and while both lists scroll.
/// </summary>
public sealed class UiPanelsBenchmark : IBenchmark
{
    public string Name => "ui-panels";

    public string Description => "shop with 42 shields and league with 100 rows, still and scrolling: us and bytes per frame";

    public void Run(string[] args, TextWriter output)
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-bench-panels-").FullName;
        try
        {
            Measure(folder, output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Measure(string folder, TextWriter output)
    {
        var store = new PreferenceStore(folder);
        ScurityCore.Store = store;
        BrimlowCore.ReadIAP();
        var runtime = new Runtime { Preferences = store };
        ShopUIScript? shop = null;
        LeaderBoardUIScript? league = null;
        // shop and league stay null until this callback has built the scene, so nothing may use
        // them before the load.
        runtime.Scenes.Register("Panels", scene =>
        {
            var game = scene.Create("Game");
            game.AddComponent<GameManager>();
            game.AddComponent<EconomyScript>();
            game.AddComponent<BrimlowAPILeaderBored>();
            shop = ShopPanel.Build(scene, sortOrder: 20);
            league = LeaderBoardPanel.Build(scene, sortOrder: 21);
        });
        runtime.LoadSceneNow("Panels");
        var host = new HeadlessHost(runtime);
        host.Step();
        GameManager.Player = new MinePlayer();
        GameManager.Player.GetCurrantPlayerOrDefault();
        GameManager.Player.GetCurrantShieldOrDefault();
        // Scores fall by 37 a row, from 10,000 at position 0 to 6,337 at position 99, so the rows
        // are already in rank order.
        BrimlowAPILeaderBored.instance!.Player = new LeaderboardResult(BrimlowAPILeaderBored.League, 0,
            [.. Enumerable.Range(0, 100).Select(i => new LeaderboardEntry($"p{i}", $"Player {i:D3}", 10_000 - (i * 37), i))]);
        shop!.Owner.SetActive(true);
        host.Step(2);
        shop.ShowShields();
        league!.Owner.SetActive(true);
        host.Step(30);

        var ui = UiSystem.Ensure(runtime);
        var list = new UiDrawList();
        // One list is cleared and refilled, so its storage carries over between frames. After a
        // pass it still holds the last frame, which is the one whose commands are counted.
        void Frame()
        {
            host.Step();
            list.Clear();
            ui.FillDrawList(list);
        }
        // The type's full name is needed because this class's own Measure method hides it.
        var (still, stillBytes) = Marlowen.Bench.Measure.Steps(Frame, warmup: 600, samples: 2000);
        output.WriteLine($"ui-panels rows shown: {league.TableBoard!.RowCount}, items: {shop.ListButton.Count}, draw commands: {list.Count}");
        output.WriteLine($"ui-panels still median: {still:F1} us/frame");
        output.WriteLine($"ui-panels still allocated: {stillBytes:F1} B/frame");

        // Both lists roll back and forth under the wheel.
        var views = runtime.FindAll<UiScrollView>();
        var step = 0;
        void Scrolling()
        {
            // Integer division turns the direction every 40 frames: steps 0 to 39 go down, 40 to
            // 79 go up. At 20 a frame that is at most 800 units each way, and the clamp holds
            // shorter lists at their ends.
            var down = (step++ / 40) % 2 == 0;
            foreach (var v in views)
            {
                v.ScrollPosition = Math.Clamp(v.ScrollPosition + (down ? 20 : -20), 0, v.MaxScroll);
            }
            Frame();
        }
        var (moving, movingBytes) = Marlowen.Bench.Measure.Steps(Scrolling, warmup: 600, samples: 2000);
        output.WriteLine($"ui-panels scrolling median: {moving:F1} us/frame");
        output.WriteLine($"ui-panels scrolling allocated: {movingBytes:F1} B/frame");
        // Must come before returning, as Run then deletes the folder the store was opened on.
        store.Flush();
    }
}
