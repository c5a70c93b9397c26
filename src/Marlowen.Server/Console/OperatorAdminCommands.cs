/*
 * Runs the account commands of the server's admin command line and gives back an exit code: 0 for
 * done, 1 for refused or failed, 2 for wrong usage. Handles tells whether the arguments belong
 * here, and RunAsync then picks the command by name and argument count. Adding and removing write
 * an audit entry only after the backend reports success. HiddenTerminalReader can serve as
 * RunAsync's input, so that a typed password is not echoed.
 */
using Marlowen.Backend;

namespace Marlowen.Server.Console;

/// <summary>`marlowen-server admin operator-add NAME` and `operator-remove NAME`: the console's accounts.</summary>
internal static class OperatorAdminCommands
{
    public const string Usage = """
          operator-add NAME               make a console operator; the password is read from standard input
          operator-remove NAME            remove a console operator and end its sessions
          operator-list                   print the console operators
        """;

    /// <summary>
    /// The "or" joins patterns, not conditions, so the length test guards all three names. RunAsync
    /// reads args[0] untested and relies on this having been true.
    /// </summary>
    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "operator-add" or "operator-remove" or "operator-list";

    /// <summary>The password is never an argument (arguments show in process lists and shell history): it is the first line of <paramref name="input"/>.</summary>
    public static async Task<int> RunAsync(GameBackend backend, string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        // The count includes the command itself: "operator-add" without a name has length 1,
        // matches no case and ends in the usage text.
        switch (args[0], args.Length)
        {
            case ("operator-add", 2):
                if (!GameBackendConsole.IsOperatorName(args[1]))
                {
                    await error.WriteLineAsync($"operator-add: a name is 1 to {GameBackendConsole.MaxOperatorNameLength} letters, digits, \"-\", \"_\" or \".\".").ConfigureAwait(false);
                    return 1;
                }
                // The prompt goes to the error writer, so the output writer carries only results.
                await error.WriteAsync($"Password for {args[1]} (at least {OperatorPasswords.MinLength} characters): ").ConfigureAwait(false);
                var password = await input.ReadLineAsync().ConfigureAwait(false);
                await error.WriteLineAsync().ConfigureAwait(false);
                // Refusal also answers for null, which ReadLineAsync gives at the end of input, so
                // the password is not null once this test is passed. Eleven characters are
                // refused, twelve pass.
                if (OperatorPasswords.Refusal(password) is { } weak)
                {
                    await error.WriteLineAsync($"operator-add: {weak}").ConfigureAwait(false);
                    return 1;
                }
                var added = await backend.Console.AddOperatorAsync(args[1], OperatorPasswords.Hash(password!)).ConfigureAwait(false);
                if (!added.IsSuccess)
                {
                    await error.WriteLineAsync($"operator-add: {added.Error!.Message}").ConfigureAwait(false);
                    return 1;
                }
                await backend.Console.AuditAsync("(command line)", "operator-add", args[1], "").ConfigureAwait(false);
                await output.WriteLineAsync($"operator {args[1]} added").ConfigureAwait(false);
                return 0;
            case ("operator-remove", 2):
                var removed = await backend.Console.RemoveOperatorAsync(args[1]).ConfigureAwait(false);
                if (!removed.IsSuccess)
                {
                    await error.WriteLineAsync($"operator-remove: {removed.Error!.Message}").ConfigureAwait(false);
                    return 1;
                }
                await backend.Console.AuditAsync("(command line)", "operator-remove", args[1], "").ConfigureAwait(false);
                await output.WriteLineAsync($"operator {args[1]} removed").ConfigureAwait(false);
                return 0;
            case ("operator-list", 1):
                foreach (var o in await backend.Console.ListOperatorsAsync().ConfigureAwait(false))
                {
                    // Fields are separated by tabs, and the third appears only when LockedUntil
                    // has a value; that time is printed without comparing it with the clock.
                    await output.WriteLineAsync($"{o.Name}\tsince {ConsoleLayout.When(o.Created)}{(o.LockedUntil is { } u ? $"\tlocked until {ConsoleLayout.When(u)}" : "")}").ConfigureAwait(false);
                }
                return 0;
            default:
                await error.WriteLineAsync(Usage).ConfigureAwait(false);
                return 2;
        }
    }
}

/// <summary>Reads a line from the terminal without showing what is typed.</summary>
internal sealed class HiddenTerminalReader : TextReader
{
    /// <summary>
    /// Returns only on Enter, with an empty string if nothing was typed, and never null. It needs a
    /// real console, since ReadKey throws when input is redirected.
    /// </summary>
    public override string? ReadLine()
    {
        var line = new System.Text.StringBuilder();
        while (true)
        {
            // Written as System.Console because within this namespace plain Console means
            // Marlowen.Server.Console.
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                return line.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                if (line.Length > 0)
                {
                    line.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Keys without a character, such as the arrows, carry a control character and are
                // dropped. Typing a, b, Backspace, c, Enter gives "ac".
                line.Append(key.KeyChar);
            }
        }
    }

    /// <summary>
    /// Blocks the caller until Enter and then hands back a finished task; RunAsync reads the
    /// password through this overload.
    /// </summary>
    public override Task<string?> ReadLineAsync() => Task.FromResult(ReadLine());
}
