using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.Tests.Core;

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Label { get; set; } = "r";

    public Action<Recorder>? OnCreate { get; set; }

    public Action<Recorder>? OnStart { get; set; }

    public Action<Recorder>? OnTick { get; set; }

    protected override void OnCreated()
    {
        Journal.Add($"{Label}.created");
        OnCreate?.Invoke(this);
    }

    protected override void OnEnabled() => Journal.Add($"{Label}.enabled");

    protected override void OnStarted()
    {
        Journal.Add($"{Label}.started");
        OnStart?.Invoke(this);
    }

    protected override void Tick()
    {
        Journal.Add($"{Label}.tick");
        OnTick?.Invoke(this);
    }

    protected override void LateTick() => Journal.Add($"{Label}.late");

    protected override void PhysicsTick() => Journal.Add($"{Label}.physics");

    protected override void OnDisabled() => Journal.Add($"{Label}.disabled");

    protected override void OnDestroyed() => Journal.Add($"{Label}.destroyed");

    protected override void OnAppPaused(bool paused) => Journal.Add($"{Label}.paused={paused}");

    protected override void OnAppQuitting() => Journal.Add($"{Label}.quitting");
}

/// <summary>A component without hooks, for scheduling and routines.</summary>
internal sealed class Plain : Component
{
}

internal static class Fixture
{
    /// <summary>A host whose runtime has one scene, "Test", built by <paramref name="build"/> and loaded.</summary>
    public static HeadlessHost Host(Action<Scene> build, float frameTime = 0.02f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Runtime.Scenes.Register("Test", build);
        host.Runtime.LoadSceneNow("Test");
        return host;
    }

    /// <summary>A recorder on a new object, writing to <paramref name="journal"/> from its first hook on.</summary>
    public static Recorder Spawn(Scene scene, string label, List<string> journal)
    {
        var o = new SceneObject(label);
        var r = o.AddComponent<Recorder>();
        (r.Journal, r.Label) = (journal, label);
        scene.Add(o);
        return r;
    }

    public static HeadlessHost Empty(float frameTime = 0.02f) => Host(static _ => { }, frameTime);

    public static T Add<T>(HeadlessHost host, string name = "o")
        where T : Component, new() => host.Runtime.ActiveScene.Create(name).AddComponent<T>();
}
