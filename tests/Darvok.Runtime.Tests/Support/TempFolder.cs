/*
 * Creates a new folder under the system's temporary path, named by a fresh GUID so that callers do
 * not share one.
 */
namespace Darvok.Runtime.Tests.Support;

internal static class TempFolder
{
    public static string Create()
    {
        var path = Path.Combine(Path.GetTempPath(), "darvok-runtime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
