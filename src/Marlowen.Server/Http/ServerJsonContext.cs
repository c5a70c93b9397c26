using System.Text.Json;
using System.Text.Json.Serialization;
using Marlowen.Server.Endpoints;

namespace Marlowen.Server.Http;

/// <summary>Compiled JSON of the server's own answers, in the API's form.</summary>
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(HealthEndpoints.Health))]
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, UseStringEnumConverter = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
