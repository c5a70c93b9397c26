using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Play;

/// <summary>What the run's generator and the design view's builder do alike when they lay a level out.</summary>
internal static class LevelPlacement
{
    /// <summary>Adds every active descendant of <paramref name="root"/> to <paramref name="list"/>, each once.</summary>
    public static void AddActiveDescendants(SceneObject root, List<SceneObject> list)
    {
        for (var i = 0; i < root.Children.Count; i++)
        {
            var c = root.Children[i];
            if (!c.ActiveInHierarchy)
            {
                continue;
            }
            if (!list.Contains(c))
            {
                list.Add(c);
            }
            AddActiveDescendants(c, list);
        }
    }

    /// <summary>Makes a figure at an anchor of a pose, standing on <paramref name="ground"/>, listed with the level.</summary>
    public static SceneObject SpawnFigure(Runtime runtime, Vector3 position, Quaternion rotation, SceneObject? parent, SceneObject anchor, SceneObject? ground, List<SceneObject> list)
    {
        var figure = runtime.Instantiate(LevelGenerator.AITemplate, position, rotation);
        list.Add(figure);
        if (figure.GetComponent<AI>() is { } ai)
        {
            ai.Ground = ground;
            ai.StartPostion = anchor;
        }
        if (parent is not null)
        {
            figure.SetParent(parent, keepWorldPlacement: true);
        }
        return figure;
    }
}
