/*
 * Checks how an ads scenario is read from JSON text and how the built-in ones are found by name.
 * The text goes through the private Parse helper as UTF-8 bytes, with "ads.json" as the source
 * name that opens each error. Good input is compared as whole unit scripts, bad input by exception
 * type and message.
 */
using System.Text;
using Engine;

namespace GameHost.Engine.Tests.Ads;

public class AdsScenarioTests
{
    private static AdsScenario Parse(string json) => AdsScenario.Parse(Encoding.UTF8.GetBytes(json), "ads.json");

    [Fact]
    public void AFileStartsFromItsScenarioAndNamedUnitsStartFromTheStarEntry()
    {
        // Values stack in layers: "flaky" gives 2 failed loads, "*" adds length 4 and skipAfter 1,
        // and "life" then changes only the keys it names.
        var scenario = Parse("""
            { "version": 1, "scenario": "flaky", // comments are allowed
              "init": { "fail": "offline", "delay": 2 },
              "units": { "*": { "length": 4, "skipAfter": 1 }, "life": { "show": "skip", "fill": false, "failedLoads": 0 } } }
            """);

        Assert.Equal(("offline", 2f), (scenario.InitFailure, scenario.InitDelay));
        Assert.Equal(new AdUnitScript { FailedLoads = 2, Length = 4, SkipAfter = 1 }, scenario.For("other"));
        // FailedLoads is back at its default here because "life" sets it to 0 over the scenario's
        // 2, while Length and SkipAfter still come from "*".
        Assert.Equal(new AdUnitScript { Fill = false, Show = AdShowOutcome.Skip, Length = 4, SkipAfter = 1 }, scenario.For("life"));
    }

    [Theory]
    [InlineData("""{ "units": {} }""", "ads.json: version: must be 1")]
    [InlineData("""{ "version": 2 }""", "ads.json: version: must be 1")]
    [InlineData("""{ "version": 1, "scenario": "lucky" }""", "ads.json: scenario: no built-in scenario 'lucky' (there are: always-fill, no-fill, flaky, fails-thrice, user-skips, show-fails, init-fails)")]
    [InlineData("""{ "version": 1, "unit": {} }""", "ads.json: unit: unknown key")]
    [InlineData("""{ "version": 1, "units": { "a": { "delay": 1 } } }""", "ads.json: units.a.delay: unknown key")]
    [InlineData("""{ "version": 1, "units": { "a": { "show": "watch" } } }""", "ads.json: units.a.show: must be \"complete\"")]
    [InlineData("""{ "version": 1, "units": { "a": { "failedLoads": 1.5 } } }""", "ads.json: units.a.failedLoads: must be a whole number")]
    [InlineData("""{ "version": 1, "units": { "*": { "loadDelay": -1 } } }""", "ads.json: units.*.loadDelay: must be a number of seconds")]
    [InlineData("""{ "version": 1, "units": { "a": { "length": 0 } } }""", "ads.json: units.a.length: must be more than 0 seconds")]
    [InlineData("""{ "version": 1, "init": { "fail": 3 } }""", "ads.json: init.fail: must be a JSON string")]
    [InlineData("""[1]""", "ads.json: the file: must be a JSON object")]
    [InlineData("""{ "version": 1, """, "ads.json: not valid JSON")]
    public void ABadFileIsRefusedNamingTheMember(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        // Only the start is compared, so a row may stop early, as the one for "show" does after
        // its first allowed value.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void EveryBuiltInScenarioIsThereByName()
    {
        // Order counts here, and the refusal text for an unknown scenario lists the names in the
        // same order.
        Assert.Equal(["always-fill", "no-fill", "flaky", "fails-thrice", "user-skips", "show-fails", "init-fails"], AdsScenario.BuiltInNames);
        Assert.Equal(3, AdsScenario.BuiltIn("fails-thrice").For("any").FailedLoads);
        Assert.NotNull(AdsScenario.BuiltIn("init-fails").InitFailure);
        Assert.Throws<ArgumentException>(() => AdsScenario.BuiltIn("lucky"));
    }
}
