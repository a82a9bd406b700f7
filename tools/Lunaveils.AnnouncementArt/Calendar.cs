using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lunaveils.AnnouncementArt;

/// <summary>
/// The content host's calendar of live events: every day from <see cref="First"/> to <see cref="Last"/> has a manifest
/// entry, and each live event comes in rounds that follow one another without a gap. A round is an announcement file
/// of its own, made from its series' authored file (the first round, which keeps the authored id) with a new id, a new
/// expiry and, for a challenge, a new challenge id, so each round starts afresh for the player.
/// </summary>
internal static class Calendar
{
    public static readonly DateOnly First = new(2026, 12, 1);
    public static readonly DateOnly Last = new(2029, 1, 31);

    /// <summary>The authored rounds run until this day; the rounds after it are made here.</summary>
    public static readonly DateOnly FirstRoundsEnd = new(2027, 2, 28);

    /// <summary>Shown every day: the plain notice and the news letter.</summary>
    private static readonly string[] EveryDay = ["spring-notice", "moonlit-news"];

    /// <summary>The live events in the order the manifest lists them: the last live win event of a list wins, so there is one of each at a time.</summary>
    private static readonly Series[] All =
    [
        new("gift-of-stars", Monthly: true),
        new("lantern-bundle", Monthly: true),
        new("moon-trials", Days: 14, Next: ["pc-moonlit-garden", "pc-lantern-festival", "moon-trials"]),
        new("win-streak-bloom", Days: 14),
        new("moonlit-gown", Days: 28),
    ];

    /// <summary>One live event: its first (authored) file and, after the first rounds, the files its rounds take turns with.</summary>
    private sealed record Series(string Authored, int Days = 0, bool Monthly = false, string[]? Next = null);

    private sealed record Round(string Template, string Id, DateOnly From, DateOnly To);

    /// <summary>Writes the rounds' files into the data folder and the manifest beside it; made rounds of an earlier run go first.</summary>
    public static void Write(string announcements)
    {
        var data = Path.Combine(announcements, "data");
        foreach (var file in Directory.EnumerateFiles(data, "*.json"))
            if (IsMadeRound(Path.GetFileNameWithoutExtension(file))) File.Delete(file);
        var rounds = All.Select(RoundsOf).ToArray();
        foreach (var round in rounds.SelectMany(r => r)) WriteRound(data, round);
        using var w = new StreamWriter(Path.Combine(announcements, "manifest.json"));
        w.WriteLine("[");
        for (var day = First; day <= Last; day = day.AddDays(1))
        {
            var ids = EveryDay.Concat(rounds.Select(series => series.Single(r => r.From <= day && day <= r.To).Id));
            w.Write("  { \"date\": \"" + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T00:00:00" + "\", \"announcementIds\": ["
                    + string.Join(", ", ids.Select(id => "\"" + id + "\"")) + "] }");
            w.WriteLine(day < Last ? "," : "");
        }
        w.WriteLine("]");
    }

    private static bool IsMadeRound(string name)
        => name.Length > 9 && name[^9] == '-' && name[^8..].All(char.IsAsciiDigit);

    private static List<Round> RoundsOf(Series series)
    {
        var rounds = new List<Round> { new(series.Authored, series.Authored, First, FirstRoundsEnd) };
        var used = new HashSet<string>(StringComparer.Ordinal) { series.Authored };
        var turn = 0;
        for (var from = FirstRoundsEnd.AddDays(1); from <= Last; turn++)
        {
            var to = series.Monthly ? new DateOnly(from.Year, from.Month, 1).AddMonths(1).AddDays(-1) : from.AddDays(series.Days - 1);
            if (to > Last) to = Last;
            var template = series.Next is { } next ? next[turn % next.Length] : series.Authored;
            // A file's first round keeps its authored id; later rounds are named by their first day.
            var id = used.Add(template) ? template : template + "-" + from.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            rounds.Add(new Round(template, id, from, to));
            from = to.AddDays(1);
        }
        return rounds;
    }

    /// <summary>
    /// A round's file. Its event lasts one day past its last day in the manifest: a device west or east of UTC picks
    /// the day's entry by the server's UTC day, which can still be the round's last day when the device's own day is
    /// the next one.
    /// </summary>
    private static void WriteRound(string data, Round round)
    {
        var path = Path.Combine(data, round.Template + ".json");
        var file = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        file["id"] = round.Id;
        var action = file["action"]!.AsObject();
        var payload = action["actionData"]?.AsObject();
        var end = round.To.AddDays(1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "T23:59:59";
        switch ((string?)action["type"])
        {
            case "PERIODIC_CHALLENGE":
                // Challenge and offer expiries are UTC; the win events' are the device's own wall clock.
                payload!["expiryDate"] = end + "Z";
                var config = payload["periodicChallengeData"]!["configData"]!.AsObject();
                if (round.Id != round.Template)
                    config["periodicChallengeId"] = (string)config["periodicChallengeId"]! + "-" + round.From.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
                break;
            case "OPEN_IAP":
                payload!["expiryDate"] = end + "Z";
                break;
            case "WIN_STREAK_REWARD":
            case "WIN_LEVEL_REWARD":
                payload!["expiryDate"] = end;
                break;
        }
        var target = Path.Combine(data, round.Id + ".json");
        File.WriteAllText(target, file.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
