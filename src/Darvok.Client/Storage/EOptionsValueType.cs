/*
 * Tells which field of an OptionsValue counts; None marks a missing value.
 */
namespace Darvok.Client.Storage;

public enum EOptionsValueType : byte
{
    None = 0,
    Bool = 1,
    Float = 2,
    Int = 3,
    String = 4,
}
