/*
 * Drives the operator commands through AdminCommands.RunAsync, with a string reader as the typed
 * input and a temporary folder as the data directory. Run returns the exit code and the error
 * text, and the first test then opens the database in that folder to see what was really stored.
 * The test class is created anew for each case, so accounts never carry over from one case to
 * another.
 */
using Marlowen.Backend;
using Marlowen.Server;
using Marlowen.Server.Console;
using Microsoft.Extensions.Configuration;

namespace Marlowen.Console.Tests;

/// <summary>operator-add reads the password from its input, stores only a slow hash of it, and refuses weak or repeated accounts.</summary>
public sealed class OperatorCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-operators-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Repeated calls within one test share the folder, so a later command sees the accounts that
    /// earlier ones left. Normal output is captured but dropped; only the code and the errors are
    /// returned.
    /// </summary>
    private async Task<(int Code, string Err)> Run(string input, params string[] args)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommands.RunAsync(args, output, error, config, new StringReader(input));
        return (code, error.ToString());
    }

    [Fact]
    public async Task The_password_comes_from_the_input_and_is_kept_only_as_a_salted_hash()
    {
        Assert.Equal(0, (await Run("correct horse battery\n", "operator-add", "ada")).Code);
        // The same password as ada's on purpose: only a salt of its own can make the two hashes
        // differ.
        Assert.Equal(0, (await Run("correct horse battery\n", "operator-add", "bob")).Code);
        // The path has to name the file the commands wrote under the data directory. The backend
        // is disposed when the test ends, before Dispose deletes the folder under it.
        await using var backend = await GameBackend.OpenAsync(new BackendOptions { SqlitePath = Path.Combine(folder, "marlowen.db") });
        var ada = (await backend.Console.GetOperatorAsync("ada"))!;
        var bob = (await backend.Console.GetOperatorAsync("bob"))!;
        Assert.DoesNotContain("horse", ada.PasswordHash, StringComparison.Ordinal);
        Assert.NotEqual(ada.PasswordHash, bob.PasswordHash);
        Assert.True(OperatorPasswords.Verify(ada.PasswordHash, "correct horse battery"));
        // Differs from the real password only in the case of its last letter, so a comparison that
        // ignores case would fail here.
        Assert.False(OperatorPasswords.Verify(ada.PasswordHash, "correct horse batterY"));
        Assert.Contains(await backend.Console.ListAuditAsync(null, 10), e => e.Action == "operator-add" && e.Target == "ada");
    }

    /// <summary>
    /// In order: a password that is too short, no input at all, a name with a space, and removing
    /// an operator who was never added.
    /// </summary>
    [Theory]
    [InlineData("short\n", "operator-add", "ada")]
    [InlineData("", "operator-add", "ada")]
    [InlineData("correct horse battery\n", "operator-add", "bad name")]
    [InlineData("", "operator-remove", "nobody")]
    public async Task Weak_passwords_bad_names_and_unknown_operators_are_refused(string input, params string[] args)
    {
        var (code, error) = await Run(input, args);
        Assert.Equal(1, code);
        // The error must name the command that was refused, which is the first argument.
        Assert.Contains(args[0], error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_name_is_added_once_and_removed_once()
    {
        Assert.Equal(0, (await Run("correct horse battery\n", "operator-add", "cleo")).Code);
        // The second password is a different and acceptable one, leaving the taken name as the
        // reason for the refusal.
        Assert.Equal(1, (await Run("another good password\n", "operator-add", "cleo")).Code);
        Assert.Equal(0, (await Run("", "operator-remove", "cleo")).Code);
        Assert.Equal(1, (await Run("", "operator-remove", "cleo")).Code);
    }
}
