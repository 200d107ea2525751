using System.Text.Json;

namespace Darvok.Client.Online.Messaging;

/// <summary>Checks that an array payload has exactly the element kinds of its message kind.</summary>
internal static class PayloadShape
{
    /// <summary>Stands for either JSON boolean.</summary>
    public const JsonValueKind Boolean = JsonValueKind.True;

    public static bool Is(JsonElement payload, params JsonValueKind[] kinds)
    {
        if (payload.ValueKind != JsonValueKind.Array || payload.GetArrayLength() != kinds.Length)
        {
            return false;
        }
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = payload[i].ValueKind;
            var matches = kinds[i] == Boolean ? kind is JsonValueKind.True or JsonValueKind.False : kind == kinds[i];
            if (!matches)
            {
                return false;
            }
        }
        return true;
    }
}
