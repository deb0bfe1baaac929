using System.Net;
using System.Net.Http.Json;
using HoopHop.Contracts;
using HoopHop.Server.Accounts;
using HoopHop.Server.Tests.Infrastructure;

namespace HoopHop.Server.Tests;

public sealed class AccountTests
{
    [Theory]
    [InlineData("Zoë", "Zoë")]
    [InlineData("  Ann-Marie_2.0  ", "Ann-Marie_2.0")]
    [InlineData("ｆｕｌｌｗｉｄｔｈ", "fullwidth")]        // compatibility forms fold to their plain letters
    [InlineData("Zoe\u0308", "Zoë")]                     // a combining mark composes
    [InlineData("東京タワー", "東京タワー")]
    public void A_name_is_normalised(string raw, string expected)
    {
        Assert.True(DisplayNames.TryNormalize(raw, out var name, out _, out var problem), problem);
        Assert.Equal(expected, name);
    }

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
    public void A_name_outside_the_rules_is_refused(string raw) =>
        Assert.False(DisplayNames.TryNormalize(raw, out _, out _, out _));

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_player_signs_in_with_their_secret_and_names_themselves_once_among_all()
    {
        await using var server = await TestServer.StartAsync();
        var me = await TestPlayer.RegisterAsync(server.Http);
        var other = await TestPlayer.RegisterAsync(server.Http);
        Assert.NotEqual(me.Id, other.Id);
        Assert.True(Convert.FromBase64String(me.Secret.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);
        Assert.Equal(0L, await server.ScalarAsync<long>("select count(*) from players p where strpos(p::text, $1) > 0", me.Secret)); // kept only hashed

        var rename = await me.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("Hoop Star"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.StatusAsync(rename, HttpStatusCode.OK);
        var taken = await other.SendAsync(HttpMethod.Put, Routes.MyName, () => JsonContent.Create(new SetNameRequest("HOOP STAR"), ContractsJsonContext.Default.SetNameRequest));
        await Expect.ProblemAsync(taken, HttpStatusCode.Conflict, Reasons.NameTaken);

        var profile = await (await me.SendAsync(HttpMethod.Get, Routes.Me)).Content.ReadFromJsonAsync(ContractsJsonContext.Default.PlayerProfile);
        Assert.Equal(new PlayerProfile(me.Id, "Hoop Star"), profile);
        server.Time.Advance(TimeSpan.FromHours(1));
        await me.PostScoreOkAsync(1);
        Assert.Equal("Hoop Star", (await other.TopAsync()).Entries.Single().DisplayName);
    }

    [SystemFact(DebianPackage.Postgresql)]
    public async Task A_token_lasts_its_lifetime_and_no_longer()
    {
        await using var server = await TestServer.StartAsync(settings: new Dictionary<string, string?> { ["Auth:TokenLifetime"] = "00:05:00" });
        var me = await TestPlayer.RegisterAsync(server.Http);
        server.Time.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromSeconds(1));
        await Expect.StatusAsync(await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)), HttpStatusCode.OK);
        server.Time.Advance(TimeSpan.FromSeconds(1));
        await Expect.ProblemAsync(await me.Http.SendAsync(me.Request(HttpMethod.Get, Routes.Me)), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
        await Expect.ProblemAsync(await server.Http.GetAsync(Routes.Me), HttpStatusCode.Unauthorized, Reasons.NotAuthenticated);
    }
}
