using System.Text.Json.Serialization;

namespace HoopHop.Contracts;

/// <summary>Source-generated JSON for every message, camelCase as the wire has it.</summary>
// Strict on purpose: a missing member or a null where the record has none is refused, not defaulted.
[JsonSourceGenerationOptions(
    System.Text.Json.JsonSerializerDefaults.Web,
    RespectNullableAnnotations = true,
    RespectRequiredConstructorParameters = true,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SignInRequest))]
[JsonSerializable(typeof(SessionResponse))]
[JsonSerializable(typeof(SetNameRequest))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(PostScoreRequest))]
[JsonSerializable(typeof(PostScoreResponse))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(AroundMePage))]
[JsonSerializable(typeof(PushRegistrationResponse))]
[JsonSerializable(typeof(OperatorMessageRequest))]
[JsonSerializable(typeof(OperatorMessageResponse))]
[JsonSerializable(typeof(PushMessage))]
[JsonSerializable(typeof(Daily.DailyTodayResponse))]
[JsonSerializable(typeof(Daily.DailyPostRequest))]
[JsonSerializable(typeof(Daily.DailyPostResponse))]
[JsonSerializable(typeof(Daily.VerifyRequest))]
[JsonSerializable(typeof(Daily.VerifyResult))]
public sealed partial class ContractsJsonContext : JsonSerializerContext
{
    /// <summary>Makes options (such as a web framework's own) read and write exactly as this context does.</summary>
    public static void Apply(System.Text.Json.JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.TypeInfoResolverChain.Insert(0, Default);
        options.RespectNullableAnnotations = true;
        options.RespectRequiredConstructorParameters = true;
        options.NumberHandling = JsonNumberHandling.Strict;
    }
}
