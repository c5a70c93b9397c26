using System.Security.Cryptography;
using System.Text;

namespace Marlowen.Server.Http;

/// <summary>
/// Checks the X-Admin-Key header. Both sides are hashed first so that the comparison takes the same time
/// whatever the length or content of what was sent.
/// </summary>
public sealed class AdminKey(string key)
{
    public const string Header = "X-Admin-Key";

    private readonly byte[] expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public bool Matches(string? given) =>
        given is not null && CryptographicOperations.FixedTimeEquals(expected, SHA256.HashData(Encoding.UTF8.GetBytes(given)));

    public IEndpointFilter Filter() => new KeyFilter(this);

    private sealed class KeyFilter(AdminKey key) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var headers = context.HttpContext.Request.Headers;
            if (!key.Matches(headers.TryGetValue(Header, out var v) ? v.ToString() : null))
            {
                return ApiResults.Error(StatusCodes.Status401Unauthorized, ServerErrorCodes.AdminKeyRequired, $"The admin API needs the operators' key in {Header}.");
            }
            return await next(context).ConfigureAwait(false);
        }
    }
}
