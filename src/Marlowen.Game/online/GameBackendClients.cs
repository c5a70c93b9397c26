using Marlowen.Engine;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>Picks the game's backend client from its settings and hooks its results into the frame loop.</summary>
public static class GameBackendClients
{
    /// <summary>The environment variable naming a backend server when the command line does not.</summary>
    public const string ServerVariable = "MARLOWEN_SERVER";

    /// <summary>The client the running game talks through; set by the host at start.</summary>
    public static IGameBackendClient? Current
    {
        get => GameSession.Current.Get<IGameBackendClient>();
        set => GameSession.Current.Set(value);
    }

    /// <summary>The embedded backend's database, in the game's data folder.</summary>
    public const string DatabaseFileName = "backend.db";

    /// <summary>
    /// The HTTP client when <paramref name="serverUrl"/> is given, else the embedded backend on
    /// <c>dataDir/backend.db</c>. Registers the main-thread queue with <paramref name="runtime"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The server address is not an http or https URL.</exception>
    public static IGameBackendClient Create(string dataDir, string? serverUrl, Runtime runtime, HttpBackendOptions? httpOptions = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var callbacks = BackendCallbackQueue.For(runtime);
        return string.IsNullOrWhiteSpace(serverUrl)
            ? new EmbeddedBackendClient(Path.Combine(dataDir, DatabaseFileName), callbacks)
            : new HttpBackendClient(ParseServer(serverUrl), callbacks, httpOptions);
    }

    /// <summary>As <see cref="Create"/>, with the server from the command line or else from <see cref="ServerVariable"/>.</summary>
    public static IGameBackendClient CreateFromSettings(string dataDir, string? commandLineServer, Runtime runtime) =>
        Create(dataDir, string.IsNullOrWhiteSpace(commandLineServer) ? Environment.GetEnvironmentVariable(ServerVariable) : commandLineServer, runtime);

    /// <summary>The server address as the HTTP client takes it.</summary>
    /// <exception cref="ArgumentException">Not an absolute http or https URL.</exception>
    public static Uri ParseServer(string serverUrl)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        return Uri.TryCreate(serverUrl.Trim(), UriKind.Absolute, out var uri)
            ? HttpBackendClient.CheckServer(uri)
            : throw new ArgumentException($"The server address \"{serverUrl}\" is not a URL; give one like http://host:5080/.", nameof(serverUrl));
    }
}
