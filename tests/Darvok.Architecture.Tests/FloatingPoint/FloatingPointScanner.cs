/*
 * Opens an assembly with its portable symbols, walks the types that pass the filter and collects a
 * Use for each finding. For a method, IsExempt consults the symbols first; MethodUses then checks
 * signature and locals and steps through the IL, and TokenUsesFloatingPoint looks up what a token
 * operand refers to. FloatingPointTypes decodes a type to true when it carries floating point. The
 * IL reader is a struct passed by ref, so that the helpers move one shared position, which has to
 * stand on an opcode when a step begins.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Darvok.Architecture.Tests.FloatingPoint;

/// <summary>
/// Finds every use of floating point in a compiled assembly: fields, signatures and locals of type
/// float or double (arrays and generic arguments too), floating-point constants and conversions in
/// the IL, and every member called, read or written whose signature carries one. Methods whose code
/// lies in one of the exempt source files (read from the portable symbols) are passed over.
/// </summary>
internal static class FloatingPointScanner
{
    /// <summary>One member and what in it is floating point.</summary>
    public sealed record Use(string Member, string What)
    {
        public override string ToString() => $"{Member}: {What}";
    }

    /// <summary>
    /// Without a typeFilter the whole assembly is scanned; the filter receives names as TypeName
    /// builds them. Findings come in metadata order. Portable symbols are required even when
    /// exemptFiles is empty.
    /// </summary>
    public static IReadOnlyList<Use> Scan(string assemblyPath, IReadOnlyCollection<string> exemptFiles, Func<string, bool>? typeFilter = null)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        MetadataReaderProvider? symbols = null;
        try
        {
            // Going on without symbols would leave no way to tell which file a method comes from,
            // so this throws. The callback returns null for a missing file instead of letting
            // OpenRead fail.
            if (!pe.TryOpenAssociatedPortablePdb(assemblyPath, path => File.Exists(path) ? File.OpenRead(path) : null, out symbols, out _) || symbols is null)
            {
                throw new InvalidOperationException($"No portable symbols beside {assemblyPath}: the exempt files cannot be told apart.");
            }
            var pdb = symbols.GetMetadataReader();
            var uses = new List<Use>();
            // Nested types have rows of their own here, so closures and iterator classes made by
            // the compiler are scanned as well.
            foreach (var typeHandle in reader.TypeDefinitions)
            {
                var type = reader.GetTypeDefinition(typeHandle);
                string typeName = TypeName(reader, type);
                if (typeFilter is not null && !typeFilter(typeName))
                {
                    continue;
                }
                // Fields are checked without regard to exemptFiles: the symbols tie source files
                // to methods, not to fields. A floating-point field declared in an exempt file is
                // therefore still reported.
                foreach (var fieldHandle in type.GetFields())
                {
                    var field = reader.GetFieldDefinition(fieldHandle);
                    if (field.DecodeSignature(FloatingPointTypes.Instance, null))
                    {
                        uses.Add(new Use($"{typeName}.{reader.GetString(field.Name)}", "a floating-point field"));
                    }
                }
                foreach (var methodHandle in type.GetMethods())
                {
                    if (IsExempt(pdb, methodHandle, exemptFiles))
                    {
                        continue;
                    }
                    var method = reader.GetMethodDefinition(methodHandle);
                    string member = $"{typeName}.{reader.GetString(method.Name)}";
                    // Reports each kind of use once per method. FloatingPointSamples.Average
                    // converts both a and b to double but gets a single conversion entry.
                    foreach (string what in MethodUses(reader, pe, method).Distinct())
                    {
                        uses.Add(new Use(member, what));
                    }
                }
            }
            return uses;
        }
        finally
        {
            symbols?.Dispose();
        }
    }

    /// <summary>
    /// Yields findings lazily and may repeat one; Scan removes the repeats.
    /// </summary>
    private static IEnumerable<string> MethodUses(MetadataReader reader, PEReader pe, MethodDefinition method)
    {
        if (FloatingPointTypes.Uses(method.DecodeSignature(FloatingPointTypes.Instance, null)))
        {
            yield return "a floating-point parameter or result";
        }
        // An address of zero means that there is no IL body, as for an abstract method. The
        // signature has been checked by then.
        if (method.RelativeVirtualAddress == 0)
        {
            yield break;
        }
        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        // The signature handle is nil when the method has no locals, and decoding it would fail.
        if (!body.LocalSignature.IsNil
            && reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(FloatingPointTypes.Instance, null).Contains(true))
        {
            yield return "a floating-point local";
        }
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            var opCode = ReadOpCode(ref il);
            switch (opCode)
            {
                // Only the opcode is judged here. The literal itself, 4 bytes for ldc.r4 and 8 for
                // ldc.r8, is passed over by SkipOperand below.
                case ILOpCode.Ldc_r4:
                case ILOpCode.Ldc_r8:
                    yield return "a floating-point constant";
                    break;
                case ILOpCode.Conv_r4:
                case ILOpCode.Conv_r8:
                case ILOpCode.Conv_r_un:
                // Ckfinite converts nothing, but it works only on a floating-point value, so it is
                // reported under the same wording.
                case ILOpCode.Ckfinite:
                    yield return "a conversion to floating point";
                    break;
            }
            // Reading the token already consumes its 4 bytes, so the loop continues without
            // SkipOperand; skipping again would take later bytes for opcodes.
            if (OperandIsToken(opCode))
            {
                var handle = MetadataTokens.EntityHandle(il.ReadInt32());
                if (TokenUsesFloatingPoint(reader, handle) is string target)
                {
                    yield return $"uses {target}";
                }
                continue;
            }
            SkipOperand(ref il, opCode);
        }
    }

    /// <summary>The referenced member or type when its signature carries floating point, else null.</summary>
    private static string? TokenUsesFloatingPoint(MetadataReader reader, EntityHandle handle)
    {
        var types = FloatingPointTypes.Instance;
        switch (handle.Kind)
        {
            // Covers float or double named directly, as when a double is boxed.
            case HandleKind.TypeReference:
                return FloatingPointTypes.IsFloatingPoint(reader, (TypeReferenceHandle)handle) ? FullName(reader, (TypeReferenceHandle)handle) : null;
            // Constructed types such as double[] or a list of double have no name of their own in
            // metadata, hence the fixed text.
            case HandleKind.TypeSpecification:
                return reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(types, null) ? "a floating-point type" : null;
            // A member defined in this same assembly. Exemption plays no part here: a method
            // outside the exempt files that calls an exempt one returning double is still
            // reported.
            case HandleKind.MethodDefinition:
            {
                var method = reader.GetMethodDefinition((MethodDefinitionHandle)handle);
                return FloatingPointTypes.Uses(method.DecodeSignature(types, null))
                    ? $"{TypeName(reader, reader.GetTypeDefinition(method.GetDeclaringType()))}.{reader.GetString(method.Name)}"
                    : null;
            }
            case HandleKind.FieldDefinition:
            {
                var field = reader.GetFieldDefinition((FieldDefinitionHandle)handle);
                return field.DecodeSignature(types, null)
                    ? $"{TypeName(reader, reader.GetTypeDefinition(field.GetDeclaringType()))}.{reader.GetString(field.Name)}"
                    : null;
            }
            case HandleKind.MemberReference:
            {
                var member = reader.GetMemberReference((MemberReferenceHandle)handle);
                // The declaring type is checked apart from the signature, because for Add on a
                // list of double the signature holds only the type parameter; the double appears
                // in the parent alone.
                bool parent = member.Parent.Kind == HandleKind.TypeSpecification
                    && reader.GetTypeSpecification((TypeSpecificationHandle)member.Parent).DecodeSignature(types, null);
                // Methods and fields share this table but encode their signatures differently, so
                // the kind decides which decoder may be used.
                bool signature = member.GetKind() == MemberReferenceKind.Method
                    ? FloatingPointTypes.Uses(member.DecodeMethodSignature(types, null))
                    : member.DecodeFieldSignature(types, null);
                return parent || signature ? $"{ParentName(reader, member.Parent)}.{reader.GetString(member.Name)}" : null;
            }
            case HandleKind.MethodSpecification:
            {
                // Checks the type arguments of a generic call first, then the generic method
                // itself, which is a definition or a member reference and so ends the recursion
                // after one step.
                var instantiation = reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                return instantiation.DecodeSignature(types, null).Contains(true)
                    ? "a method instantiated over floating point"
                    : TokenUsesFloatingPoint(reader, instantiation.Method);
            }
            // Reached through calli, whose operand is a bare signature without a member name.
            case HandleKind.StandaloneSignature:
                return FloatingPointTypes.Uses(reader.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(types, null))
                    ? "an indirect call with floating point"
                    : null;
            // Includes types defined in this assembly: naming one is no finding, since its own
            // fields and methods are scanned in their own right.
            default:
                return null;
        }
    }

    /// <summary>
    /// A method is exempt only if every source document it touches is on the list, so code that
    /// mixes in another file is still scanned.
    /// </summary>
    private static bool IsExempt(MetadataReader pdb, MethodDefinitionHandle method, IReadOnlyCollection<string> exemptFiles)
    {
        if (exemptFiles.Count == 0)
        {
            return false;
        }
        var information = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        var documents = new HashSet<DocumentHandle>();
        // The document is nil when a method spans several files; the sequence points then name
        // them.
        if (!information.Document.IsNil)
        {
            documents.Add(information.Document);
        }
        foreach (var point in information.GetSequencePoints())
        {
            documents.Add(point.Document);
        }
        // The count test is needed because All is true for an empty set: a method without any
        // source document would otherwise count as exempt.
        return documents.Count > 0 && documents.All(document =>
        {
            // Matches the end of the path, since the symbols hold the path from the build machine.
            // The added slash makes "src/" match a whole folder name, so a folder called "mysrc"
            // does not qualify.
            string name = pdb.GetString(pdb.GetDocument(document).Name).Replace('\\', '/');
            return exemptFiles.Any(file => name.EndsWith("/" + file, StringComparison.Ordinal));
        });
    }

    /// <summary>
    /// Two-byte opcodes start with 0xFE and are joined into one value: FE 01 becomes 0xFE01, which
    /// is ceq. Other bytes are the opcode by themselves.
    /// </summary>
    private static ILOpCode ReadOpCode(ref BlobReader il)
    {
        byte first = il.ReadByte();
        return first == 0xFE ? (ILOpCode)(0xFE00 | il.ReadByte()) : (ILOpCode)first;
    }

    /// <summary>
    /// Lists opcodes followed by a 4-byte metadata token. Ldstr is left out because its token names
    /// a user string, not an entity; SkipOperand handles it.
    /// </summary>
    private static bool OperandIsToken(ILOpCode opCode) => opCode switch
    {
        ILOpCode.Jmp or ILOpCode.Call or ILOpCode.Calli or ILOpCode.Callvirt or ILOpCode.Newobj
            or ILOpCode.Cpobj or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Castclass or ILOpCode.Isinst
            or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Box or ILOpCode.Newarr
            or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
            or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Refanyval or ILOpCode.Mkrefany
            or ILOpCode.Ldtoken or ILOpCode.Ldftn or ILOpCode.Ldvirtftn or ILOpCode.Initobj or ILOpCode.Constrained
            or ILOpCode.Sizeof => true,
        _ => false,
    };

    /// <summary>
    /// An opcode not listed moves nothing, so one that has an operand needs an entry here or in
    /// OperandIsToken.
    /// </summary>
    private static void SkipOperand(ref BlobReader il, ILOpCode opCode)
    {
        switch (opCode)
        {
            case ILOpCode.Switch:
                il.Offset += il.ReadInt32() * 4;
                break;
            case ILOpCode.Ldc_i8:
            case ILOpCode.Ldc_r8:
                il.Offset += 8;
                break;
            // Four bytes: 32-bit literals, the string token and the offsets of long branches.
            case ILOpCode.Ldc_i4:
            case ILOpCode.Ldc_r4:
            case ILOpCode.Ldstr:
            case ILOpCode.Br:
            case ILOpCode.Brfalse:
            case ILOpCode.Brtrue:
            case ILOpCode.Beq:
            case ILOpCode.Bge:
            case ILOpCode.Bgt:
            case ILOpCode.Ble:
            case ILOpCode.Blt:
            case ILOpCode.Bne_un:
            case ILOpCode.Bge_un:
            case ILOpCode.Bgt_un:
            case ILOpCode.Ble_un:
            case ILOpCode.Blt_un:
            case ILOpCode.Leave:
                il.Offset += 4;
                break;
            // Two bytes: argument and local indexes in their long form.
            case ILOpCode.Ldarg:
            case ILOpCode.Ldarga:
            case ILOpCode.Starg:
            case ILOpCode.Ldloc:
            case ILOpCode.Ldloca:
            case ILOpCode.Stloc:
                il.Offset += 2;
                break;
            // One byte: short indexes, small literals, short branch offsets and the alignment of
            // the unaligned prefix.
            case ILOpCode.Ldarg_s:
            case ILOpCode.Ldarga_s:
            case ILOpCode.Starg_s:
            case ILOpCode.Ldloc_s:
            case ILOpCode.Ldloca_s:
            case ILOpCode.Stloc_s:
            case ILOpCode.Ldc_i4_s:
            case ILOpCode.Br_s:
            case ILOpCode.Brfalse_s:
            case ILOpCode.Brtrue_s:
            case ILOpCode.Beq_s:
            case ILOpCode.Bge_s:
            case ILOpCode.Bgt_s:
            case ILOpCode.Ble_s:
            case ILOpCode.Blt_s:
            case ILOpCode.Bne_un_s:
            case ILOpCode.Bge_un_s:
            case ILOpCode.Bgt_un_s:
            case ILOpCode.Ble_un_s:
            case ILOpCode.Blt_un_s:
            case ILOpCode.Leave_s:
            case ILOpCode.Unaligned:
                il.Offset += 1;
                break;
        }
    }

    /// <summary>
    /// Builds names in the form of Type.FullName, which the filter in FloatingPointGuardTests
    /// relies on. A nested type takes its namespace from the outermost type through the recursion,
    /// giving for example "Darvok.Architecture.Tests.FloatingPoint.FloatingPointScanner+Use".
    /// </summary>
    private static string TypeName(MetadataReader reader, TypeDefinition type)
    {
        string name = reader.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return $"{TypeName(reader, reader.GetTypeDefinition(declaring))}+{name}";
        }
        string space = reader.GetString(type.Namespace);
        return space.Length == 0 ? name : $"{space}.{name}";
    }

    private static string FullName(MetadataReader reader, TypeReferenceHandle handle)
    {
        var type = reader.GetTypeReference(handle);
        return $"{reader.GetString(type.Namespace)}.{reader.GetString(type.Name)}";
    }

    /// <summary>
    /// A constructed generic parent has no name row to read, so Add on a list of double appears as
    /// "(generic type).Add".
    /// </summary>
    private static string ParentName(MetadataReader reader, EntityHandle parent) => parent.Kind switch
    {
        HandleKind.TypeReference => FullName(reader, (TypeReferenceHandle)parent),
        HandleKind.TypeDefinition => TypeName(reader, reader.GetTypeDefinition((TypeDefinitionHandle)parent)),
        _ => "(generic type)",
    };
}
