using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

public sealed partial class Runtime
{
    /// <summary>Replaces the current scene with the named one at the end of the frame.</summary>
    public SceneLoad LoadScene(string name)
    {
        var index = Scenes.IndexOf(name);
        if (index < 0)
        {
            throw new KeyNotFoundException($"no scene named '{name}'");
        }
        return LoadScene(index);
    }

    public SceneLoad LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Scenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"there are {Scenes.Count} scenes");
        }
        var op = new SceneLoad(buildIndex, Scenes.NameAt(buildIndex));
        pendingLoad = (buildIndex, op);
        return op;
    }

    /// <summary>Loads at once, outside the frame loop: for hosts starting up and for tests.</summary>
    public void LoadSceneNow(string name)
    {
        EnterPlay();
        LoadScene(name);
        ApplyDestruction();
        var load = pendingLoad!.Value;
        pendingLoad = null;
        ApplyLoad(load.Index, load.Op);
    }

    private void ApplyLoad(int index, SceneLoad op)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray())
        {
            DestroyNow(root);
        }
        old.IsLoaded = false;
        ApplyDestruction();

        var scene = new Scene(this, Scenes.NameAt(index), index) { IsBuilding = true };
        ActiveScene = scene;
        Clock.SinceSceneLoad = 0;
        // A scene's fixed steps start on its first frame, whatever the scene before left over.
        physicsAccumulator = 0;
        try
        {
            Scenes.BuilderAt(index)(scene);
        }
        catch (Exception e)
        {
            Log.Error($"building scene '{scene.Name}' failed", e);
        }
        scene.IsBuilding = false;
        foreach (var root in scene.Roots.ToArray())
        {
            OnSubtreeAttached(root);
        }
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error("a scene-loaded listener failed", e);
        }
        op.Complete();
    }
}
