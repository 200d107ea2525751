namespace Darvok.Realtime.Client.Callbacks;

/// <summary>Problems the server reports outside an operation.</summary>
public interface IErrorInfoCallback
{
    void OnErrorInfo(string message);
}
