using System.Text.Json;

namespace Darvok.Client.Storage;

/// <summary>JSON arrays kept inside a wrapper object whose only member is "Items"; objects are written field by field, in order.</summary>
public static class JsonHelper
{
    /// <summary>Fields by their own names, in declaration order, compact.</summary>
    public static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    private static readonly JsonSerializerOptions _pretty = new(Options) { WriteIndented = true };

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? _pretty : Options);

    /// <summary>The wrapped array; throws <see cref="JsonException"/> for text that is not such a wrapper.</summary>
    public static T[] FromJson<T>(string json) =>
        JsonSerializer.Deserialize<Wrapper<T>>(json, Options)?.Items ?? throw new JsonException("The text holds no \"Items\" array.");

    /// <summary>The wrapped array, or none (and false) for text that does not read as one.</summary>
    public static bool TryFromJson<T>(string json, out T[] items)
    {
        try
        {
            items = FromJson<T>(json);
            return true;
        }
        catch (JsonException)
        {
            items = [];
            return false;
        }
    }

    private sealed class Wrapper<T>
    {
        public T[]? Items;
    }
}
