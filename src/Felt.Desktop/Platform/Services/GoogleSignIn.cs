/*
 * Signs the player in with Google and reports the outcome to the scripts as plugin messages. LogIn
 * tries the stored token against the user info address and, if that yields no user, runs
 * LoopbackLogin in the browser. The new token is saved after it has produced a user, and Message
 * builds the answer for both paths. LogOut clears the same store.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Felt.Desktop.Platform.Services;

/// <summary>
/// Google sign-in on the desktop: the same browser flow as the social login, then the user info;
/// the outcome goes to the scripts as the native messages OnGoogleLogin ({id, name, email, token}),
/// OnGoogleLoginCancel or OnGoogleLoginFail ({error, message}).
/// </summary>
public static class GoogleSignIn
{
    public static void LogIn(DesktopPlugin plugin, GoogleConfig config)
    {
        // Checked before the task starts, so a null argument throws to the caller instead of
        // vanishing in the background.
        ArgumentNullException.ThrowIfNull(plugin);
        ArgumentNullException.ThrowIfNull(config);
        // LogOut opens the store with the same folder and name; the two have to stay equal or
        // logging out would leave this token in place.
        var tokens = new TokenStore(DesktopServices.TokenFolder, "google");
        _ = Task.Run(async () =>
        {
            try
            {
                if (tokens.Load() is { } saved)
                {
                    // A 401 gives null, so the token is cleared and the browser opens. A 500
                    // throws instead: the login fails as "unreachable" and the token is kept.
                    if (await UserInfo(config, saved.Token).ConfigureAwait(false) is { } known)
                    {
                        plugin.Post("OnGoogleLogin", Message(known, saved.Token));
                        return;
                    }
                    tokens.Clear();
                }
                var outcome = await LoopbackLogin.RunAsync(config.OAuth, uri => DesktopServices.OpenBrowser(uri), DesktopServices.Http, TimeSpan.FromMinutes(5)).ConfigureAwait(false);
                // Tested before Error, because a cancelled outcome carries its reason in Error too
                // and would otherwise be reported as a failure.
                if (outcome.Cancelled)
                {
                    plugin.Post("OnGoogleLoginCancel", new JsonObject { ["message"] = outcome.Error });
                    return;
                }
                if (outcome.Error is not null)
                {
                    plugin.PostError("OnGoogleLoginFail", "failed", outcome.Error);
                    return;
                }
                var user = await UserInfo(config, outcome.AccessToken!).ConfigureAwait(false);
                if (user is null)
                {
                    plugin.PostError("OnGoogleLoginFail", "failed", "Google gave no user for the new token");
                    return;
                }
                // Comes after the user check, so a token that yields no user is not stored. If
                // saving throws an IOException, the scripts get OnGoogleLoginFail, not
                // OnGoogleLogin.
                tokens.Save(outcome.AccessToken!, outcome.Expires, user["sub"]?.ToString() ?? "");
                plugin.Post("OnGoogleLogin", Message(user, outcome.AccessToken!));
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UnauthorizedAccessException)
            {
                plugin.PostError("OnGoogleLoginFail", "unreachable", "Google sign-in failed: " + e.Message);
            }
        });
    }

    /// <summary>
    /// Forgets the local token without asking Google, then posts the message straight from the
    /// calling thread.
    /// </summary>
    public static void LogOut(DesktopPlugin plugin)
    {
        new TokenStore(DesktopServices.TokenFolder, "google").Clear();
        plugin.Post("OnGoogleLogout", new JsonObject());
    }

    /// <summary>The user the token belongs to; null when the provider no longer takes it.</summary>
    static async Task<JsonObject?> UserInfo(GoogleConfig config, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, config.UserInfo);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await DesktopServices.Http.SendAsync(request).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
            return null;
        // Turns other error statuses into an HttpRequestException, which LogIn reports as
        // "unreachable".
        response.EnsureSuccessStatusCode();
        // JSON that is not an object, such as an array, also gives null.
        return JsonNode.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
    }

    /// <summary>
    /// The id is the provider's "sub" field. A missing name or email becomes a JSON null, so the
    /// keys are present either way.
    /// </summary>
    static JsonObject Message(JsonObject user, string token) => new()
    {
        ["id"] = user["sub"]?.ToString(),
        ["name"] = user["name"]?.ToString(),
        ["email"] = user["email"]?.ToString(),
        ["token"] = token,
    };
}
