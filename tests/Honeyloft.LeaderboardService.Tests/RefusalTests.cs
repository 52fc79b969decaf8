/*
 * Starts a real service for each case, sends it a GET request with exactly one thing wrong, and
 * checks the HTTP status. The larger theories also read the player rows straight from the database
 * before and after, so a request that is answered with an error but still writes is caught.
 * WrongKeys and BadRequests build the cases, and Backends.Cross combines them with the backends.
 * The snapshot must come after all setup calls, or the setup itself would count as a change.
 */
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

/// <summary>
/// Requests that must be refused with an HTTP error status and leave the board as it was.
/// In the templates {KEY} is the board's key and {ID} an identifier that has been issued and
/// registered.
/// </summary>
public sealed class RefusalTests
{
    private const string Post = "/postleaderboarddata.php?id=honeyloft";
    /// <summary>
    /// Has neither hash nor playerid, so each caller appends them; {ID} must be replaced before
    /// sending.
    /// </summary>
    private const string ScorePost = Post + "&name=PLAYER{ID}&level=3&targetshit=17&currency=250";
    /// <summary>
    /// Becomes a name change only when the caller also adds updatename=1.
    /// </summary>
    private const string NameChange = Post + "&name=Baker&level=3&targetshit=17&currency=250";

    [Theory]
    [MemberData(nameof(WrongKeys))]
    public async Task A_posting_request_without_the_right_key_is_refused_and_changes_nothing(string backend, string exchange, string hash)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        // Issued but not registered, so the registration exchange below would be valid if its key
        // were right.
        var fresh = await service.NewPlayerIdAsync();
        var before = await service.ReadPlayersAsync();
        // MISSING leaves the parameter out altogether, while the empty string sends "&hash=" with
        // no value. Both must be refused.
        var hashPart = hash == "MISSING" ? "" : "&hash=" + hash.Replace("{KEY}", service.Key, StringComparison.Ordinal);
        // Apart from the hash, each arm is a complete request, so a refusal can only come from the
        // key.
        var query = exchange switch
        {
            "score" => $"{ScorePost.Replace("{ID}", $"{id}", StringComparison.Ordinal)}{hashPart}&playerid={id}",
            "name" => $"{NameChange}{hashPart}&playerid={id}&updatename=1",
            _ => $"{Post}{hashPart}&playerid={fresh}&name=PLAYER{fresh}",
        };

        var answer = await service.GetAsync(query);

        // A missing hash also gives 403, whereas other missing keys give 400 in BadRequests.
        Assert.Equal(HttpStatusCode.Forbidden, answer.Status);
        Assert.Equal(before, await service.ReadPlayersAsync());
    }

    public static IEnumerable<object[]> WrongKeys()
    {
        // The variants around {KEY} catch a comparison that accepts a prefix or suffix, trims
        // spaces or stops at a NUL. Eight hashes times three exchanges make 24 cases for a
        // backend.
        string[] hashes = ["MISSING", "", "WRONGKEY1234", "{KEY}X", "X{KEY}", "{KEY}%20", "%20{KEY}", "{KEY}%00"];
        string[] exchanges = ["score", "name", "registration"];
        return Backends.Cross(from exchange in exchanges from hash in hashes select new object[] { exchange, hash });
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_key_is_compared_exactly_so_another_case_is_a_wrong_key(string backend)
    {
        // Generated keys are upper-case hexadecimal, so a mixed-case key is set here. RestartAsync
        // copies it into service.Key, which lets the registration on the next line send the right
        // one.
        await using var service = await ServiceUnderTest.StartAsync(backend, options => options.Key = "CakeKey12345");
        var id = await service.NewRegisteredPlayerAsync();

        var lower = await service.GetAsync($"{ScorePost.Replace("{ID}", $"{id}", StringComparison.Ordinal)}&hash=cakekey12345&playerid={id}");
        // The same request with the exact key succeeds, which proves that letter case alone caused
        // the refusal.
        var exact = await service.GetAsync($"{ScorePost.Replace("{ID}", $"{id}", StringComparison.Ordinal)}&hash=CakeKey12345&playerid={id}");

        Assert.Equal(HttpStatusCode.Forbidden, lower.Status);
        Assert.Equal(HttpStatusCode.OK, exact.Status);
    }

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task A_request_with_a_bad_value_is_refused_and_changes_nothing(string backend, string template, HttpStatusCode expected)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        // The stored 2, 2, 2 differs from the 3, 17, 250 in the templates, so a wrongly accepted
        // post would show in the rows.
        await service.PostScoreAsync(id, $"PLAYER{id}", 2, 2, 2);
        var before = await service.ReadPlayersAsync();

        // Placeholders are filled in only here, because the key and the identifier don't exist
        // until the service runs.
        var answer = await service.GetAsync(template
            .Replace("{KEY}", service.Key, StringComparison.Ordinal)
            .Replace("{ID}", $"{id}", StringComparison.Ordinal));

        Assert.Equal(expected, answer.Status);
        Assert.Equal(before, await service.ReadPlayersAsync());
    }

    public static IEnumerable<object[]> BadRequests()
    {
        // A plain constant, so single braces stay as they are. The interpolated strings below need
        // {{KEY}} to produce the same {KEY}.
        const string Tail = "&hash={KEY}&playerid={ID}";
        var cases = new List<object[]>();
        void Add(string template, HttpStatusCode status) => cases.Add([template, status]);
        var bad = HttpStatusCode.BadRequest;

        // Numbers: decimal digits with an optional "-", within 32 bits.
        foreach (var number in new[] { "", "abc", "1.5", "1e3", "0x10", "+3", "%203", "3%20", "--3", "2147483648", "-2147483649", "99999999999999999999", "%EF%BC%93" })
        {
            // Each bad number goes into one field while the others stay valid. 2147483648 and
            // -2147483649 lie just one past either end of the 32-bit range.
            Add($"{Post}&name=PLAYER{{ID}}&level={number}&targetshit=17&currency=250{Tail}", bad);
            Add($"{Post}&name=PLAYER{{ID}}&level=3&targetshit={number}&currency=250{Tail}", bad);
            Add($"{Post}&name=PLAYER{{ID}}&level=3&targetshit=17&currency={number}{Tail}", bad);
            Add($"{ScorePost}&hash={{KEY}}&playerid={number}", bad);
            Add($"{NameChange}&hash={{KEY}}&playerid={number}&updatename=1", bad);
            // The number is repeated in the name, so the two agree and only the number itself is
            // at fault.
            Add($"{Post}&hash={{KEY}}&playerid={number}&name=PLAYER{number}", bad);
        }
        // Identifiers are never negative, and the game writes them as plain digits.
        Add($"{ScorePost}&hash={{KEY}}&playerid=-1", bad);
        // Decodes to 1E+07, the exponent form of 10000000. The plus is encoded because a bare one
        // in a query can be read as a space.
        Add($"{ScorePost}&hash={{KEY}}&playerid=1E%2B07", bad);
        // Zero is refused even with a matching name; the first identifier issued is 1.
        Add($"{Post}&hash={{KEY}}&playerid=0&name=PLAYER0", bad);

        // Every key once: a key given twice is ambiguous, whatever its case.
        Add($"{ScorePost}&level=4{Tail}", bad);
        Add($"{ScorePost}&LEVEL=4{Tail}", bad);
        // Repeating the same value is refused too, so the check can't merely look for conflicting
        // values.
        Add($"{ScorePost}{Tail}&hash={{KEY}}", bad);
        Add($"{ScorePost}{Tail}&playerid={{ID}}", bad);
        Add($"{ScorePost}&name=Other{Tail}", bad);
        Add($"{ScorePost}{Tail}&id=honeyloft", bad);
        Add($"{NameChange}{Tail}&updatename=1&updatename=1", bad);
        Add("/getleaderboarddata.php?id=honeyloft&firstpost=true&firstpost=true", bad);

        // Each exchange has exactly its keys.
        Add($"{Post}&name=PLAYER{{ID}}&level=3&targetshit=17{Tail}", bad);
        Add($"{Post}&name=PLAYER{{ID}}&level=3&currency=250{Tail}", bad);
        Add($"{Post}&level=3&targetshit=17&currency=250{Tail}", bad);
        Add($"{ScorePost}&hash={{KEY}}", bad);
        Add($"{ScorePost}{Tail}&extra=1", bad);
        // A parameter with an empty key counts as an unknown key.
        Add($"{ScorePost}{Tail}&=1", bad);
        // Only the value 1 marks a name change; another value, or none, is an error and doesn't
        // turn the request into a score post.
        Add($"{NameChange}{Tail}&updatename=2", bad);
        Add($"{NameChange}{Tail}&updatename", bad);
        Add($"{Post}&hash={{KEY}}&playerid={{ID}}", bad);
        Add($"{Post}&hash={{KEY}}&name=PLAYER{{ID}}", bad);
        Add("/getleaderboarddata.php?id=honeyloft&firstpost=false", bad);
        Add("/getleaderboarddata.php?id=honeyloft&firstpost=true&hash=x", bad);
        Add("/getleaderboarddata.php?id=honeyloft&name=x", bad);

        // Names in posts: what the game can hold, and bounded.
        Add($"{Post}&name=A%26level%3D99&level=3&targetshit=17&currency=250{Tail}", bad);
        Add($"{Post}&name={new string('A', 17)}&level=3&targetshit=17&currency=250{Tail}", bad);
        Add($"{Post}&name={new string('A', 65)}&level=3&targetshit=17&currency=250{Tail}", bad);
        // Without score values this is a registration, which must carry the generated name PLAYER
        // plus the identifier.
        Add($"{Post}&hash={{KEY}}&playerid={{ID}}&name=Baker", bad);

        // The board: named, once, and known.
        Add($"/postleaderboarddata.php?name=PLAYER{{ID}}&level=3&targetshit=17&currency=250{Tail}", bad);
        Add($"/postleaderboarddata.php?id=other&name=PLAYER{{ID}}&level=3&targetshit=17&currency=250{Tail}", HttpStatusCode.NotFound);
        // Board names are case-sensitive, so HONEYLOFT is an unknown board.
        Add($"/postleaderboarddata.php?id=HONEYLOFT&name=PLAYER{{ID}}&level=3&targetshit=17&currency=250{Tail}", HttpStatusCode.NotFound);
        Add("/getleaderboarddata.php?id=other&firstpost=true", HttpStatusCode.NotFound);
        Add("/getleaderboarddata.php?firstpost=true", bad);
        Add("/getleaderboarddata.php?id=honeyloft&id=honeyloft&firstpost=true", bad);
        return Backends.Cross(cases);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_refused_id_request_issues_no_identifier(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);

        // Must run before the valid request: had it used up an identifier, the new database would
        // answer 2 below instead of 1.
        var refused = await service.GetAsync("/getleaderboarddata.php?id=other&firstpost=true");
        var issued = await service.RequestIdAsync();

        Assert.Equal(HttpStatusCode.NotFound, refused.Status);
        Assert.Equal("1", issued.Body);
    }
}
