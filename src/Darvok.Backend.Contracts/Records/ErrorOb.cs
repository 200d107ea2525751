namespace Darvok.Backend.Contracts.Records;

/// <summary>The error part of every response; code 0 means success.</summary>
public sealed class ErrorOb
{
    public int code { get; set; }
    public string message { get; set; } = "";
}
