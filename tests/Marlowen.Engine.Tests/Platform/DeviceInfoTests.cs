/*
 * Checks the device facts by giving DeviceInfo replaceable sources that point into a temporary
 * folder, so the results do not depend on the real machine. Device writes the machine id file and
 * builds an instance; building a second one with the same inputs stands for a later run. One test
 * uses the real sources and asks only for plausible values, while the last three call the static
 * text helpers directly.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Marlowen.Engine.Platform;

namespace Marlowen.Engine.Tests.Platform;

public sealed class DeviceInfoTests : IDisposable
{
    private const string RawMachineId = "4c4c4544003957108052b4c04f384833";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case gets its own
    /// folder and no id file carries over to the next.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "marlowen-device-" + Guid.NewGuid().ToString("N"));

    public DeviceInfoTests()
    {
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Passing null for machineIdText leaves the id file unwritten. The first path in the list does
    /// not exist, so the lookup has to move on to the second. The data folder is not created here,
    /// which lets tests see whether DeviceInfo makes it.
    /// </summary>
    private DeviceInfo Device(string user = "ada", string? machineIdText = RawMachineId + "\n", string dataDir = "data")
    {
        var machineIdFile = Path.Combine(dir, "machine-id");
        if (machineIdText is not null)
        {
            File.WriteAllText(machineIdFile, machineIdText);
        }
        var sources = new DeviceInfo.Sources(
            [Path.Combine(dir, "absent"), machineIdFile],
            () => null,
            () => user,
            Path.Combine(dir, "product_name"));
        return new DeviceInfo(Path.Combine(dir, dataDir), sources);
    }

    [Fact]
    public void The_identifier_is_stable_hex_derived_from_the_machine_and_user_but_hides_the_raw_id()
    {
        var device = Device();
        var id = device.DeviceId;

        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal(id, device.DeviceId);
        Assert.Equal(id, Device().DeviceId);
        Assert.DoesNotContain(RawMachineId, id, StringComparison.OrdinalIgnoreCase);
        Assert.NotEqual(id, Device(user: "grace").DeviceId);
        // A usable machine id needs no stored fallback, so merely reading the identifier must not
        // create the data folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("uninitialized\n")]
    public void Without_a_machine_id_a_generated_one_is_kept_in_the_data_folder(string? machineIdText)
    {
        var first = Device(machineIdText: machineIdText).DeviceId;

        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal(first, Device(machineIdText: machineIdText).DeviceId);
        Assert.True(Guid.TryParse(File.ReadAllText(Path.Combine(dir, "data", "device-id")), out _));
        // The fallback id belongs to its data folder: a second folder gets a newly generated id,
        // and therefore a different identifier, even for the same user.
        Assert.NotEqual(first, Device(machineIdText: machineIdText, dataDir: "other").DeviceId);
    }

    [Fact]
    public void Every_fact_gives_text_on_this_machine()
    {
        var device = new DeviceInfo(Path.Combine(dir, "data"));

        Assert.Matches("^[0-9a-f]{64}$", device.DeviceId);
        Assert.All(
            [device.DeviceName, device.Model, device.OperatingSystem, device.Language, device.Version],
            fact => Assert.False(string.IsNullOrWhiteSpace(fact)));
        // The answer depends on the machine running the test, so the only requirement is that
        // reading it does not throw.
        _ = device.IsNetworkReachable;
    }

    /// <summary>
    /// The region is dropped, so fr-CA gives French. The empty name selects the invariant culture,
    /// which has no language and maps to Unknown.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en", "English")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-AT", "German")]
    [InlineData("", "Unknown")]
    public void Language_is_the_english_name_of_the_neutral_culture(string culture, string expected)
    {
        Assert.Equal(expected, DeviceInfo.LanguageName(CultureInfo.GetCultureInfo(culture)));
    }

    /// <summary>
    /// Text from the plus sign on is cut, while a pre-release tag such as -beta.2 stays. For "+abc"
    /// nothing remains after the cut, so it falls back to 1.0.0 just as null does.
    /// </summary>
    [Theory]
    [InlineData("2.3.1+4b1f0c9a", "2.3.1")]
    [InlineData("2.3.1-beta.2", "2.3.1-beta.2")]
    [InlineData("+abc", "1.0.0")]
    [InlineData("", "1.0.0")]
    [InlineData(null, "1.0.0")]
    public void Version_text_drops_the_commit_suffix_and_falls_back(string? informational, string expected)
    {
        Assert.Equal(expected, DeviceInfo.VersionText(informational));
    }

    /// <summary>
    /// A product name is trimmed, and one made only of spaces counts as missing; the text is then
    /// "PC" and the architecture in lower case.
    /// </summary>
    [Theory]
    [InlineData("ThinkStation P520\n", Architecture.X64, "ThinkStation P520")]
    [InlineData("  ", Architecture.X64, "PC x64")]
    [InlineData(null, Architecture.Arm64, "PC arm64")]
    public void Model_uses_the_product_name_when_there_is_one(string? productName, Architecture architecture, string expected)
    {
        Assert.Equal(expected, DeviceInfo.ModelText(productName, architecture));
    }
}
