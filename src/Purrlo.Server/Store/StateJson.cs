using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Purrlo.Server.Game;

namespace Purrlo.Server.Store;

/// <summary>
/// A player's whole state as one JSON document (what a cluster keeps per player grain). What the SQLite store
/// does not keep (the interaction in progress) is left out here too.
/// </summary>
public static class StateJson
{
    static readonly JsonSerializerOptions Options = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver
        {
            Modifiers =
            {
                ti =>
                {
                    if (ti.Type != typeof(PlayerState)) return;
                    foreach (var p in ti.Properties)
                        if (p.Name is nameof(PlayerState.Visit) or nameof(PlayerState.LastVisitEndMs)) p.ShouldSerialize = (_, _) => false;
                },
            },
        },
    };

    public static string Serialize(PlayerState s) => JsonSerializer.Serialize(s, Options);

    public static PlayerState Deserialize(string json) =>
        JsonSerializer.Deserialize<PlayerState>(json, Options) ?? throw new JsonException("empty player state");
}
