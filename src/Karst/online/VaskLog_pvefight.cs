/*
 * Formats one level record as the general block followed by seven fields of its own, 22 in all,
 * with no closing separator, unlike VaskLog_RoleCreate.
 */
using System.Text;
using Karst;

namespace Brin;

/// <summary>A level entered or left: the general block, then the level's fields.</summary>
public class VaskLog_pvefight : VaskLogBase
{
    public VaskLogGeneral VaskLogGeneral = new();
    public string? chapterid;
    public string? stageid;
    public string? type;
    public string? level;
    public string? result;
    /// <summary>
    /// Separate from the general block's stepnumid, which is the line's sixth field; this one is
    /// the twenty-first.
    /// </summary>
    public int stepNum;
    public int score;

    public override string ToString()
    {
        var line = VaskLogGeneral.AppendTo(new StringBuilder(256));
        FLogUtils.AppendField(line, chapterid);
        FLogUtils.AppendField(line, stageid);
        FLogUtils.AppendField(line, type);
        FLogUtils.AppendField(line, level);
        FLogUtils.AppendField(line, result);
        FLogUtils.AppendField(line, stepNum);
        return FLogUtils.AppendField(line, score).ToString();
    }
}
