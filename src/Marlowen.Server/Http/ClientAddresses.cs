using System.Net;
using System.Net.Sockets;

namespace Marlowen.Server.Http;

/// <summary>
/// Which addresses count as one client, and which are trusted reverse proxies. An IPv6 client usually holds a
/// whole /64, so its addresses count as one; IPv4-mapped addresses count as the IPv4 address they carry.
/// </summary>
public sealed class ClientAddresses
{
    private readonly IPNetwork[] proxies;

    public ClientAddresses(IEnumerable<string> trustedProxies)
    {
        proxies = trustedProxies.Where(p => !string.IsNullOrWhiteSpace(p)).Select(Parse).ToArray();
    }

    /// <summary>The trusted proxies' networks (a single address is a network of one).</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies => proxies;

    public bool IsTrustedProxy(IPAddress? address)
    {
        if (address is null)
        {
            return false;
        }
        address = Plain(address);
        foreach (var p in proxies)
        {
            if (p.Contains(address))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The key that one client's addresses share.</summary>
    public static string Key(IPAddress? address)
    {
        if (address is null)
        {
            return "unknown";
        }
        address = Plain(address);
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static IPNetwork Parse(string text)
    {
        text = text.Trim();
        if (IPNetwork.TryParse(text, out var network))
        {
            return network;
        }
        if (IPAddress.TryParse(text, out var address))
        {
            address = Plain(address);
            return new IPNetwork(address, address.AddressFamily == AddressFamily.InterNetworkV6 ? 128 : 32);
        }
        throw new InvalidOperationException($"Marlowen:TrustedProxies holds \"{text}\", which is neither an address nor a network such as 10.0.0.0/8.");
    }
}
