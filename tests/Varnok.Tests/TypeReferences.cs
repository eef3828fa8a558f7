/*
 * Reads a built assembly and its portable PDB once, in the constructor, and turns them into lookup
 * tables: where each type lives, which of the assembly's own types it uses, and which outside
 * namespaces it touches. PlaceTypes runs first and assigns source files to type handles; Collect
 * then walks the type definitions, skips those without a file, and folds nested types into their
 * outermost type. For each definition, a fresh Found gathers references while signatures are
 * decoded and ScanBody walks the IL. The results are merged into the public dictionaries, which
 * are complete when the constructor returns.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Varnok.Tests;

/// <summary>
/// Which of an assembly's own types each of its types refers to, read from the built assembly: base types and
/// interfaces, field, method and property signatures, local variables, and every type, method and field token in the
/// method bodies (so a call or a <c>new</c> counts, not only a declaration). Each type is placed in the source file the
/// portable PDB names for it. Types the compiler makes (closures, iterators) count as their declaring type.
/// </summary>
internal sealed class TypeReferences
{
    // Types without methods that carry sequence points are placed by this custom debug information of the PDB.
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Operand kind by opcode value. ScanBody needs it to know how many bytes follow each
    /// instruction.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = LoadOperands();

    private readonly MetadataReader _md;
    /// <summary>
    /// Source file by type definition, filled by PlaceTypes and read by Collect. Nested types have
    /// their own entries here, unlike in the public dictionaries.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string> _files = new();

    /// <summary>
    /// The order matters: _md and _body must be set before Collect, which reads both, and
    /// PlaceTypes must come before Collect because a type without a file is skipped there. A
    /// missing PDB beside the assembly makes the constructor throw.
    /// </summary>
    public TypeReferences(string assemblyPath)
    {
        // The PEReader stays undisposed because _md and _body read from its memory after this
        // statement; disposing it here would invalidate both.
        var reader = new PEReader(ImmutableArray.Create(File.ReadAllBytes(assemblyPath)));
        _md = reader.GetMetadataReader();
        _body = handle => reader.GetMethodBody(handle);

        string pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pdbStream = File.OpenRead(pdbPath);
        // The PDB reader can be disposed with the constructor, since PlaceTypes keeps only strings
        // and handles of the assembly's own metadata.
        using var provider = MetadataReaderProvider.FromPortablePdbStream(pdbStream, MetadataStreamOptions.PrefetchMetadata);
        PlaceTypes(provider.GetMetadataReader());
        Collect();
    }

    /// <summary>
    /// Gets a method body from its relative virtual address. The delegate also keeps the PEReader
    /// reachable.
    /// </summary>
    private readonly Func<int, MethodBodyBlock> _body;

    /// <summary>The full name of each type (nested types with '+') and the source file it is in.</summary>
    public Dictionary<string, string> FileOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Each type's full name and the full names of the assembly's own types it refers to.</summary>
    public Dictionary<string, HashSet<string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>Each type's full name and the namespaces of other assemblies' types it refers to.</summary>
    public Dictionary<string, HashSet<string>> OutsideNamespaces { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Places types in two passes. The first takes the document of the first method that has one;
    /// the second uses the type's custom debug information, and only for types the first pass left
    /// out, such as an enum or an interface without bodies.
    /// </summary>
    private void PlaceTypes(MetadataReader pdb)
    {
        foreach (var handle in _md.TypeDefinitions)
        {
            var type = _md.GetTypeDefinition(handle);
            foreach (var method in type.GetMethods())
            {
                var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
                // The document is nil for a method without sequence points, and also for one whose
                // points span several documents, so the search goes on to the next method.
                if (info.Document.IsNil) continue;
                _files[handle] = pdb.GetString(pdb.GetDocument(info.Document).Name);
                break;
            }
        }
        foreach (var cdiHandle in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(cdiHandle);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
            var type = (TypeDefinitionHandle)cdi.Parent;
            // A file found through a method takes precedence over the debug information.
            if (_files.ContainsKey(type)) continue;
            var blob = pdb.GetBlobReader(cdi.Value);
            // The blob is a list of compressed document row numbers. Only the first is read, so a
            // type declared over several files gets one of them.
            int row = blob.ReadCompressedInteger();
            _files[type] = pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(row)).Name);
        }
    }

    /// <summary>
    /// Goes through nested types as well, but records everything under the outermost type's name,
    /// so a closure's calls are added to the set of the class that contains it.
    /// </summary>
    private void Collect()
    {
        foreach (var handle in _md.TypeDefinitions)
        {
            var owner = Outermost(handle);
            string name = FullName(owner);
            // The type's own file is tried first, then that of its outermost type. With neither,
            // the type is left out and its references are not collected.
            if (!_files.TryGetValue(handle, out string? file) && !_files.TryGetValue(owner, out file)) continue;
            // TryAdd keeps the first file recorded for a name; later nested types do not replace
            // it.
            FileOf.TryAdd(name, file);
            var found = new Found(this);
            var type = _md.GetTypeDefinition(handle);
            found.Add(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) found.Add(_md.GetInterfaceImplementation(i).Interface);
            foreach (var f in type.GetFields()) _md.GetFieldDefinition(f).DecodeSignature(found, null);
            foreach (var p in type.GetProperties()) _md.GetPropertyDefinition(p).DecodeSignature(found, null);
            foreach (var m in type.GetMethods())
            {
                var method = _md.GetMethodDefinition(m);
                method.DecodeSignature(found, null);
                // An address of zero means there is no IL body, as with abstract and interface
                // methods.
                if (method.RelativeVirtualAddress != 0) ScanBody(_body(method.RelativeVirtualAddress), found);
            }
            // The set may already exist, because several type definitions can share one outermost
            // type; each adds to it.
            if (!Uses.TryGetValue(name, out var uses)) Uses[name] = uses = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in found.Own)
            {
                string target = FullName(Outermost(t));
                // References inside one outermost type, such as from a class to its own closure,
                // are not counted as uses.
                if (target != name) uses.Add(target);
            }
            if (!OutsideNamespaces.TryGetValue(name, out var outside)) OutsideNamespaces[name] = outside = new HashSet<string>(StringComparer.Ordinal);
            outside.UnionWith(found.Outside);
        }
    }

    /// <summary>
    /// Decodes the local variables, then steps through the IL one instruction at a time. Each
    /// operand must be consumed at its exact size, or the following bytes would be read as opcodes
    /// and yield false tokens.
    /// </summary>
    private void ScanBody(MethodBodyBlock body, Found found)
    {
        if (!body.LocalSignature.IsNil)
        {
            var sig = _md.GetStandaloneSignature(body.LocalSignature);
            if (sig.GetKind() == StandaloneSignatureKind.LocalVariables) sig.DecodeLocalSignature(found, null);
        }
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            // 0xFE introduces a two-byte opcode. The cast gives the same negative short that
            // OpCode.Value holds: ldftn is 0xFE06, which becomes -506. Without it the lookup would
            // miss and the operand would not be skipped.
            if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
            switch (Operands.TryGetValue(code, out var operand) ? operand : OperandType.InlineNone)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    found.AddToken(il.ReadInt32());
                    break;
                case OperandType.InlineSig:
                case OperandType.InlineBrTarget:
                case OperandType.InlineI:
                case OperandType.InlineString:
                case OperandType.ShortInlineR:
                    il.ReadInt32();
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    il.ReadInt64();
                    break;
                case OperandType.InlineVar:
                    il.ReadInt16();
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    il.ReadByte();
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: with 3 targets,
                    // 4 + 12 = 16 bytes follow the opcode.
                    int count = il.ReadInt32();
                    for (int i = 0; i < count; i++) il.ReadInt32();
                    break;
            }
        }
    }

    /// <summary>
    /// Climbs from a nested type to the one that is not nested; a top-level type is returned as it
    /// is.
    /// </summary>
    private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
    {
        while (true)
        {
            var declaring = _md.GetTypeDefinition(handle).GetDeclaringType();
            if (declaring.IsNil) return handle;
            handle = declaring;
        }
    }

    /// <summary>
    /// Callers pass outermost types only, because a nested type's metadata namespace is empty. A
    /// type in the global namespace gets its bare name, without a leading dot.
    /// </summary>
    private string FullName(TypeDefinitionHandle handle)
    {
        var type = _md.GetTypeDefinition(handle);
        string ns = _md.GetString(type.Namespace);
        string name = _md.GetString(type.Name);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Builds the table by reflection over the public static fields of OpCodes, so no opcode list
    /// has to be kept by hand.
    /// </summary>
    private static Dictionary<short, OperandType> LoadOperands()
    {
        var table = new Dictionary<short, OperandType>();
        foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.GetValue(null) is OpCode op) table[op.Value] = op.OperandType;
        return table;
    }

    /// <summary>Collects the own types and the other assemblies' namespaces that signatures and tokens name.</summary>
    private sealed class Found : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// Gives access to the metadata reader of the enclosing instance.
        /// </summary>
        private readonly TypeReferences _refs;
        public readonly HashSet<TypeDefinitionHandle> Own = new();
        public readonly HashSet<string> Outside = new(StringComparer.Ordinal);

        public Found(TypeReferences refs) => _refs = refs;

        private MetadataReader Md => _refs._md;

        /// <summary>
        /// Takes a type handle in any of its three forms. A specification, such as an array or a
        /// generic instantiation, is decoded so that its parts arrive through the callbacks below;
        /// nil, as for the base of an interface, and other kinds are ignored.
        /// </summary>
        public void Add(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Own.Add((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeReference:
                    AddReference((TypeReferenceHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    Md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Reduces a token from IL to types. A method or field defined in this assembly counts as
        /// its declaring type; a token that names a type goes to Add.
        /// </summary>
        public void AddToken(int token)
        {
            var handle = MetadataTokens.EntityHandle(token);
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    Own.Add(Md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Own.Add(Md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                {
                    // Covers members of outside types and of generic instantiations. For a call to
                    // List<T>.Add with T an own type, the parent specification gives the namespace
                    // System.Collections.Generic and the own type T.
                    var member = Md.GetMemberReference((MemberReferenceHandle)handle);
                    Add(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                }
                case HandleKind.MethodSpecification:
                {
                    var spec = Md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic method call wraps the plain method, so that is handled first and
                    // the type arguments are decoded after it.
                    AddToken(MetadataTokens.GetToken(spec.Method));
                    spec.DecodeSignature(this, null);
                    break;
                }
                default:
                    Add(handle);
                    break;
            }
        }

        private void AddReference(TypeReferenceHandle handle)
        {
            var reference = Md.GetTypeReference(handle);
            // A nested type reference has an empty namespace and points to its enclosing type. For
            // Dictionary's Enumerator the loop climbs to Dictionary and records
            // System.Collections.Generic.
            while (reference.ResolutionScope.Kind == HandleKind.TypeReference)
                reference = Md.GetTypeReference((TypeReferenceHandle)reference.ResolutionScope);
            Outside.Add(Md.GetString(reference.Namespace));
        }

        /// <summary>
        /// The bool results of these callbacks carry no information. The decoder needs some return
        /// value, while the collecting happens as a side effect here and in the next two methods.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            Own.Add(handle);
            return true;
        }

        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            AddReference(handle);
            return true;
        }

        public bool GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return true;
        }

        /// <summary>
        /// Nothing to add here or below: element types and type arguments have already passed
        /// through the callbacks above when the decoder reaches the composite. Primitives such as
        /// int and string therefore do not record System.
        /// </summary>
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => true;
        public bool GetSZArrayType(bool elementType) => true;
        public bool GetArrayType(bool elementType, ArrayShape shape) => true;
        public bool GetByReferenceType(bool elementType) => true;
        public bool GetPointerType(bool elementType) => true;
        public bool GetPinnedType(bool elementType) => true;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => true;
        public bool GetGenericMethodParameter(object? genericContext, int index) => true;
        public bool GetGenericTypeParameter(object? genericContext, int index) => true;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => true;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => true;
    }
}
