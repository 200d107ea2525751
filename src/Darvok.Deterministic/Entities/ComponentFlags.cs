namespace Darvok.Deterministic.Entities;

[Flags]
public enum ComponentFlags
{
    None = 0,

    /// <summary>At most one instance per frame.</summary>
    Singleton = 1,
}
