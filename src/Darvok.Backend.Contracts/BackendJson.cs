using System.Text.Json;

namespace Darvok.Backend.Contracts;

/// <summary>The one JSON setting both sides use: member names as declared, compact, declaration order, strict types.</summary>
public static class BackendJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            // A JSON null where the record holds a non-nullable string is a malformed body, not an empty value.
            RespectNullableAnnotations = true,
            MaxDepth = 16,
            WriteIndented = false,
        };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
