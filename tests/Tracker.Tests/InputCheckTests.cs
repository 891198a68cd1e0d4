/*
 * Posts faulty forms to a running tracker and checks three things: the HTTP status, the reason in
 * the answer where one is expected, and that the stored counts are the same before and after. The
 * table of cases builds its bodies from a few valid fragments, changing or dropping one piece, and
 * a single theory sends them all. Two further tests probe the body size limit from both sides. The
 * abstract class holds the tests, and the sealed subclasses run them with their own fixtures.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Tracker.Tests;

/// <summary>Every bad request is turned away, with a 4xx or with a non-zero return code, and leaves nothing stored.</summary>
public abstract class InputCheckTests(TrackerFixture tracker)
{
    const string Form = "application/x-www-form-urlencoded";
    /// <summary>
    /// The fields that precede the endpoint's own in many cases. They have to stay valid, or those
    /// cases would be refused for the wrong reason. Cases about these very fields spell them out
    /// instead.
    /// </summary>
    const string Good = $"clientApiVersion=1.2&secretKey={TrackerFixture.Secret}&gameId=4242";
    /// <summary>
    /// Registration fields without deviceId, so that a case can omit, repeat or garble that one.
    /// Some cases swap a value by searching for "userAge=0" or "clientVersion=1.12"; if the text
    /// here changes, the search finds nothing and the body stays valid.
    /// </summary>
    const string Device = "platform=0&environment=1&userAge=0&lang=English&deviceModel=PC&deviceOs=Linux&clientVersion=1.12&refSource=NotIntegrated&adjustId=NotIntegrated";
    /// <summary>
    /// An array of one valid record. Cases take Step[1..^1] to drop the brackets and build longer
    /// or unclosed arrays, and replace exact pieces such as "status":1, so spacing and values here
    /// matter to them.
    /// </summary>
    const string Step = """[{"stepName":"L001","stepCount":1,"stepDuration":12,"status":1}]""";

    /// <summary>A session report's four figures, all good but the one given in their place.</summary>
    static string Session(string changed)
    {
        // Given "duration=-100", the name is "duration" and the result is
        // "duration=-100&rewardedWatched=0&interstitialWatched=1&bannerWatched=2". A name that
        // matches no field leaves all four good, and text without an equals sign throws, since the
        // index is then -1.
        string[] fields = ["duration=10", "rewardedWatched=0", "interstitialWatched=1", "bannerWatched=2"];
        string name = changed[..changed.IndexOf('=')];
        // The equals sign is part of the comparison so that a whole field name has to match, not
        // just the start of one.
        return string.Join('&', fields.Select(field => field.StartsWith(name + "=") ? changed : field));
    }

    /// <summary>
    /// Doubled braces in the interpolated strings come out as {player}, which the test fills in
    /// later because the id is unknown when this table is built. A null reason means that only the
    /// status is checked. Several values sit one step past a limit: 65 characters where 64 are
    /// allowed, 2147483648 where int ends at 2147483647. Overflow is reported in two ways: a
    /// playerId too large for a long "is not an integer", while an oversized session figure gets
    /// the range message. Reasons are compared whole, so a second fault in a row could change the
    /// answer.
    /// </summary>
    public static TheoryData<string, string, string, int, string?> Cases => new()
    {
        // endpoint, content type, body ({player} is a registered player of game 4242), HTTP status, reason
        { "updatePlayerProgress", "text/plain", $"{Good}&playerId={{player}}&progress={Step}", 415, null },
        { "updatePlayerProgress", "application/json", "{}", 415, null },
        { "updatePlayerProgress", $"{Form}; charset=iso-8859-1", $"{Good}&playerId={{player}}&progress={Step}", 415, null },
        { "initialize", Form, $"{Good}&{Device}&deviceId", 400, null },
        { "initialize", Form, $"{Good}&{Device}&deviceId=a&deviceId=b", 400, null },
        { "initialize", Form, $"{Good}&{Device}&deviceId=%zz", 400, null },
        { "initialize", Form, $"{Good}&{Device}&deviceId=%E0%80", 400, null },
        { "initialize", Form, $"{Good}&{Device}&deviceId=abc%2", 400, null },
        { "initialize", Form, $"{Good}&{Device}&=x&deviceId=a", 400, null },
        { "initialize", Form, $"secretKey={TrackerFixture.Secret}&gameId=4242&{Device}&deviceId=d1", 200, "missing clientApiVersion" },
        { "initialize", Form, $"clientApiVersion=abc&secretKey={TrackerFixture.Secret}&gameId=4242&{Device}&deviceId=d1", 200, "clientApiVersion is not a number" },
        { "initialize", Form, $"clientApiVersion=2.0&secretKey={TrackerFixture.Secret}&gameId=4242&{Device}&deviceId=d1", 200, "clientApiVersion 2.0 is not supported" },
        { "initialize", Form, $"clientApiVersion=1.2&gameId=4242&{Device}&deviceId=d1", 200, "missing secretKey" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey=wrong&gameId=4242&{Device}&deviceId=d1", 200, "wrong secretKey" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.Secret}x&gameId=4242&{Device}&deviceId=d1", 200, "wrong secretKey" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.OtherSecret}&gameId=4242&{Device}&deviceId=d1", 200, "wrong secretKey" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.Secret}&{Device}&deviceId=d1", 200, "missing gameId" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.Secret}&gameId=42x&{Device}&deviceId=d1", 200, "gameId is not an integer" },
        { "initialize", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.Secret}&gameId=4243&{Device}&deviceId=d1", 200, "unknown gameId" },
        { "initialize", Form, $"{Good}&{Device}", 200, "missing deviceId" },
        { "initialize", Form, $"{Good}&{Device}&deviceId=", 200, "empty deviceId" },
        { "initialize", Form, $"{Good}&{Device.Replace("userAge=0", "userAge=old")}&deviceId=d1", 200, "userAge is not an integer" },
        { "initialize", Form, $"{Good}&{Device.Replace("clientVersion=1.12", "clientVersion=1.2.3")}&deviceId=d1", 200, "clientVersion is not a number" },
        { "updatePlayerProgress", Form, $"{Good}&progress={Step}", 200, "missing playerId" },
        { "updatePlayerProgress", Form, $"{Good}&playerId=12&progress={Step}", 200, "unknown playerId" },
        { "updatePlayerProgress", Form, $"{Good}&playerId=99999999999999999999&progress={Step}", 200, "playerId is not an integer" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={{\"stepName\":\"L001\"}}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{{\"stepCount\":1,\"stepDuration\":1,\"status\":1}}]", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{{\"stepName\":\"L1\",\"stepCount\":1.5,\"stepDuration\":1,\"status\":1}}]", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{Step[1..^1]},", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{Step[1..^1]},{Step[1..^1].Replace("L001", new string('L', 65))}]", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step.Replace("L001", "")}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step.Replace("L001", "L%0A1")}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step.Replace("\"stepCount\":1", "\"stepCount\":0")}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step.Replace("\"stepDuration\":12", "\"stepDuration\":-1")}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step.Replace("\"status\":1", "\"status\":2")}", 200, "progress is not an array of progress records" },
        { "updatePlayerProgress", Form, $"clientApiVersion=1.2&secretKey={TrackerFixture.OtherSecret}&gameId=77&playerId={{player}}&progress={Step}", 200, "unknown playerId" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[\"a\",\"b\"]", 200, "progressIds holds 2 ids for 1 progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[]", 200, "progressIds holds 0 ids for 1 progress records" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{Step[1..^1]},{Step[1..^1]}]&progressIds=[\"a\",\"a\"]", 200, "progressIds holds the id a more than once" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[\"\"]", 200, "progressIds[0] is not 1 to 64 printable ASCII characters without spaces" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[\"{new string('x', 65)}\"]", 200, "progressIds[0] is not 1 to 64 printable ASCII characters without spaces" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress=[{Step[1..^1]},{Step[1..^1]}]&progressIds=[\"a\",\"b%20c\"]", 200, "progressIds[1] is not 1 to 64 printable ASCII characters without spaces" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[\"a\\u0007\"]", 200, "progressIds[0] is not 1 to 64 printable ASCII characters without spaces" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[\"%C3%A9\"]", 200, "progressIds[0] is not 1 to 64 printable ASCII characters without spaces" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=[7]", 200, "progressIds is not an array of strings" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=\"a\"", 200, "progressIds is not an array of strings" },
        { "updatePlayerProgress", Form, $"{Good}&playerId={{player}}&progress={Step}&progressIds=", 200, "progressIds is not an array of strings" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&duration=10&rewardedWatched=0&interstitialWatched=1", 200, "missing bannerWatched" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("duration=-100")}", 200, "duration must be from 0 to 2147483647" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("duration=2147483648")}", 200, "duration must be from 0 to 2147483647" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("rewardedWatched=-1")}", 200, "rewardedWatched must be from 0 to 2147483647" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("interstitialWatched=9223372036854775807")}", 200, "interstitialWatched must be from 0 to 2147483647" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("bannerWatched=99999999999999999999999")}", 200, "bannerWatched must be from 0 to 2147483647" },
        { "updateSession", Form, $"{Good}&playerId={{player}}&{Session("bannerWatched=2.5")}", 200, "bannerWatched is not an integer" },
        { "updateSessionData", Form, $"{Good}&playerId={{player}}&sessionData=not json", 200, "sessionData is not a list of session-data records" },
        { "updateSessionData", Form, $"{Good}&playerId={{player}}&sessionData={{\"impressionDataList\":[{{\"k\":\"\",\"d\":1,\"i\":\"{{}}\"}}]}}", 200, "sessionData is not a list of session-data records" },
        { "updateSessionDataSuccess", Form, $"{Good}&keys=", 200, "empty keys" },
        { "updateSessionDataSuccess", Form, $"{Good}&keys=,,", 200, "keys holds no key" },
        { "updatePlayerPushAttributes", Form, $"{Good}&playerId={{player}}", 200, "missing pushToken" },
        { "updatePlayerAbTestAttributes", Form, $"{Good}&playerId={{player}}&abTestId=x&abTestGroup=1", 200, "abTestId is not an integer" },
        { "updatePlayerAdvertiserId", Form, $"{Good}&playerId=5&advertiserId=abc", 200, "unknown playerId" },
        { "performance", Form, $"{Good}&deviceModel=PC&deviceOs=Linux&qualitySetting=3&initialFps=-1", 200, "missing finalFps" },
    };

    /// <summary>
    /// Runs once per row of the table. The cases share the fixture's tracker, so a row that did get
    /// stored would stay there for the cases after it, whose own baseline is taken afresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_request_is_refused_and_stores_nothing(string endpoint, string contentType, string body, int status, string? reason)
    {
        // Registering comes before the first count, so the player's own row is part of the
        // baseline. The same device name gives the same player in every case.
        long player = await tracker.RegisterAsync("input-checks");
        string before = await tracker.CountsAsync();

        // The body goes out as raw bytes because a form encoder would escape the percent signs and
        // turn faults such as %zz or a cut-off %2 into valid text. Bodies without the placeholder
        // pass through unchanged.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.Replace("{player}", player.ToString())));
        // Parse accepts parameters such as a charset, which the constructor taking a media type
        // alone rejects.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await tracker.Client.PostAsync(tracker.Url(endpoint), content);

        Assert.Equal(status, (int)response.StatusCode);
        // Refusals with a reason come back as HTTP 200, so the status alone would look like
        // success; the return code of -1 is what marks them.
        if (reason is not null)
        {
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal(-1, (int)answer["ServerReturnCode"]!);
            Assert.Equal(reason, (string?)answer["reason"]);
        }
        // Checked for both kinds of refusal, since a correct error answer does not show that
        // nothing was written before it.
        Assert.Equal(before, await tracker.CountsAsync());
    }

    /// <summary>
    /// With a known length a server can refuse from the header alone; without one it has to count
    /// bytes while reading. The two rows cover both ways.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_body_over_one_mebibyte_is_refused_whether_its_length_is_known_or_not(bool chunked)
    {
        long player = await tracker.RegisterAsync("input-checks");
        string before = await tracker.CountsAsync();
        // The padding alone is 1,048,576 bytes, exactly one mebibyte, so the fields in front of it
        // push the body over the limit by their own length.
        string padding = new('a', 1024 * 1024);
        var bytes = Encoding.UTF8.GetBytes($"{Good}&playerId={player}&pushToken={padding}");
        HttpContent content = chunked ? new StreamContent(new MemoryStream(bytes)) : new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(Form);
        using var request = new HttpRequestMessage(HttpMethod.Post, tracker.Url("updatePlayerPushAttributes")) { Content = content };
        // A memory stream has a length that the client could announce, so wrapping it in
        // StreamContent is not enough; this flag is what makes the request go out in chunks
        // without a Content-Length.
        request.Headers.TransferEncodingChunked = chunked;

        using var response = await tracker.Client.SendAsync(request);

        Assert.Equal(413, (int)response.StatusCode);
        Assert.Equal(before, await tracker.CountsAsync());
        // The token would be set on a player that already exists, which a comparison of counts
        // might not reveal, so the field itself is read back.
        Assert.Null((await tracker.AdminAsync($"players/{player}"))!["pushToken"]);
    }

    /// <summary>
    /// The counterpart of the oversized body: it catches a limit set too low, which the refusal
    /// test would let pass.
    /// </summary>
    [Fact]
    public async Task A_form_just_under_the_limit_is_taken()
    {
        long player = await tracker.RegisterAsync("input-checks-limit");
        // Only measured, never sent. It stands in for the fields around the token, so a prefix of
        // 100 characters would leave 1,048,476 for the token. The letter t needs no escaping, so
        // each character costs one byte in the form.
        string prefix = $"{Good}&playerId={player}&pushToken=";
        string token = new('t', 1024 * 1024 - prefix.Length);

        var answer = await tracker.AnswerAsync("updatePlayerPushAttributes", [new("playerId", player.ToString()), new("pushToken", token)]);

        Assert.Equal(0, (int)answer["ServerReturnCode"]!);
        // Comparing the whole token shows that a long value is stored without being cut short.
        Assert.Equal(token, (string?)(await tracker.AdminAsync($"players/{player}"))!["pushToken"]);
    }
}

public sealed class InputCheckOnSqliteTests(TrackerFixture tracker) : InputCheckTests(tracker), IClassFixture<TrackerFixture>;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps this class
/// from overlapping others that use the same collection name.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class InputCheckOnPostgresTests(PostgresTrackerFixture tracker) : InputCheckTests(tracker), IClassFixture<PostgresTrackerFixture>;
