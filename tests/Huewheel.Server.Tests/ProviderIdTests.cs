using System.Net;

namespace Huewheel.Server.Tests;

/// <summary>A service configured, and a database filled, under the game-services kind's former id.</summary>
public sealed class FormerProviderIdFixture() : ServiceFixture(new Dictionary<string, string> { ["Providers:playgames:Key"] = Key })
{
    public const string Key = "5F0C2B9E6A7D41838C1E0F5A2B6D9C3E7A1F4B8D2C6E0A9F";
}

public sealed class ProviderIdTests(FormerProviderIdFixture fx) : IClassFixture<FormerProviderIdFixture>
{
    [Fact]
    public async Task TheFormerGameServicesIdIsReadFromSettingsRequestsAndStoredAccounts()
    {
        // An older game sends the former id; a newer one the role id: one account, reported by the role id.
        using var old = new Api(fx.Url);
        var r = await old.SignInWithCode("playgames", Api.Mint(FormerProviderIdFixture.Key, "account-1", DateTimeOffset.UtcNow.AddMinutes(5)));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("gameservices", r.Body!["provider"]!.GetValue<string>());
        using var now = new Api(fx.Url);
        Assert.Equal(HttpStatusCode.OK, (await now.SignInWithCode("gameservices", Api.Mint(FormerProviderIdFixture.Key, "account-1", DateTimeOffset.UtcNow.AddMinutes(6)))).Status);
        Assert.Equal(old.UserId, now.UserId);

        // An account stored by a service of an earlier release, before its tables were brought up to date.
        const string stored = "StoredBeforeTheRenameAAAAAAA";
        await fx.Query("INSERT INTO accounts (user_id, provider, subject, display_name) VALUES ($1, 'playgames', 'account-2', 'Two')", stored);
        // The rename is the third step: it and the steps after it run again.
        await fx.Query("UPDATE schema_version SET version = 2");
        fx.RestartService();
        using var again = new Api(fx.Url);
        Assert.Equal(HttpStatusCode.OK, (await again.SignInWithCode("gameservices", Api.Mint(FormerProviderIdFixture.Key, "account-2", DateTimeOffset.UtcNow.AddMinutes(5)))).Status);
        Assert.Equal(stored, again.UserId);
        Assert.Empty(await fx.Query("SELECT 1 FROM accounts WHERE provider = 'playgames'"));
    }
}
