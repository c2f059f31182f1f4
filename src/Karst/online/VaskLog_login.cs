using System.Text;
using Brin;

namespace Karst;

/// <summary>A log-in: the general block, then the role name, the device's IP address, diamonds and gold.</summary>
public class VaskLog_login : VaskLogBase
{
    public VaskLogGeneral VaskLogGeneral = new();
    public string? rolename;
    public string? ip;
    public int valueamount;
    public long gold;

    public override string ToString()
    {
        var line = VaskLogGeneral.AppendTo(new StringBuilder(256));
        FLogUtils.AppendField(line, rolename);
        FLogUtils.AppendField(line, ip);
        FLogUtils.AppendField(line, valueamount);
        return FLogUtils.AppendField(line, gold).ToString();
    }
}
