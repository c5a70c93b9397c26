/*
 * Boots a headless host with the game's content, loads the "Design" scene on a world file in a
 * temporary directory, and lets tests point, click, drag and type as a user would. The input
 * helpers step frames between presses and releases, so the scene sees each change in a frame of
 * its own. The session lives in a static, so Dispose clears it as well as deleting the directory.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.levels;

/// <summary>The real design scene over the shipped templates, saving to a temporary file, driven through the input path.</summary>
internal sealed class DesignFixture : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("marlowen-design-");

    public DesignFixture(DesignerToolReferences.WorldObj? world = null)
    {
        Host = new HeadlessHost();
        GameContent.Register(Host.Runtime);
        Path = System.IO.Path.Combine(dir.FullName, "World.json");
        Shipped = WorldFile.Read(Host.Runtime.Assets, out _)!;
        // The session is in place before the scene loads, so whatever reads DesignSession.Current
        // during the load finds this world.
        DesignSession.Current = DesignSession.From(world ?? Shipped, Path);
        Host.Runtime.LoadSceneNow("Design");
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public string Path { get; }

    public DesignerToolReferences.WorldObj Shipped { get; }

    public DesignEditor Editor => Host.Runtime.FindFirst<DesignEditor>()!;

    public LevelBuilder Builder => Editor.Builder;

    public EditorTool Tool => Editor.Tool!;

    public DesignSession Session => DesignSession.Current!;

    /// <summary>Where an object's middle is on the screen (pointer coordinates).</summary>
    public Vector2 ScreenOf(LevelBuilder.PlacedItem item)
    {
        // Bounds are offsets from the object's position, with two opposite corners in X, Y and Z,
        // W: (-2, 0, 2, 3) puts the middle at (0, 1.5).
        var b = item.Bounds;
        var at = item.Obj.Position + new Vector3((b.X + b.Z) / 2, (b.Y + b.W) / 2, 0);
        return Editor.ToScreen(at);
    }

    public void Click(Vector2 at)
    {
        Host.Press(at);
        Host.Step();
        Host.Release();
        Host.Step();
    }

    /// <summary>Clicks the middle of a UI element.</summary>
    public void Click(UiBox box) => Click(UiCoords.ToPointer(box.Center));

    public void Drag(Vector2 from, Vector2 to)
    {
        Host.Press(from);
        Host.Step();
        // Six moves at 1/6 to 6/6 of the way, so the last lands exactly on the target before the
        // release.
        for (var i = 1; i <= 6; i++)
        {
            Host.MoveTo(Vector2.Lerp(from, to, i / 6f));
            Host.Step();
        }
        Host.Release();
        Host.Step();
    }

    /// <summary>Presses a key (with the modifiers held around it); the host takes one scripted input a frame.</summary>
    public void Key(InputKey key, bool control = false, bool shift = false)
    {
        var keys = new List<InputKey>();
        if (control)
        {
            keys.Add(InputKey.Control);
        }
        if (shift)
        {
            keys.Add(InputKey.Shift);
        }
        keys.Add(key);
        // Modifiers go down first and, after the reversal, come up last, so the key itself is
        // pressed and released while they are held.
        foreach (var k in keys)
        {
            Host.Key(k, true);
            Host.Step();
        }
        keys.Reverse();
        foreach (var k in keys)
        {
            Host.Key(k, false);
            Host.Step();
        }
    }

    public void Dispose()
    {
        DesignSession.Current = null;
        dir.Delete(recursive: true);
    }
}
