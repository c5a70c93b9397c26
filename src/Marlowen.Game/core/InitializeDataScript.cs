using Marlowen.Engine;

namespace Marlowen.Game;

/// <summary>What the startup sequence loads once per process: the world, the catalog and the title settings.</summary>
public sealed class InitializeDataScript
{
    public DesignerToolReferences.WorldObj? World;

    /// <summary>The item catalog; one for the whole process, shared with the profile and the economy.</summary>
    public BrimlowCore.BrimlowIAPManagerRun? IAP
    {
        get => BrimlowCore.Catalog;
        set => BrimlowCore.Catalog = value;
    }

    /// <summary>Why the world could not be loaded, for the screens to show; null when it loaded.</summary>
    public string? WorldProblem;

    /// <summary>The data of the running startup sequence, when there is one.</summary>
    public static InitializeDataScript? Current => InitializerManager.instance?.Data;

    /// <summary>Reads the world level file.</summary>
    public void LoadWorld(AssetLibrary assets) => World = WorldFile.Read(assets, out WorldProblem);
}

/// <summary>The object that carries the startup sequence and its data through every scene.</summary>
public sealed class InitializerManager : Component
{
    public static InitializerManager? instance;

    public InitializeDataScript Data = new();

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }
}
