using System.Security.Cryptography;
using System.Text;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Platform;
using Marlowen.Engine.Storage;

namespace Marlowen.Game.Model;

/// <summary>
/// The game's persistent values over the engine's preference store: every value is text under a fixed key,
/// kept in the stored form that <see cref="GameManager.TypeScurity"/> selects (unchanged, or Base64 of UTF-8).
/// Keeps no state of its own: each call goes straight to <see cref="Store"/>.
/// </summary>
/// <remarks>
/// The key material of the further routines comes from settings, never from the code:
/// <list type="bullet">
/// <item><c>MARLOWEN_RSA_PUBLIC_KEY</c>: the public key as RSA XML key text (Modulus, Exponent);</item>
/// <item><c>MARLOWEN_RSA_PRIVATE_KEY</c>: the private key as RSA XML key text (Modulus, Exponent, P, Q, DP, DQ, InverseQ, D);</item>
/// <item><c>MARLOWEN_SERVER_DATE_KEY</c>: the 16-character key text of <see cref="EncryptionDateServer"/>.</item>
/// </list>
/// They are read from the environment through <see cref="Settings"/> when a routine runs; a missing one fails that routine.
/// Key texts are never logged nor put into error messages.
/// </remarks>
public sealed partial class ScurityCore
{
    public const string RsaPublicKeySetting = "MARLOWEN_RSA_PUBLIC_KEY";
    public const string RsaPrivateKeySetting = "MARLOWEN_RSA_PRIVATE_KEY";
    public const string ServerDateKeySetting = "MARLOWEN_SERVER_DATE_KEY";

    /// <summary>The preference store behind every instance; the game manager gives it the runtime's store.</summary>
    public static PreferenceStore? Store
    {
        get => GameSession.Current.Store;
        set => GameSession.Current.Store = value;
    }

    /// <summary>Where the key settings are looked up (the environment unless a test or host says otherwise).</summary>
    public static Func<string, string?> Settings
    {
        get => GameSession.Current.Settings;
        set => GameSession.Current.Settings = value;
    }

    /// <summary>The platform's device facts for the device description the login sends; made beside the store when not given.</summary>
    public static DeviceInfo? Device
    {
        get => GameSession.Current.Device;
        set => GameSession.Current.Device = value;
    }

    private static PreferenceStore Prefs =>
        Store ?? throw new InvalidOperationException("The secure store has no preference store: set ScurityCore.Store before use.");

    // ---- conversions

    /// <summary>The stored form of <paramref name="Str"/> under the type in force; the value itself when anything fails.</summary>
    public string EncryptionStr(string Str)
    {
        try
        {
            return IsEncoded() ? DESEncryption(Str) : Str;
        }
        catch (Exception e) when (e is ArgumentException or EncoderFallbackException)
        {
            return Str;
        }
    }

    /// <summary>The value whose stored form is <paramref name="Str"/>; the text itself when it does not decode.</summary>
    public string DecriptionStr(string Str)
    {
        try
        {
            return IsEncoded() ? DESDecryption(Str) : Str;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or DecoderFallbackException)
        {
            return Str;
        }
    }

    private static bool IsEncoded() =>
        GameManager.instance?.TypeScurity is MetaData.ScurityType.DES or MetaData.ScurityType.DES3;

    // ---- store operations

    public void Writing(string Name, string Value) => Prefs.SetText(Name, EncryptionStr(Value));

    /// <summary>Writes the stored form of <paramref name="Value"/> with <paramref name="Seprate"/> appended after it.</summary>
    public void Writing(string Name, string Value, string Seprate) => Prefs.SetText(Name, EncryptionStr(Value) + Seprate);

    /// <summary>The value under <paramref name="Value"/>; the empty text when there is no entry.</summary>
    public string Reading(string Value) => Prefs.Has(Value) ? DecriptionStr(Prefs.GetText(Value)) : "";

    /// <summary>The value cut at every comma; pieces are kept as they are, empty ones included.</summary>
    public List<string> ReadingList(string Value) => [.. Reading(Value).Split(',')];

    /// <summary>Whether there is an entry under <paramref name="value"/>; the flag plays no part.</summary>
    public bool Checking(string value, bool WithOutSetValue = false) => Prefs.Has(value);

    /// <summary>True for a missing entry, otherwise whether it holds exactly "1".</summary>
    public bool ChickingWithTrueValue(string Value) => !Checking(Value) || Reading(Value) == "1";

    /// <summary>False for a missing entry, otherwise whether it holds exactly "1".</summary>
    public bool ChickingWithfalseValue(string Value) => Checking(Value) && Reading(Value) == "1";

    public void EnableChicking(string Name) => Writing(Name, "1");

    public void DisableChicking(string Name) => Writing(Name, "0");

    public void DeleteData(string Value) => Prefs.Delete(Value);

    public void DeleteAllData() => Prefs.DeleteAll();

    public string KeyGenrator(string Str) => Str;

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits.</summary>
    // The catalog digest and the name suffixes are MD5 by format; nothing here relies on it for secrecy.
#pragma warning disable CA5351
    public string GetHash(string usedString) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(usedString)));
#pragma warning restore CA5351

    // ---- Base64 forms (no cipher: the stored form of existing installations)

    public string DESEncryption(string value) => Convert.ToBase64String(Encoding.UTF8.GetBytes(value));

    /// <exception cref="FormatException">The text is not Base64.</exception>
    public string DESDecryption(string value) => Utf8Strict.GetString(Convert.FromBase64String(value));

    public string DES3Encryption(string value) => DESEncryption(value);

    public string DES3Decryption(string value) => DESDecryption(value);

    public string DES3Encryptions(string value) => DESEncryption(value);

    public string DES3Decryptions(string value) => DESDecryption(value);

    // Invalid UTF-8 is not a value this store wrote: treat it like text that is not Base64.
    private static readonly UTF8Encoding Utf8Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The installation identifier: a random number made the first time a data folder is used and kept under
    /// "INSTALLATION"; read once per process. Nothing of the machine goes into it, so two folders on one machine (two
    /// users, a player and a guest) are two players, and an installation that has one keeps it.
    /// </summary>
    public sealed class Installation
    {
        /// <summary>Random bytes in a new identifier: 64 hex digits, the length existing installations have.</summary>
        public const int RandomBytes = 32;

        /// <summary>The identifier once computed in this process.</summary>
        public static string sID
        {
            get => GameSession.Current.InstallationId;
            set => GameSession.Current.InstallationId = value;
        }

        public string INSTALLATION = MetaData.ConstVariable.FilesSetting.INSTALLATION;

        public ScurityCore sc = new();

        public string IdDevice()
        {
            if (!string.IsNullOrEmpty(sID))
            {
                return sID;
            }
            try
            {
                if (string.IsNullOrEmpty(sc.Reading(INSTALLATION)))
                {
                    sc.Writing(INSTALLATION, NewIdentifier());
                }
                sID = sc.Reading(INSTALLATION);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                Log.Error("Error in function installation.", e);
            }
            return sID;
        }

        /// <summary>A fresh identifier: random, from the system's cryptographic source, as 64 lower-case hex digits.</summary>
        public static string NewIdentifier() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(RandomBytes));
    }
}
