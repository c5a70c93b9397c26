using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Replay;
using Marlowen.Game.Model;

namespace Marlowen.Game.Play;

/// <summary>
/// Seeds the run and records what it depends on (each live frame's step and pointer, and the continue), or, when a
/// recording was asked for, plays that instead: it resumes what only a person's taps outside the run resumed
/// (pauses, dialogs) and takes the continue where the recording took it.
/// </summary>
public sealed class RunRecording : Component
{
    public static RunRecording? Instance
    {
        get => GameSession.Current.Get<RunRecording>();
        set => GameSession.Current.Set(value);
    }

    private TapeRecorder? recorder;
    private TapePlayer? player;
    private InGameManagerScript? manager;
    private DesignerToolReferences.WorldObj? world;
    private int takenBefore;

    /// <summary>The recording being made, or being played.</summary>
    public ReplayTape? Tape => recorder?.Tape ?? player?.Tape;

    public bool Replaying => player is not null;

    /// <summary>The score and the level the run stands at, as of its last live frame.</summary>
    public int Score { get; private set; }

    public int Level { get; private set; } = 1;

    protected override void OnCreated()
    {
        Instance = this;
        manager = InGameManagerScript.Instance;
        var pending = ReplaySession.TakePending();
        if (pending is not null)
        {
            ReplaySession.Playing = pending;
            Runtime.Reseed(pending.Seed);
            LevelGenerator.RequestedStart = pending.StartLevel;
            RunState.Current.Rules = pending.Rules;
            manager?.HoldForStart();
            player = new TapePlayer(pending, () => ReplaySession.Live(Runtime)) { BeforeFrame = ContinueIfDue };
            Runtime.Tap = player;
            return;
        }
        ReplaySession.Playing = null;
        var seed = Random.Shared.Next();
        Runtime.Reseed(seed);
        var tape = new ReplayTape
        {
            // Room for several minutes up front, so that recording costs the frame nothing.
            Frames = { Capacity = RoomFrames },
            Marks = { Capacity = MarkRoom(RoomFrames) },
            GameVersion = ReplaySession.GameVersion,
            Seed = seed,
            StartLevel = LevelGenerator.RequestedStart ?? 0,
            RecordedAt = DateTime.UtcNow,
            Shield = GameManager.Player?.GetCurrantShield().ItemID ?? "",
            Skin = GameManager.Player?.GetCurrantPlayer().ItemID ?? "",
            Rules = RunState.Current.Rules,
            // Whose run it is as the league will see it: the player signed in as the run starts.
            PlayerId = PlayerDataSync.SignedInPlayer,
        };
        manager?.HoldForStart();
        recorder = new TapeRecorder(tape, () => ReplaySession.Live(Runtime)) { BeforeFrame = RunContinue };
        Runtime.Tap = recorder;
    }

    private Action? continueDue;

    /// <summary>
    /// Takes the continue at the start of the next frame, where a replay can take it at the very same point, and marks
    /// it on the recording.
    /// </summary>
    public void Continue(Action resume)
    {
        if (player is not null)
        {
            return;
        }
        continueDue = resume;
    }

    private void RunContinue()
    {
        if (continueDue is { } resume)
        {
            continueDue = null;
            recorder?.Mark(TapeMarkKind.Continue);
            resume();
        }
    }

    private void ContinueIfDue()
    {
        // The recorded run stood still before it went on (its result screen): so does the replay, for a frame at least.
        if (player is { StandOwed: false } tape && Dead && !ReplaySession.Live(Runtime) && tape.TakeDueMark(TapeMarkKind.Continue, out _))
        {
            RunState.Current.ContinueTaker?.Invoke();
        }
    }

    private static bool Dead => PlayerController.instance is not { } body || body.Puase || !body.Owner.ActiveSelf;

    private bool overDue;

    /// <summary>
    /// The run is over (given up, or the course finished): the recording is kept, and its best sent to the league, at
    /// the end of this frame, once the frame's score is in. Leaving the run or the game keeps it too, at the latest.
    /// </summary>
    public void Finish() => overDue = recorder is not null;

    protected override void LateTick()
    {
        if (world is null && recorder is not null)
        {
            recorder.Tape.Tutorial = RunState.Current.TutorialShown;
        }
        world ??= LevelGenerator.Instance?.World;
        var taken = recorder?.Tape.Frames.Count ?? player?.Position ?? 0;
        if (taken != takenBefore)
        {
            takenBefore = taken;
            Score = RunState.Current.Score;
            Level = ReachedLevel();
            if (taken % CheckEvery == 0)
            {
                Check();
            }
        }
        if (player is { Finished: true } && ReplaySession.Live(Runtime))
        {
            // The recording ends with the run still going (the window was closed mid-run): so does the replay.
            InGameManagerScript.Instance?.Pause();
            End();
        }
        else if (player is not null && !ReplaySession.Live(Runtime))
        {
            Direct(player);
        }
        if (overDue)
        {
            overDue = false;
            Save();
        }
    }

    /// <summary>
    /// Frames of room the tape keeps ahead of the run. A level is climbed in well under half a minute, and each level's
    /// layout (a frame that builds objects anyway) tops the room up, so a played frame never grows the tape.
    /// </summary>
    public const int RoomFrames = 16_384;

    /// <summary>Marks for that many frames: a digest every <see cref="CheckEvery"/> and a few continues.</summary>
    private static int MarkRoom(int frames) => (frames / CheckEvery) + 16;

    /// <summary>Grows the tape, if it must, while the course lays a level out.</summary>
    public void MakeRoom()
    {
        if (recorder?.Tape is not { } tape || recorder.Stopped)
        {
            return;
        }
        tape.Frames.EnsureCapacity(tape.Frames.Count + RoomFrames);
        tape.Marks.EnsureCapacity(tape.Marks.Count + MarkRoom(RoomFrames));
    }

    /// <summary>Live frames between two digests of the run's state.</summary>
    public const int CheckEvery = 30;

    /// <summary>Records the state's digest, or compares it with the recorded one and notes the first difference.</summary>
    private void Check()
    {
        var digest = RunDigest.Of(Runtime, Score);
        if (recorder is not null)
        {
            recorder.Mark(TapeMarkKind.Check, digest);
        }
        else if (player is not null && player.TakeDueMark(TapeMarkKind.Check, out var mark)
            && mark.Value != digest && ReplaySession.PartedAt is null)
        {
            ReplaySession.PartedAt = player.Position;
            Log.Warning($"the replay parts from the recording by frame {player.Position}");
        }
    }

    /// <summary>
    /// The level count the run stands at. A finished course counts its levels; under the first rules it counted one
    /// more (the level index past the last), which those recordings claim.
    /// </summary>
    private int ReachedLevel()
    {
        var reached = (LevelGenerator.Instance?.LevelId ?? 0) + 1;
        var levels = LevelGenerator.Instance?.World?.levels.Count ?? 0;
        return RunState.Current.Rules >= RunRules.KeptScore && levels > 0 ? Math.Min(reached, levels) : reached;
    }

    private void Direct(TapePlayer tape)
    {
        if (InGameManagerScript.Instance is { IsHeld: true })
        {
            // A moment of the run itself (its start, a death's beat, the get-ready count): it plays as it did.
            return;
        }
        if (!Dead)
        {
            if (tape.Finished)
            {
                End();
                return;
            }
            // Stopped by the pause button of a recording of the first rules: the recording shows the run went on.
            InGameManagerScript.Instance?.Run();
            return;
        }
        if (tape.NextMarkFrame(TapeMarkKind.Continue) is not { } next)
        {
            End();
        }
        else if (next > tape.Position)
        {
            // Down here, where the recorded run still played on to a later continue: this replay has parted from
            // it, and waiting for that continue would stand for ever.
            ReplaySession.PartedAt ??= tape.Position;
            Log.Warning($"the replay is over by frame {tape.Position}; the recording went on to a continue at frame {next}");
            End();
        }
    }

    private void End()
    {
        if (ReplaySession.Result is null)
        {
            ReplaySession.Result = (Score, Level);
            Log.Debug($"replay over: score {Score}, level {Level}");
        }
    }

    protected override void OnAppQuitting() => Save();

    protected override void OnDestroyed()
    {
        Save();
        if (Runtime.Tap is { } tap && (tap == recorder || tap == player))
        {
            Runtime.Tap = null;
        }
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void Save()
    {
        if (recorder is not { Stopped: false } r || r.Tape.Frames.Count == 0)
        {
            return;
        }
        r.Stopped = true;
        r.Tape.Score = Score;
        r.Tape.Level = Level;
        if (world is not null)
        {
            r.Tape.WorldDigest = ReplaySession.DigestOf(world);
        }
        // Only a run that reached its result may stand as the best: the best run kept is the best score recorded.
        ReplayLibrary.Keep(r.Tape, mayBeBest: manager?.League.Recorded ?? false);
        if (manager?.League.BestRecorded is not null && r.Tape.Score > 0)
        {
            // The run's best goes to the league with the very bytes the library keeps, so the backend can play it again.
            PlayerDataSync.UpdateLeague(r.Tape.Score, ReplayTapeFile.ToBytes(r.Tape));
        }
    }
}
