/*
 * Writes the fields shared by the operation-log records into a caller's StringBuilder, in a fixed
 * order. AppendTo hands the same builder back, so a record appends its own fields straight after
 * timezone without building a second string. ToString serves a line made of this block alone, as
 * the heartbeat's is.
 */
using System.Text;
using Karst;

namespace Brin;

/// <summary>The general block every operation-log line starts with: fifteen fields in this order.</summary>
public class VaskLogGeneral : VaskLogBase
{
    public string? time;
    public string? appkey;
    public string? version;
    public string? module;
    public string? normversion;
    /// <summary>
    /// VaskLog_PlayerHeart overwrites this on each ToString call, so a value set there beforehand
    /// is lost.
    /// </summary>
    public string? stepnumid;
    public string? serverId;
    public string? gamechannel;
    public string? userid;
    public string? roleid;
    public int rolelevel;
    public string? factionid;
    public string? deviceid;
    public string? grade;
    public string? timezone;

    /// <summary>The fifteen fields joined by U+0001.</summary>
    public override string ToString() => AppendTo(new StringBuilder(256)).ToString();

    /// <summary>Appends the fifteen fields joined by U+0001 to <paramref name="line"/>.</summary>
    public StringBuilder AppendTo(StringBuilder line)
    {
        // Only the first field bypasses AppendField, which puts the separator before its value;
        // fifteen fields thus get fourteen separators and none leads the line.
        line.Append(FLogUtils.GetString(time));
        FLogUtils.AppendField(line, appkey);
        FLogUtils.AppendField(line, version);
        FLogUtils.AppendField(line, module);
        FLogUtils.AppendField(line, normversion);
        FLogUtils.AppendField(line, stepnumid);
        FLogUtils.AppendField(line, serverId);
        FLogUtils.AppendField(line, gamechannel);
        FLogUtils.AppendField(line, userid);
        FLogUtils.AppendField(line, roleid);
        FLogUtils.AppendField(line, rolelevel);
        FLogUtils.AppendField(line, factionid);
        FLogUtils.AppendField(line, deviceid);
        FLogUtils.AppendField(line, grade);
        return FLogUtils.AppendField(line, timezone);
    }
}
