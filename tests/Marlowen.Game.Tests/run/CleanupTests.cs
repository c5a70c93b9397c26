/*
 * Checks the trigger volumes that tidy up a run: which things they remove, retag, reparent or set
 * moving, judged by tag, by component and by what happened to the thing before. Start gives a
 * course that stands still, Volume places the volume under test, and Thing and Figure make objects
 * away from it. Enter then moves an object inside and steps the physics, so the reaction comes
 * from a real contact. Objects have to begin outside, and go out again before a second entry
 * counts.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;
using Kind = Marlowen.Game.Model.MetaData.StatusMovement;

namespace Marlowen.Game.Tests.run;

public class CleanupTests
{
    private static RunFixture Start()
    {
        var f = new RunFixture(RunFixture.World(obstacleAt: 400, poseAt: 390));
        // With no speed, and with the course's own obstacle and pose placed hundreds of units off,
        // what changes in a test comes from the objects it moves by hand.
        f.Controller.currentSpeed = 0;
        f.Host.Step(2);
        return f;
    }

    private static T Volume<T>(RunFixture f, Vector3 at)
        where T : Component, new()
    {
        var o = f.Runtime.ActiveScene.Create(typeof(T).Name);
        o.Position = at;
        // The trigger box is added before T, so T joins an object that already has its shape.
        var box = o.AddComponent<CollisionBox>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 1, 4);
        return o.AddComponent<T>();
    }

    private static SceneObject Thing(RunFixture f, string tag, Vector3 at, bool heavy = false)
    {
        var o = f.Runtime.ActiveScene.Create("thing", tag: tag);
        o.Position = at;
        o.AddComponent<CollisionBox>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        if (heavy)
        {
            // Body goes on along with ObjectHeavy, which needs one: a template with ObjectHeavy
            // and no body is reported as broken in the course tests.
            o.AddComponent<Body>();
            o.AddComponent<ObjectHeavy>();
        }
        return o;
    }

    private static SceneObject Figure(RunFixture f, Vector3 at, bool fighter)
    {
        var o = Thing(f, "AI", at);
        o.AddComponent<AI>().Fight = fighter;
        return o;
    }

    /// <summary>Moves <paramref name="o"/> into <paramref name="volume"/> through the physics step, as falling behind does.</summary>
    private static void Enter(RunFixture f, SceneObject o, Component volume)
    {
        // The object is put at the volume's centre; three steps leave time for the contact to be
        // found and for a removal it causes to be carried out.
        o.Position = volume.Owner.Position;
        f.Host.Step(3);
    }

    /// <summary>
    /// Tag and Fight decide together: an AI figure goes, but the same figure as a fighter stays,
    /// and a Trap is left alone although an Obstacle is removed.
    /// </summary>
    [Theory]
    [InlineData("Obstacle", false, true)]
    [InlineData("Trap", false, false)]
    [InlineData("AI", false, true)]
    [InlineData("AI", true, false)]
    [InlineData("Untagged", false, false)]
    public void TheLowerDestroyerRemovesObstaclesAndFiguresButNotFighters(string tag, bool fighter, bool removed)
    {
        var f = Start();
        var volume = Volume<DestroyTrigger>(f, new Vector3(0, -50, 0));
        var o = tag == "AI" ? Figure(f, new Vector3(20, 0, 0), fighter) : Thing(f, tag, new Vector3(20, 0, 0));
        f.Host.Step(2);
        Enter(f, o, volume);
        Assert.Equal(removed, o.IsDestroyed);
    }

    [Fact]
    public void AnObstacleCrossingALineBecomesATrapAndIsRemovedTheSecondTime()
    {
        var f = Start();
        var line = Volume<DestroyerLines>(f, new Vector3(0, -50, 0));
        var o = Thing(f, "Obstacle", new Vector3(20, 0, 0));
        f.Host.Step(2);
        Enter(f, o, line);
        Assert.False(o.IsDestroyed);
        Assert.Equal("Trap", o.Tag);
        // Moving out and stepping ends the first contact; without it the second Enter would be no
        // new crossing. This time the line meets the tag Trap, which it set itself, and removes
        // the object.
        o.Position = new Vector3(20, 0, 0);
        f.Host.Step(3);
        Enter(f, o, line);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void OnlyHeavyBodiesThatWereOnScreenAreRemovedAboveIt()
    {
        var f = Start();
        var screen = f.Runtime.ActiveScene.Create("screen");
        screen.Position = new Vector3(40, 0, 0);
        screen.AddComponent<ScreenTrigger>();
        var over = Volume<DestroyerOver>(f, new Vector3(0, -80, 0));
        var seen = Thing(f, "Obstacle", new Vector3(-30, 0, 0), heavy: true);
        var unseen = Thing(f, "Obstacle", new Vector3(-40, 0, 0), heavy: true);
        var plain = Thing(f, "Obstacle", new Vector3(-50, 0, 0));
        f.Host.Step(2);
        // Only this object passes through the screen volume, which sets its DestoryReady. The
        // upper volume asks for that flag, so the equally heavy unseen one survives, as does the
        // plain one, which has no ObjectHeavy to carry it.
        Enter(f, seen, screen.GetComponent<ScreenTrigger>()!);
        Assert.True(seen.GetComponent<ObjectHeavy>()!.DestoryReady);
        foreach (var o in new[] { seen, unseen, plain })
        {
            Enter(f, o, over);
        }
        Assert.True(seen.IsDestroyed);
        Assert.False(unseen.IsDestroyed);
        Assert.False(plain.IsDestroyed);
    }

    [Fact]
    public void TheScreenVolumeStartsAFiguresPatrolAndDropsCleanersThreeSecondsAfterTheyLeave()
    {
        var f = Start();
        var screenObject = f.Runtime.ActiveScene.Create("screen");
        screenObject.Position = new Vector3(40, 0, 0);
        var screen = screenObject.AddComponent<ScreenTrigger>();
        var anchor = f.Runtime.ActiveScene.Create("anchor");
        anchor.AddComponent<TranslaterObstacle>().statusMovement = Kind.Vertical;
        var figure = Figure(f, new Vector3(-30, 0, 0), fighter: false);
        var ai = figure.GetComponent<AI>()!;
        ai.StartPostion = anchor;
        var cleaner = Thing(f, "Cleaner", new Vector3(-40, 0, 0));
        f.Host.Step(2);
        // The figure has no motion of its own yet; entering the screen gives it the kind held by
        // the TranslaterObstacle on its StartPostion.
        Assert.Equal(Kind.None, ai.statusMovement);
        Enter(f, figure, screen);
        Assert.Equal(Kind.Vertical, ai.statusMovement);

        Enter(f, cleaner, screen);
        cleaner.Position = new Vector3(-40, 0, 0);
        f.Host.Step(2);
        var shape = cleaner.GetComponent<CollisionBox>()!;
        Assert.False(shape.Enabled);
        // Back on screen with its box disabled, the cleaner makes no new contact, so the countdown
        // begun when it left keeps running.
        Enter(f, cleaner, screen);
        // About 0.08 s of single steps have passed since it left, so this reaches some 2.6 s,
        // short of three; the next 0.6 s goes past it.
        f.Host.StepSeconds(2.5f);
        Assert.False(cleaner.IsDestroyed);
        f.Host.StepSeconds(0.6f);
        Assert.True(cleaner.IsDestroyed);
    }

    [Fact]
    public void TheScreenVolumeCoversTheViewPlusItsMargin()
    {
        var f = Start();
        var o = f.Runtime.ActiveScene.Create("screen", f.Camera.Owner);
        o.LocalPosition = new Vector3(0, 0, 20);
        var screen = o.AddComponent<ScreenTrigger>();
        // The view is measured at depth 20, the volume's own distance from the camera.
        var top = f.Camera.ViewportToWorld(new Vector3(0.5f, 1, 20));
        var bottom = f.Camera.ViewportToWorld(new Vector3(0.5f, 0, 20));
        var height = top.Y - bottom.Y;
        // Both sides scale with the view's height: a view 9.6 high needs a volume 9.8 high and 5.6
        // wide.
        Assert.Equal(height * (980f / 960f), screen.size.Y, 2);
        Assert.Equal(height * (560f / 960f), screen.size.X, 2);
        Assert.True(screen.boxCollider!.IsTrigger);
    }

    [Fact]
    public void ARemoverLetsGoOfTheObstaclesTouchingIt()
    {
        var f = Start();
        var course = f.Runtime.ActiveScene.Create("course");
        f.Manager.Trabs = f.Runtime.ActiveScene.Create("trabs", course);
        var remover = Volume<Removertraps>(f, new Vector3(0, -50, 0));
        var carrier = f.Runtime.ActiveScene.Create("carrier");
        var carried = Thing(f, "Obstacle", new Vector3(20, 0, 0));
        carried.SetParent(carrier);
        var figure = Figure(f, new Vector3(25, 0, 0), false);
        figure.SetParent(carrier);
        f.Host.Step(2);
        Enter(f, carried, remover);
        Enter(f, figure, remover);
        // The obstacle goes to the parent of Trabs, not to Trabs itself, while the figure touching
        // the same volume keeps its carrier.
        Assert.Same(course, carried.Parent);
        Assert.Same(carrier, figure.Parent);
    }
}
