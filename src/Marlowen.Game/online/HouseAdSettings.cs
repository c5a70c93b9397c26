using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>
/// How the game's own ad services behave and which identifiers they answer to: the time a load takes, how often a
/// load is filled, how long a rewarded video runs and when an interstitial may be closed. Read from
/// <c>ad-services.json</c> in the data folder when there is one.
/// </summary>
public sealed class HouseAdSettings
{
    public const string FileName = "ad-services.json";

    /// <summary>The settings in force for the running game.</summary>
    public static HouseAdSettings Current
    {
        // Until a host gives its own, a game runs with the built-in settings.
        get => GameSession.Current.Shared<HouseAdSettings>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>Seconds of real time a load takes before it is filled or fails.</summary>
    public float LoadDelaySeconds { get; set; } = 1.5f;

    /// <summary>Chance from 0 to 1 that a load is filled.</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 3f;

    public MediationIds Mediation { get; set; } = new();

    public NetworkIds Network { get; set; } = new();

    /// <summary>The mediation service's identifiers, live and test, per platform.</summary>
    public sealed class MediationIds
    {
        public string AppIdAndroid { get; set; } = "5d1c7f42-8a3e-4b6d-9f21-3c7a0e58b914";
        public string InterstitialZoneAndroid { get; set; } = "b7e0a9d3-2f64-4c18-a5e7-91d3c6f04a2b";
        public string RewardedZoneAndroid { get; set; } = "e2c49f1a-7b35-4d80-8c6e-0fa5b2d7193c";
        public string TestAppIdAndroid { get; set; } = "00000000-0000-4000-8000-000000000001";
        public string TestInterstitialZoneAndroid { get; set; } = "00000000-0000-4000-8000-000000000002";
        public string TestRewardedZoneAndroid { get; set; } = "00000000-0000-4000-8000-000000000003";
        public string AppIdIos { get; set; } = "9a4e2c61-d3b8-4f07-b5a1-6e8c0d2f7a49";
        public string InterstitialZoneIos { get; set; } = "3f8b1d7e-5a2c-4e96-8d04-c17a9e6b2f58";
        public string RewardedZoneIos { get; set; } = "c6d20a8f-1e4b-4a73-9b5c-82f7e3d01a6e";
    }

    /// <summary>The single network's application and ad-unit identifiers.</summary>
    public sealed class NetworkIds
    {
        public string AppId { get; set; } = "house-network-app-marlowen";
        public string InterstitialUnit { get; set; } = "house/interstitial/marlowen";
        public string RewardedUnit { get; set; } = "house/rewarded/marlowen";
        public string TestInterstitialUnit { get; set; } = "house/interstitial/test";
        public string TestRewardedUnit { get; set; } = "house/rewarded/test";
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The settings in <paramref name="dataDir"/>, or the defaults when the file is missing or unusable (logged).</summary>
    public static HouseAdSettings LoadFrom(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path))
        {
            return new HouseAdSettings();
        }
        try
        {
            var read = JsonSerializer.Deserialize<HouseAdSettings>(File.ReadAllText(path), Json) ?? new HouseAdSettings();
            return read.Checked();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"ad services: {path} is not usable ({e.Message}); the defaults are used");
            return new HouseAdSettings();
        }
    }

    /// <summary>These settings with out-of-range numbers brought back into range.</summary>
    /// <exception cref="ArgumentException">A mediation identifier is not GUID-shaped.</exception>
    public HouseAdSettings Checked()
    {
        LoadDelaySeconds = Finite(LoadDelaySeconds, 0, 3600);
        FillRate = Finite(FillRate, 0, 1);
        RewardedSeconds = Finite(RewardedSeconds, 1, 600);
        InterstitialCloseDelay = Finite(InterstitialCloseDelay, 0, 60);
        foreach (var id in new[] { Mediation.AppIdAndroid, Mediation.InterstitialZoneAndroid, Mediation.RewardedZoneAndroid, Mediation.TestAppIdAndroid, Mediation.TestInterstitialZoneAndroid, Mediation.TestRewardedZoneAndroid, Mediation.AppIdIos, Mediation.InterstitialZoneIos, Mediation.RewardedZoneIos })
        {
            if (!Guid.TryParseExact(id ?? "", "D", out _))
            {
                throw new ArgumentException($"the mediation identifier \"{id}\" is not a GUID");
            }
        }
        return this;
    }

    private static float Finite(float value, float min, float max) => float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
}
