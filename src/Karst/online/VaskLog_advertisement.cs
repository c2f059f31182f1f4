using System.Text;
using Karst;

namespace Brin;

/// <summary>An advertisement watched: the general block, then its type.</summary>
public class VaskLog_advertisement : VaskLogBase
{
    public VaskLogGeneral VaskLogGeneral = new();
    public string? type;

    public override string ToString() => FLogUtils.AppendField(VaskLogGeneral.AppendTo(new StringBuilder(256)), type).ToString();
}
