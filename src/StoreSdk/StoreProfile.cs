using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Karst.StoreSdk;

/// <summary>The logged-in user's profile at the store.</summary>
/// <param name="ObjectId">The user's ID at the store.</param>
/// <param name="Name">The name the user shows.</param>
/// <param name="Avatar">The address of the user's picture; empty when none.</param>
/// <param name="OpenId">The user's ID for this game.</param>
/// <param name="UnionId">The user's ID across the games of one publisher; empty when none.</param>
public sealed record StoreProfile(string ObjectId, string Name, string Avatar, string OpenId, string UnionId)
{
    private static readonly JsonSerializerOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The profile as compact JSON: {"objectId":…,"name":…,"avatar":…,"openid":…,"unionid":…}, non-ASCII letters as they are.</summary>
    public string ToJson() => new JsonObject
    {
        ["objectId"] = ObjectId,
        ["name"] = Name,
        ["avatar"] = Avatar,
        ["openid"] = OpenId,
        ["unionid"] = UnionId,
    }.ToJsonString(Relaxed);
}
