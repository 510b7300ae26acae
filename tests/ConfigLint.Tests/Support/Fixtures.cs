namespace ConfigLint.Tests.Support;

/// <summary>Clean configurations, and builders that put one broken piece into an otherwise clean one.</summary>
internal static class Fixtures
{
    public const string GbName = "gbcfg.json";
    public const string AdName = "adcfg.json";

    /// <summary>A global configuration that uses every key the SDK reads, with nothing wrong.</summary>
    public const string CleanGlobal = """
        {
          "appname": "Cube Knockout",
          "appdesc": "Knock every cube out.",
          "channel": "desktop",
          "debug": false,
          "uselocal": false,
          "base_application_id": "com.example.cubes",
          "advertparam_levelend_it_lowerlevel": "2",
          "advertparam_levelend_it_levelinterval": 3,
          "advertparam_levelend_it_levelcoolingtime": "-1"
        }
        """;

    /// <summary>A global configuration without pacing keys, to pair with ad configurations of any placements.</summary>
    public const string PlainGlobal = """{ "appname": "Cube Knockout", "channel": "desktop" }""";

    /// <summary>An ad configuration with every network, type and play model, and nothing wrong.</summary>
    public const string CleanAd = """
        {
          "vendorList": [
            { "name": "TopOn", "appid": "a5f1|k9c2" },
            { "name": "Admob", "appid": "ca-app-pub-1~2" },
            { "name": "Unity", "appid": "4000000", "notinit": false }
          ],
          "placeList": [
            { "name": "splash_position", "type": "Splash", "launchTime": 0, "show": false, "adList": [] },
            { "name": "banner_position", "type": "Banner", "playModel": "Priority", "launchTime": 0, "show": true,
              "adList": [
                { "source": "TopOn", "adid": "b1", "loadSecond": 0, "showTimes": 0, "bannerPosition": "TopCenter" },
                { "source": "TopOn", "adid": "b2", "loadSecond": 0, "showTimes": 0, "bannerPosition": "BottomCenter" },
                { "source": "Admob", "adid": "b3", "loadSecond": 0, "showTimes": 0 }
              ] },
            { "name": "levelend_it", "type": "Interstitial", "playModel": "Rotate", "launchTime": 2, "show": true,
              "adList": [
                { "source": "Admob", "adid": "i1", "loadSecond": 3600, "showTimes": 1 },
                { "source": "Unity", "adid": "i2", "loadSecond": 3600, "showTimes": 1 }
              ] },
            { "name": "hint_video", "type": "RewardVideo", "playModel": "Random", "launchTime": 1, "show": true,
              "adList": [ { "source": "TopOn", "adid": "r1", "loadSecond": 1800, "showTimes": 1 } ] },
            { "name": "full_video", "type": "FullVideo", "launchTime": -1, "show": true,
              "adList": [ { "source": "Unity", "adid": "f1", "loadSecond": -5, "showTimes": 0 } ] }
          ]
        }
        """;

    public const string AdmobVendor = """{ "name": "Admob", "appid": "ca-app-pub-1~2" }""";

    public const string AdmobAd = """{ "source": "Admob", "adid": "ca-app-pub-1/2", "loadSecond": 3600, "showTimes": 1 }""";

    /// <summary>An ad configuration with these placements and networks, one entry a line.</summary>
    public static string Ad(string places, string vendors = AdmobVendor) => $$"""
        {
          "vendorList": [
            {{vendors}}
          ],
          "placeList": [
            {{places}}
          ]
        }
        """;

    /// <summary>A placement entry of the given type holding these ad entries.</summary>
    public static string Place(string ads = AdmobAd, string type = "Interstitial", string name = "levelend_it") =>
        $$"""{ "name": "{{name}}", "type": "{{type}}", "launchTime": 0, "show": true, "adList": [ {{ads}} ] }""";
}
