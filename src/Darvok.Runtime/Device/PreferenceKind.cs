namespace Darvok.Runtime.Device;

/// <summary>What a preference entry holds; reading it as another kind gives the caller's default.</summary>
public enum PreferenceKind
{
    Int,
    Float,
    String,
}
