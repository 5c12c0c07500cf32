/*
 * Opens a built assembly as a file, without loading it for execution, and lists what its method
 * bodies refer to. Uses, StaticStores and InternalCalls walk the type definitions and their
 * methods, skip those without a body, and let Instructions decode the IL into pairs of opcode and
 * metadata token. In the first two, Describe turns a token into a dotted name, or null for a kind
 * it cannot name, and nulls are dropped. These three are lazy iterators over the open reader, so
 * their results must be consumed before Dispose.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace NovaRaid.Game.Tests;

/// <summary>Reads a built assembly's method bodies as metadata: which outside members each method names.</summary>
internal sealed class AssemblyReader : IDisposable
{
    /// <summary>
    /// Operand kinds by opcode value, gathered from the public fields of OpCodes. Values are
    /// shorts, so two-byte opcodes have negative keys: ceq, 0xFE01, is -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Owns the file stream and closes it on Dispose. Md reads from this reader's memory and must
    /// not be used after that.
    /// </summary>
    private readonly PEReader _pe;
    public MetadataReader Md { get; }
    public string Path { get; }

    public AssemblyReader(string path)
    {
        Path = path;
        _pe = new PEReader(File.OpenRead(path));
        Md = _pe.GetMetadataReader();
    }

    public void Dispose() => _pe.Dispose();

    public string Name => Md.GetString(Md.GetAssemblyDefinition().Name);

    public IEnumerable<string> References =>
        Md.AssemblyReferences.Select(h => Md.GetString(Md.GetAssemblyReference(h).Name));

    /// <summary>Every use: (the outermost declaring type, the method, "Namespace.Type.member" it names).</summary>
    public IEnumerable<(string Type, string Method, string Used)> Uses()
    {
        foreach (var th in Md.TypeDefinitions)
        {
            var td = Md.GetTypeDefinition(th);
            // Methods of nested types are listed under the outermost type, so a rule about a type
            // also covers what is nested in it.
            string owner = OuterName(th);
            foreach (var mh in td.GetMethods())
            {
                var md = Md.GetMethodDefinition(mh);
                // An address of 0 means that the method has no IL here, as with abstract and
                // interface methods.
                if (md.RelativeVirtualAddress == 0) continue;
                string method = Md.GetString(md.Name);
                foreach (var token in Tokens(_pe.GetMethodBody(md.RelativeVirtualAddress)))
                    if (Describe(token) is { } used) yield return (owner, method, used);
            }
        }
    }

    /// <summary>The fields each method stores to with stsfld, by "Namespace.Type.field".</summary>
    public IEnumerable<(MethodDefinitionHandle Method, string Field)> StaticStores()
    {
        foreach (var th in Md.TypeDefinitions)
            foreach (var mh in Md.GetTypeDefinition(th).GetMethods())
            {
                var md = Md.GetMethodDefinition(mh);
                if (md.RelativeVirtualAddress == 0) continue;
                // Only stsfld counts as a store; reading a static field or writing an instance
                // field is not listed.
                foreach (var (op, token) in Instructions(_pe.GetMethodBody(md.RelativeVirtualAddress)))
                    if (op == OpCodes.Stsfld.Value && Describe(token) is { } f) yield return (mh, f);
            }
    }

    /// <summary>Calls from one method of this assembly to another (a reset may call a helper).</summary>
    public IEnumerable<(MethodDefinitionHandle Caller, MethodDefinitionHandle Callee)> InternalCalls()
    {
        foreach (var th in Md.TypeDefinitions)
            foreach (var mh in Md.GetTypeDefinition(th).GetMethods())
            {
                var md = Md.GetMethodDefinition(mh);
                if (md.RelativeVirtualAddress == 0) continue;
                foreach (var token in Tokens(_pe.GetMethodBody(md.RelativeVirtualAddress)))
                {
                    // A call to a generic method names an instantiation, which is unwrapped to the
                    // method it is made from. Other tokens that name a method of this assembly
                    // count too, so making a delegate from a method is listed like a call.
                    var h = token.Kind == HandleKind.MethodSpecification ? Md.GetMethodSpecification((MethodSpecificationHandle)token).Method : token;
                    if (h.Kind == HandleKind.MethodDefinition) yield return (mh, (MethodDefinitionHandle)h);
                }
            }
    }

    public string OuterName(TypeDefinitionHandle th)
    {
        var td = Md.GetTypeDefinition(th);
        // Climbs until there is no declaring type. The namespace is stored on the outermost type
        // only, so the name is built from that one.
        while (td.GetDeclaringType() is { IsNil: false } outer) { th = outer; td = Md.GetTypeDefinition(th); }
        return TypeName(td.Namespace, td.Name);
    }

    /// <summary>
    /// Types in the global namespace get their bare name, without a leading dot.
    /// </summary>
    private string TypeName(StringHandle ns, StringHandle name) =>
        ns.IsNil || Md.GetString(ns).Length == 0 ? Md.GetString(name) : Md.GetString(ns) + "." + Md.GetString(name);

    private string? TypeOf(EntityHandle h) => h.Kind switch
    {
        HandleKind.TypeReference => TypeName(Md.GetTypeReference((TypeReferenceHandle)h).Namespace, Md.GetTypeReference((TypeReferenceHandle)h).Name),
        HandleKind.TypeDefinition => TypeName(Md.GetTypeDefinition((TypeDefinitionHandle)h).Namespace, Md.GetTypeDefinition((TypeDefinitionHandle)h).Name),
        HandleKind.TypeSpecification => GenericOf((TypeSpecificationHandle)h),
        _ => null,
    };

    // A generic instance (List<Stopwatch> aside) names its definition; enough for the rules here.
    private string? GenericOf(TypeSpecificationHandle h)
    {
        // The signature of List<int> holds the generic-instance code, a class or value-type code,
        // the handle of List and then the arguments. The second read skips the class or value-type
        // code, and the arguments are left unread. Arrays, pointers and other shapes give null.
        var blob = Md.GetBlobReader(Md.GetTypeSpecification(h).Signature);
        if (blob.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance) return null;
        blob.ReadSignatureTypeCode();
        return TypeOf(blob.ReadTypeHandle());
    }

    /// <summary>
    /// Gives "Namespace.Type.member" for a member and the type's name alone for a type. A member
    /// reference whose parent is not a type gives null, which callers must expect.
    /// </summary>
    private string? Describe(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.MemberReference:
                var mr = Md.GetMemberReference((MemberReferenceHandle)h);
                return TypeOf(mr.Parent) is { } t ? t + "." + Md.GetString(mr.Name) : null;
            case HandleKind.MethodDefinition:
                var md = Md.GetMethodDefinition((MethodDefinitionHandle)h);
                return TypeOf(md.GetDeclaringType()) + "." + Md.GetString(md.Name);
            case HandleKind.FieldDefinition:
                var fd = Md.GetFieldDefinition((FieldDefinitionHandle)h);
                return TypeOf(fd.GetDeclaringType()) + "." + Md.GetString(fd.Name);
            case HandleKind.MethodSpecification:
                // Names the generic method itself, so its type arguments do not show in the
                // result.
                return Describe(Md.GetMethodSpecification((MethodSpecificationHandle)h).Method);
            case HandleKind.TypeReference:
            case HandleKind.TypeDefinition:
            case HandleKind.TypeSpecification:
                return TypeOf(h);
            default:
                return null;
        }
    }

    private static IEnumerable<EntityHandle> Tokens(MethodBodyBlock body) => Instructions(body).Select(i => i.Token);

    private static IEnumerable<(short Op, EntityHandle Token)> Instructions(MethodBodyBlock body)
    {
        var result = new List<(short, EntityHandle)>();
        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            short op = il.ReadByte();
            // 0xFE introduces a two-byte opcode. The unchecked cast gives the same negative short
            // that the table uses as its key.
            if (op == 0xFE) op = unchecked((short)(0xFE00 | il.ReadByte()));
            // Each case must consume exactly the operand's size. One byte too many or too few and
            // operand bytes would be read as opcodes from there on.
            switch (Operands[op])
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                case OperandType.InlineVar: il.ReadInt16(); break;
                case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                // A switch holds a count and then that many 4-byte targets: three targets take 4 +
                // 12 = 16 bytes.
                case OperandType.InlineSwitch: int n = il.ReadInt32(); for (int i = 0; i < n; i++) il.ReadInt32(); break;
                // Only these four kinds name a member or type, so instructions with other operands
                // are skipped and do not appear in the result.
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    result.Add((op, MetadataTokens.EntityHandle(il.ReadInt32()))); break;
                default: il.ReadInt32(); break; // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR is 4 too
            }
        }
        return result;
    }
}
