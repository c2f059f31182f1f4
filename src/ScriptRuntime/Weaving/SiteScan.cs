using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using MethodDefinition = Mono.Cecil.MethodDefinition;

namespace Karst.ScriptRuntime.Weaving;

/// <summary>
/// Which methods of a script image may hold sites for the weaving passes, found from the raw IL before
/// Cecil reads any method body: a method may hold a call site when it calls, or takes a pointer to, a
/// method of one of the given names (<c>call</c>, <c>callvirt</c>, <c>ldftn</c>, <c>ldvirtftn</c>), and a
/// delegate creation when it constructs (<c>newobj</c>) a type of one of the given names. Names only: the
/// passes still decide on the resolved members, so the answers may include methods that end up
/// unchanged but never leave out one that a pass would change. A body it cannot decode counts as
/// holding both. Built once per weave; not thread-safe.
/// </summary>
internal sealed class SiteScan
{
    private readonly HashSet<int> callers = [];
    private readonly HashSet<int> constructors = [];

    private SiteScan()
    {
    }

    /// <summary>Scans every method body of <paramref name="image"/>, the bytes of an image that Cecil has read already.</summary>
    public static SiteScan Of(ArraySegment<byte> image, IReadOnlySet<string> calledNames, IReadOnlySet<string> constructedTypeNames)
    {
        var scan = new SiteScan();
        using var reader = new PEReader(new MemoryStream(image.Array!, image.Offset, image.Count, writable: false));
        new Scanner(reader, calledNames, constructedTypeNames, scan).Run();
        return scan;
    }

    /// <summary>True when <paramref name="method"/> may call or point to a method of one of the called names.</summary>
    public bool MayCall(MethodDefinition method) => callers.Contains(method.MetadataToken.ToInt32());

    /// <summary>True when <paramref name="method"/> may construct a type of one of the constructed names.</summary>
    public bool MayConstruct(MethodDefinition method) => constructors.Contains(method.MetadataToken.ToInt32());

    private sealed class Scanner(PEReader pe, IReadOnlySet<string> calledNames, IReadOnlySet<string> constructedTypeNames, SiteScan scan)
    {
        private readonly MetadataReader metadata = pe.GetMetadataReader();
        private readonly Dictionary<int, bool> calledTokens = [];
        private readonly Dictionary<int, bool> constructedTokens = [];

        public void Run()
        {
            foreach (var handle in metadata.MethodDefinitions)
            {
                var rva = metadata.GetMethodDefinition(handle).RelativeVirtualAddress;
                if (rva == 0)
                {
                    continue;
                }
                var token = MetadataTokens.GetToken(handle);
                var (calls, constructs) = Sites(rva);
                if (calls)
                {
                    scan.callers.Add(token);
                }
                if (constructs)
                {
                    scan.constructors.Add(token);
                }
            }
        }

        private (bool Calls, bool Constructs) Sites(int rva)
        {
            BlobReader il;
            try
            {
                il = pe.GetMethodBody(rva).GetILReader();
            }
            catch (BadImageFormatException)
            {
                return (true, true);
            }
            var calls = false;
            var constructs = false;
            while (il.RemainingBytes > 0 && !(calls && constructs))
            {
                int code = il.ReadByte();
                if (code == 0xFE)
                {
                    if (il.RemainingBytes == 0)
                    {
                        return (true, true);
                    }
                    code = 0xFE00 | il.ReadByte();
                }
                // A switch's operand is its count of 32-bit targets, then the targets.
                var size = code == 0x45 ? (il.RemainingBytes >= 4 ? (long)il.ReadUInt32() * 4 : -1) : OperandSize(code);
                if (size < 0 || size > il.RemainingBytes)
                {
                    return (true, true);
                }
                switch (code)
                {
                    case 0x28 or 0x6F or 0xFE06 or 0xFE07: // call, callvirt, ldftn, ldvirtftn
                        calls |= Called(il.ReadInt32());
                        break;
                    case 0x73: // newobj
                        constructs |= Constructed(il.ReadInt32());
                        break;
                    default:
                        il.Offset += (int)size;
                        break;
                }
            }
            return (calls, constructs);
        }

        private bool Called(int token)
        {
            if (!calledTokens.TryGetValue(token, out var known))
            {
                known = MethodName(MetadataTokens.EntityHandle(token)) is not { } name || calledNames.Contains(name);
                calledTokens.Add(token, known);
            }
            return known;
        }

        private bool Constructed(int token)
        {
            if (!constructedTokens.TryGetValue(token, out var known))
            {
                known = DeclaringTypeName(MetadataTokens.EntityHandle(token)) is not { } name || constructedTypeNames.Contains(name);
                constructedTokens.Add(token, known);
            }
            return known;
        }

        // Null when the token is not one the scan understands (the caller then counts it as a match).
        private string? MethodName(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.MethodDefinition => metadata.GetString(metadata.GetMethodDefinition((MethodDefinitionHandle)handle).Name),
            HandleKind.MemberReference => metadata.GetString(metadata.GetMemberReference((MemberReferenceHandle)handle).Name),
            HandleKind.MethodSpecification => MethodName(metadata.GetMethodSpecification((MethodSpecificationHandle)handle).Method),
            _ => null,
        };

        private string? DeclaringTypeName(EntityHandle constructor) => constructor.Kind switch
        {
            HandleKind.MethodDefinition => TypeName(metadata.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType()),
            HandleKind.MemberReference => TypeName(metadata.GetMemberReference((MemberReferenceHandle)constructor).Parent),
            _ => null,
        };

        private string? TypeName(EntityHandle type)
        {
            switch (type.Kind)
            {
                case HandleKind.TypeDefinition:
                    return metadata.GetString(metadata.GetTypeDefinition((TypeDefinitionHandle)type).Name);
                case HandleKind.TypeReference:
                    return metadata.GetString(metadata.GetTypeReference((TypeReferenceHandle)type).Name);
                case HandleKind.TypeSpecification:
                    // A constructed generic type: GENERICINST, CLASS or VALUETYPE, then its definition.
                    var signature = metadata.GetBlobReader(metadata.GetTypeSpecification((TypeSpecificationHandle)type).Signature);
                    if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                    {
                        // Arrays and the like: never a delegate, and never a named constructed type.
                        return string.Empty;
                    }
                    signature.ReadSignatureTypeCode();
                    var definition = signature.ReadTypeHandle();
                    return definition.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference ? TypeName(definition) : null;
                default:
                    return null;
            }
        }

        /// <summary>The operand's size in bytes of the instruction <paramref name="code"/> (two-byte codes as 0xFExx, not switch); -1 for an unknown code.</summary>
        private static int OperandSize(int code) => code switch
        {
            <= 0x0D or (>= 0x14 and <= 0x1E) or 0x25 or 0x26 or 0x2A or (>= 0x46 and <= 0x6E) or 0x76 or 0x7A
                or (>= 0x82 and <= 0x8B) or 0x8E or (>= 0x90 and <= 0xA2) or (>= 0xB3 and <= 0xBA) or 0xC3
                or (>= 0xD1 and <= 0xDC) or 0xDF or 0xE0 => 0,
            (>= 0x0E and <= 0x13) or 0x1F or (>= 0x2B and <= 0x37) or 0xDE => 1,
            0x20 or 0x22 or 0x27 or 0x28 or 0x29 or (>= 0x38 and <= 0x44) or (>= 0x6F and <= 0x75) or 0x79
                or (>= 0x7B and <= 0x81) or 0x8C or 0x8D or 0x8F or (>= 0xA3 and <= 0xA5) or 0xC2 or 0xC6 or 0xD0 or 0xDD => 4,
            0x21 or 0x23 => 8,
            (>= 0xFE00 and <= 0xFE05) or 0xFE0F or 0xFE11 or 0xFE13 or 0xFE14 or 0xFE17 or 0xFE18 or 0xFE1A or 0xFE1D or 0xFE1E => 0,
            0xFE12 or 0xFE19 => 1,
            >= 0xFE09 and <= 0xFE0E => 2,
            0xFE06 or 0xFE07 or 0xFE15 or 0xFE16 or 0xFE1C => 4,
            _ => -1,
        };
    }
}
