using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Darvok.Runtime.Logging;

namespace Darvok.Desktop.Services;

/// <summary>
/// The small file through which a second game instance on this machine finds the services the first one runs. It lives
/// in the folder that holds the data folder, so that players kept apart with --data-dir still share it.
/// </summary>
internal sealed class ServicesFile(string path)
{
    public const string FILE_NAME = "darvok-services.json";

    private static readonly LogGroup _log = Log.For("Services");
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    public string Path { get; } = path;

    /// <summary>The services file beside the data folder <paramref name="dataFolder"/>.</summary>
    public static ServicesFile Beside(string dataFolder)
    {
        var full = System.IO.Path.GetFullPath(dataFolder).TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var shared = System.IO.Path.GetDirectoryName(full) ?? full;
        return new ServicesFile(System.IO.Path.Combine(shared, FILE_NAME));
    }

    /// <summary>
    /// The services another live instance published, or none: a missing or unreadable file, one whose process is gone,
    /// one that names anything but loopback, or one whose ports do not answer is ignored.
    /// </summary>
    public async Task<ServiceAddresses?> FindLiveAsync(CancellationToken cancellationToken = default)
    {
        ServiceAddresses? found;
        try
        {
            if (!File.Exists(Path))
            {
                return null;
            }
            found = JsonSerializer.Deserialize<ServiceAddresses>(await File.ReadAllTextAsync(Path, cancellationToken));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning($"The services file '{Path}' could not be read and is ignored: {error.Message}");
            return null;
        }
        if (found is null || found.ProcessId == Environment.ProcessId || !IsLoopback(found))
        {
            _log.Warning($"The services file '{Path}' is not one this game wrote and is ignored.");
            return null;
        }
        if (!IsRunning(found.ProcessId))
        {
            _log.Info($"The services file '{Path}' is stale (process {found.ProcessId} is gone) and is ignored.");
            return null;
        }
        var probes = await Task.WhenAll(found.StreamPorts().Select(port => AnswersAsync(port, cancellationToken)));
        if (!probes.All(answered => answered))
        {
            _log.Info($"The services file '{Path}' is stale (its ports do not answer) and is ignored.");
            return null;
        }
        return found;
    }

    /// <summary>Publishes this process's services: written to a temporary file and renamed, so a reader never sees half of it.</summary>
    public void Write(ServiceAddresses addresses)
    {
        var temporary = $"{Path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.WriteAllText(temporary, JsonSerializer.Serialize(addresses));
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The services file '{Path}' could not be written; a second instance will start its own services: {error.Message}");
            File.Delete(temporary);
        }
    }

    /// <summary>Removes the file if it still names this process (a later instance may have replaced it).</summary>
    public void RemoveOwn()
    {
        try
        {
            if (File.Exists(Path) && JsonSerializer.Deserialize<ServiceAddresses>(File.ReadAllText(Path))?.ProcessId == Environment.ProcessId)
            {
                File.Delete(Path);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warning($"The services file '{Path}' could not be removed: {error.Message}");
        }
    }

    private static bool IsLoopback(ServiceAddresses addresses) =>
        IPAddress.TryParse(addresses.Host, out var host) && IPAddress.IsLoopback(host)
        && IsLoopbackUrl(addresses.BackendUrl) && IsLoopbackUrl(addresses.BridgeUrl);

    private static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var address) && address.Scheme == Uri.UriSchemeHttp
        && IPAddress.TryParse(address.Host, out var host) && IPAddress.IsLoopback(host);

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception error) when (error is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static async Task<bool> AnswersAsync(int port, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ProbeTimeout);
        using var client = new TcpClient(AddressFamily.InterNetwork);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            return true;
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            return false;
        }
    }
}
