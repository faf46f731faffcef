/*
 * Works out which types of an assembly depend on which others by reading its metadata and IL,
 * without loading or running it. The constructor does all the work: for each type definition it
 * clears the found set, lets ReadType fill it, and merges the result into the entry of the
 * enclosing top-level type. Handles reach the set through AddType and AddMember, and signatures
 * through SignatureTypes, whose callbacks run while the metadata library decodes them. Callers
 * then need only Uses, which holds plain strings.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace BeatDuel.Tests.Game;

/// <summary>
/// Reads an assembly's metadata and tells, for each of its top-level types, which of the assembly's own
/// top-level types it names: base type, interfaces, fields, properties, events, method signatures, generic
/// arguments and constraints, attributes, locals, caught exceptions and every type, method or field token in
/// its method bodies. Nested types (closures, lambdas, async and iterator state machines too) count as part
/// of the top-level type that declares them.
/// </summary>
public sealed class TypeReferenceReader
{
    /// <summary>
    /// Reads memory owned by the PEReader, which is disposed when the constructor ends, so this
    /// field and the methods that rely on it must not be used after that.
    /// </summary>
    readonly MetadataReader md;
    readonly SignatureTypes types;
    /// <summary>
    /// Holds raw handles, nested types included, for the one type definition being read; the
    /// constructor turns them into top-level names.
    /// </summary>
    readonly HashSet<TypeDefinitionHandle> found = [];

    /// <summary>Full name ("Namespace.Name") of each top-level type to the full names of the assembly's top-level types it uses.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> Uses { get; }

    public TypeReferenceReader(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        md = pe.GetMetadataReader();
        types = new SignatureTypes(this);
        var uses = new Dictionary<string, HashSet<string>>();
        // Nested types appear here as definitions of their own. A closure inside A.B that calls a
        // method of A.C is read separately, but TopName gives A.B as its owner, so A.C lands in
        // the set of A.B.
        foreach (var h in md.TypeDefinitions)
        {
            var owner = TopName(h);
            if (owner == null) continue;
            // The entry is made before anything is found, so a type that uses no other still
            // appears, with an empty set.
            if (!uses.TryGetValue(owner, out var set)) uses[owner] = set = [];
            found.Clear();
            ReadType(pe, h);
            foreach (var t in found)
            {
                var name = TopName(t);
                // Uses between a type and its own nested types drop out here, because both sides
                // have the same top-level name.
                if (name != null && name != owner) set.Add(name);
            }
        }
        // The values are cast one by one because IReadOnlyDictionary is invariant in its value
        // type, so the dictionary of HashSet values could not be assigned directly.
        Uses = uses.ToDictionary(p => p.Key, p => (IReadOnlySet<string>)p.Value);
    }

    /// <summary>The full name of the top-level type that holds <paramref name="h"/>; null for the module's own &lt;Module&gt;.</summary>
    string? TopName(TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        while (t.GetDeclaringType() is { IsNil: false } outer) t = md.GetTypeDefinition(outer);
        var name = md.GetString(t.Name);
        if (name == "<Module>") return null;
        // Taken from the outermost type, since nested types carry no namespace of their own in the
        // metadata.
        var ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// The decode calls discard their results: they are made for their side effect, since decoding
    /// makes SignatureTypes record the types it meets.
    /// </summary>
    void ReadType(PEReader pe, TypeDefinitionHandle h)
    {
        var t = md.GetTypeDefinition(h);
        AddType(t.BaseType);
        foreach (var i in t.GetInterfaceImplementations()) AddType(md.GetInterfaceImplementation(i).Interface);
        Attributes(t.GetCustomAttributes());
        GenericParameters(t.GetGenericParameters());
        foreach (var f in t.GetFields())
        {
            var field = md.GetFieldDefinition(f);
            field.DecodeSignature(types, default);
            Attributes(field.GetCustomAttributes());
        }
        foreach (var p in t.GetProperties())
        {
            var prop = md.GetPropertyDefinition(p);
            prop.DecodeSignature(types, default);
            Attributes(prop.GetCustomAttributes());
        }
        foreach (var e in t.GetEvents())
        {
            var ev = md.GetEventDefinition(e);
            AddType(ev.Type);
            Attributes(ev.GetCustomAttributes());
        }
        foreach (var m in t.GetMethods())
        {
            var method = md.GetMethodDefinition(m);
            method.DecodeSignature(types, default);
            Attributes(method.GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            // Methods without an IL body, such as abstract ones, have a relative address of zero,
            // so there is nothing to read for them.
            if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
        }
        // Covers explicit interface implementations and overrides, whose link to the declared
        // method is stored apart from the method itself.
        foreach (var impl in t.GetMethodImplementations()) AddMember(md.GetMethodImplementation(impl).MethodDeclaration);
    }

    void GenericParameters(GenericParameterHandleCollection ps)
    {
        foreach (var p in ps)
        {
            var gp = md.GetGenericParameter(p);
            Attributes(gp.GetCustomAttributes());
            foreach (var c in gp.GetConstraints()) AddType(md.GetGenericParameterConstraint(c).Type);
        }
    }

    void Attributes(CustomAttributeHandleCollection attrs)
    {
        foreach (var a in attrs) AddMember(md.GetCustomAttribute(a).Constructor);
    }

    void Body(MethodBodyBlock body)
    {
        // The empty loop has nothing to do with the decoded locals; decoding them is what records
        // their types.
        if (!body.LocalSignature.IsNil)
            foreach (var local in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(types, default)) { }
        // Finally and fault regions have a nil catch type, which AddType ignores.
        foreach (var region in body.ExceptionRegions) AddType(region.CatchType);
        var il = body.GetILReader();
        // Walks the IL one instruction at a time. Each branch must advance by exactly the
        // operand's size, or the next operand byte would be read as an opcode.
        while (il.RemainingBytes > 0)
        {
            var op = ReadOpCode(ref il);
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineSig:
                    AddMember(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores its case count and then one 4-byte target per case: with 3
                    // cases, 4 bytes are read here and 12 are skipped.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                default:
                    il.Offset += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    /// <summary>Adds the type that declares a method or field, its signature's types, and a generic method's arguments.</summary>
    internal void AddMember(EntityHandle h)
    {
        if (h.IsNil) return;
        switch (h.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                found.Add(m.GetDeclaringType());
                m.DecodeSignature(types, default);
                break;
            }
            case HandleKind.FieldDefinition:
            {
                var f = md.GetFieldDefinition((FieldDefinitionHandle)h);
                found.Add(f.GetDeclaringType());
                f.DecodeSignature(types, default);
                break;
            }
            // Used for members of other assemblies and of constructed generic types. For a call to
            // Add on a List of Foo the parent is a type specification, so Foo is recorded even
            // though List is not.
            case HandleKind.MemberReference:
            {
                var r = md.GetMemberReference((MemberReferenceHandle)h);
                AddType(r.Parent);
                if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(types, default);
                else r.DecodeFieldSignature(types, default);
                break;
            }
            case HandleKind.MethodSpecification:
            {
                var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                // A generic call such as Make with type argument Foo gives the method's own types
                // through AddMember, and Foo through the instantiation signature decoded next.
                AddMember(s.Method);
                s.DecodeSignature(types, default);
                break;
            }
            case HandleKind.StandaloneSignature:
            {
                var s = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                if (s.GetKind() == StandaloneSignatureKind.Method) s.DecodeMethodSignature(types, default);
                else s.DecodeLocalSignature(types, default);
                break;
            }
            default:
                AddType(h);
                break;
        }
    }

    /// <summary>
    /// Type references, which point outside the assembly, match no case and are left out. Passing
    /// the two method kinds on to AddMember cannot loop, because AddMember handles both in cases of
    /// its own.
    /// </summary>
    internal void AddType(EntityHandle h)
    {
        if (h.IsNil) return;
        switch (h.Kind)
        {
            case HandleKind.TypeDefinition:
                found.Add((TypeDefinitionHandle)h);
                break;
            case HandleKind.TypeSpecification:
                md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(types, default);
                break;
            case HandleKind.MethodDefinition:
            case HandleKind.MemberReference:
                AddMember(h);
                break;
        }
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static OpCode ReadOpCode(ref BlobReader il)
    {
        short value = il.ReadByte();
        // 0xFE introduces a two-byte opcode. The bytes FE 01 combine to 0xFE01, which as a short
        // is -511, the same signed form that OpCode.Value uses, so the lookup key matches.
        if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
        return OpCodesByValue.TryGetValue(value, out var op)
            ? op
            : throw new BadImageFormatException($"unknown IL opcode 0x{value:X} at {il.Offset}");
    }

    /// <summary>
    /// Gives the bytes to skip for operands that Body does not read itself; tokens and switch
    /// tables are dealt with there and do not reach this method.
    /// </summary>
    static int OperandSize(OperandType t) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4, // InlineBrTarget, InlineI, InlineString, ShortInlineR
    };

    /// <summary>Adds the assembly's own types that a signature names to the reader's set.</summary>
    sealed class SignatureTypes(TypeReferenceReader reader) : ISignatureTypeProvider<Unit, Unit>
    {
        /// <summary>
        /// The decoder visits inner types first: in a dictionary from string to Foo[] this runs for
        /// Foo, so the array and generic callbacks have nothing left to add.
        /// </summary>
        public Unit GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle h, byte kind)
        {
            reader.found.Add(h);
            return default;
        }

        public Unit GetTypeFromSpecification(MetadataReader r, Unit context, TypeSpecificationHandle h, byte kind)
        {
            reader.AddType(h);
            return default;
        }

        public Unit GetTypeFromReference(MetadataReader r, TypeReferenceHandle h, byte kind) => default;
        public Unit GetPrimitiveType(PrimitiveTypeCode typeCode) => default;
        public Unit GetSZArrayType(Unit elementType) => default;
        public Unit GetArrayType(Unit elementType, ArrayShape shape) => default;
        public Unit GetByReferenceType(Unit elementType) => default;
        public Unit GetPointerType(Unit elementType) => default;
        public Unit GetPinnedType(Unit elementType) => default;
        public Unit GetGenericInstantiation(Unit genericType, ImmutableArray<Unit> typeArguments) => default;
        public Unit GetGenericTypeParameter(Unit context, int index) => default;
        public Unit GetGenericMethodParameter(Unit context, int index) => default;
        public Unit GetFunctionPointerType(MethodSignature<Unit> signature) => default;
        public Unit GetModifiedType(Unit modifier, Unit unmodifiedType, bool isRequired) => default;
    }

    /// <summary>
    /// Carries no data: the provider interface demands a result type and a context type, but the
    /// reader needs only the side effects of the callbacks.
    /// </summary>
    readonly struct Unit;
}
