/*
 * Formats one item record by letting the general block fill a new builder, then appending eight
 * fields of its own, which makes 23 fields and 22 separators.
 */
using System.Text;
using Karst;

namespace Brin;

/// <summary>An item gained or used: the general block, then the item's fields.</summary>
public class VaskLog_item : VaskLogBase
{
    public VaskLogGeneral VaskLogGeneral = new();
    public string? itemtypeid;
    public string? itemid;
    public string? causeid;
    public int quantity;
    public string? vip;
    public string? subcauseid;
    public int action;
    public int total;

    public override string ToString()
    {
        var line = VaskLogGeneral.AppendTo(new StringBuilder(256));
        // The order of these calls sets each field's position in the line; reordering the
        // declarations above changes nothing.
        FLogUtils.AppendField(line, itemtypeid);
        FLogUtils.AppendField(line, itemid);
        FLogUtils.AppendField(line, causeid);
        FLogUtils.AppendField(line, quantity);
        FLogUtils.AppendField(line, vip);
        FLogUtils.AppendField(line, subcauseid);
        FLogUtils.AppendField(line, action);
        return FLogUtils.AppendField(line, total).ToString();
    }
}
