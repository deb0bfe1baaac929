/*
 * Checks the rules for display names, first directly on DisplayNames.TryNormalize and then through
 * a running server with a database. The direct tests cover which names are accepted, what form
 * they are kept in, and which names share a key because they look alike. The server tests cover
 * registration, unique names, the rekeying of older rows at start, and the lifetime of a token.
 * Time passes only where a test advances the server's fake clock.
 */
using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Each raw name must be accepted and come out exactly as expected: trimmed, with compatibility
    /// forms folded and marks composed. The comparison is ordinal, so a decomposed "e" plus U+0308
    /// would not equal the single letter "ë".
    /// </summary>
    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("  Ann-Marie_2.0  ", "Ann-Marie_2.0")]
    [InlineData("ｆｕｌｌｗｉｄｔｈ", "fullwidth")]        // compatibility forms fold to their plain letters
    [InlineData("Zoe\u0308", "Zoë")]                     // a combining mark composes
    [InlineData("Ζωή Παπαδάκη", "Ζωή Παπαδάκη")]            // Greek and Cyrillic: the game's font draws them
    [InlineData("Пётр", "Пётр")]
    [InlineData("Nguyễn", "Nguyễn")]
    [InlineData("東京タワー", "東京タワー")]              // and the scripts of the other fonts
    [InlineData("你好玩家", "你好玩家")]
    [InlineData("김민준", "김민준")]
    [InlineData("مرحبا ١٢٣٤", "مرحبا ١٢٣٤")]
    [InlineData("שלום עולם", "שלום עולם")]
    [InlineData("नमस्ते", "नमस्ते")]
    [InlineData("สวัสดีครับ", "สวัสดีครับ")]
    [InlineData("qq\u0307\u0323x", "qq\u0323\u0307x")]   // two marks on a letter are fine (put in canonical order)
    public void A_name_is_normalised(string raw, string expected)
    {
        // The refusal reason is passed as the assertion message, so a failing case says which rule
        // turned the name down.
        Assert.True(DisplayNames.TryNormalize(raw, out var name, out _, out var problem), problem);
        Assert.Equal(expected, name);
    }

    /// <summary>
    /// The first two cases sit at the length limits: two letters are too few, while three pass in
    /// the test above, and 21 letters are too many. The others break rules on characters, on where
    /// separators may stand, or on marks.
    /// </summary>
    [Theory]
    [InlineData("ab")]
    [InlineData("abcdefghijklmnopqrstu")]
    [InlineData("tab\there")]
    [InlineData("right\u202Eleft")]
    [InlineData("-dash")]
    [InlineData("dash-")]
    [InlineData("two  spaces")]
    [InlineData("semi;colon")]
    [InlineData("<script>")]
    [InlineData("\u0301abc")]
    [InlineData("ქართველი")]                // scripts the game cannot draw yet: shown as "?"
    [InlineData("தமிழ்நாடு")]
    [InlineData("Հայաստան")]
    [InlineData("\u3164\u3164\u3164")]       // Hangul fillers draw as nothing
    [InlineData("Bob\u3164")]
    [InlineData("a\u034Fbc")]                // a combining grapheme joiner
    [InlineData("abc\uFE0F")]                // a variation selector
    [InlineData("q\u0307\u0323\u0301x")]     // three marks on one letter
    [InlineData("ab -\u0301c")]              // a mark on a separator
    public void A_name_outside_the_rules_is_refused(string raw) =>
        Assert.False(DisplayNames.TryNormalize(raw, out _, out _, out _));

    [Fact]
    public void A_letter_under_a_pile_of_marks_is_refused()
    {
        // The text is far too long as well, so the check on the message matters: it shows that the
        // refusal names the marks.
        Assert.False(DisplayNames.TryNormalize("abc" + new string('\u0301', 150), out _, out _, out var problem));
        Assert.Contains("marks", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Compares the keys and not the names. "BiII" and "Bill" must give equal keys, while "Zoe" and
    /// "Zoë" must not, since the accent can be seen. Both names have to be valid first, or there
    /// would be no key to compare.
    /// </summary>
    [Theory]
    [InlineData("Alice", "\u0410lice", true)]      // Cyrillic А
    [InlineData("Bob", "\u0412\u043Eb", true)]      // Cyrillic В and о
    [InlineData("Hoop Star", "HOOP STAR", true)]
    [InlineData("Bill", "BiII", true)]             // capital I drawn as l
    [InlineData("Olga", "0lga", true)]             // zero drawn as O
    [InlineData("Παρις", "Ilapic", false)]         // alike in parts, not as a whole
    [InlineData("Alice", "Alise", false)]
    [InlineData("Zoe", "Zoë", false)]
    public void Names_that_look_the_same_share_a_key(string one, string other, bool same)
    {
        Assert.True(DisplayNames.TryNormalize(one, out _, out var oneKey, out var problem), problem);
        Assert.True(DisplayNames.TryNormalize(other, out _, out var otherKey, out problem), problem);
        Assert.Equal(same, oneKey == otherKey);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_player_signs_in_with_their_secret_and_names_themselves_once_among_all()
    {
        await using var server = await TestServer.StartAsync();
        var me = await TestPlayer.RegisterAsync(server.Http);
        var other = await TestPlayer.RegisterAsync(server.Http);
        Assert.NotEqual(me.Id, other.Id);
        // The secret is URL-safe base64 without padding, so the two swapped characters are put
        // back and the padding is added. 32 bytes encode to 43 characters, and one "=" makes the
        // 44 that the decoder needs, a multiple of four.
        Assert.True(Convert.FromBase64String(me.Secret.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);
        // Casting the whole row to text searches all its columns at once, so the secret would be
        // found whichever column held it in plain form.
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from players p where strpos(p::text, $1) > 0", me.Secret)); // kept only hashed

        var rename = await me.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("Hoop Star"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.StatusAsync(rename, HttpStatusCode.OK);
        var taken = await other.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("HOOP STAR"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.ProblemAsync(taken, HttpStatusCode.Conflict, Reasons.NameTaken);
        // This name mixes Cyrillic letters into "Hoop Star". It differs in its characters but not
        // in its look, so it must meet the same conflict as the upper-case form.
        var lookalike = await other.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("Ноор Ѕtаr"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.ProblemAsync(lookalike, HttpStatusCode.Conflict, Reasons.NameTaken);

        var profile = await (await me.SendAsync(HttpMethod.Get, Routes.Me)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.PlayerProfile);
        Assert.Equal(new PlayerProfile(me.Id, "Hoop Star"), profile);
        // A score is plausible only if enough time has passed since registration, and the fake
        // clock stands still until it is moved.
        server.Time.Advance(TimeSpan.FromHours(1));
        await me.PostScoreOkAsync(1);
        Assert.Equal("Hoop Star", (await other.TopAsync()).Entries.Single().DisplayName);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task Names_kept_before_are_keyed_by_their_look_at_the_next_start()
    {
        // Declared outside the block because both values must outlive the first server: the second
        // one opens the same database and looks up the same player.
        string connection;
        Guid tom;
        await using (var first = await TestServer.StartAsync())
        {
            connection = first.ConnectionString;
            // The old row has to be in place before the second server starts, because it is the
            // start that brings the key up to date.
            tom = (await TestPlayer.RegisterAsync(first.Http)).Id;
            // as a name was kept before: its key only lower case
            await first.ScalarAsync<int>("update players set display_name = 'Tom', name_key = 'tom', name_key_kind = 0 where id = $1 returning 1", tom);
        }
        // The first server is fully disposed by now. The Cyrillic "о" in the name below clashes
        // with "Tom" only if this start has replaced the lower-case key with one made from the
        // look of the name.
        await using var second = await TestServer.StartAsync(connection);
        var other = await TestPlayer.RegisterAsync(second.Http);
        var taken = await other.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("T\u043Em"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.ProblemAsync(taken, HttpStatusCode.Conflict, Reasons.NameTaken);
        // Only the key is rewritten; the name that players see stays as it was.
        Assert.Equal("Tom", await second.ScalarAsync<string>("select display_name from players where id = $1", tom));
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_token_lasts_its_lifetime_and_no_longer()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Auth:TokenLifetime"] = "00:05:00" });
        var me = await TestPlayer.RegisterAsync(server.Http);
        // At 4:59 the token still works, and one second later, at exactly 5:00, it is refused. The
        // end of the lifetime is therefore already outside it.
        server.Time.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        await Expect.StatusAsync(await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)), HttpStatusCode.OK);
        server.Time.Advance(TimeSpan.FromSeconds(1));
        await Expect.ProblemAsync(await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
        // A request with no token at all gets the same status and reason as one with an expired
        // token.
        await Expect.ProblemAsync(await server.Http.GetAsync(Routes.Me), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
    }
}
