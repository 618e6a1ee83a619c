/*
 * Carries a Sign in with Apple outcome in mutable fields, which LoginCompletedCallback checks,
 * marks with a code and turns into JSON for the waiting script callback.
 */
using System.Text;
using System.Text.Json;

/// <summary>The result record of Sign in with Apple.</summary>
public sealed partial class NativeCall
{
    public enum UserDetectionStatus
    {
        LikelyReal = 0,
        Unknown = 1,
        Unsupported = 2,
    }

    /// <summary>Who signed in, or why nobody did; its JSON keeps the members in this order.</summary>
    public sealed class UserInfo
    {
        public string userId = "";
        public string email = "";
        public string displayName = "";
        public string idToken = "";
        public string error = "";
        public UserDetectionStatus userDetectionStatus;
        /// <summary>
        /// LoginCompletedCallback sets 0 when userId is not empty; otherwise it sends a fixed
        /// {"code":1} and does not serialize this record.
        /// </summary>
        public int code;

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            // This inner using must end before the buffer is read, because disposing the writer
            // flushes its pending bytes into the stream.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                json.WriteStartObject();
                json.WriteString("userId", userId ?? "");
                json.WriteString("email", email ?? "");
                json.WriteString("displayName", displayName ?? "");
                json.WriteString("idToken", idToken ?? "");
                json.WriteString("error", error ?? "");
                json.WriteNumber("userDetectionStatus", (int)userDetectionStatus);
                json.WriteNumber("code", code);
                json.WriteEndObject();
            }
            // GetBuffer gives the whole backing array, spare capacity included, so Length limits
            // decoding to the bytes written.
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }
}
