/*
 * Lists which types of an assembly name which others, by reading the compiled file's metadata
 * tables and IL bytes. Scan opens the file and runs one Scanner over every type definition.
 * Scanner collects handles and signatures from each type's members and bodies, Resolve and
 * Provider turn them into type definitions of the same assembly, and Add stores the result under
 * the outermost types. Type sets the current source type that Add reads, so types are scanned one
 * after another.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Glintwork.Tests.Support;

/// <summary>One use of a type of the same assembly: who names it, whom, and where (for the failure message).</summary>
public readonly record struct TypeReference(string From, string To, string Where);

/// <summary>
/// Reads an assembly's metadata (not loading it for execution) and lists, for every type it defines, the other
/// types of the same assembly that it names: base type, interfaces, generic constraints, fields, properties,
/// events, method signatures, attributes, locals, and every type, method and field token in its method bodies.
/// Compiler-made nested types (closures, iterators, async machines) count as their outermost declaring type, so
/// a lambda's body is charged to the type that wrote it.
/// </summary>
public static class TypeReferenceScanner
{
    /// <summary>
    /// The file must hold managed metadata, or the reader throws. Results come out of a hash set,
    /// so callers should not rely on their order. Only strings leave the method, which lets the
    /// stream and readers be disposed on return.
    /// </summary>
    public static List<TypeReference> Scan(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var scan = new Scanner(md, pe);
        // The definition table holds nested types as rows of their own, so this flat loop reaches
        // them without recursion.
        foreach (var h in md.TypeDefinitions) scan.Type(h);
        return scan.Found.ToList();
    }

    /// <summary>The full name of a type, nested types written Outer+Inner as reflection does.</summary>
    public static string FullName(MetadataReader md, TypeDefinitionHandle h)
    {
        // Metadata leaves the namespace of a nested type empty, so it has to come from the
        // outermost type through the recursion. For C inside B in namespace N, the inner call
        // returns "N.B" and the result is "N.B+C". A type in the global namespace gets no leading
        // dot.
        var t = md.GetTypeDefinition(h);
        string name = md.GetString(t.Name);
        var outer = t.GetDeclaringType();
        if (!outer.IsNil) return FullName(md, outer) + "+" + name;
        string ns = md.GetString(t.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Holds the state of one scan. Handles are row numbers that mean something only with the
    /// reader they came from, so a scanner must not be shared between assemblies.
    /// </summary>
    sealed class Scanner(MetadataReader md, PEReader pe)
    {
        /// <summary>
        /// Record equality compares all three strings, so a body that names a type ten times gives
        /// one entry, while the same pair found in two members gives two.
        /// </summary>
        public readonly HashSet<TypeReference> Found = [];
        readonly Provider provider = new();
        /// <summary>
        /// The outermost type now being charged, as name and handle. Type sets both together before
        /// its first Add.
        /// </summary>
        string from = "";
        TypeDefinitionHandle fromHandle;

        /// <summary>
        /// Maps each opcode to the kind of operand that follows it, built by reflection over the
        /// static fields of OpCodes. Keys are signed shorts, so two-byte opcodes are negative: ceq,
        /// 0xFE01, is stored as -511.
        /// </summary>
        static readonly Dictionary<short, OperandType> operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value, o => o.OperandType);

        TypeDefinitionHandle Outermost(TypeDefinitionHandle h)
        {
            // Each round asks for the declaring type of the h just assigned, so the climb
            // continues through any nesting depth and stops at a type with no declaring type.
            for (var outer = md.GetTypeDefinition(h).GetDeclaringType(); !outer.IsNil; outer = md.GetTypeDefinition(h).GetDeclaringType())
                h = outer;
            return h;
        }

        void Add(IEnumerable<TypeDefinitionHandle> targets, string where)
        {
            // The lazy sequences passed in are run here, while the source fields still belong to
            // the type that produced them.
            foreach (var t in targets)
            {
                var outer = Outermost(t);
                // Both sides are reduced to outermost types before comparing, so uses between a
                // type and its nested types, or between two types nested in the same one, are not
                // listed.
                if (outer == fromHandle) continue;
                Found.Add(new TypeReference(from, FullName(md, outer), where));
            }
        }

        public void Type(TypeDefinitionHandle h)
        {
            // The source is the outermost type, while self keeps the nested type's own name for
            // the Where text. A field of a closure inside N.A is charged to N.A, but its Where
            // shows the closure.
            fromHandle = Outermost(h);
            from = FullName(md, fromHandle);
            var t = md.GetTypeDefinition(h);
            string self = FullName(md, h);

            // Interfaces have no base type, and resolving is skipped for them.
            if (!t.BaseType.IsNil) Add(Resolve(t.BaseType), $"base type of {self}");
            foreach (var ih in t.GetInterfaceImplementations())
                Add(Resolve(md.GetInterfaceImplementation(ih).Interface), $"interface of {self}");
            GenericParameters(t.GetGenericParameters(), self);
            Attributes(t.GetCustomAttributes(), self);

            foreach (var fh in t.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                string where = $"field {self}.{md.GetString(f.Name)}";
                Add(f.DecodeSignature(provider, null), where);
                Attributes(f.GetCustomAttributes(), where);
            }
            foreach (var ph in t.GetProperties())
            {
                var p = md.GetPropertyDefinition(ph);
                var sig = p.DecodeSignature(provider, null);
                string where = $"property {self}.{md.GetString(p.Name)}";
                // For a property the return type is the property's own type, and the parameter
                // types are those of an indexer. Each is already a list of definitions, hence the
                // flattening.
                Add(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x)), where);
                Attributes(p.GetCustomAttributes(), where);
            }
            foreach (var eh in t.GetEvents())
            {
                var e = md.GetEventDefinition(eh);
                // An event stores its delegate type as a handle rather than as a signature, so it
                // goes through Resolve. Its accessors are ordinary methods and are covered by the
                // method loop.
                Add(Resolve(e.Type), $"event {self}.{md.GetString(e.Name)}");
            }
            foreach (var mh in t.GetMethods()) Method(mh, self);
        }

        void Method(MethodDefinitionHandle mh, string self)
        {
            var m = md.GetMethodDefinition(mh);
            string where = $"method {self}.{md.GetString(m.Name)}";
            var sig = m.DecodeSignature(provider, null);
            Add(sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x)), $"signature of {where}");
            GenericParameters(m.GetGenericParameters(), where);
            Attributes(m.GetCustomAttributes(), where);
            // Attributes on the return value are found here too, because metadata keeps them on a
            // parameter row with sequence number zero.
            foreach (var prh in m.GetParameters()) Attributes(md.GetParameter(prh).GetCustomAttributes(), where);
            // Abstract and extern methods have no IL, which shows as address zero. Their signature
            // and attributes have been recorded by this point.
            if (m.RelativeVirtualAddress == 0) return;

            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                Add(md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null).SelectMany(x => x), $"locals of {where}");
            Add(BodyTokens(body.GetILReader()).SelectMany(Resolve), $"body of {where}");
        }

        /// <summary>
        /// Steps through the IL one instruction at a time and yields the metadata tokens among the
        /// operands. Every operand must be skipped by its exact size, because one wrong step would
        /// make the next operand byte be read as an opcode. An opcode missing from the table
        /// throws.
        /// </summary>
        IEnumerable<EntityHandle> BodyTokens(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode. The bytes FE 06 (ldftn) combine to 0xFE06,
                // which wraps to -506, the form in which the table holds it.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (operands[code])
                {
                    // These five kinds carry a four-byte token that can lead to a type. A string
                    // operand is also a token, but it points at text, so it is skipped with the
                    // other four-byte operands.
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineType:
                    case OperandType.InlineTok:
                    case OperandType.InlineSig:
                        yield return MetadataTokens.EntityHandle(il.ReadInt32());
                        break;
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    // A switch holds a count and then one four-byte offset per target. With three
                    // targets, the read takes 4 bytes and the skip 12.
                    case OperandType.InlineSwitch: int targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                    default: il.Offset += 4; break;   // InlineBrTarget, InlineI, InlineString, ShortInlineR
                }
            }
        }

        void GenericParameters(GenericParameterHandleCollection parameters, string where)
        {
            foreach (var gh in parameters)
                foreach (var ch in md.GetGenericParameter(gh).GetConstraints())
                    Add(Resolve(md.GetGenericParameterConstraint(ch).Type), $"generic constraint of {where}");
        }

        void Attributes(CustomAttributeHandleCollection attributes, string where)
        {
            // An attribute row names only its constructor, so the attribute's type is reached as
            // that constructor's declaring type.
            foreach (var ah in attributes)
                Add(Resolve(md.GetCustomAttribute(ah).Constructor), $"attribute on {where}");
        }

        /// <summary>
        /// Turns any handle met in the scan into this assembly's type definitions, calling itself
        /// where one handle wraps another. An empty result means that nothing of this assembly is
        /// named.
        /// </summary>
        IEnumerable<TypeDefinitionHandle> Resolve(EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: return [(TypeDefinitionHandle)h];
                case HandleKind.TypeSpecification:
                    // A specification is a constructed type such as an array or List<Foo>, so its
                    // signature has to be decoded to reach Foo.
                    return md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(provider, null);
                case HandleKind.MethodDefinition:
                    // Gives the declaring type only. The types in the called method's signature
                    // are charged to the type that defines it, when its own methods are scanned.
                    return [md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()];
                case HandleKind.FieldDefinition:
                    return [md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()];
                case HandleKind.MemberReference:
                {
                    // Covers members of other assemblies and members of constructed generic types.
                    // For List<Foo>.Add the parent yields Foo, while the signature has only the
                    // type's own parameter and adds nothing. Methods and fields encode signatures
                    // differently, so the kind must be checked before decoding.
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    var types = Resolve(r.Parent);
                    if (r.GetKind() == MemberReferenceKind.Method)
                    {
                        var sig = r.DecodeMethodSignature(provider, null);
                        return types.Concat(sig.ReturnType).Concat(sig.ParameterTypes.SelectMany(x => x));
                    }
                    return types.Concat(r.DecodeFieldSignature(provider, null));
                }
                case HandleKind.MethodSpecification:
                {
                    // A call to a generic method with its type arguments. Make<Foo>() gives the
                    // type that declares Make and also Foo.
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    return Resolve(s.Method).Concat(s.DecodeSignature(provider, null).SelectMany(x => x));
                }
                case HandleKind.StandaloneSignature:
                {
                    // Reached from the operand of calli, which holds a bare method signature. The
                    // kind is tested first because decoding a signature as the wrong kind throws.
                    var s = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    if (s.GetKind() == StandaloneSignatureKind.LocalVariables)
                        return s.DecodeLocalSignature(provider, null).SelectMany(x => x);
                    var sig = s.DecodeMethodSignature(provider, null);
                    return sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x));
                }
                default: return [];   // type references and members of other assemblies
            }
        }
    }

    /// <summary>Decodes a signature into the list of this assembly's types it mentions, at any depth.</summary>
    sealed class Provider : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        static readonly ImmutableArray<TypeDefinitionHandle> none = [];

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => none;
        /// <summary>
        /// Passes itself back in, so nested constructed types are flattened by the same rules.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => none;
        /// <summary>
        /// A type parameter names no definition itself. Its constraints and the arguments given to
        /// it are recorded where they occur.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => none;
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => none;
        /// <summary>
        /// For Dictionary&lt;string, Foo&gt; the generic type and string give empty lists and Foo
        /// gives one entry, so the result is just Foo.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments)
            => genericType.AddRange(typeArguments.SelectMany(x => x));
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Custom modifiers are types written into the signature, so they count as named along with
        /// the type they modify.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired)
            => unmodifiedType.AddRange(modifier);
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature)
            => signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(x => x));
    }
}
