using System.Text.Json;
using System.Text.Json.Serialization;

namespace GulpCity.Wire;

/// <summary>The JSON both sides speak: camelCase names, no comments or trailing commas, numbers as numbers.</summary>
public static class WireJson
{
    public static readonly JsonSerializerOptions Options = Configure(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    /// <summary>Sets <paramref name="options"/> to the wire's rules (for a host that owns its options object).</summary>
    public static JsonSerializerOptions Configure(JsonSerializerOptions options)
    {
        options.PropertyNamingPolicy = JsonNamingPolicy.CamelCase;
        options.PropertyNameCaseInsensitive = true;
        options.NumberHandling = JsonNumberHandling.Strict;
        options.DefaultIgnoreCondition = JsonIgnoreCondition.Never;
        options.TypeInfoResolverChain.Insert(0, WireJsonContext.Default);
        return options;
    }
}

/// <summary>Serializers made at build time for every wire record: no reflection on the hot path.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(DeviceSignInRequest))]
[JsonSerializable(typeof(SessionAnswer))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(ProfileAnswer))]
[JsonSerializable(typeof(ProfilesRequest))]
[JsonSerializable(typeof(ProfilesAnswer))]
[JsonSerializable(typeof(SubmitScoreRequest))]
[JsonSerializable(typeof(SubmitScoreAnswer))]
[JsonSerializable(typeof(LeaderboardEntry))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(AchievementProgressRequest))]
[JsonSerializable(typeof(AchievementAnswer))]
[JsonSerializable(typeof(AchievementsAnswer))]
[JsonSerializable(typeof(ErrorAnswer))]
public sealed partial class WireJsonContext : JsonSerializerContext;
