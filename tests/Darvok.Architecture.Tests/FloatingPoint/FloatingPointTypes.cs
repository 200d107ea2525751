/*
 * Answers whether a metadata signature mentions a floating-point type by having the signature
 * decoder build a bool where it would otherwise build a type. The decoder calls in from the
 * innermost element outwards: named and primitive types give the first answers, and arrays,
 * pointers and generic instantiations pass on or combine the answers beneath them. Uses folds a
 * decoded method's return type and parameters into one result.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Darvok.Architecture.Tests.FloatingPoint;

/// <summary>Decodes a signature to one answer: does <c>float</c> or <c>double</c> appear anywhere in it.</summary>
internal sealed class FloatingPointTypes : ISignatureTypeProvider<bool, object?>
{
    public static readonly FloatingPointTypes Instance = new();

    /// <summary>
    /// Half and MathF have no primitive type code, so only the name can reveal them. Single and
    /// Double normally arrive as primitive codes in signatures, but appear by name when a type
    /// reference points at them.
    /// </summary>
    public static bool IsFloatingPoint(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        return reader.StringComparer.Equals(type.Namespace, "System")
            && (reader.StringComparer.Equals(type.Name, "Single") || reader.StringComparer.Equals(type.Name, "Double")
                || reader.StringComparer.Equals(type.Name, "Half") || reader.StringComparer.Equals(type.Name, "MathF"));
    }

    public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode is PrimitiveTypeCode.Single or PrimitiveTypeCode.Double;

    /// <summary>
    /// A type defined in the inspected assembly counts as free of floating point; its fields are
    /// not looked into.
    /// </summary>
    public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => false;

    public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => IsFloatingPoint(reader, handle);

    public bool GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
        reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

    public bool GetSZArrayType(bool elementType) => elementType;

    public bool GetArrayType(bool elementType, ArrayShape shape) => elementType;

    public bool GetByReferenceType(bool elementType) => elementType;

    public bool GetPointerType(bool elementType) => elementType;

    public bool GetPinnedType(bool elementType) => elementType;

    public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => genericType || typeArguments.Contains(true);

    public bool GetGenericMethodParameter(object? genericContext, int index) => false;

    public bool GetGenericTypeParameter(object? genericContext, int index) => false;

    /// <summary>
    /// Only the modified type counts; a floating-point type used purely as the modifier is dropped.
    /// </summary>
    public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => unmodifiedType;

    public bool GetFunctionPointerType(MethodSignature<bool> signature) => Uses(signature);

    public static bool Uses(MethodSignature<bool> signature) => signature.ReturnType || signature.ParameterTypes.Contains(true);
}
