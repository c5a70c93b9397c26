namespace Marlowen.Game.Model;

/// <summary>Marks a static class with <c>public static void Build(Scene scene)</c> as the builder of a scene.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameSceneAttribute(string name, int order) : Attribute
{
    public string Name { get; } = name;

    /// <summary>Scenes are numbered in this order (the game's own scenes first, development scenes after).</summary>
    public int Order { get; } = order;
}

/// <summary>Marks a static class with <c>public static void Register(AssetLibrary assets)</c> that adds templates or texts.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class GameAssetsAttribute : Attribute
{
}
