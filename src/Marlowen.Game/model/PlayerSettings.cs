using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Model;

/// <summary>
/// The player's settings for this machine, kept in the preference store beside the game's other preferences: the
/// display, the interface, motion, the volumes and the controls' speed. Each one applies the moment it is set and is
/// stored at once; <see cref="Apply"/> puts them all in force at start. They read through the runtime in play, as the
/// game's other static names do.
/// </summary>
public static class PlayerSettings
{
    public const string FullScreenKey = "FullScreen";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string ShowFrameRateKey = "ShowFrameRate";
    public const string InterfaceScaleKey = "InterfaceScale";
    public const string ReducedMotionKey = "ReducedMotion";
    public const string SoundVolumeKey = MetaData.ConstVariable.FilesSetting.VolumeSound;
    public const string MusicVolumeKey = "VolumeMusic";
    public const string ControlSpeedKey = "ControlSpeed";
    public const string WindowKey = "Window";

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>
    /// The interface sizes offered, as scales of the designed size: smaller for a large screen, larger for a small
    /// window, up to where the main menu's widest row still fits the portrait screen.
    /// </summary>
    public static readonly float[] InterfaceScales = [0.8f, 0.9f, 1f, 1.1f];

    /// <summary>A volume in decibels before the player has chosen one, and the range the sliders offer (its low end is silence).</summary>
    public const float DefaultVolume = -20f;
    public const float VolumeMin = -40f;
    public const float VolumeMax = 0f;

    public const float ControlSpeedMin = 0.5f;
    public const float ControlSpeedMax = 2f;

    private static Runtime? InPlay => GameSession.Current.Runtime ?? Runtime.InPlay;

    /// <summary>The window fills the screen.</summary>
    public static bool FullScreen
    {
        get => Flag(FullScreenKey, false);
        set => Set(FullScreenKey, value, static (r, v) => DisplaySettings.Of(r).FullScreen = v);
    }

    /// <summary>Frames wait for the display's refresh.</summary>
    public static bool VSync
    {
        get => Flag(VSyncKey, true);
        set => Set(VSyncKey, value, static (r, v) => DisplaySettings.Of(r).VSync = v);
    }

    /// <summary>Frames a second at most (one of <see cref="FrameCaps"/>; 0 for no cap).</summary>
    public static int FrameCap
    {
        get => ValidCap(Prefs?.GetInt(FrameCapKey, DefaultFrameCap) ?? DefaultFrameCap);
        set
        {
            var cap = ValidCap(value);
            Prefs?.SetInt(FrameCapKey, cap);
            if (InPlay is { } r)
            {
                ApplyCap(r, cap);
            }
        }
    }

    /// <summary>The frames a second show in a corner.</summary>
    public static bool ShowFrameRate
    {
        get => Flag(ShowFrameRateKey, false);
        set => Set(ShowFrameRateKey, value, static (r, v) => DisplaySettings.Of(r).ShowFrameRate = v);
    }

    /// <summary>The interface's size (one of <see cref="InterfaceScales"/>).</summary>
    public static float InterfaceScale
    {
        get => ValidScale(Prefs?.GetFloat(InterfaceScaleKey, 1f) ?? 1f);
        set
        {
            var scale = ValidScale(value);
            Prefs?.SetFloat(InterfaceScaleKey, scale);
            if (InPlay is { } r)
            {
                UiSystem.Ensure(r).InterfaceScale = scale;
            }
        }
    }

    /// <summary>No camera shake and no flashing: the game's effects ask this before they move the view or flash.</summary>
    public static bool ReducedMotion
    {
        get => Flag(ReducedMotionKey, false);
        set => Set(ReducedMotionKey, value, static (_, _) => { });
    }

    /// <summary>The sound effects' volume in decibels (<see cref="VolumeMin"/> is silence).</summary>
    public static float SoundVolume
    {
        get => Volume(SoundVolumeKey, DefaultVolume);
        set => SetVolume(SoundVolumeKey, value, static (m, db) => m.SoundVolumeDb = db);
    }

    /// <summary>The music's volume in decibels. Until it is chosen it follows the one volume earlier versions had.</summary>
    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey, Volume(SoundVolumeKey, DefaultVolume));
        set => SetVolume(MusicVolumeKey, value, static (m, db) => m.MusicVolumeDb = db);
    }

    /// <summary>How fast the stick and the keys move the shield, 1 as shipped.</summary>
    public static float ControlSpeed
    {
        get => ValidSpeed(Prefs?.GetFloat(ControlSpeedKey, 1f) ?? 1f);
        set
        {
            var speed = ValidSpeed(value);
            Prefs?.SetFloat(ControlSpeedKey, speed);
            if (InPlay is { } r)
            {
                r.Input.Drive.SpeedScale = speed;
            }
        }
    }

    /// <summary>Where the window was last (the host keeps it while it is not full screen); null before the first start.</summary>
    public static WindowPlace? Window
    {
        get => WindowPlace.Parse(Prefs?.GetText(WindowKey, "") ?? "");
        set
        {
            if (value is { } w)
            {
                Prefs?.SetText(WindowKey, w.ToString());
            }
            else
            {
                Prefs?.Delete(WindowKey);
            }
        }
    }

    /// <summary>Every key of these settings: a wipe of the player's data leaves them, as they belong to the machine.</summary>
    public static readonly string[] Keys =
    [
        FullScreenKey, VSyncKey, FrameCapKey, ShowFrameRateKey, InterfaceScaleKey, ReducedMotionKey, SoundVolumeKey,
        MusicVolumeKey, ControlSpeedKey, WindowKey,
    ];

    /// <summary>Puts every stored setting in force on <paramref name="runtime"/> (at start, and after a wipe).</summary>
    public static void Apply(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var prefs = runtime.Preferences;
        var display = DisplaySettings.Of(runtime);
        display.FullScreen = prefs?.GetInt(FullScreenKey, 0) == 1;
        display.VSync = prefs?.GetInt(VSyncKey, 1) != 0;
        display.ShowFrameRate = prefs?.GetInt(ShowFrameRateKey, 0) == 1;
        ApplyCap(runtime, ValidCap(prefs?.GetInt(FrameCapKey, DefaultFrameCap) ?? DefaultFrameCap));
        UiSystem.Ensure(runtime).InterfaceScale = ValidScale(prefs?.GetFloat(InterfaceScaleKey, 1f) ?? 1f);
        runtime.Input.Drive.SpeedScale = ValidSpeed(prefs?.GetFloat(ControlSpeedKey, 1f) ?? 1f);
        var mixer = AudioMixer.Of(runtime);
        var sound = StoredVolume(prefs, SoundVolumeKey, DefaultVolume);
        mixer.SoundVolumeDb = Decibels(sound);
        mixer.MusicVolumeDb = Decibels(StoredVolume(prefs, MusicVolumeKey, sound));
    }

    private static Engine.Storage.PreferenceStore? Prefs => InPlay?.Preferences;

    private static bool Flag(string key, bool fallback) => (Prefs?.GetInt(key, fallback ? 1 : 0) ?? (fallback ? 1 : 0)) != 0;

    private static void Set(string key, bool value, Action<Runtime, bool> apply)
    {
        Prefs?.SetInt(key, value ? 1 : 0);
        if (InPlay is { } r)
        {
            apply(r, value);
        }
    }

    private static float Volume(string key, float fallback) => StoredVolume(Prefs, key, fallback);

    private static float StoredVolume(Engine.Storage.PreferenceStore? prefs, string key, float fallback)
    {
        var v = prefs is not null && prefs.Has(key) ? prefs.GetFloat(key, fallback) : fallback;
        return float.IsFinite(v) ? Math.Clamp(v, VolumeMin, VolumeMax) : DefaultVolume;
    }

    private static void SetVolume(string key, float value, Action<AudioMixer, float> apply)
    {
        var v = float.IsFinite(value) ? Math.Clamp(value, VolumeMin, VolumeMax) : DefaultVolume;
        Prefs?.SetFloat(key, v);
        if (InPlay is { } r)
        {
            apply(AudioMixer.Of(r), Decibels(v));
        }
    }

    /// <summary>The mixer's level for a slider's value: its lowest end is silence.</summary>
    public static float Decibels(float slider) => slider <= VolumeMin ? AudioMixer.MinDecibels : slider;

    private static void ApplyCap(Runtime r, int cap)
    {
        var display = DisplaySettings.Of(r);
        display.Unlimited = cap == 0;
        display.TargetFrameRate = cap;
    }

    private static int ValidCap(int cap) => Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;

    private static float ValidScale(float scale)
    {
        if (!float.IsFinite(scale))
        {
            return 1f;
        }
        var best = 1f;
        foreach (var s in InterfaceScales)
        {
            if (MathF.Abs(s - scale) < MathF.Abs(best - scale))
            {
                best = s;
            }
        }
        return best;
    }

    private static float ValidSpeed(float speed) => float.IsFinite(speed) ? Math.Clamp(speed, ControlSpeedMin, ControlSpeedMax) : 1f;
}

/// <summary>A window's place on the desktop: its top-left corner and its size, in screen pixels.</summary>
public readonly record struct WindowPlace(int X, int Y, int Width, int Height)
{
    public override string ToString() => FormattableString.Invariant($"{X},{Y},{Width},{Height}");

    /// <summary>The place written by <see cref="ToString"/>; null for anything else (a size under 100 pixels included).</summary>
    public static WindowPlace? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            return null;
        }
        var n = new int[4];
        for (var i = 0; i < 4; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n[i]))
            {
                return null;
            }
        }
        return n[2] < 100 || n[3] < 100 || n[2] > 20000 || n[3] > 20000 ? null : new WindowPlace(n[0], n[1], n[2], n[3]);
    }
}
