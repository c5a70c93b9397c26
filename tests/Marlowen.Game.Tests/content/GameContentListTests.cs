/*
 * Checks the hand-kept content lists against the marked classes that reflection finds in the
 * game's assembly. Each test sorts the marked classes as the list should be and compares their
 * builder methods with those behind the listed delegates, so a missing, extra or misplaced entry
 * fails.
 */
using System.Reflection;
using Marlowen.Engine;

namespace Marlowen.Game.Tests;

/// <summary>The game's content is named in a list, not found at start: the list must hold every marked class, in the marks' order.</summary>
public sealed class GameContentListTests
{
    private static readonly Type[] GameTypes = typeof(GameContent).Assembly.GetTypes();

    [Fact]
    public void The_scene_list_holds_every_marked_builder_by_order_then_name()
    {
        var marked = GameTypes
            .Select(t => (Type: t, Mark: t.GetCustomAttribute<GameSceneAttribute>()))
            .Where(x => x.Mark is not null)
            .OrderBy(x => x.Mark!.Order)
            .ThenBy(x => x.Mark!.Name, StringComparer.Ordinal)
            .Select(x => (x.Mark!.Name, Build: BuilderOf(x.Type, "Build", typeof(Scene))))
            .ToList();

        // The delegate's own method is compared, so an entry has to name the builder directly; a
        // lambda around it would not match.
        var listed = GameContent.Scenes().Select(s => (s.Name, Build: s.Build.Method)).ToList();

        // Two empty lists would be equal, so at least one mark must be found.
        Assert.NotEmpty(marked);
        Assert.Equal(marked, listed);
    }

    [Fact]
    public void The_asset_list_holds_every_marked_class_by_class_name()
    {
        var marked = GameTypes
            .Where(t => t.GetCustomAttribute<GameAssetsAttribute>() is not null)
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => BuilderOf(t, "Register", typeof(AssetLibrary)))
            .ToList();

        var listed = GameContent.Assets().Select(a => a.Method).ToList();

        Assert.NotEmpty(marked);
        Assert.Equal(marked, listed);
    }

    private static MethodInfo BuilderOf(Type type, string name, Type parameter) =>
        type.GetMethod(name, BindingFlags.Public | BindingFlags.Static, [parameter])
        ?? throw new InvalidOperationException($"{type.Name} needs public static void {name}({parameter.Name})");
}
