using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine.Storage;

/// <summary>
/// Text, whole-number and floating-point entries by key, kept in one JSON file in the data folder.
/// Each entry has one kind: reading it as another kind gives the default, and setting a key replaces
/// whatever kind it held. Setters only mark the store dirty; <see cref="Flush"/> saves, and
/// <see cref="FlushInBackground"/> saves on a worker when <see cref="SavesInBackground"/> is on.
/// Main thread only (the worker only ever sees its own copy of the entries).
/// </summary>
public sealed class PreferenceStore
{
    private const string FileName = "prefs.json";
    private const string TempName = "prefs.json.tmp";
    private const string BrokenPrefix = "prefs.broken-";
    private const int FormatVersion = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly string directory;
    private readonly string tempPath;
    private readonly Func<DateTime> utcNow;
    private bool dirty;
    private bool failing;

    // The worker's side: the newest copy waiting to be written, whether a write is under way, and how the last ended.
    private readonly Lock queueGate = new();
    private readonly Lock fileGate = new();
    private KeyValuePair<string, Entry>[]? queued;
    private Task writing = Task.CompletedTask;
    private bool writerBusy;
    private Exception? backgroundFailure;
    private bool backgroundSaved;

    /// <summary>Opens the store in <paramref name="dataDirectory"/>, reading what an earlier run saved.</summary>
    public PreferenceStore(string dataDirectory)
        : this(dataDirectory, () => DateTime.UtcNow)
    {
    }

    internal PreferenceStore(string dataDirectory, Func<DateTime> utcNow)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        directory = Path.GetFullPath(dataDirectory);
        FilePath = Path.Combine(directory, FileName);
        tempPath = Path.Combine(directory, TempName);
        this.utcNow = utcNow;
        RemoveLeftoverTemp();
        Load();
    }

    private enum Kind : byte
    {
        Text,
        Int,
        Float,
    }

    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Flush"/> has not yet saved.</summary>
    public bool IsDirty => dirty;

    /// <summary>
    /// Whether <see cref="FlushInBackground"/> hands the save to a worker. On in the game: the save ends with a sync to
    /// the disk, which took 2-5 ms at a run's start, inside that frame.
    /// </summary>
    public bool SavesInBackground { get; set; }

    public int Count => entries.Count;

    /// <summary>Called after the temporary file is complete and before it replaces the saved one (tests simulate crashes here).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public bool Has(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public string GetText(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    /// <exception cref="ArgumentException">The key or value holds a lone surrogate, which no file can keep faithfully.</exception>
    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireStorable(value, nameof(value));
        Put(key, new Entry(Kind.Text, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, null, 0, value));

    /// <returns>Whether the key was there.</returns>
    public bool Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!entries.Remove(key))
        {
            return false;
        }
        dirty = true;
        return true;
    }

    /// <summary>Deletes every entry but those of <paramref name="keep"/>.</summary>
    public void DeleteAllBut(IReadOnlyCollection<string> keep)
    {
        ArgumentNullException.ThrowIfNull(keep);
        var gone = entries.Keys.Where(k => !keep.Contains(k)).ToList();
        foreach (var k in gone)
        {
            entries.Remove(k);
        }
        dirty |= gone.Count > 0;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0)
        {
            return;
        }
        entries.Clear();
        dirty = true;
    }

    /// <summary>
    /// Saves the entries if anything changed since the last save; does nothing (and allocates nothing) otherwise.
    /// A save under way on the worker is waited for first, so the file then holds every entry.
    /// A failed save is logged and tried again at the next call; it never throws.
    /// </summary>
    /// <returns>Whether the file now holds every entry.</returns>
    public bool Flush()
    {
        Task under;
        lock (queueGate)
        {
            under = writing;
        }
        under.Wait();
        TakeBackgroundOutcome();
        if (!dirty)
        {
            return true;
        }
        try
        {
            lock (fileGate)
            {
                WriteFile(Serialise(entries));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e);
            TryDelete(tempPath);
            return false;
        }
        dirty = false;
        Recovered();
        return true;
    }

    /// <summary>
    /// With <see cref="SavesInBackground"/> on, copies the entries and has a worker write them, so the caller's frame
    /// does not wait on the disk; the newest copy is the one the file ends with. A failure is reported at the next
    /// call, which tries again. Off, the same as <see cref="Flush"/>.
    /// </summary>
    /// <returns>False when the last background save failed (it is being tried again).</returns>
    public bool FlushInBackground()
    {
        if (!SavesInBackground)
        {
            return Flush();
        }
        var ok = TakeBackgroundOutcome();
        if (!dirty)
        {
            return ok;
        }
        // A copy of the entries, written out (JSON and all) on the worker.
        var copy = new KeyValuePair<string, Entry>[entries.Count];
        var n = 0;
        foreach (var pair in entries)
        {
            copy[n++] = pair;
        }
        dirty = false;
        lock (queueGate)
        {
            queued = copy;
            if (!writerBusy)
            {
                writerBusy = true;
                writing = Task.Run(WriteQueued);
            }
        }
        return ok;
    }

    /// <summary>The worker: writes the newest queued copy until none is left.</summary>
    private void WriteQueued()
    {
        while (true)
        {
            KeyValuePair<string, Entry>[]? copy;
            lock (queueGate)
            {
                copy = queued;
                queued = null;
                if (copy is null)
                {
                    writerBusy = false;
                    return;
                }
            }
            Exception? failure = null;
            lock (fileGate)
            {
                try
                {
                    WriteFile(Serialise(copy));
                }
                catch (Exception e)
                {
                    // Whatever it was, the main thread hears of it and saves again; the worker must not die with it.
                    failure = e;
                    TryDelete(tempPath);
                }
            }
            lock (queueGate)
            {
                if (failure is null)
                {
                    backgroundSaved = true;
                }
                else
                {
                    backgroundFailure = failure;
                }
            }
        }
    }

    /// <summary>Takes what the worker reported: a failure marks the entries unsaved again. False after a failure.</summary>
    private bool TakeBackgroundOutcome()
    {
        Exception? failure;
        bool saved;
        lock (queueGate)
        {
            (failure, saved) = (backgroundFailure, backgroundSaved);
            (backgroundFailure, backgroundSaved) = (null, false);
        }
        if (failure is not null)
        {
            dirty = true;
            Failed(failure);
            return false;
        }
        if (saved)
        {
            Recovered();
        }
        return true;
    }

    private void Failed(Exception e)
    {
        // Once per run of failures: a full disk must not fill the log (or the disk) at frame rate.
        if (!failing)
        {
            Log.Error($"Preferences: cannot save {FilePath}; will retry", e);
            failing = true;
        }
    }

    private void Recovered()
    {
        if (failing)
        {
            Log.Info($"Preferences: saved {FilePath} again");
            failing = false;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireStorable(key, nameof(key));
        if (entries.TryGetValue(key, out var old) && old.SameAs(entry))
        {
            return;
        }
        entries[key] = entry;
        dirty = true;
    }

    private static byte[] Serialise(IEnumerable<KeyValuePair<string, Entry>> all)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            Write(writer, all);
        }
        return buffer.ToArray();
    }

    private void WriteFile(byte[] bytes)
    {
        Directory.CreateDirectory(directory);
        using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        BeforeReplace?.Invoke(tempPath);
        File.Move(tempPath, FilePath, overwrite: true);
    }

    private static void Write(Utf8JsonWriter writer, IEnumerable<KeyValuePair<string, Entry>> all)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("entries");
        foreach (var (key, e) in all)
        {
            writer.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Text:
                    writer.WriteString("text", e.Text);
                    break;
                case Kind.Int:
                    writer.WriteNumber("int", e.Int);
                    break;
                default:
                    // JSON has no NaN or infinities; those go as their round-trip text.
                    if (float.IsFinite(e.Float))
                    {
                        writer.WriteNumber("float", e.Float);
                    }
                    else
                    {
                        writer.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside($"cannot be read ({e.Message})");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            entries.Clear();
            SetAside($"does not parse ({e.Message})");
        }
    }

    private void Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("version", out var version) || version.GetInt32() != FormatVersion
            || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a preference file of this version");
        }
        foreach (var member in list.EnumerateObject())
        {
            var value = member.Value;
            if (value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"entry '{member.Name}' is not an object");
            }
            Entry? entry = null;
            foreach (var field in value.EnumerateObject())
            {
                if (entry is not null)
                {
                    throw new FormatException($"entry '{member.Name}' has more than one value");
                }
                entry = field.Name switch
                {
                    "text" => new Entry(Kind.Text, field.Value.GetString() ?? throw new FormatException($"entry '{member.Name}' is null"), 0, 0f),
                    "int" => new Entry(Kind.Int, null, field.Value.GetInt32(), 0f),
                    "float" => new Entry(Kind.Float, null, 0, ReadFloat(field.Value)),
                    _ => throw new FormatException($"entry '{member.Name}' has an unknown kind '{field.Name}'"),
                };
            }
            entries[member.Name] = entry ?? throw new FormatException($"entry '{member.Name}' has no value");
        }
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : value.GetSingle();

    /// <summary>Moves an unusable file out of the way, under a name that never replaces an earlier one.</summary>
    private void SetAside(string why)
    {
        var stamp = utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = Path.Combine(directory, BrokenPrefix + stamp);
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = Path.Combine(directory, $"{BrokenPrefix}{stamp}-{n}");
        }
        try
        {
            File.Move(FilePath, target, overwrite: false);
            Log.Warning($"Preferences: {FilePath} {why}; kept it as {target} and started with no preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: {FilePath} {why} and cannot be moved aside; started with no preferences", e);
        }
    }

    private void RemoveLeftoverTemp()
    {
        if (File.Exists(tempPath))
        {
            Log.Info($"Preferences: removing {tempPath} left by an interrupted save");
            TryDelete(tempPath);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save replaces it, and a stale one is never read.
        }
    }

    /// <summary>Unpaired surrogates cannot be written as UTF-8; refusing them now loses nothing already stored.</summary>
    private static void RequireStorable(string text, string parameter)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                throw new ArgumentException($"Text with an unpaired surrogate at index {i} cannot be stored.", parameter);
            }
        }
    }

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float)
    {
        public bool SameAs(Entry other) => Kind == other.Kind
            && string.Equals(Text, other.Text, StringComparison.Ordinal)
            && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}
