namespace Darvok.Runtime.Platform.Raylib;

/// <summary>
/// The thread a native resource belongs to. The library's window, GPU objects and sounds are made and freed on the
/// thread that opened them; a call from any other (a signal handler, a task's continuation) is refused with an
/// exception instead of reaching the driver from the wrong thread, where it corrupts memory and ends the process.
/// </summary>
internal sealed class OwnerThread
{
    private readonly string _what;
    private int _id;

    public OwnerThread(string what)
    {
        _what = what;
        _id = Environment.CurrentManagedThreadId;
    }

    /// <summary>From now on the calling thread is the owner (the window's thread, once it opens).</summary>
    public void Claim() => _id = Environment.CurrentManagedThreadId;

    public void Check(string call)
    {
        if (Environment.CurrentManagedThreadId != _id)
        {
            throw new InvalidOperationException($"{call} was called on thread {Environment.CurrentManagedThreadId}; the {_what} belongs to thread {_id}.");
        }
    }
}
