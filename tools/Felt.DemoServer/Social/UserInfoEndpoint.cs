/*
 * Answers with the fixed test user's claims when OAuthProvider accepts the request's token, and
 * with 401 otherwise; the token selects no account, as there is only one.
 */
using System.Text.Json.Nodes;
using Felt.DemoServer.Standins;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Felt.DemoServer.Social;

/// <summary>The OpenID-style user info of an account provider's stand-in: who holds the bearer token.</summary>
public static class UserInfoEndpoint
{
    public static void Map(WebApplication app, OAuthProvider provider, RequestLog log)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(provider);
        var path = provider.Prefix + "userinfo";
        app.MapGet(path, async context =>
        {
            // TokenOf gives null when no token was sent and IsValid treats null as invalid, so
            // missing, expired and revoked tokens share this answer.
            if (!provider.IsValid(OAuthProvider.TokenOf(context.Request)))
            {
                log.Add("userinfo-" + provider.Name, "GET", path, 401, "no valid token");
                context.Response.StatusCode = 401;
                context.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
                return;
            }
            log.Add("userinfo-" + provider.Name, "GET", path, 200);
            // "sub" is the same id the token endpoint returns as "user_id", so a client can match
            // the two.
            await context.Response.WriteAsJsonAsync(new JsonObject
            {
                ["sub"] = TestUser.Id,
                ["name"] = TestUser.Name,
                ["email"] = TestUser.Email,
                ["email_verified"] = true,
            }).ConfigureAwait(false);
        });
    }
}
