/*
 * Posts to the console's sign-in page of a real test server and reads two things: the status code,
 * and the failed sign-in count kept for the account. The first test fetches the form's token as a
 * browser would and then uses up the attempts allowed to one address. The second leaves the token
 * out. The count in the backend shows whether a post got as far as the password.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Marlowen.Console.Tests;

/// <summary>Sign-in over plain HTTP, as a script guessing passwords would try it.</summary>
public sealed partial class SignInLimitTests
{
    [Fact]
    public async Task One_address_gets_a_few_attempts_per_window_whatever_names_it_tries()
    {
        // Lowered to 3 so that the fourth post is the one over the limit.
        await using var server = await ConsoleServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:Console:SignInPerAddress:PermitLimit"] = "3" });
        await server.AddOperatorAsync("ivy");
        // The cookie container carries what the page set over to the posts that send its token.
        // Redirects are not followed, so a status is that of the post itself and not of a page
        // after it.
        using var http = new HttpClient(new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false }) { BaseAddress = server.Address };
        var token = FormToken().Match(await http.GetStringAsync("/console/signin")).Groups[1].Value;
        // Reuses the one token for each attempt, so the name and password are what varies.
        async Task<HttpStatusCode> Try(string name, string password)
        {
            using var r = await http.PostAsync("/console/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["_form"] = token, ["name"] = name, ["password"] = password }));
            return r.StatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await Try("ivy", "guess number one"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Try("nobody", "guess number two"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Try("someone", "guess number three"));
        // The right password, yet still refused: the limit is on the address, so a correct guess
        // beyond it gains nothing. It also leaves ivy's count at 1, from the first guess alone.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Try("ivy", ConsoleServer.Password));
        // The account itself was not locked by the other names' failures.
        Assert.Equal(1, (await server.Backend.Console.GetOperatorAsync("ivy"))!.FailedSignIns);
    }

    [Fact]
    public async Task A_sign_in_without_the_forms_token_is_refused_before_any_password_is_checked()
    {
        await using var server = await ConsoleServer.StartAsync();
        await server.AddOperatorAsync("jon");
        using var r = await server.Client.PostAsync("/console/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "jon", ["password"] = "wrong password here" }));
        // 403 and not the 401 of a wrong password; the untouched count below confirms that the
        // password was not weighed.
        Assert.Equal(HttpStatusCode.Forbidden, r.StatusCode);
        Assert.Equal(0, (await server.Backend.Console.GetOperatorAsync("jon"))!.FailedSignIns);
    }

    /// <summary>
    /// Group 1 is the token. The pattern needs name directly followed by value, so reordering the
    /// attributes in the page would leave the token empty.
    /// </summary>
    [GeneratedRegex("name=\"_form\" value=\"([^\"]+)\"")]
    private static partial Regex FormToken();
}
