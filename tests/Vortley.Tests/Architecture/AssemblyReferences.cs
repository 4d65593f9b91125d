/*
 * Reads a compiled assembly's metadata and IL to find which of its own types name which others.
 * Read runs ReadType on every type definition; ReadType walks the declarations and method bodies,
 * and both Collect and the signature decoder put type handles into the one set that collector.Into
 * points at, while Collect also notes members in a shared list. Both are renewed for each type, so
 * Into must be set before anything is collected. At the end of each type the handles become
 * TypeNames, with compiler-made nested types folded into their owners, and are merged into
 * References and Members.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Vortley.Tests.Layers;

/// <summary>
/// Which of an assembly's own types each of its types names: in base types, interfaces,
/// constraints, attributes, field, property, event and method signatures, locals, and every token
/// of the method bodies. The compiler's nested types (closures, iterators) count for the type they
/// serve; a nested type of our own (an enum inside a class) is a type of its own.
/// </summary>
internal sealed class AssemblyReferences
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value: one-byte opcodes keep their byte, two-byte ones
    /// come out negative. For example ceq, bytes FE 01, is 0xFE01, which is -511 as a short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(op => op.Value);

    private readonly PEReader pe;
    private readonly MetadataReader md;
    private readonly TypeCollector collector;

    /// <summary>Type → the other types of the assembly it names.</summary>
    public Dictionary<TypeName, HashSet<TypeName>> References { get; } = [];

    /// <summary>The methods and fields of another type that a type's code uses, by name (get_UI for a property).</summary>
    public Dictionary<(TypeName From, TypeName To), HashSet<string>> Members { get; } = [];

    /// <summary>
    /// Scratch list for the type being read: Collect appends, ReadType clears it and later turns it
    /// into Members. Repeats do no harm, since the names end up in a set.
    /// </summary>
    private readonly List<(TypeDefinitionHandle Type, string Member)> used = [];

    private AssemblyReferences(PEReader pe)
    {
        this.pe = pe;
        md = pe.GetMetadataReader();
        collector = new TypeCollector(md);
    }

    /// <summary>
    /// The PE reader is disposed on return, so callers can use only References and Members, which
    /// hold plain strings and no handles into the metadata.
    /// </summary>
    public static AssemblyReferences Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var refs = new AssemblyReferences(pe);
        foreach (var handle in refs.md.TypeDefinitions)
            refs.ReadType(handle);
        return refs;
    }

    /// <summary>
    /// Builds the name from the inside out, after Owner has replaced a compiler-made type by the
    /// one it serves. For LowerHolder.Kind the path starts as "Kind", the loop puts "LowerHolder."
    /// in front, and the part before the first dot becomes TopLevel.
    /// </summary>
    private TypeName NameOf(TypeDefinitionHandle handle)
    {
        handle = Owner(handle);
        var def = md.GetTypeDefinition(handle);
        string path = md.GetString(def.Name);
        // The loop leaves def at the outermost type. The namespace has to be read there, because
        // metadata gives nested types an empty one.
        while (!(handle = md.GetTypeDefinition(handle).GetDeclaringType()).IsNil)
        {
            def = md.GetTypeDefinition(handle);
            path = md.GetString(def.Name) + "." + path;
        }
        int dot = path.IndexOf('.');
        string top = dot < 0 ? path : path[..dot];
        return new TypeName(md.GetString(def.Namespace), top, path);
    }

    /// <summary>
    /// Runs for closures and iterators too, so several calls can share one "from"; ByLambda and its
    /// closure class both add to ByLambda. Results are therefore merged into existing entries, not
    /// assigned.
    /// </summary>
    private void ReadType(TypeDefinitionHandle handle)
    {
        var from = NameOf(handle);
        if (from.IsGenerated)
            return;
        // The entry is made even if the type names nothing, so the keys of References cover all
        // non-generated types. FolderGraph.Build relies on that to place each of them in a folder.
        if (!References.TryGetValue(from, out var into))
            References[from] = into = [];

        var named = new HashSet<TypeDefinitionHandle>();
        collector.Into = named;
        used.Clear();
        var def = md.GetTypeDefinition(handle);
        // Interfaces have no base type; Collect ignores the nil handle.
        Collect(def.BaseType);
        foreach (var i in def.GetInterfaceImplementations())
            Collect(md.GetInterfaceImplementation(i).Interface);
        CollectGenericParameters(def.GetGenericParameters());
        CollectAttributes(def.GetCustomAttributes());
        foreach (var f in def.GetFields())
        {
            var field = md.GetFieldDefinition(f);
            field.DecodeSignature(collector, default);
            CollectAttributes(field.GetCustomAttributes());
        }
        foreach (var p in def.GetProperties())
        {
            var property = md.GetPropertyDefinition(p);
            property.DecodeSignature(collector, default);
            CollectAttributes(property.GetCustomAttributes());
        }
        foreach (var e in def.GetEvents())
            Collect(md.GetEventDefinition(e).Type);
        foreach (var m in def.GetMethods())
            ReadMethod(md.GetMethodDefinition(m));

        // The comparison is made on folded names, so a type that uses its own closure class does
        // not count as naming another type.
        foreach (var t in named)
        {
            var to = NameOf(t);
            if (!to.IsGenerated && to != from)
                into.Add(to);
        }
        foreach (var (type, member) in used)
        {
            var to = NameOf(type);
            if (to == from)
                continue;
            if (!Members.TryGetValue((from, to), out var names))
                Members[(from, to)] = names = [];
            names.Add(member);
        }
    }

    private void ReadMethod(MethodDefinition method)
    {
        method.DecodeSignature(collector, default);
        CollectGenericParameters(method.GetGenericParameters());
        CollectAttributes(method.GetCustomAttributes());
        // Abstract, interface and extern methods have no IL body, which shows as address 0. Their
        // signature and attributes are already collected above.
        if (method.RelativeVirtualAddress == 0)
            return;
        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
            md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(collector, default);
        // A catch type stands in the exception table, not in the IL, so without this loop ByCatch
        // would not be seen to name LowerException. Finally regions have a nil type, which Collect
        // ignores.
        foreach (var region in body.ExceptionRegions)
            Collect(region.CatchType);
        ReadIL(body.GetILReader());
    }

    /// <summary>
    /// Steps through the instructions and collects the metadata tokens. Each operand must be passed
    /// by its exact size, or the bytes after it would be read as opcodes.
    /// </summary>
    private void ReadIL(BlobReader il)
    {
        while (il.RemainingBytes > 0)
        {
            short value = il.ReadByte();
            if (value == 0xFE)
                value = (short)(0xFE00 | il.ReadByte());
            // A value missing from the table throws here, so unreadable IL stops the scan instead
            // of giving a partial result.
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.Offset += 8;
                    break;
                // The operand is a 4-byte count followed by that many 4-byte targets. ReadInt32
                // has already passed the count, so 3 targets leave 12 bytes to skip.
                case OperandType.InlineSwitch:
                    int count = il.ReadInt32();
                    il.Offset += 4 * count;
                    break;
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineSig:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    Collect(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                // The remaining operands take four bytes: long branch targets, 32-bit integers,
                // 32-bit floats and string tokens. None of them names a type.
                default:
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Sends a handle to whatever reveals the type definitions behind it, calling itself for
    /// parents and generic methods. Type references, which point to other assemblies, match no case
    /// and add nothing.
    /// </summary>
    private void Collect(EntityHandle handle)
    {
        if (handle.IsNil)
            return;
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                collector.Into!.Add((TypeDefinitionHandle)handle);
                break;
            // Constructed types such as arrays and generic instantiations have no definition of
            // their own; decoding the signature reports the definitions inside.
            case HandleKind.TypeSpecification:
                md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(collector, default);
                break;
            case HandleKind.MethodDefinition:
                var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
                collector.Into!.Add(method.GetDeclaringType());
                used.Add((method.GetDeclaringType(), md.GetString(method.Name)));
                break;
            case HandleKind.FieldDefinition:
                var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
                collector.Into!.Add(field.GetDeclaringType());
                used.Add((field.GetDeclaringType(), md.GetString(field.Name)));
                break;
            // Covers members of other assemblies and of constructed types. For
            // List<LowerGeneric>.Count the parent is a type specification, and decoding it finds
            // LowerGeneric. The member name is not put in the used list.
            case HandleKind.MemberReference:
                var member = md.GetMemberReference((MemberReferenceHandle)handle);
                Collect(member.Parent);
                if (member.GetKind() == MemberReferenceKind.Method)
                    member.DecodeMethodSignature(collector, default);
                else
                    member.DecodeFieldSignature(collector, default);
                break;
            // A call to a generic method: the method itself is collected first, then its type
            // arguments from the signature.
            case HandleKind.MethodSpecification:
                var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                Collect(instantiation.Method);
                instantiation.DecodeSignature(collector, default);
                break;
            case HandleKind.StandaloneSignature:
                var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                if (sig.GetKind() == StandaloneSignatureKind.Method)
                    sig.DecodeMethodSignature(collector, default);
                break;
        }
    }

    private void CollectGenericParameters(GenericParameterHandleCollection parameters)
    {
        foreach (var p in parameters)
        {
            foreach (var c in md.GetGenericParameter(p).GetConstraints())
                Collect(md.GetGenericParameterConstraint(c).Type);
        }
    }

    /// <summary>
    /// An attribute is known by its constructor, so an attribute type of this assembly is collected
    /// through its method and ".ctor" is noted as a used member.
    /// </summary>
    private void CollectAttributes(CustomAttributeHandleCollection attributes)
    {
        foreach (var a in attributes)
            Collect(md.GetCustomAttribute(a).Constructor);
    }

    /// <summary>The type itself, or for a compiler-made nested type the nearest type it serves.</summary>
    private TypeDefinitionHandle Owner(TypeDefinitionHandle handle)
    {
        // Compiler-made names start with '<', and such types can be nested in one another, so the
        // climb repeats. The iterator class of ByIterator.Run leads to ByIterator. A top-level one
        // such as <Module> has no owner and is returned as it is, for IsGenerated to filter out.
        while (md.GetString(md.GetTypeDefinition(handle).Name).StartsWith('<'))
        {
            var outer = md.GetTypeDefinition(handle).GetDeclaringType();
            if (outer.IsNil)
                return handle;
            handle = outer;
        }
        return handle;
    }

    /// <summary>Decodes signatures only for the side effect of noting every type definition in them.</summary>
    private sealed class TypeCollector(MetadataReader md) : ISignatureTypeProvider<Unit, Unit>
    {
        /// <summary>
        /// ReadType points this at a new set for each type; decoding a type definition before that
        /// would fail on null.
        /// </summary>
        public HashSet<TypeDefinitionHandle>? Into;

        public Unit GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Into!.Add(handle);
            return default;
        }

        public Unit GetTypeFromSpecification(MetadataReader reader, Unit context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            md.GetTypeSpecification(handle).DecodeSignature(this, context);

        public Unit GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => default;
        public Unit GetArrayType(Unit elementType, ArrayShape shape) => default;
        public Unit GetByReferenceType(Unit elementType) => default;
        public Unit GetFunctionPointerType(MethodSignature<Unit> signature) => default;
        /// <summary>
        /// The decoder has already visited the generic type and its arguments by the time it calls
        /// this, so they are noted and there is nothing left to combine. The same holds for arrays,
        /// pointers and modifiers.
        /// </summary>
        public Unit GetGenericInstantiation(Unit genericType, ImmutableArray<Unit> typeArguments) => default;
        public Unit GetGenericMethodParameter(Unit genericContext, int index) => default;
        public Unit GetGenericTypeParameter(Unit genericContext, int index) => default;
        public Unit GetModifiedType(Unit modifier, Unit unmodifiedType, bool isRequired) => default;
        public Unit GetPinnedType(Unit elementType) => default;
        public Unit GetPointerType(Unit elementType) => default;
        public Unit GetPrimitiveType(PrimitiveTypeCode typeCode) => default;
        public Unit GetSZArrayType(Unit elementType) => default;
    }

    /// <summary>
    /// An empty result type: the decoder interface demands one, but the findings go into the set.
    /// </summary>
    internal readonly struct Unit;
}

/// <summary>
/// A type by namespace and metadata names: <paramref name="TopLevel"/> is the outermost declaring
/// type (what a source file declares at its top), <paramref name="Path"/> the nesting down to the
/// type itself (GameModel.ResourceType; Name`1 for generics).
/// </summary>
internal readonly record struct TypeName(string Namespace, string TopLevel, string Path)
{
    /// <summary>The compiler's own types: the module type, attributes it embeds, private implementation details.</summary>
    public bool IsGenerated =>
        TopLevel.StartsWith('<') || Namespace.StartsWith("System.Runtime.CompilerServices", StringComparison.Ordinal) ||
        Namespace.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal) ||
        Namespace.StartsWith("System.Text.RegularExpressions.Generated", StringComparison.Ordinal);

    public override string ToString() => Path;
}
