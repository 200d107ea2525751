namespace Darvok.Runtime.Routines;

/// <summary>Anything a routine can yield: it resumes on the first frame the condition stops waiting.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
