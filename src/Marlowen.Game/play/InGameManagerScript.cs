using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>What holds a run still for a while without ending it: the run's clock stands while any of them holds.</summary>
[Flags]
public enum RunHold
{
    None = 0,

    /// <summary>The run is not laid out yet: it goes live once its first level stands.</summary>
    Start = 1,

    /// <summary>The loading overlay is still over the run.</summary>
    Loading = 2,

    /// <summary>The pause screen (a tap, the back key, or the window losing focus).</summary>
    Paused = 4,

    /// <summary>An ad is on screen.</summary>
    Ad = 8,

    /// <summary>The get-ready count after a continue or a pause.</summary>
    Ready = 16,

    /// <summary>The breath the run takes at a death, while the character breaks apart.</summary>
    Beat = 32,
}

/// <summary>The run's hub: makes the shield, pauses and resumes the run, and owns the effect pools.</summary>
/// <remarks>
/// The clock runs only while the run goes (<see cref="IsRun"/>) and nothing holds it (<see cref="Holds"/>). A hold
/// changes only the time scale, which a frame takes at its start, so a hold asked for part way through a frame stops
/// the run from the next frame on: the frame itself plays out as it would have, in a recording and in its replay.
/// </remarks>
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

    /// <summary>What holds the run still now.</summary>
    public RunHold Holds { get; private set; }

    public bool IsHeld => Holds != RunHold.None;

    private bool readyDue;
    private bool laidOut;

    protected override void OnCreated()
    {
        Instance = this;
        RunState.Current.Begin();
        SetRefanceShield();
    }

    /// <summary>
    /// Under the latest rules a recorded run (and its replay) waits for its first level and for the loading overlay to
    /// go, so that the first frame it plays has the same course standing, however long the overlay stayed.
    /// </summary>
    public void HoldForStart()
    {
        if (RunState.Current.Rules < RunRules.KeptScore)
        {
            return;
        }
        Hold(RunHold.Start);
        RunState.Current.LevelStarted += LaidOut;
        if (GameManager.instance?.LoadingObject is { ActiveSelf: true })
        {
            Hold(RunHold.Loading);
        }
    }

    private void LaidOut()
    {
        RunState.Current.LevelStarted -= LaidOut;
        laidOut = true;
    }

    /// <summary>Real seconds the get-ready count lasts: three beats of 0.7 s.</summary>
    public const float ReadySeconds = 2.1f;

    /// <summary>Real seconds left of the get-ready count.</summary>
    public float ReadyLeft { get; private set; }

    public void Hold(RunHold why)
    {
        if ((why & RunHold.Ready) != 0 && (Holds & RunHold.Ready) == 0)
        {
            ReadyLeft = ReadySeconds;
        }
        Holds |= why;
        Apply();
    }

    public void Release(RunHold why)
    {
        Holds &= ~why;
        Apply();
    }

    /// <summary>Holds the run for the get-ready count now.</summary>
    public void GetReady() => Hold(RunHold.Ready);

    /// <summary>Holds the run for the get-ready count from the next frame on, leaving the frame now (a continue's) as it is.</summary>
    public void GetReadyAfterThisFrame() => readyDue = true;

    protected override void Tick()
    {
        if (readyDue)
        {
            readyDue = false;
            Hold(RunHold.Ready);
        }
        if ((Holds & RunHold.Ready) != 0 && (Holds & RunHold.Paused) == 0)
        {
            ReadyLeft -= Time.UnscaledDelta;
            if (ReadyLeft <= 0)
            {
                Release(RunHold.Ready);
            }
        }
        if ((Holds & RunHold.Loading) != 0 && GameManager.instance?.LoadingObject is not { ActiveSelf: true })
        {
            Release(RunHold.Loading);
        }
        // Laid out after the frame's ticks: by this tick the level's pieces have started, and the run goes live next frame.
        if ((Holds & RunHold.Start) != 0 && laidOut)
        {
            Release(RunHold.Start);
        }
    }

    private void Apply() => Runtime.Clock.Scale = IsRun && Holds == RunHold.None ? 1 : 0;

    protected override void OnDestroyed()
    {
        RunState.Current.LevelStarted -= LaidOut;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Run()
    {
        IsRun = true;
        Apply();
    }

    public void Pause()
    {
        IsRun = false;
        Apply();
    }

    public void SetRefanceShield()
    {
        // A replay plays with the shield the run was recorded with; one that names none was played without a
        // profile, with the first shield.
        var item = (ReplaySession.Pending ?? ReplaySession.Playing) is { } replay
            ? replay.Shield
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
