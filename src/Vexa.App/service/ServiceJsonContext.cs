using System.Text.Json.Serialization;

namespace Vexa.App.Service;

/// <summary>Compile-time JSON metadata for every service record, so no reflection runs on the request path.</summary>
[JsonSourceGenerationOptions]
[JsonSerializable(typeof(JsonConvertLogin))]
[JsonSerializable(typeof(TranscribesAudio))]
[JsonSerializable(typeof(ConversationJsonToString))]
[JsonSerializable(typeof(DrawRequestJsonToString))]
[JsonSerializable(typeof(JsonConvertRegister))]
[JsonSerializable(typeof(JsonConvertForgot))]
[JsonSerializable(typeof(LoginJsontoString))]
[JsonSerializable(typeof(RegisterRoot))]
[JsonSerializable(typeof(ForgotPassRoot))]
[JsonSerializable(typeof(Root))]
[JsonSerializable(typeof(UserInfo))]
[JsonSerializable(typeof(Version))]
public sealed partial class ServiceJsonContext : JsonSerializerContext
{
}
