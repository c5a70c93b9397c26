/*
 * Checks the layer between the game and its preference store: the stored form of values, flags and
 * lists, the installation identifier, recovery from damaged save files, and the routines that need
 * keys. ScurityCore works on static state, namely Store, Settings and the type held by the running
 * game manager, so tests that depend on a form call game.Start with that type first. Many write
 * through Sc and then look at the raw text through game.Store, which separates the stored form
 * from the value read back. After a Restart, game.Store and ScurityCore.Store are a new object on
 * the same folder.
 */
using System.Security.Cryptography;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Platform;
using Marlowen.Engine.Storage;

namespace Marlowen.Game.Tests;

public sealed class ScurityCoreTests : IDisposable
{
    private readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    private ScurityCore Sc => game.Sc;

    /// <summary>
    /// DES and DES3 both store the Base64 of the UTF-8 bytes: "1" is the byte 0x31, which gives
    /// "MQ==". A type outside the enum's named values, here 7, stores the text as it is, like None.
    /// </summary>
    [Theory]
    [InlineData(MetaData.ScurityType.None, "1", "1")]
    [InlineData(MetaData.ScurityType.DES, "1", "MQ==")]
    [InlineData(MetaData.ScurityType.DES3, "1", "MQ==")]
    [InlineData(MetaData.ScurityType.DES, "Zoë Ångström", "Wm/DqyDDhW5nc3Ryw7Zt")]
    [InlineData((MetaData.ScurityType)7, "skin3", "skin3")]
    public void Values_are_stored_in_the_form_of_the_type_and_read_back(MetaData.ScurityType type, string value, string stored)
    {
        game.Start(type);

        Sc.Writing("SoundFile", value);

        Assert.Equal(stored, game.Store.GetText("SoundFile"));
        Assert.Equal(value, Sc.Reading("SoundFile"));
    }

    [Fact]
    public void DES_and_DES3_read_each_others_entries_and_None_reads_the_stored_text()
    {
        game.Start(MetaData.ScurityType.DES);
        Sc.Writing("PlayerName", "Rook");

        // The type is looked up on the manager at each call, so changing it takes effect on the
        // next read without a restart.
        game.Manager.TypeScurity = MetaData.ScurityType.DES3;
        Assert.Equal("Rook", Sc.Reading("PlayerName"));

        game.Manager.TypeScurity = MetaData.ScurityType.None;
        Assert.Equal("Um9vaw==", Sc.Reading("PlayerName"));
    }

    [Theory]
    [InlineData("skin3")]
    [InlineData("not base64!")]
    [InlineData("1234")] // Base64, but its bytes are not UTF-8: not something this store wrote
    public void Entries_that_do_not_decode_read_back_unchanged(string plain)
    {
        game.Start(MetaData.ScurityType.DES);
        // Goes past Sc to plant raw text. "skin3" has five characters and "not base64!" an
        // exclamation mark, so neither is Base64, and the read returns the stored text instead of
        // failing.
        game.Store.SetText("CurrentPlayer", plain);

        Assert.Equal(plain, Sc.Reading("CurrentPlayer"));
    }

    [Fact]
    public void Conversions_without_a_game_manager_leave_values_unchanged()
    {
        // No game was started, so there is no manager to give a type and the value is stored as
        // with None. The store itself is already set by the fixture's constructor.
        Sc.Writing("BestScore", "120");

        Assert.Equal("120", game.Store.GetText("BestScore"));
        Assert.Equal("120", Sc.Reading("BestScore"));
    }

    [Fact]
    public void Missing_and_empty_entries()
    {
        game.Start(MetaData.ScurityType.DES);
        // An empty value still makes an entry. Missing and empty both read as "", so Checking is
        // what tells them apart, and its result here follows the entry, not the second argument.
        Sc.Writing("PlayerName", "");

        Assert.Equal("", Sc.Reading("Nothing"));
        Assert.False(Sc.Checking("Nothing", true));
        Assert.True(Sc.Checking("PlayerName", false));
        Assert.Equal("", Sc.Reading("PlayerName"));
    }

    [Theory]
    [InlineData(null, true, false)]
    [InlineData("1", true, true)]
    [InlineData("0", false, false)]
    [InlineData("", false, false)]
    [InlineData("11", false, false)]
    [InlineData(" 1", false, false)]
    [InlineData("true", false, false)]
    public void Flags_read_as_set_only_for_exactly_1(string? stored, bool withTrue, bool withFalse)
    {
        game.Start(MetaData.ScurityType.DES);
        // Null stands for no entry at all. That is the one row where the two flag methods differ,
        // since each then returns its own default; once an entry exists, even an empty one, both
        // ask whether it is exactly "1".
        if (stored is not null)
        {
            Sc.Writing("TutorialInGame", stored);
        }

        Assert.Equal(withTrue, Sc.ChickingWithTrueValue("TutorialInGame"));
        Assert.Equal(withFalse, Sc.ChickingWithfalseValue("TutorialInGame"));
    }

    [Fact]
    public void Flags_and_lists()
    {
        game.Start(MetaData.ScurityType.DES);
        Sc.EnableChicking("SoundFile");
        Assert.Equal("MQ==", game.Store.GetText("SoundFile"));
        Sc.DisableChicking("SoundFile");
        Assert.Equal("0", Sc.Reading("SoundFile"));

        // Empty parts are kept, so "a,,b" gives three elements.
        Sc.Writing("List", "a,,b");
        Assert.Equal(["a", "", "b"], Sc.ReadingList("List"));
        // The separator goes after the stored form.
        Sc.Writing("List", " a ", ",");
        Assert.Equal("IGEg,", game.Store.GetText("List"));
        // Under None the stored text is " a ,", which splits into " a " with its spaces kept and
        // an empty element after the closing separator.
        game.Manager.TypeScurity = MetaData.ScurityType.None;
        Sc.Writing("List", " a ", ",");
        Assert.Equal([" a ", ""], Sc.ReadingList("List"));

        Sc.DeleteData("List");
        Assert.False(Sc.Checking("List"));
        // Also removes the SoundFile entry left from the first steps, so the count reaches 0.
        Sc.DeleteAllData();
        Assert.Equal(0, game.Store.Count);
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("ë", "5f614e01843d839f91ef173d73233e12")]
    public void GetHash_is_md5_of_utf8_in_lower_case_hex(string text, string digest)
    {
        // The "ë" row pins the encoding: UTF-8 makes it the two bytes C3 AB, and a one-byte
        // encoding would give another digest.
        Assert.Equal(digest, Sc.GetHash(text));
    }

    [Fact]
    public void Base64_routines_agree_and_reject_text_that_is_not_Base64()
    {
        Assert.Equal("w6s=", Sc.DESEncryption("ë"));
        Assert.Equal(Sc.DESEncryption("ë"), Sc.DES3Encryption("ë"));
        Assert.Equal(Sc.DESEncryption("ë"), Sc.DES3Encryptions("ë"));
        Assert.Equal("ë", Sc.DES3Decryptions("w6s="));
        // Reading returns this same "skin3" unchanged, but the routine itself throws, so the
        // tolerance belongs to Reading and direct callers must expect the exception.
        Assert.Throws<FormatException>(() => Sc.DES3Decryption("skin3"));
    }

    [Fact]
    public void The_installation_identifier_is_random_per_data_folder_kept_for_the_process_and_kept_by_an_existing_installation()
    {
        game.Start(MetaData.ScurityType.DES);
        var id = new ScurityCore.Installation().IdDevice();
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.NotEqual(new DeviceInfo(game.Folder).DeviceId, id);
        Assert.Equal(Sc.DESEncryption(id), game.Store.GetText("INSTALLATION"));

        // Overwriting the entry does not change the identifier during this run, because it is kept
        // in memory after first use. The restart below forgets that copy, and the stored text is
        // then taken as it stands, without a check of its form.
        Sc.Writing("INSTALLATION", "changed");
        Assert.Equal(id, new ScurityCore.Installation().IdDevice());

        // An installation made before keeps its number, whatever it is.
        game.Restart(MetaData.ScurityType.DES);
        Assert.Equal("changed", new ScurityCore.Installation().IdDevice());

        // Another data folder on the same machine, for the same user, is another installation.
        using (var other = new GameFixture())
        {
            // The second fixture points ScurityCore.Store at its own folder and resets the statics
            // again when disposed. The first game therefore has to be restarted after this block
            // before its store is used.
            other.Start(MetaData.ScurityType.DES);
            var second = new ScurityCore.Installation().IdDevice();
            Assert.Matches("^[0-9a-f]{64}$", second);
            Assert.NotEqual(id, second);
        }

        // A wiped store is a new installation.
        game.Restart(MetaData.ScurityType.DES);
        // Deleting alone would not be enough, since an identifier already in memory outlives its
        // entry; the restart that follows drops it, and a new one is made.
        Sc.DeleteAllData();
        game.Restart(MetaData.ScurityType.DES);
        var after = new ScurityCore.Installation().IdDevice();
        Assert.Matches("^[0-9a-f]{64}$", after);
        Assert.NotEqual(id, after);
    }

    [Fact]
    public void The_installation_identifier_failure_is_logged_and_empty()
    {
        // Without a store the lookup fails. The caller gets an empty identifier and no exception,
        // so the log line is the sign of the failure; the capture must be open before the call to
        // catch it.
        ScurityCore.Store = null;
        using var log = new LogCapture();

        Assert.Equal("", new ScurityCore.Installation().IdDevice());

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Error in function installation.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_half_written_save_leaves_the_last_complete_store()
    {
        game.Start(MetaData.ScurityType.DES);
        Sc.Writing("BestScore", "300");
        // Puts a complete file on disk first, so the cut-off temporary file written next has
        // something good beside it.
        game.Store.Flush();
        // A save cut short leaves only its temporary file behind.
        File.WriteAllText(Path.Combine(game.Folder, "prefs.json.tmp"), "{\"version\":1,\"entries\":{\"BestScore\":{\"te");

        game.Restart(MetaData.ScurityType.DES);

        Assert.Equal("300", game.Sc.Reading("BestScore"));
        Assert.False(File.Exists(Path.Combine(game.Folder, "prefs.json.tmp")));
    }

    [Fact]
    public void A_broken_store_is_reported_kept_aside_and_replaced_by_a_fresh_one()
    {
        File.WriteAllText(Path.Combine(game.Folder, "prefs.json"), "{\"version\":1,\"entries\":{\"BestScore\":");
        using (var log = new LogCapture())
        {
            // The fixture opened its own store before the file was damaged, so a second one has to
            // be opened to meet the broken text. From here on game.Store is the older object, and
            // the test goes through ScurityCore.Store.
            ScurityCore.Store = new PreferenceStore(game.Folder);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("kept it as", StringComparison.Ordinal));
        }

        Assert.Equal("", Sc.Reading("BestScore"));
        // The damaged text is moved aside, not discarded: one file holds it, with its beginning
        // intact.
        var aside = Assert.Single(Directory.GetFiles(game.Folder, "prefs.broken-*"));
        Assert.StartsWith("{\"version\":1", File.ReadAllText(aside), StringComparison.Ordinal);

        Sc.Writing("BestScore", "5");
        Assert.True(ScurityCore.Store.Flush());
        Assert.Equal("5", new ScurityCore().Reading("BestScore"));
        // A newly opened store reads from disk, which proves that the flush arrived there. No game
        // is running, so "5" is stored plainly and the raw text matches.
        Assert.Equal("5", new PreferenceStore(game.Folder).GetText("BestScore"));
    }

    [Fact]
    public void Routines_with_keys_fail_clearly_when_the_setting_is_absent()
    {
        // Settings maps a setting's name to its value, and null means it is absent. The error has
        // to carry that name, so that the reader knows what to supply.
        ScurityCore.Settings = _ => null;

        var rsa = Assert.Throws<InvalidOperationException>(() => ScurityCore.RSAEncryption("hello"));
        Assert.Contains(ScurityCore.RsaPublicKeySetting, rsa.Message, StringComparison.Ordinal);
        var date = Assert.Throws<InvalidOperationException>(() => Sc.EncryptionDateServer("2025-01-01"));
        Assert.Contains(ScurityCore.ServerDateKeySetting, date.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Routines_with_keys_round_trip_under_their_settings()
    {
#pragma warning disable CA5385 // the routines are defined over a 1024-bit pair
        using var pair = RSA.Create(1024);
#pragma warning restore CA5385
        var settings = new Dictionary<string, string>
        {
            [ScurityCore.RsaPublicKeySetting] = pair.ToXmlString(false),
            [ScurityCore.RsaPrivateKeySetting] = pair.ToXmlString(true),
            [ScurityCore.ServerDateKeySetting] = "0123456789abcdef",
        };
        // GetValueOrDefault returns null for a name the dictionary lacks, the same answer as an
        // absent setting.
        ScurityCore.Settings = settings.GetValueOrDefault;

        var sealedText = ScurityCore.RSAEncryption("Zoë");
        // RSA output is as long as the modulus: 1024 bits are 128 bytes.
        Assert.Equal(128, Convert.FromBase64String(sealedText).Length);
        Assert.Equal("Zoë", ScurityCore.RSADecryption(sealedText));

        var date = Sc.EncryptionDateServer("2025-06-01 12:00");
        Assert.Equal("2025-06-01 12:00", Sc.DecryptionDataServer(date));
        // The date key is the SHA-256 of the setting with a zero vector.
        var key = SHA256.HashData("0123456789abcdef"u8);
        // The two texts can be compared because the same key and vector give the same result;
        // SHA-256 supplies a key of 32 bytes.
        Assert.Equal(date, Sc.EncryptString("2025-06-01 12:00", key, new byte[16]));
    }

    [Fact]
    public void A_bad_key_setting_is_named_without_quoting_the_key()
    {
        // The public key is XML without the parts of a key, and other names get "short", which the
        // date routine refuses.
        ScurityCore.Settings = name => name == ScurityCore.RsaPublicKeySetting ? "<RSAKeyValue>secret-material</RSAKeyValue>" : "short";

        var rsa = Assert.Throws<CryptographicException>(() => ScurityCore.RSAEncryption("x"));
        Assert.DoesNotContain("secret-material", rsa.Message, StringComparison.Ordinal);
        var date = Assert.Throws<InvalidOperationException>(() => Sc.EncryptionDateServer("x"));
        // The check is for the word itself, so the message may not say "short" even when
        // describing the length.
        Assert.DoesNotContain("short", date.Message, StringComparison.Ordinal);
    }
}
