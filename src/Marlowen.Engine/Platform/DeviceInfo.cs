using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Marlowen.Engine.Diagnostics;
using Microsoft.Win32;

namespace Marlowen.Engine.Platform;

/// <summary>
/// Facts about the machine the game runs on. Every fact falls back to a plain text when the
/// machine does not tell; none of them throws.
/// </summary>
/// <remarks>
/// <see cref="DeviceId"/> is 64 lower-case hex digits: the SHA-256 of the machine identifier, the user
/// name and "Marlowen". The machine identifier is the first of /etc/machine-id, /var/lib/dbus/machine-id
/// and the Windows MachineGuid that can be read; failing all of them (macOS, a container), a random
/// identifier kept in the data folder as "device-id". Hashing keeps the raw machine identifier, which
/// other software trusts, off the backend, and ties the result to this user and this game.
/// Values are read once and kept, except <see cref="IsNetworkReachable"/>, which is asked afresh.
/// </remarks>
public sealed class DeviceInfo
{
    private const string GeneratedIdFile = "device-id";

    private readonly string dataDirectory;
    private readonly Sources sources;
    private string? deviceId;
    private string? deviceName;
    private string? model;
    private string? operatingSystem;
    private string? language;
    private string? version;

    /// <param name="dataDirectory">Where a generated identifier is kept when the machine has none to read.</param>
    public DeviceInfo(string dataDirectory)
        : this(dataDirectory, Sources.Machine)
    {
    }

    internal DeviceInfo(string dataDirectory, Sources sources)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        this.dataDirectory = dataDirectory;
        this.sources = sources;
    }

    /// <summary>A stable identifier of this installation on this machine for this user; see the remarks.</summary>
    public string DeviceId => deviceId ??= ComputeDeviceId();

    /// <summary>The host name, or "Unknown device".</summary>
    public string DeviceName => deviceName ??= Guarded(() => Environment.MachineName, "Unknown device");

    /// <summary>The maker's product name where the firmware gives one, else "PC" and the processor architecture, such as "PC x64".</summary>
    public string Model => model ??= Guarded(() => ModelText(ReadProductName(), RuntimeInformation.OSArchitecture), ModelText(null, Architecture.X64));

    /// <summary>The runtime's description of the operating system, such as "Ubuntu 24.04.1 LTS".</summary>
    public string OperatingSystem => operatingSystem ??= Guarded(() => RuntimeInformation.OSDescription, "Unknown");

    /// <summary>The English name of the user interface language, such as "English"; "Unknown" when none is set.</summary>
    public string Language => language ??= Guarded(() => LanguageName(CultureInfo.CurrentUICulture), "Unknown");

    /// <summary>The game's version from its executable's informational version, without a "+commit" suffix; "1.0.0" if absent.</summary>
    public string Version => version ??= Guarded(
        () => VersionText(Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion),
        VersionText(null));

    /// <summary>Whether a network interface other than loopback is up. Asks the system on each call: not for every frame.</summary>
    public bool IsNetworkReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable()
                    && NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                        n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
            }
            catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or InvalidOperationException)
            {
                return false;
            }
        }
    }

    internal static string LanguageName(CultureInfo culture)
    {
        var neutral = culture;
        while (!neutral.IsNeutralCulture && !Equals(neutral, CultureInfo.InvariantCulture))
        {
            neutral = neutral.Parent;
        }
        return Equals(neutral, CultureInfo.InvariantCulture) ? "Unknown" : neutral.EnglishName;
    }

    internal static string VersionText(string? informational)
    {
        var text = informational?.Split('+', 2)[0].Trim();
        return string.IsNullOrEmpty(text) ? "1.0.0" : text;
    }

    internal static string ModelText(string? productName, Architecture architecture)
    {
        var name = productName?.Trim();
        return string.IsNullOrEmpty(name)
            ? $"PC {architecture.ToString().ToLowerInvariant()}"
            : name;
    }

    private static string Hash(string machineId, string userName)
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes($"{machineId}\n{userName}\nMarlowen"));
        return Convert.ToHexStringLower(bytes);
    }

    private static string Guarded(Func<string> read, string fallback)
    {
        try
        {
            var value = read();
            return string.IsNullOrWhiteSpace(value) ? fallback : value.Trim();
        }
        catch (Exception e)
        {
            Log.Warning($"Device: a fact could not be read ({e.GetType().Name}: {e.Message}); using \"{fallback}\"");
            return fallback;
        }
    }

    private string ComputeDeviceId()
    {
        var machineId = ReadMachineId() ?? ReadOrCreateGeneratedId();
        var user = Guarded(sources.UserName, "user");
        return Hash(machineId, user);
    }

    private string? ReadMachineId()
    {
        foreach (var path in sources.MachineIdFiles)
        {
            var id = ReadSmallFile(path);
            // systemd writes "uninitialized" until first boot completes.
            if (id is not null && id != "uninitialized")
            {
                return id;
            }
        }
        try
        {
            var guid = sources.WindowsMachineGuid()?.Trim();
            return string.IsNullOrEmpty(guid) ? null : guid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
    }

    private string ReadOrCreateGeneratedId()
    {
        var path = Path.Combine(dataDirectory, GeneratedIdFile);
        var existing = ReadSmallFile(path);
        if (existing is not null && Guid.TryParse(existing, out var kept))
        {
            return kept.ToString("D");
        }
        var fresh = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.ASCII.GetBytes(fresh));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The identifier still holds for this run; the next run makes another.
            Log.Warning($"Device: cannot keep the device identifier in {path} ({e.Message})");
        }
        return fresh;
    }

    private string? ReadProductName()
    {
        if (System.OperatingSystem.IsWindows())
        {
            return Registry.GetValue(@"HKEY_LOCAL_MACHINE\HARDWARE\DESCRIPTION\System\BIOS", "SystemProductName", null) as string;
        }
        return ReadSmallFile(sources.ProductNameFile);
    }

    /// <summary>The trimmed text of a short file, or null when it is missing, unreadable, empty or too long to be an identifier.</summary>
    private static string? ReadSmallFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 4096)
            {
                return null;
            }
            var text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Where the facts come from; tests point these at files of their own.</summary>
    internal sealed record Sources(
        IReadOnlyList<string> MachineIdFiles,
        Func<string?> WindowsMachineGuid,
        Func<string> UserName,
        string ProductNameFile)
    {
        public static Sources Machine { get; } = new(
            ["/etc/machine-id", "/var/lib/dbus/machine-id"],
            ReadWindowsMachineGuid,
            () => Environment.UserName,
            "/sys/devices/virtual/dmi/id/product_name");

        private static string? ReadWindowsMachineGuid()
        {
            if (!global::System.OperatingSystem.IsWindows())
            {
                return null;
            }
            // The 64-bit view: a 32-bit process would otherwise be redirected away from the key.
            using var root = RegistryKey.OpenBaseKey(RegistryHive.LocalMachine, RegistryView.Registry64);
            using var key = root.OpenSubKey(@"SOFTWARE\Microsoft\Cryptography");
            return key?.GetValue("MachineGuid") as string;
        }
    }
}
