/*
 * Registers a scene whose builder makes the UI layer and passes its root to the test's callback,
 * then loads it at once, so Root is set and the callback has run when the constructor returns.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.presentation;

/// <summary>A headless host with one UI layer in a scene built by the test.</summary>
internal sealed class PresentationFixture
{
    public PresentationFixture(Action<SceneObject> build)
    {
        // A fixed frame time makes sixty steps one second.
        Host = new HeadlessHost(frameTime: 1f / 60f);
        Host.Runtime.Scenes.Register("Menu", scene =>
        {
            Root = UiKit.Layer(scene, "Ui").Owner;
            build(Root);
        });
        Host.Runtime.LoadSceneNow("Menu");
        Driver = new UiDriver(Host);
    }

    public HeadlessHost Host { get; }

    public UiDriver Driver { get; }

    public SceneObject Root { get; private set; } = null!;

    public FrameClock Clock => Host.Runtime.Clock;

    /// <summary>
    /// Without a size the spot is 40 by 40.
    /// </summary>
    public static UiBox Spot(SceneObject parent, string name, Vector2 at, Vector2? size = null) =>
        UiKit.Element(parent, name).Place(Vector2.Zero, at, size ?? new Vector2(40, 40));
}
