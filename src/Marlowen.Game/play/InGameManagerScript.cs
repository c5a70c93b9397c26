using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>The run's hub: makes the shield, pauses and resumes the run, and owns the effect pools.</summary>
public sealed class InGameManagerScript : Component
{
    public const string DefaultShield = "ShieldGame/Shield1";
    public const string ShieldFolder = "ShieldGame/";

    public static InGameManagerScript? Instance
    {
        get => GameSession.Current.Get<InGameManagerScript>();
        set => GameSession.Current.Set(value);
    }

    public SceneObject? Shield;
    public SceneObject? Player;
    public Vector3 ShieldRotation = new(0, 0, -180);
    public float ShieldScale = 0.3f;
    public SceneObject? Destoryer;
    public List<DisplayEffectScript> DustEffectByAIList = [];
    public List<DisplayEffectScript> DustEffectList = [];
    public List<DisplayEffectScript> DustSmallEffectList = [];
    public List<DisplayEffectScript> DustAIEffectList = [];
    public List<DisplayEffectScript> DustPlayerCollisionList = [];
    public List<DisplayEffectScript> DustShieldCollisionList = [];
    public IFinishScreen? FinishUi;

    /// <summary>Obstacles released by a remover go under this object's parent (the course).</summary>
    public SceneObject? Trabs;

    /// <summary>This run's entry on the player's record.</summary>
    public RunLeague League { get; } = new();
    public bool IsRun = true;

    protected override void OnCreated()
    {
        Instance = this;
        RunState.Current.Begin();
        SetRefanceShield();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Run()
    {
        IsRun = true;
        Runtime.Clock.Scale = 1;
    }

    public void Pause()
    {
        IsRun = false;
        Runtime.Clock.Scale = 0;
    }

    public void SetRefanceShield()
    {
        // A replay plays with the shield the run was recorded with.
        var item = (ReplaySession.Pending ?? ReplaySession.Playing)?.Shield is { Length: > 0 } taped
            ? taped
            : GameManager.Player?.GetCurrantShield().ItemID;
        var name = string.IsNullOrEmpty(item) ? DefaultShield : ShieldFolder + item;
        if (!Runtime.Assets.HasTemplate(name))
        {
            Log.Warning($"no shield template '{name}', using {DefaultShield}");
            name = DefaultShield;
        }
        if (!Runtime.Assets.HasTemplate(name))
        {
            Log.Error($"no shield template '{name}': the run has no shield");
            return;
        }
        var shield = Runtime.Instantiate(name);
        Shield = shield;
        var playerPosition = Player?.Position ?? Vector3.Zero;
        shield.Position = playerPosition + new Vector3(0, 2, 0);
        shield.EulerAngles = ShieldRotation;
        shield.LocalScale = new Vector3(ShieldScale);
        var camera = Runtime.FindFirstWithTag("MainCamera");
        if (camera is not null)
        {
            shield.SetParent(camera, keepWorldPlacement: true);
        }
        shield.SetActive(true);
    }

    public void EnableEffectByAIList(Vector3 position) => Show(DustEffectByAIList, position);

    public void EnableDustEffectList(Vector3 position) => Show(DustEffectList, position);

    public void EnableDustSmallEffectList(Vector3 position) => Show(DustSmallEffectList, position);

    public void EnableDustAIEffectList(Vector3 position) => Show(DustAIEffectList, position);

    public void EnableDustPlayerCollisionList(Vector3 position) => Show(DustPlayerCollisionList, position);

    public void EnableDustShieldCollisionList(Vector3 position) => Show(DustShieldCollisionList, position);

    /// <summary>Shows the first idle effect of the pool; a pool never grows, so a request finding none is dropped.</summary>
    private static void Show(List<DisplayEffectScript> pool, Vector3 p)
    {
        foreach (var e in pool)
        {
            if (e.Exists() && !e.Owner.ActiveSelf)
            {
                e.Owner.Position = new Vector3(p.X, p.Y + 0.5f, p.Z + 5);
                e.Owner.SetActive(true);
                return;
            }
        }
    }
}

/// <summary>The screen after the course's last level, as the run opens it.</summary>
public interface IFinishScreen
{
    bool IsOpen { get; }

    void Show();
}
