/*
 * Checks the rules for player names: who may hold one, which are refused and what the player is
 * told. Tests run on each backend, either through Backends.All or through Backends.Cross, which
 * combines the backends with the rows given. Most follow one path: register players, send a
 * rename, then compare the answer and the stored rows. Refusals come back with status 200 like
 * successes, so the body is what tells them apart.
 */
using System.Net;

namespace Honeyloft.LeaderboardService.Tests;

public sealed class NameTests
{
    private const string Changed = "NAME SUCCESSFULLY CHANGED";
    private const string InUse = "NAME ALREADY IN USE";

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_free_name_is_given_to_the_player_and_shows_on_the_board(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        await service.PostScoreAsync(id, $"PLAYER{id}", 3, 17, 250);

        var answer = await service.ChangeNameAsync(id, "Baker", 3, 17, 250);

        Assert.Equal(new Answer(HttpStatusCode.OK, Changed), answer);
        Assert.Equal("Baker", (await service.ReadPlayersAsync())[id].Name);
        Assert.Equal("Baker 3", await service.DownloadAsync());
    }

    [Theory]
    [MemberData(nameof(CaseVariants))]
    public async Task A_name_held_by_another_player_is_in_use_whatever_its_case(string backend, string held, string wanted)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var holder = await service.NewRegisteredPlayerAsync();
        var other = await service.NewRegisteredPlayerAsync();
        // Asserted because the rest depends on it: had this rename failed, the wanted name would
        // be free and the test would examine nothing.
        Assert.Equal(Changed, (await service.ChangeNameAsync(holder, held)).Body);

        var answer = await service.ChangeNameAsync(other, wanted);

        Assert.Equal(new Answer(HttpStatusCode.OK, InUse), answer);
        var rows = await service.ReadPlayersAsync();
        // The holder keeps the name in the case they chose, and the other player keeps the
        // generated one.
        Assert.Equal(held, rows[holder].Name);
        Assert.Equal($"PLAYER{other}", rows[other].Name);
    }

    /// <summary>
    /// Each row gives the name held and the name wanted; the backend is put in front to match the
    /// test's parameters.
    /// </summary>
    public static IEnumerable<object[]> CaseVariants() => Backends.Cross(
    [
        ["Baker", "Baker"],
        ["Baker", "BAKER"],
        ["Baker", "baker"],
        ["Baker", "bAkEr"],
        ["cake42", "CAKE42"],
    ]);

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_player_can_change_the_case_of_their_own_name(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        // Only the case differs from the next request, so a search for the name ignoring case
        // finds the player's own row, which must not count as taken.
        await service.ChangeNameAsync(id, "baker");

        var answer = await service.ChangeNameAsync(id, "Baker");

        Assert.Equal(Changed, answer.Body);
        Assert.Equal("Baker", (await service.ReadPlayersAsync())[id].Name);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_name_given_up_can_be_taken_by_another_player(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var first = await service.NewRegisteredPlayerAsync();
        var second = await service.NewRegisteredPlayerAsync();
        await service.ChangeNameAsync(first, "Baker");

        // A name is given up by taking another, so this has to succeed before the second player
        // asks. That request uses a different case, so the old name must be free in every
        // spelling.
        Assert.Equal(Changed, (await service.ChangeNameAsync(first, "Pastry")).Body);
        var answer = await service.ChangeNameAsync(second, "BAKER");

        Assert.Equal(Changed, answer.Body);
        var rows = await service.ReadPlayersAsync();
        Assert.Equal("Pastry", rows[first].Name);
        Assert.Equal("BAKER", rows[second].Name);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_name_that_cannot_be_held_is_refused_in_words_the_player_reads(string backend, string name, string expected)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();
        // The snapshot covers all rows, so the comparison at the end would also notice a change to
        // anything besides the name.
        var before = await service.ReadPlayersAsync();

        var answer = await service.ChangeNameAsync(id, name);

        Assert.Equal(new Answer(HttpStatusCode.OK, expected), answer);
        Assert.Equal(before, await service.ReadPlayersAsync());
    }

    public static IEnumerable<object[]> Refusals() => Backends.Cross(
    [
        ["", "NAME IS EMPTY"],
        ["ABCDEFGHIJKLMNOPQ", "NAME IS TOO LONG"],
        ["Bob!", "LETTERS AND DIGITS ONLY"],
        ["Bo b", "LETTERS AND DIGITS ONLY"],
        ["a&b=c", "LETTERS AND DIGITS ONLY"],
        ["J\u00f6rg", "LETTERS AND DIGITS ONLY"],
        ["\u0411aker", "LETTERS AND DIGITS ONLY"],
        ["x\u0000y", "LETTERS AND DIGITS ONLY"],
        ["x');DROP--", "LETTERS AND DIGITS ONLY"],
        ["under_score", "LETTERS AND DIGITS ONLY"],
    ]);

    /// <summary>
    /// Sixteen is the longest length allowed: 14 letters and two digits here, against the 17
    /// letters among the refusals.
    /// </summary>
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_name_of_sixteen_letters_and_digits_is_accepted(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var id = await service.NewRegisteredPlayerAsync();

        var answer = await service.ChangeNameAsync(id, "Abcdefghijklmn99");

        Assert.Equal(Changed, answer.Body);
        Assert.Equal("Abcdefghijklmn99", (await service.ReadPlayersAsync())[id].Name);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_generated_name_of_another_identifier_stays_reserved_for_it(string backend)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        var early = await service.NewRegisteredPlayerAsync();
        // Identifiers are issued in sequence, so the next one is known in advance. With early = 1,
        // "player2" is refused, while "PLAYER02" and "Player1" are accepted.
        var nextId = early + 1;

        // Taken before its player has even asked for an identifier, it would leave that player nameless.
        var answer = await service.ChangeNameAsync(early, $"player{nextId}");
        Assert.Equal(InUse, answer.Body);

        var late = await service.NewPlayerIdAsync();
        // Confirms the guess above; otherwise the refused name would not have been this player's.
        Assert.Equal(nextId, late);
        Assert.Equal(HttpStatusCode.OK, (await service.RegisterAsync(late)).Status);
        Assert.Equal($"PLAYER{late}", (await service.ReadPlayersAsync())[late].Name);
        // Leading zeros make it no generated name, and a player may take their own back in any case.
        Assert.Equal(Changed, (await service.ChangeNameAsync(early, $"PLAYER0{nextId}")).Body);
        Assert.Equal(Changed, (await service.ChangeNameAsync(early, $"Player{early}")).Body);
    }

    [Theory]
    [MemberData(nameof(Unregistered))]
    public async Task A_name_change_of_a_player_without_an_identifier_says_so_and_changes_nothing(string backend, int playerId)
    {
        await using var service = await ServiceUnderTest.StartAsync(backend);
        // Puts a row on the board, so that the comparison at the end has something to protect, and
        // fixes which identifier comes next.
        var id = await service.NewRegisteredPlayerAsync();
        var before = await service.ReadPlayersAsync();

        // The identifier after the last is known only at run time, so the data carries -1 and it
        // is worked out here. The other values are 0 and 9999999, the highest one ever issued.
        var answer = await service.ChangeNameAsync(playerId == -1 ? id + 1 : playerId, "Baker");

        Assert.Equal(new Answer(HttpStatusCode.OK, "PLAYER NOT REGISTERED"), answer);
        // A rename must not create the missing player: a new row would show up here as well.
        Assert.Equal(before, await service.ReadPlayersAsync());
    }

    // -1 stands for the identifier after the last one issued.
    public static IEnumerable<object[]> Unregistered() => Backends.Cross([[0], [-1], [9_999_999]]);
}
