namespace Marlowen.Game.Tests.services;

public class HouseAdSettingsTests
{
    [Theory]
    [InlineData(null, 1.5f, 1f)] // no file: the defaults
    [InlineData("""{"loadDelaySeconds": 4, "fillRate": "0.25"}""", 4f, 0.25f)]
    [InlineData("""{"loadDelaySeconds": -3, "fillRate": 7}""", 0f, 1f)] // brought into range
    [InlineData("""{"loadDelaySeconds": """, 1.5f, 1f)] // broken JSON: the defaults
    [InlineData("""{"mediation": {"appIdAndroid": "not-a-guid"}}""", 1.5f, 1f)] // a mediation id must be a GUID
    public void TheSettingsFileIsReadOrTheDefaultsAreUsed(string? json, float delay, float fill)
    {
        var dir = Path.Combine(Path.GetTempPath(), "marlowen-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (json is not null)
            {
                File.WriteAllText(Path.Combine(dir, HouseAdSettings.FileName), json);
            }
            var s = HouseAdSettings.LoadFrom(dir);
            Assert.Equal((delay, fill), (s.LoadDelaySeconds, s.FillRate));
            Assert.True(Guid.TryParse(s.Mediation.AppIdAndroid, out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
