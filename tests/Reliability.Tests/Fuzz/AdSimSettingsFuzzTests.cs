/*
 * Fuzzes the ad simulation settings by two routes, both fed with texts that
 * Support.Fuzz.ConfigText yields from the Full sample. The first test parses each text directly
 * and, when it is accepted, runs Admob, TopOn and Unity on the result frame by frame. The second
 * writes the text to a data folder and goes through AdSimSettingsFile.Load, where a refusal shows
 * up in the log and not as an exception.
 */
using OutsideWorld.Ads.Settings;
using Platform.Json;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// A developer's own <c>adsim.json</c> in the data folder: any text either gives settings the
/// simulated networks run on, or is refused with a <see cref="ConfigurationException"/>; at launch
/// a refused file is one error line and the networks run on their defaults.
/// </summary>
public sealed class AdSimSettingsFuzzTests
{
    private const string Full = """
        {
          "seed": 3,
          "Admob": { "callbacks": "worker", "initSeconds": 0.2, "fillRate": 0.5, "loadSeconds": [0.1, 0.4], "showFailureRate": 0.1,
                     "units": { "ca-app-pub-3000000000000001/2000000201": { "fillRate": 0, "failureMessages": ["No fill"] } } },
          "TopOn": { "callbacks": "frame", "fillRate": 1, "loadSeconds": 0.2, "refreshSeconds": 30, "failureMessages": ["2001|no fill"] },
          "Unity": { "initSeconds": 0, "retrySeconds": 5, "videoSeconds": 3, "closeButtonSeconds": 1, "rewardGranted": true,
                     "rewardType": "coins", "rewardAmount": 20, "autoCloseSeconds": 0.5, "closeEarlySeconds": 1, "clickSeconds": 2,
                     "landingPageSeconds": 1,
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    [Fact]
    public void AnyText_GivesSettingsThatRun_OrAConfigurationExceptionWithAMessage()
    {
        Support.Fuzz.Check(Support.Fuzz.ConfigText(Full), text =>
        {
            // Only ConfigurationException counts as a refusal; any other exception type from Parse
            // escapes the callback and fails the case.
            AdSimSettings settings;
            try
            {
                settings = AdSimSettings.Parse(text);
            }
            catch (ConfigurationException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                return;
            }
            // Settings that read drive real loads and shows on all three networks.
            using var t = new BareEngine();
            t.World.UseAdSettings(settings);
            var ads = t.Engine.Ads;
            ads.Admob.Initialize(_ => { });
            ads.TopOn.Initialize("a6500000000001", "k-test");
            ads.Unity.Initialize("4100001", testMode: true);
            // Full lists this id under units with a fillRate of 0, so a text that keeps the entry
            // brings the per-unit override into play over Admob's own 0.5.
            var interstitial = ads.Admob.CreateInterstitial("ca-app-pub-3000000000000001/2000000201");
            interstitial.Load(new Platform.Ads.Admob.AdmobAdRequest());
            var empty = new Dictionary<string, object>();
            ads.TopOn.Interstitial.Load("b6500000000201", empty);
            // TopOn is shown on every frame without asking whether it is ready, so shows before a
            // finished load are covered too. The loop asserts nothing itself: an exception out of
            // these calls is the failure.
            for (int i = 0; i < 120; i++)
            {
                if (interstitial.IsLoaded()) interstitial.Show();
                if (ads.Unity.IsReady("video")) ads.Unity.Show("video");
                ads.TopOn.Interstitial.Show("b6500000000201");
                t.Frames.Step();
            }
        }, ciIterations: 300);
    }

    [Fact]
    public void ABrokenFileInTheDataFolder_IsOneErrorLine_AndTheDefaultsRun()
    {
        Support.Fuzz.Check(Support.Fuzz.ConfigText(Full), text =>
        {
            // Folder and log are new for each text, so the errors counted below belong to this
            // text alone.
            using var folder = new TempFolder("adsim-fuzz");
            File.WriteAllText(folder.File(AdSimSettingsFile.FileName), text);
            var log = new Platform.Logging.MemoryLog();

            var settings = AdSimSettingsFile.Load(folder.Path, log, Path.Combine(Shipped.StreamingFolder, AdSimSettingsFile.FileName));

            var errors = log.Lines.Where(l => l.Severity == Platform.Logging.LogSeverity.Error).ToList();
            // No error is a pass as well, since a text may still be valid settings.
            if (errors.Count > 0)
            {
                Assert.Single(errors);
                // After a refusal nothing of the text may remain: a seed of 3 kept from a
                // half-read Full, for example, would fail here.
                Assert.Null(settings.Seed);
                foreach (var network in new[] { settings.Admob, settings.TopOn, settings.Unity })
                {
                    Assert.Empty(network.Units);
                    Assert.Equal(new UnitSettingsPatch(), network.Defaults);
                }
            }
        }, ciIterations: 200);
    }
}
