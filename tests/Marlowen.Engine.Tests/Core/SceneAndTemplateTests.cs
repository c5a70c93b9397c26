/*
 * Covers what a runtime loads and finds: scene changes, scene builders that fail, templates, text
 * assets, and lookup by name, tag and type. TwoScenes registers "First" and "Second", whose
 * recorders share one journal, and loads the first. LoadScene waits for the end of the frame while
 * LoadSceneNow acts at once, so tests of the former must step the host before they see the new
 * scene. The template and tag tests start from an empty fixture scene instead.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.Tests.Core;

public class SceneAndTemplateTests
{
    private static HeadlessHost TwoScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("First", s =>
        {
            var r = s.Create("first").AddComponent<Recorder>();
            (r.Journal, r.Label) = (journal, "first");
        });
        host.Runtime.Scenes.Register("Second", s =>
        {
            var r = s.Create("second").AddComponent<Recorder>();
            (r.Journal, r.Label) = (journal, "second");
        });
        host.Runtime.LoadSceneNow("First");
        return host;
    }

    [Fact]
    public void LoadingReplacesTheSceneAtTheEndOfTheFrameAndKeepsSurvivors()
    {
        var journal = new List<string>();
        var host = TwoScenes(journal);
        var keeper = host.Runtime.ActiveScene.Create("keeper").AddComponent<Recorder>();
        (keeper.Journal, keeper.Label) = (journal, "keeper");
        host.Runtime.KeepAcrossLoads(keeper.Owner);
        var loaded = new List<string>();
        // The handler is attached after "First" was loaded, so the list holds later loads alone.
        host.Runtime.SceneLoaded += s => loaded.Add(s.Name);
        host.Step();
        journal.Clear();

        var op = host.Runtime.LoadScene("Second");
        Assert.False(op.IsDone);
        // The request by itself changes nothing; the old scene stays active until the frame ends.
        Assert.Equal("First", host.Runtime.ActiveScene.Name);
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Second", host.Runtime.ActiveScene.Name);
        // The index follows the order of registration, starting at 0.
        Assert.Equal(1, host.Runtime.ActiveScene.BuildIndex);
        Assert.Equal(["Second"], loaded);
        Assert.Contains("first.destroyed", journal);
        Assert.Contains("second.created", journal);
        Assert.DoesNotContain("keeper.destroyed", journal);
        Assert.True(keeper.Owner.Exists());
        Assert.Same(keeper.Owner, host.Runtime.Find("keeper"));

        journal.Clear();
        host.Step();
        Assert.Contains("keeper.tick", journal);
        // The new scene is created at the end of the loading frame, and its components start in
        // the frame after it.
        Assert.Contains("second.started", journal);
    }

    [Fact]
    public void UnknownScenesAreRefusedClearly()
    {
        var host = TwoScenes([]);
        // A bad name or index throws at the call itself, not later at the end of the frame. Two
        // scenes are registered, so index 7 is out of range.
        var e = Assert.Throws<KeyNotFoundException>(() => host.Runtime.LoadScene("Nope"));
        Assert.Contains("Nope", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.LoadScene(7));
    }

    [Fact]
    public void ABrokenSceneBuilderIsLoggedAndLeavesWhatItBuilt()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Broken", s =>
        {
            s.Create("made");
            throw new InvalidOperationException("content bug");
        });
        // The builder's exception does not come out of this call, and the object made before the
        // throw stays in the scene.
        host.Runtime.LoadSceneNow("Broken");
        Assert.NotNull(host.Runtime.Find("made"));
    }

    [Fact]
    public void TemplatesBuildFreshTreesNamedAsClonesFoundWithoutRegardToCase()
    {
        var host = Fixture.Empty();
        var built = 0;
        host.Runtime.Assets.RegisterTemplate("ShieldGame/shield1", () =>
        {
            built++;
            var root = new SceneObject("anything", "ShieldTag");
            var part = new SceneObject("Grip");
            part.SetParent(root, false);
            var r = part.AddComponent<Recorder>();
            // The created hook must see a parent that is already in a scene, so the tree has to be
            // built and attached before its components are created.
            r.OnCreate = x => Assert.NotNull(x.Owner.Parent!.Scene);
            return root;
        });
        var parent = host.Runtime.ActiveScene.Create("Holder");
        parent.Position = new Vector3(0, 10, 0);

        var a = host.Runtime.Instantiate("ShieldGame/Shield1", new Vector3(1, 2, 3), Quaternion.Identity, parent);
        var b = host.Runtime.Instantiate("shieldgame/SHIELD1");

        Assert.Equal(2, built);
        // The name comes from the last part of the path as it was registered, not as it was
        // requested ("Shield1"), and it replaces the root's own name.
        Assert.Equal("shield1(Clone)", a.Name);
        Assert.Same(parent, a.Parent);
        // The position passed in is a world position: under a parent at (0,10,0) the local one
        // works out as (1,-8,3).
        Assert.Equal(new Vector3(1, 2, 3), a.Position);
        Assert.NotSame(a.FindChild("Grip"), b.FindChild("Grip"));
        // The recorder is attached while its object is outside any scene, so these hooks run once,
        // when the clone enters one.
        Assert.Equal(["r.created", "r.enabled"], a.FindChild("Grip")!.GetComponent<Recorder>()!.Journal);
        Assert.Throws<KeyNotFoundException>(() => host.Runtime.Instantiate("Missing"));
    }

    [Fact]
    public void TextAssetsComeFromProvidersThenFilesWithoutRegardToCase()
    {
        var dir = Directory.CreateTempSubdirectory("marlowen-assets-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "World.json"), "{\"levels\":[]}");
            var assets = new AssetLibrary(dir.FullName);
            assets.RegisterText("IAP", "abc");
            Assert.Equal("abc", assets.LoadText("iap"));
            Assert.Equal("{\"levels\":[]}", assets.LoadText("world"));
            // A name that climbs out of the folder gives null, just like one that matches nothing,
            // and does not throw.
            Assert.Null(assets.LoadText("../etc/passwd"));
            Assert.Null(assets.LoadText("nothing"));
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void ObjectsAreFoundByTagAndType()
    {
        var host = Fixture.Empty();
        var s = host.Runtime.ActiveScene;
        var a = s.Create("a", tag: "Obstacle");
        s.Create("b", tag: "Obstacle").SetActive(false);
        s.Create("c", a, "Obstacle").AddComponent<Plain>();
        // The inactive "b" is left out although its tag matches, and the nested "c" is found as
        // well as root objects.
        Assert.Equal(["a", "c"], host.Runtime.FindWithTag("Obstacle").Select(o => o.Name));
        Assert.Single(host.Runtime.FindAll<Plain>());
    }
}
