/*
 * Loads the registered in-game scene in a headless host and follows it over long stretches: object
 * counts through a whole run, the shield under load and at the side columns, and the level
 * number's place. Start loads the scene, seeds the generator and takes the first steps; the tests
 * then reach the game through its static instances, which exist only once the scene is loaded. The
 * last test uses a small RunFixture world instead, to see that a broken template is logged and
 * skipped.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Kind = Marlowen.Game.Model.MetaData.StatusMovement;

namespace Marlowen.Game.Tests.run;

/// <summary>The shipped in-game scene and course, played headless.</summary>
public class CourseRunTests
{
    private static HeadlessHost Start(int seed = 3)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.LoadSceneNow("InGame");
        // The generator exists only after the load, so the seed goes in here, before the first
        // steps, to make the random choices from then on repeatable.
        LevelGenerator.Instance!.random = new Random(seed);
        host.Step(3);
        return host;
    }

    private static int CountObjects(Runtime runtime)
    {
        // Counts the object itself and then its whole subtree, so a root with two childless
        // children gives 3.
        static int Count(SceneObject o)
        {
            var n = 1;
            for (var i = 0; i < o.ChildCount; i++)
            {
                n += Count(o.GetChild(i));
            }
            return n;
        }
        return runtime.ActiveScene.RootObjects.Sum(Count);
    }

    /// <summary>Brings a player that was struck straight back, so that a run can be followed to its end.</summary>
    private static void KeepAlive(PlayerController player)
    {
        if (!player.Owner.ActiveSelf || player.Puase)
        {
            // Scheduled calls are dropped first; one left over from the death could otherwise
            // still act on the player after it is active again.
            player.CancelScheduled();
            player.Puase = false;
            player.RemoveAI();
            player.Owner.SetActive(true);
        }
    }

    [Fact]
    public void AWholeRunOfSixteenLevelsKeepsTheNumberOfObjectsAndBodiesBounded()
    {
        var host = Start();
        var gen = LevelGenerator.Instance!;
        var player = PlayerController.instance!;
        var physics = host.Runtime.GetSystem<PhysicsSystem>()!;
        var peaks = new List<(int Objects, int Bodies, int Listed)>();
        var finished = false;
        var level = -1;
        // The cap is 28,800 frames, eight minutes at 60 a second, so a run that gets stuck ends in
        // a failed assertion and not in an endless loop.
        for (var frame = 0; frame < 60 * 60 * 8 && !finished; frame++)
        {
            KeepAlive(player);
            host.Step();
            // The comparison binds tighter than ??, so a stopped clock counts as the finish only
            // when there is no FinishUi.
            finished = InGameManagerScript.Instance!.FinishUi?.IsOpen ?? host.Runtime.Clock.Scale == 0;
            // Because level starts at -1, the first frame always adds an entry, and peaks[^1]
            // below is never read from an empty list.
            if (gen.LevelId != level)
            {
                level = gen.LevelId;
                peaks.Add((0, 0, 0));
            }
            var p = peaks[^1];
            // The tuple read above is a copy, so the raised maxima have to be written back as a
            // whole.
            peaks[^1] = (Math.Max(p.Objects, CountObjects(host.Runtime)), Math.Max(p.Bodies, physics.BodyCount), Math.Max(p.Listed, gen.InstantiatedObjectsList.Count));
        }
        Assert.True(finished, $"the run reached level {gen.LevelId + 1} only");
        Assert.Equal(16, gen.SelectedLevel.Distinct().Count());
        // The first three levels set the measure: if their highest peak is 500 objects, no level
        // may reach 800. Objects that pile up from level to level would break this.
        var first = peaks.Take(3).Max(p => p.Objects);
        Assert.All(peaks, p => Assert.True(p.Objects < first * 1.6, $"objects per level {string.Join(",", peaks.Select(q => q.Objects))}"));
        Assert.All(peaks, p => Assert.True(p.Bodies < 60, $"bodies per level {string.Join(",", peaks.Select(q => q.Bodies))}"));
        Assert.All(peaks, p => Assert.True(p.Listed < 400, $"listed per level {string.Join(",", peaks.Select(q => q.Listed))}"));
    }

    [Fact]
    public void ACrateRestingOnTheShieldNeverShiftsItAndTheShieldNeverReachesThePlayer()
    {
        var host = Start();
        var shield = InGameManagerScript.Instance!.Shield!;
        var player = PlayerController.instance!;
        host.Step(10);
        // Taken relative to the parent, so the shield's ride upwards with the run doesn't count as
        // a shift.
        var held = shield.LocalPosition;
        var crate = host.Runtime.Instantiate("Level_Crate", host.Runtime.Find("Traps"));
        crate.Position = shield.Position + new Vector3(0, 0.9f, 0);
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            // Once the player is down there is no run left to compare against, so the check stops
            // without failing.
            if (!player.Owner.ActiveSelf)
            {
                break;
            }
            Assert.True(Vector3.Distance(held, shield.LocalPosition) < 0.1f, $"frame {i}: the shield moved from {held} to {shield.LocalPosition}");
            Assert.True(shield.Position.Y - player.Owner.Position.Y > 1f);
        }
    }

    [Fact]
    public void NeitherTheShieldNorWhatItPushesGetsIntoTheSideColumns()
    {
        var host = Start();
        var shield = InGameManagerScript.Instance!.Shield!;
        var touch = shield.GetComponent<TouchController>()!;
        host.Press(270, 600);
        host.Step();
        host.MoveTo(5000, 600);
        host.Step(2);
        // The finger went far beyond the screen; the shield's edge, centre plus half width, must
        // still stop at the column.
        Assert.True(shield.Position.X + touch.HalfWidth() <= Backdrop.ColumnInner, $"shield at {shield.Position.X}");
        host.Release();
        host.Step();
        var crate = host.Runtime.Instantiate("Level_Crate", host.Runtime.Find("Traps"));
        crate.Position = new Vector3(0, PlayerController.instance!.Owner.Position.Y + 6, 0);
        host.Step(2);
        var body = crate.GetComponentInChildren<Body>()!;
        body.Velocity = new Vector3(30, 0, 0);
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            // Takes 0.6 as the reach from the crate's centre to its edge and allows 0.15 of
            // overlap, since at 30 units a second the crate moves half a unit per frame and can
            // sink in briefly before it is pushed back.
            Assert.True(body.Owner.Position.X + 0.6f <= Backdrop.ColumnInner + 0.15f, $"frame {i}: crate at {body.Owner.Position.X}");
        }
    }

    [Fact]
    public void TheFloatingLevelNumberStandsBehindThePlayer()
    {
        var host = Start();
        host.Step(5);
        var text = host.Runtime.FindAll<Engine.Rendering.FloatingText>().Single(t => t.Owner.Name.StartsWith("LevelText", StringComparison.Ordinal));
        // A larger Z lies further from the camera, so more than one unit beyond the player is
        // behind it. The text is one-based: LevelId 0 shows as 1.
        Assert.True(text.Owner.Position.Z > PlayerController.instance!.Owner.Position.Z + 1);
        Assert.Equal("1", text.Text);
    }

    /// <summary>
    /// Each row pairs a fragment the log message must contain with the builder that causes that
    /// problem. The last builder throws, which covers a template that never yields an object.
    /// </summary>
    public static TheoryData<string, Func<SceneObject>> BrokenTemplates => new()
    {
        { "unknown motion kind 42", () =>
            {
                var root = new SceneObject("Level_Broken");
                var piece = new SceneObject("Mystery");
                piece.SetParent(root, false);
                piece.AddComponent<TranslaterObstacle>().statusMovement = (Kind)42;
                return root;
            }
        },
        { "moving piece that is missing", () =>
            {
                var root = new SceneObject("Level_Broken");
                root.AddComponent<ManagerTranslaterObstacle>().listTranslatorObs = [null];
                return root;
            }
        },
        { "no rigid body", () =>
            {
                var root = new SceneObject("Level_Broken");
                var piece = new SceneObject("Crate");
                piece.SetParent(root, false);
                piece.AddComponent<CollisionBox>();
                piece.AddComponent<ObjectHeavy>();
                return root;
            }
        },
        { "could not be built", () => throw new InvalidOperationException("no mesh") },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void ABrokenTemplateIsLoggedByNameAndSkippedAndTheRunGoesOn(string problem, Func<SceneObject> build)
    {
        var world = RunFixture.World();
        foreach (var l in world.levels)
        {
            // The broken template comes before a good one in all levels, so the block can only
            // appear if the generator carries on after the failure.
            l.prefabIDs = ["Level_Broken", "Level_Block"];
            l.prefabDistances = [4, 10];
        }
        // Capturing starts before the fixture is built, so messages logged during the build are
        // caught too.
        using (var log = new LogCapture())
        {
            var f = new RunFixture(world, moreTemplates: a => a.RegisterTemplate("Level_Broken", build));
            f.Host.Step(3);
            Assert.Contains(log.Texts, l => l.Contains("'Level_Broken'", StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
            Assert.Null(f.Generator.Problem);
            var traps = f.Runtime.Find("Traps")!;
            // A broken piece may already have been created and be waiting for its removal, so
            // pending and destroyed ones don't count as left behind.
            Assert.DoesNotContain(traps.Children, c => c.Name.StartsWith("Level_Broken", StringComparison.Ordinal) && !c.IsDestroyPending && !c.IsDestroyed);
            Assert.Contains(traps.Children, c => c.Name.StartsWith("Level_Block", StringComparison.Ordinal));
            f.PassLevel();
            Assert.Equal(1, f.Generator.LevelId);
        }
    }
}
