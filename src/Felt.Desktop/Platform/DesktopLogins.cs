/*
 * Answers the account-manager calls that arrive by method name, with one instance per vendor. Call
 * checks the arguments through NativeArgs, then hands over to GoogleSignIn or posts a failure
 * message through the plugin. It returns null in both cases, so the return value carries no
 * outcome.
 */
using System.Text.Json.Nodes;
using Felt.Desktop.Platform.Services;
using Felt.Engine;

namespace Felt.Desktop.Platform;

/// <summary>
/// The Google, Oppo and Vivo account managers. Google sign-in runs the browser flow against the
/// configured provider (without one it answers "unavailable"); Oppo and Vivo exist only on their
/// own phones and answer "unsupported".
/// </summary>
public sealed class DesktopLogins(DesktopPlugin plugin, string vendor, string error) : INativeObject
{
    public const string Unavailable = "unavailable";
    public const string Unsupported = "unsupported";

    string Owner => vendor.ToLowerInvariant() + " manager";

    string Sentence => error == Unavailable
        ? vendor + " sign-in is not configured (no provider in the services file)"
        : vendor + " accounts are unsupported on this platform";

    public object? Call(string method, ReadOnlySpan<object?> args)
    {
        switch (method)
        {
            // The guarded cases must stay above the plain "_doLogin". The provider is read on each
            // call, so an instance made before DesktopServices.Install still finds it; while it is
            // null, control falls through to the failure case.
            case "_doLogin" when vendor == "Google" && DesktopServices.Google is { } google:
                NativeArgs.None(Owner, method, args);
                GoogleSignIn.LogIn(plugin, google);
                return null;
            case "_doLogout" when vendor == "Google" && DesktopServices.Google is not null:
                NativeArgs.None(Owner, method, args);
                GoogleSignIn.LogOut(plugin);
                return null;
            // For vendor "Oppo" this posts "OnOppoLoginFail" with the code "unsupported".
            case "_doLogin":
                NativeArgs.None(Owner, method, args);
                plugin.PostError("On" + vendor + "LoginFail", error, Sentence);
                return null;
            case "_doLogout" when vendor == "Google":
                NativeArgs.None(Owner, method, args);
                plugin.PostError("On" + vendor + "LogoutFail", error, Sentence);
                return null;
            case "_doPay" when vendor == "Oppo":
            // The guard covers both names. The text argument is checked but not used; "method" in
            // the message tells the two payment calls apart.
            case "_doPaymentCheckout" or "_doPaymentSms" when vendor == "Vivo":
                NativeArgs.Text(Owner, method, args);
                plugin.PostError("On" + vendor + "PayFail", error, Sentence, new JsonObject { ["method"] = method });
                return null;
            default:
                throw NativeMethodException.Missing(Owner, method);
        }
    }
}
