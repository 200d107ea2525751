namespace Darvok.Client.UI.Framework;

/// <summary>Something the back action (the "Cancel" button) may reach: asked in descending <see cref="Priority"/> while active.</summary>
public interface IBackHandler
{
    int Priority { get; }

    bool IsActive { get; }

    /// <summary>True when the back action was consumed.</summary>
    bool OnBackAction();
}
