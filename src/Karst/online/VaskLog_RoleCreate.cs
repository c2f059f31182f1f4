using System.Text;
using Brin;

namespace Karst;

/// <summary>A role created: the general block, the role name and gender, and a closing separator.</summary>
public class VaskLog_RoleCreate : VaskLogBase
{
    public VaskLogGeneral logGeneral = new();
    public string? rolename;
    public int gender;

    public override string ToString()
    {
        var line = logGeneral.AppendTo(new StringBuilder(256));
        FLogUtils.AppendField(line, rolename);
        FLogUtils.AppendField(line, gender);
        return FLogUtils.AppendSplit(line).ToString();
    }
}
