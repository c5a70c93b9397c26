/*
 * Reads three embedded JSON files through the shared BackendJson options and bundles them into one
 * record, throwing if any of them holds only a JSON null.
 */
using System.Text.Json;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>What a new database starts with: the files under Seed/, embedded in this assembly.</summary>
internal sealed record BackendSeed(
    IReadOnlyDictionary<string, string> TitleData,
    IReadOnlyList<SetStoreRequest> Stores,
    IReadOnlyList<DefineStatisticRequest> Statistics)
{
    public static BackendSeed Load()
    {
        var asm = typeof(BackendSeed).Assembly;
        // The file name completes the resource name, so "stores.json" is looked up as
        // "Marlowen.Backend.Seed.stores.json" and must match the embedded name.
        T Read<T>(string file) =>
            JsonSerializer.Deserialize<T>(SqlBackendStore.ReadResource(asm, "Marlowen.Backend.Seed." + file), BackendJson.Options)
            ?? throw new InvalidOperationException($"empty seed file {file}");
        return new BackendSeed(
            Read<Dictionary<string, string>>("title-data.json"),
            Read<List<SetStoreRequest>>("stores.json"),
            Read<List<DefineStatisticRequest>>("statistics.json"));
    }
}
