/*
 * Reads an assembly and, where there is one, its portable PDB with System.Reflection.Metadata, and
 * turns them into name-to-name maps. Read opens both and calls the constructor, which does all the
 * work before the readers close. CollectMembers and CollectMethod walk one type or method and hand
 * each handle, signature, attribute and body to a Collector, which fills sets of outermost types
 * as a side effect of decoding. The same walk serves twice: Collect gathers by type for Uses, and
 * ReadFileUses gathers by source file for FileUses.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Lunaveils.Game.Tests.Architecture;

/// <summary>
/// What a compiled assembly's types refer to, read from its metadata: for each type, the other types of the same
/// assembly named in its base type, interfaces, generic constraints, signatures of fields, methods, properties
/// and events, attributes (typeof arguments included), local variables and the tokens of its method bodies.
/// Nested and compiler-made types count as their outermost type. A constant is copied into the code that uses
/// it, so using only a constant of another type leaves no reference.
/// With the assembly's portable PDB beside it, also the source files each type was compiled from.
/// </summary>
internal sealed class TypeReferences
{
    // Types with no method bodies get their source files from this custom debug record.
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// The operand kind of each IL instruction, taken by reflection from the static fields of
    /// OpCodes. Body needs it to know how many bytes follow an opcode. The key is the opcode's
    /// signed 16-bit value, so the two-byte codes, which begin with 0xFE, have negative keys.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Both readers work on memory that Read releases when it returns, so they serve only while the
    /// constructor runs; the public maps hold plain strings and outlive them.
    /// </summary>
    private readonly MetadataReader _reader;
    private readonly PEReader _pe;
    /// <summary>
    /// Outermost type to the outermost types it meets, itself and generated ones still included;
    /// the constructor filters both out when it builds Uses.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>> _uses = new();
    /// <summary>
    /// Serves to find the type a serialized name in an attribute means. Nested types are entered
    /// too, under their bare name, since metadata gives them no namespace.
    /// </summary>
    private readonly Dictionary<string, TypeDefinitionHandle> _byName = new(StringComparer.Ordinal);

    /// <summary>
    /// The order matters: _byName must be full before the first Collect, because decoding
    /// attributes looks names up in it, and every type must be collected before Uses is built,
    /// because nested types add to their owner's set.
    /// </summary>
    private TypeReferences(PEReader pe, MetadataReader? pdb)
    {
        _pe = pe;
        _reader = pe.GetMetadataReader();
        // Two nested types in different owners can share a bare name; TryAdd keeps the first,
        // where Add would throw.
        foreach (var handle in _reader.TypeDefinitions) _byName.TryAdd(FullName(handle), handle);
        foreach (var handle in _reader.TypeDefinitions) Collect(handle);
        // A type that uses nothing still gets a key with an empty set, so a missing key means that
        // the assembly has no such outermost type or that it is generated.
        Uses = _uses.Where(e => !IsGenerated(e.Key)).ToDictionary(
            e => FullName(e.Key),
            e => (IReadOnlySet<string>)e.Value.Where(u => u != e.Key && !IsGenerated(u)).Select(FullName).ToHashSet(StringComparer.Ordinal),
            StringComparer.Ordinal);
        AssemblyReferences = _reader.AssemblyReferences.Select(a => _reader.GetString(_reader.GetAssemblyReference(a).Name)).ToArray();
        // Without a PDB the two file maps are empty and not null, so callers can look names up
        // without a check.
        SourceFiles = pdb is null ? new Dictionary<string, IReadOnlySet<string>>() : ReadSourceFiles(pdb);
        FileUses = pdb is null ? new Dictionary<string, IReadOnlySet<string>>() : ReadFileUses(pdb);
    }

    /// <summary>Full name of each outermost type to the full names of the others it uses.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> Uses { get; }

    /// <summary>The names of the assemblies this one refers to.</summary>
    public IReadOnlyList<string> AssemblyReferences { get; }

    /// <summary>Full name of each outermost type to the paths of the files it was compiled from ('/' separated).</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> SourceFiles { get; }

    /// <summary>
    /// Each source file ('/' separated) to the full names of the types its code uses: this assembly's outermost types
    /// and other assemblies' types alike. A method counts for the files its sequence points lie in; what has no place
    /// in the PDB (fields, a type's base and interfaces, generated accessors) counts for the type's file only when
    /// the type has one file.
    /// </summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>> FileUses { get; }

    /// <summary>
    /// The PDB is looked for by name only: Game.dll in a folder leads to Game.pdb in the same
    /// folder. The using declarations close both files on return, which is why nothing may be read
    /// lazily from the result.
    /// </summary>
    public static TypeReferences Read(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        if (!File.Exists(pdbPath)) return new TypeReferences(pe, null);
        using var pdb = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        return new TypeReferences(pe, pdb.GetMetadataReader());
    }

    /// <summary>
    /// Collects the documents of each type's methods, then those of the type's own debug record,
    /// and files both under the outermost type. A partial class therefore maps to several paths,
    /// and a nested class adds its files to its owner's.
    /// </summary>
    private Dictionary<string, IReadOnlySet<string>> ReadSourceFiles(MetadataReader pdb)
    {
        var files = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        void Add(TypeDefinitionHandle type, DocumentHandle document)
        {
            var owner = Outermost(type);
            if (!files.TryGetValue(owner, out var set)) files[owner] = set = new HashSet<string>(StringComparer.Ordinal);
            set.Add(pdb.GetString(pdb.GetDocument(document).Name).Replace('\\', '/'));
        }

        foreach (var type in _reader.TypeDefinitions)
        {
            foreach (var method in _reader.GetTypeDefinition(type).GetMethods())
            {
                // The PDB numbers its method records as the assembly numbers its methods, so a
                // handle from one reader is valid in the other.
                var info = pdb.GetMethodDebugInformation(method);
                // A method whose code lies in one document names it directly. With several
                // documents that field is nil and each sequence point carries its own; a method
                // without sequence points, such as an abstract one, adds nothing.
                if (!info.Document.IsNil) Add(type, info.Document);
                else if (!info.SequencePointsBlob.IsNil)
                    foreach (var point in info.GetSequencePoints()) Add(type, point.Document);
            }
            foreach (var handle in pdb.GetCustomDebugInformation(type))
            {
                var record = pdb.GetCustomDebugInformation(handle);
                if (pdb.GetGuid(record.Kind) != TypeDefinitionDocuments) continue;
                // The record is a run of compressed integers, each the row number of a document in
                // the PDB, so it is read until the blob is used up.
                var blob = pdb.GetBlobReader(record.Value);
                while (blob.RemainingBytes > 0) Add(type, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
            }
        }
        return files.Where(e => !IsGenerated(e.Key))
            .ToDictionary(e => FullName(e.Key), e => (IReadOnlySet<string>)e.Value, StringComparer.Ordinal);
    }

    /// <summary>
    /// Climbs from a nested type to the one that has no declaring type: for A.B.C it goes C, B, A
    /// and returns A. An outermost type is returned unchanged.
    /// </summary>
    private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
    {
        while (true)
        {
            var declaring = _reader.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil) return handle;
            handle = declaring;
        }
    }

    // The module type, the compiler's own helpers and attributes it adds to the assembly.
    private bool IsGenerated(TypeDefinitionHandle handle)
    {
        // Callers pass outermost types, so a closure or iterator class nested in a written type is
        // not dropped here; its uses already count for its owner.
        var type = _reader.GetTypeDefinition(handle);
        var ns = _reader.GetString(type.Namespace);
        return _reader.GetString(type.Name).StartsWith('<')
            || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    /// <summary>
    /// For a nested type this gives the bare name alone, so callers that need a unique name pass an
    /// outermost type. A generic type's name keeps its arity suffix, which tells it apart from a
    /// plain type of the same name.
    /// </summary>
    private string FullName(TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        var ns = _reader.GetString(type.Namespace);
        var name = _reader.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Runs for nested types as well, each adding to the set of its outermost type, so code that
    /// the compiler moved into a closure class still counts for the type it was written in.
    /// </summary>
    private void Collect(TypeDefinitionHandle handle)
    {
        var owner = Outermost(handle);
        if (!_uses.TryGetValue(owner, out var into)) _uses[owner] = into = new HashSet<TypeDefinitionHandle>();
        // With null for the external set, types of other assemblies are passed over; only
        // ReadFileUses asks for them.
        var collector = new Collector(this, into, null);
        var type = _reader.GetTypeDefinition(handle);
        CollectMembers(type, collector);
        foreach (var m in type.GetMethods()) CollectMethod(m, collector);
    }

    /// <summary>What a type names outside its methods: base type, interfaces, constraints, attributes, fields, properties, events.</summary>
    private void CollectMembers(TypeDefinition type, Collector collector)
    {
        collector.Add(type.BaseType);
        foreach (var i in type.GetInterfaceImplementations()) collector.Add(_reader.GetInterfaceImplementation(i).Interface);
        collector.GenericParameters(type.GetGenericParameters());
        collector.Attributes(type.GetCustomAttributes());
        foreach (var f in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(f);
            // The decoded result is dropped here and in the calls like it: decoding calls the
            // collector back for each type in the signature, and those calls record the use.
            field.DecodeSignature(collector, null);
            collector.Attributes(field.GetCustomAttributes());
        }
        foreach (var p in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(p);
            property.DecodeSignature(collector, null);
            collector.Attributes(property.GetCustomAttributes());
        }
        foreach (var e in type.GetEvents())
        {
            var ev = _reader.GetEventDefinition(e);
            collector.Add(ev.Type);
            collector.Attributes(ev.GetCustomAttributes());
        }
        // These are the base or interface methods that the type implements explicitly; the
        // declaration leads to the type that declares them.
        foreach (var i in type.GetMethodImplementations()) collector.Add(_reader.GetMethodImplementation(i).MethodDeclaration);
    }

    private void CollectMethod(MethodDefinitionHandle handle, Collector collector)
    {
        var method = _reader.GetMethodDefinition(handle);
        method.DecodeSignature(collector, null);
        collector.GenericParameters(method.GetGenericParameters());
        collector.Attributes(method.GetCustomAttributes());
        foreach (var p in method.GetParameters()) collector.Attributes(_reader.GetParameter(p).GetCustomAttributes());
        // A relative address of zero means that the method has no IL body, as with abstract and
        // extern methods, so there is nothing to walk.
        if (method.RelativeVirtualAddress != 0) collector.Body(_pe.GetMethodBody(method.RelativeVirtualAddress));
    }

    /// <summary>
    /// Takes two passes over the types. The first finds the files of each outermost type; the
    /// second collects the uses and needs those sets complete to tell whether a type has just one
    /// file.
    /// </summary>
    private Dictionary<string, IReadOnlySet<string>> ReadFileUses(MetadataReader pdb)
    {
        var uses = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var typeFiles = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        string Path(DocumentHandle d) => pdb.GetString(pdb.GetDocument(d).Name).Replace('\\', '/');
        // The files one method's code lies in, found as in ReadSourceFiles; the set is empty for a
        // method with no place in the PDB.
        HashSet<string> MethodFiles(MethodDefinitionHandle m)
        {
            var info = pdb.GetMethodDebugInformation(m);
            var files = new HashSet<string>(StringComparer.Ordinal);
            if (!info.Document.IsNil) files.Add(Path(info.Document));
            else if (!info.SequencePointsBlob.IsNil)
                foreach (var point in info.GetSequencePoints()) files.Add(Path(point.Document));
            return files;
        }
        // Adds the same names to each of the given files; with no files it does nothing. Unlike in
        // Uses, a type's use of itself stays in, because the map is about files.
        void Into(IEnumerable<string> files, HashSet<TypeDefinitionHandle> internals, HashSet<string> externals)
        {
            var names = internals.Where(t => !IsGenerated(t)).Select(FullName).Concat(externals).ToList();
            foreach (var file in files)
            {
                if (!uses.TryGetValue(file, out var set)) uses[file] = set = new HashSet<string>(StringComparer.Ordinal);
                set.UnionWith(names);
            }
        }

        foreach (var handle in _reader.TypeDefinitions)
        {
            var owner = Outermost(handle);
            if (!typeFiles.TryGetValue(owner, out var files)) typeFiles[owner] = files = new HashSet<string>(StringComparer.Ordinal);
            foreach (var m in _reader.GetTypeDefinition(handle).GetMethods()) files.UnionWith(MethodFiles(m));
        }
        foreach (var handle in _reader.TypeDefinitions)
        {
            var owner = Outermost(handle);
            var type = _reader.GetTypeDefinition(handle);
            // For a type spread over two or more files this is empty, so its base, fields and
            // attributes are credited to no file instead of to a guessed one.
            var only = typeFiles[owner].Count == 1 ? typeFiles[owner] : [];
            // The sets are made anew here and for each method below, because each method may lie
            // in other files and must not pass on what an earlier one used.
            var (internals, externals) = (new HashSet<TypeDefinitionHandle>(), new HashSet<string>(StringComparer.Ordinal));
            CollectMembers(type, new Collector(this, internals, externals));
            Into(only, internals, externals);
            foreach (var m in type.GetMethods())
            {
                (internals, externals) = (new HashSet<TypeDefinitionHandle>(), new HashSet<string>(StringComparer.Ordinal));
                CollectMethod(m, new Collector(this, internals, externals));
                var files = MethodFiles(m);
                // A method without a place of its own, such as a generated accessor, falls back to
                // the type's single file if there is one.
                Into(files.Count > 0 ? files : only, internals, externals);
            }
        }
        return uses.ToDictionary(e => e.Key, e => (IReadOnlySet<string>)e.Value, StringComparer.Ordinal);
    }

    /// <summary>The namespace-qualified name of another assembly's type (its outermost type for a nested one).</summary>
    private string ReferenceName(TypeReferenceHandle handle)
    {
        // The scope of a nested type's reference is the reference of the type around it, so the
        // loop climbs until the scope is something else, such as an assembly. The namespace is
        // read only then, as nested types have none.
        var reference = _reader.GetTypeReference(handle);
        while (reference.ResolutionScope.Kind == HandleKind.TypeReference) reference = _reader.GetTypeReference((TypeReferenceHandle)reference.ResolutionScope);
        var ns = _reader.GetString(reference.Namespace);
        var name = _reader.GetString(reference.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>Adds every type of the assembly it meets to one set; the types it returns are only markers.</summary>
    private sealed class Collector(TypeReferences owner, HashSet<TypeDefinitionHandle> into, HashSet<string>? external)
        : ISignatureTypeProvider<object?, object?>, ICustomAttributeTypeProvider<object?>
    {
        private MetadataReader Reader => owner._reader;

        /// <summary>
        /// Takes any handle a signature, attribute or IL token can lead to and reduces it to types,
        /// calling itself for the parent of a member. A nil handle, such as the base type of an
        /// interface, is skipped, and so are kinds not listed, such as a string token.
        /// </summary>
        public void Add(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    into.Add(owner.Outermost((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeReference:
                    external?.Add(owner.ReferenceName((TypeReferenceHandle)handle));
                    break;
                // A constructed type such as an array or a generic instance has no name of its
                // own; decoding it visits the element type, the generic type and its arguments.
                case HandleKind.TypeSpecification:
                    Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                // Only the declaring type counts for a member defined in this assembly: its
                // signature is not decoded here, so calling a method does not by itself record the
                // types of its parameters.
                case HandleKind.MethodDefinition:
                    Add(Reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Add(Reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = Reader.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent is often a constructed type, and this is where the arguments of a
                    // generic class come in: a call on List<Foo> records Foo through it.
                    Add(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // The generic method itself comes first, then its type arguments: for M<Foo>()
                    // the declaring type of M and Foo are both recorded.
                    Add(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var signature = Reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // A standalone signature describes either a method's local variables or the
                    // target of an indirect call, and each has its own decoder.
                    if (signature.GetKind() == StandaloneSignatureKind.LocalVariables) signature.DecodeLocalSignature(this, null);
                    else signature.DecodeMethodSignature(this, null);
                    break;
            }
        }

        public void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var p in parameters)
                foreach (var c in Reader.GetGenericParameter(p).GetConstraints())
                    Add(Reader.GetGenericParameterConstraint(c).Type);
        }

        public void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes)
            {
                var attribute = Reader.GetCustomAttribute(a);
                // The attribute's type is recorded through its constructor before the arguments
                // are decoded, so it stays recorded when decoding fails.
                Add(attribute.Constructor);
                try
                {
                    attribute.DecodeValue(this);
                }
                catch (BadImageFormatException)
                {
                    // An argument of another assembly's enumeration whose base type is not int: its typeof arguments are not read.
                }
            }
        }

        /// <summary>
        /// Records the types of the locals and catch clauses, then walks the IL one instruction at
        /// a time and resolves each metadata token. The walk must pass over every operand by its
        /// exact size, or it would take operand bytes for opcodes from there on.
        /// </summary>
        public void Body(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil) Add(body.LocalSignature);
            // Only catch regions name a type in the region table. Finally and fault have none, and
            // a filter tests its type in IL, which the loop below reads.
            foreach (var region in body.ExceptionRegions)
                if (region.Kind == ExceptionRegionKind.Catch) Add(region.CatchType);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode. For ceq the bytes FE 01 become 0xFE01, which
                // as a short is -511, the key OperandTypes holds for it; without the unchecked
                // cast to short the key would not match.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (OperandTypes[code])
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
                    case OperandType.InlineSwitch:
                        // The operand is a count followed by that many four-byte jump offsets:
                        // with 3 targets, 4 bytes are read and 12 skipped.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                    case OperandType.InlineSig:
                        // The top byte of a token names its metadata table and the rest the row,
                        // so Add can tell by the handle's kind whether it is a type, field, method
                        // or signature.
                        Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining kinds are four bytes wide: long branch targets, 32-bit
                    // integers, 32-bit floats and string tokens, none of which names a type.
                    default:
                        il.Offset += 4;
                        break;
                }
            }
        }

        /// <summary>
        /// The handle is returned as the marker so that GetUnderlyingEnumType can look up an
        /// enumeration of this assembly; most other callbacks return null because nothing asks
        /// about their result.
        /// </summary>
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            into.Add(owner.Outermost(handle));
            return handle;
        }

        // typeof arguments of attributes arrive as assembly-qualified names ("Ns.Outer+Nested, Assembly").
        public object? GetTypeFromSerializedName(string name)
        {
            // For "Ns.Outer+Nested, Assembly" the part before the comma is split at the plus sign,
            // and "Ns.Outer" is looked up. A name that this assembly does not define is not found
            // and adds nothing.
            var parts = name.Split(',')[0].Split('+');
            if (!owner._byName.TryGetValue(parts[0], out var handle)) return null;
            into.Add(handle);
            return parts.Length == 1 ? handle : null;
        }

        /// <summary>
        /// The decoder asks this to learn how many bytes an enumeration argument takes. The members
        /// of an enumeration are static fields, so its one instance field is the value, and that
        /// field's type is the answer. A null marker, as for another assembly's type, gives Int32.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(object? type)
        {
            if (type is TypeDefinitionHandle handle)
            {
                foreach (var f in Reader.GetTypeDefinition(handle).GetFields())
                {
                    var field = Reader.GetFieldDefinition(f);
                    if ((field.Attributes & FieldAttributes.Static) == 0 && field.DecodeSignature(new UnderlyingType(), null) is { } code) return code;
                }
            }
            return PrimitiveTypeCode.Int32;
        }

        public object? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);

        /// <summary>
        /// Null is returned because a reference has no definition here whose fields could be read.
        /// </summary>
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            external?.Add(owner.ReferenceName(handle));
            return null;
        }
        /// <summary>
        /// The decoder has already visited the element types and type arguments when it calls the
        /// callbacks below, so these have nothing left to record.
        /// </summary>
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSystemType() => null;
        public bool IsSystemType(object? type) => false;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }

    /// <summary>The primitive type of an enumeration's value field.</summary>
    private sealed class UnderlyingType : ISignatureTypeProvider<PrimitiveTypeCode?, object?>
    {
        /// <summary>
        /// Only a primitive gives a value; the other callbacks return null, which
        /// GetUnderlyingEnumType takes as a field that is not the one it seeks.
        /// </summary>
        public PrimitiveTypeCode? GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode;
        public PrimitiveTypeCode? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => null;
        public PrimitiveTypeCode? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public PrimitiveTypeCode? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) => null;
        public PrimitiveTypeCode? GetSZArrayType(PrimitiveTypeCode? elementType) => null;
        public PrimitiveTypeCode? GetArrayType(PrimitiveTypeCode? elementType, ArrayShape shape) => null;
        public PrimitiveTypeCode? GetByReferenceType(PrimitiveTypeCode? elementType) => null;
        public PrimitiveTypeCode? GetPointerType(PrimitiveTypeCode? elementType) => null;
        public PrimitiveTypeCode? GetPinnedType(PrimitiveTypeCode? elementType) => null;
        public PrimitiveTypeCode? GetGenericInstantiation(PrimitiveTypeCode? genericType, ImmutableArray<PrimitiveTypeCode?> typeArguments) => null;
        public PrimitiveTypeCode? GetGenericMethodParameter(object? genericContext, int index) => null;
        public PrimitiveTypeCode? GetGenericTypeParameter(object? genericContext, int index) => null;
        public PrimitiveTypeCode? GetFunctionPointerType(MethodSignature<PrimitiveTypeCode?> signature) => null;
        /// <summary>
        /// Passes the inner type through, so a modifier on the field does not hide its primitive
        /// type.
        /// </summary>
        public PrimitiveTypeCode? GetModifiedType(PrimitiveTypeCode? modifier, PrimitiveTypeCode? unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
