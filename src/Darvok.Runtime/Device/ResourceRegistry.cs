namespace Darvok.Runtime.Device;

/// <summary>
/// Resources the game registers by path ("Settings/Global") and loads later by path and type: texts,
/// settings objects, anything. Paths compare without regard to case or slash direction.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, object> _resources = new(StringComparer.OrdinalIgnoreCase);

    public void Register(string path, object resource) => _resources[Normalize(path)] = resource;

    public void RegisterText(string path, string text) => Register(path, new TextResource(path, text));

    public bool Unregister(string path) => _resources.Remove(Normalize(path));

    /// <summary>The resource at <paramref name="path"/> if it is a <typeparamref name="T"/>; otherwise none.</summary>
    public T? Load<T>(string path) where T : class => _resources.GetValueOrDefault(Normalize(path)) as T;

    public string? LoadText(string path) => Load<TextResource>(path)?.Text;

    /// <summary>Every resource of type <typeparamref name="T"/> under <paramref name="folder"/> (all when empty), in path order.</summary>
    public List<T> LoadAll<T>(string folder = "") where T : class
    {
        var prefix = folder.Length == 0 ? "" : Normalize(folder) + "/";
        return _resources
            .Where(r => r.Key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) && r.Value is T)
            .OrderBy(r => r.Key, StringComparer.OrdinalIgnoreCase)
            .Select(r => (T)r.Value)
            .ToList();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
