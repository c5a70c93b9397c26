namespace Marlowen.Engine;

public sealed partial class Runtime
{
    /// <summary>The host tells that the application went to the background (true) or came back (false).</summary>
    public void NotifyPaused(bool paused)
    {
        EnterPlay();
        foreach (var c in LiveComponents())
        {
            Call(c, x => x.RunOnAppPaused(paused));
        }
        foreach (var s in systems)
        {
            s.AppStateChanged(paused, quitting: false);
        }
        Preferences?.Flush();
    }

    /// <summary>The host tells that the application is about to end.</summary>
    public void NotifyQuitting()
    {
        EnterPlay();
        foreach (var c in LiveComponents())
        {
            Call(c, static x => x.RunOnAppQuitting());
        }
        foreach (var s in systems)
        {
            s.AppStateChanged(paused: false, quitting: true);
        }
        Preferences?.Flush();
    }

    /// <summary>Asks the host to end the application.</summary>
    public void Quit()
    {
        if (quitRequested)
        {
            return;
        }
        quitRequested = true;
        QuitRequested?.Invoke();
    }

    private List<Component> LiveComponents()
    {
        var all = new List<Component>();
        foreach (var scene in new[] { ActiveScene, Persistent })
        {
            foreach (var r in scene.Roots)
            {
                CollectAll(r, all);
            }
        }
        all.RemoveAll(static c => !c.Created || c.IsDestroyed);
        return all;
    }
}
