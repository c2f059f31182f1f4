using System.Text;
using Karst;

namespace Brin;

/// <summary>An identity check: the general block, then its type.</summary>
public class VaskLog_RealName : VaskLogBase
{
    public VaskLogGeneral VaskLogGeneral = new();
    public string? type;

    public override string ToString() => FLogUtils.AppendField(VaskLogGeneral.AppendTo(new StringBuilder(256)), type).ToString();
}
