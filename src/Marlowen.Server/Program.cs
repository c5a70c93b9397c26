using System.Data.Common;
using Marlowen.Server;

try
{
    if (args.Length > 0 && args[0] == "admin")
    {
        // A password typed at a terminal is not echoed; piped in, it is read as it comes.
        using TextReader input = Console.IsInputRedirected ? Console.In : new Marlowen.Server.Console.HiddenTerminalReader();
        return await AdminCommands.RunAsync(args[1..], Console.Out, Console.Error, input: input).ConfigureAwait(false);
    }
    await using var app = await ServerApp.BuildAsync(args).ConfigureAwait(false);
    await app.RunAsync().ConfigureAwait(false);
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or ArgumentException or DbException or IOException or UnauthorizedAccessException)
{
    // Bad settings or an unreachable database: say so in one line instead of a stack trace.
    await Console.Error.WriteLineAsync($"marlowen-server: {e.Message}").ConfigureAwait(false);
    return 1;
}
