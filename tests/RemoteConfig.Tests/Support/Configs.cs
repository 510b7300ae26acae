namespace RemoteConfig.Tests.Support;

/// <summary>Configuration texts: what the app ships, and what a server may answer.</summary>
internal static class Configs
{
    public const string TopOnKey = "k0remote0secret0key0042";

    public const string ShippedGb = """{"appname":"Shipped Name","appdesc":"shipped","channel":"desktop","debug":false}""";

    public const string ShippedAd = """{"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"}],"placeList":[{"name":"shipped_it","type":"Interstitial","launchTime":0,"show":true,"adList":[]}]}""";

    public static string Gb(string appname = "Remote Name", string channel = "desktop", string extra = "") =>
        $$"""{"appname":"{{appname}}","appdesc":"remote","channel":"{{channel}}"{{extra}}}""";

    /// <summary>An ad configuration with a TopOn network (its app key a credential) and one placement.</summary>
    public static string Ad(string placement = "remote_it", string topOnAppId = "a6500000000009|" + TopOnKey) =>
        $$"""{"vendorList":[{"name":"TopOn","appid":"{{topOnAppId}}"},{"name":"Unity","appid":"4100001","notinit":true}],"placeList":[{"name":"{{placement}}","type":"Interstitial","launchTime":0,"show":true,"adList":[]}]}""";
}
