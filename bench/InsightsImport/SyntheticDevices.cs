/*
 * Writes the input of the import benchmark: one folder per device, holding an event file of JSON
 * lines and a device id. Each line is put together from text fragments, its event chosen by the
 * line's id in a cycle of 40. Times, levels and events follow from the device and line numbers, so
 * only the device ids differ between runs.
 */
using System.Globalization;
using System.Text;

namespace Bench.InsightsImport;

/// <summary>
/// Devices' analytics.jsonl files with the game's mix of events (sessions, level starts and
/// ends, the pacing's events, the networks' ad events), a device per folder, written once.
/// </summary>
internal static class SyntheticDevices
{
    /// <summary>
    /// Fragments from the middle of a JSON line: each starts inside the name's string and ends
    /// inside the param's, which the code that appends the line closes.
    /// </summary>
    private static readonly string[] AdLines =
    [
        "Admob-Interstitial\",\"param\":\"reporter,unity|ad-id,ca-app-pub-3000000000000001/2000000201|event-name,request",
        "Admob-Interstitial\",\"param\":\"reporter,unity|ad-id,ca-app-pub-3000000000000001/2000000201|event-name,onAdReady",
        "TopOn-Banner\",\"param\":\"reporter,unity|ad-id,b6500000000101|event-name,onAdReady",
        "Unity-RewardVideo\",\"param\":\"reporter,unity|ad-id,rewardedVideo|event-name,onAdShow",
        "Unity-RewardVideo\",\"param\":\"reporter,unity|ad-id,rewardedVideo|event-name,onAdRewarded",
    ];

    /// <summary>Writes <paramref name="devices"/> files of <paramref name="eventsEach"/> events under <paramref name="folder"/>.</summary>
    public static long Write(string folder, int devices, int eventsEach)
    {
        var start = new DateTimeOffset(2026, 12, 1, 8, 0, 0, TimeSpan.Zero);
        long bytes = 0;
        for (int d = 0; d < devices; d++)
        {
            string dir = Path.Combine(folder, "device-" + d.ToString("D4", CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            var text = new StringBuilder(eventsEach * 160);
            // Devices start seven minutes apart, and each event comes 1.7 s after the one before.
            var time = start.AddMinutes(d * 7);
            int level = 1;
            for (long id = 1; id <= eventsEach; id++)
            {
                time = time.AddMilliseconds(1700);
                string t = time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
                // Ids 1, 2, 3 and 9 to 12 of each 40 have events of their own; the other 33 take
                // an ad line by id modulo 5, so id 5 takes the first. Device 0's id 9 ends its
                // level with status -1, as 9 divides by 3, and lasts 4000 + 333 = 4333.
                string body = (id % 40) switch
                {
                    1 => "host\",\"name\":\"session_start\",\"param\":\"app,com.example.cube|version,1." + (d % 3).ToString(CultureInfo.InvariantCulture) + "|channel,desktop",
                    2 => $"umeng\",\"name\":\"um_plus_game_level\",\"param\":\"reporter,unity|game_level,{level}|game_status,0|game_duration,0|game_user_level,0",
                    3 => $"umeng\",\"name\":\"level{level}_enter\",\"param\":\"reporter,unity",
                    9 => $"umeng\",\"name\":\"um_plus_game_level\",\"param\":\"reporter,unity|game_level,{level}|game_status,{((id + d) % 3 == 0 ? "-1" : "1")}|game_duration,{4000 + (id * 37 % 9000)}|game_user_level,0",
                    10 => "umeng\",\"name\":\"iner_arrive\",\"param\":\"reporter,unity",
                    11 => "umeng\",\"name\":\"ADSHOW_levelend_it_show\",\"param\":\"reporter,unity",
                    12 => "umeng\",\"name\":\"Admob-Interstitial\",\"param\":\"reporter,unity|ad-id,ca-app-pub-3000000000000001/2000000201|event-name,onAdShow",
                    _ => "umeng\",\"name\":\"" + AdLines[(int)(id % AdLines.Length)],
                };
                // Moved on only after the end event's text is built, so start and end name the
                // same level. Level 15 wraps to 1.
                if (id % 40 == 9) level = level % 15 + 1;
                text.Append("{\"id\":").Append(id).Append(",\"time\":\"").Append(t).Append("\",\"vendor\":\"").Append(body).Append("\"}\n");
            }
            string path = Path.Combine(dir, "analytics.jsonl");
            File.WriteAllText(path, text.ToString());
            // A new random id on each run; its file is not part of the returned size.
            File.WriteAllText(Path.Combine(dir, "device-id"), Guid.NewGuid().ToString("N"));
            bytes += new FileInfo(path).Length;
        }
        return bytes;
    }
}
